using SirenCity.Game.Content;

namespace SirenCity.Tests.Core;

/// <summary>
/// The content read from the process's first moment stands in for the boot's own read only when it is of the
/// same folder, and only once; its problems reach the boot as a read of its own would throw them.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class ContentReadAheadTests
{
    private const string Title = "title: \"";

    [Fact]
    public void A_read_ahead_of_one_folder_never_stands_in_for_another_or_for_a_second_read()
    {
        using var shipped = new ContentFolder();
        using var other = new ContentFolder();
        var first = Path.Combine("levels", "level01.yaml");
        var shippedTitle = GameContent.Load(shipped.Path).Levels[0].Title;
        other.Edit(first, Title + shippedTitle, Title + "Other Folder");

        ContentReadAhead.Start(shipped.Path);
        Assert.Equal("Other Folder", ContentReadAhead.Load(other.Path).Levels[0].Title);
        // The read ahead was given up on the way: this folder is read now, as it stands.
        shipped.Edit(first, Title + shippedTitle, Title + "Changed Since");
        Assert.Equal("Changed Since", ContentReadAhead.Load(shipped.Path).Levels[0].Title);

        ContentReadAhead.Start(other.Path);
        Assert.Equal("Other Folder", ContentReadAhead.Load(other.Path).Levels[0].Title);
        other.Edit(first, Title + "Other Folder", Title + "Read Again");
        Assert.Equal("Read Again", ContentReadAhead.Load(other.Path).Levels[0].Title);
    }

    [Fact]
    public void Broken_content_read_ahead_throws_the_same_problems_as_reading_it_then()
    {
        using var broken = new ContentFolder();
        broken.Edit(Path.Combine("levels", "level02.yaml"), "number: 2", "number: 2\nnumbr: 3");
        var direct = Assert.Throws<ContentException>(() => GameContent.Load(broken.Path));

        ContentReadAhead.Start(broken.Path);
        var ahead = Assert.Throws<ContentException>(() => ContentReadAhead.Load(broken.Path));
        Assert.Equal(direct.Message, ahead.Message);
        Assert.NotEmpty(ahead.Problems);
    }
}
