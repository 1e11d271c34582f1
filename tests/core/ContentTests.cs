using SirenCity.Game;

namespace SirenCity.Tests.Core;

public sealed class ContentTests
{
    [Fact]
    public void The_shipped_content_loads()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        Assert.NotEmpty(content.Levels);
        Assert.True(content.Vehicles.Count >= 2);
        Assert.True(content.Settings.Has("ProbeUrl"));
    }

    [Theory]
    [InlineData("number: 1\nminutse: 2\n", "level.yaml:2:1:")]          // a typo is an error, not silence
    [InlineData("number: 1\nobjectives:\n  - instruction: [1, 2\n", "level.yaml:3:")]
    [InlineData("number: one\n", "level.yaml:1:")]
    public void A_malformed_file_names_the_file_and_the_place(string yaml, string where)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<LevelDef>(yaml, "level.yaml"));
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_fields_are_left_empty_for_set_up_to_report()
    {
        var level = GameContent.Parse<LevelDef>("number: 2\n", "l.yaml");
        Assert.Null(level.Objectives);
        Assert.Null(level.RewardLevels);
    }
}
