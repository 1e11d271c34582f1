using SirenCity.Desktop;

namespace SirenCity.Tests.Desktop;

/// <summary>
/// What the start guesses from a command line's words before parsing it: a wrong "yes" costs a window opened and
/// closed unseen or a content read thrown away, so anything that may not play gets no guess at all.
/// </summary>
public sealed class StartGuessTests
{
    // args (space-separated), the window guessed ("" for none), whether the content is read ahead, and from where.
    [Theory]
    [InlineData("", "1280x720 vsync", true, null)]
    [InlineData("--scene MainMenu --seconds 0 --no-vsync", "1280x720", true, null)]
    [InlineData("--window-size 1920x1080 --level 3", "1920x1080 vsync", true, null)]
    [InlineData("--content-dir my/levels --scene GamePlay", "1280x720 vsync", true, "my/levels")]
    [InlineData("--headless --autoplay", "", true, null)]
    [InlineData("--window-size 10x10", "", true, null)]
    [InlineData("--window-size=1920x1080", "", true, null)]
    [InlineData("--content-dir=my/levels", "1280x720 vsync", false, null)]
    [InlineData("--seconds 1 --window-size", "", true, null)]
    [InlineData("--scene MainMenu --content-dir", "1280x720 vsync", false, null)]
    [InlineData("--help", "", false, null)]
    [InlineData("--scene MainMenu -h", "", false, null)]
    [InlineData("--version", "", false, null)]
    [InlineData("@more-options.rsp", "", false, null)]
    [InlineData("--sprite-sheet sheet.png", "", false, null)]
    [InlineData("--save-loop --data-dir d", "", false, null)]
    public void A_plain_command_line_gets_its_window_and_content_folder_guessed_and_anything_else_none(string words, string window, bool readsContent, string? contentDir)
    {
        var args = words.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var guess = StartGuess.WindowOf(args, ":0", null);
        Assert.Equal(window, guess is { } g ? $"{g.Width}x{g.Height}{(g.VSync ? " vsync" : "")}" : "");
        Assert.Equal(readsContent, StartGuess.ContentDirOf(args, out var dir));
        Assert.Equal(contentDir, dir);
    }

    [Fact]
    public void No_window_is_guessed_where_there_is_no_display_to_open_it_on()
    {
        if (!OperatingSystem.IsLinux()) return; // only there does the environment name the display
        Assert.Null(StartGuess.WindowOf([], null, ""));
        Assert.NotNull(StartGuess.WindowOf([], null, "wayland-0"));
    }
}
