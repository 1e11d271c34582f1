/*
 * Checks --window-size at two levels: good texts go straight to WindowSize.Parse, whose third
 * result is null when the size is taken, and bad ones through CommandLine.Run, so that exit code
 * and error text are checked together.
 */
using SirenCity.Desktop;

namespace SirenCity.Tests.Desktop;

/// <summary>--window-size WxH: a good size opens the window at it, anything else is one clear line and exit code 2.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class WindowSizeOptionTests
{
    [Theory]
    [InlineData("960x720", 960, 720)]
    [InlineData("2560X1080", 2560, 1080)]
    [InlineData("640x360", 640, 360)]
    public void A_good_size_is_taken(string text, int w, int h)
    {
        Assert.Equal((w, h, (string?)null), WindowSize.Parse(text));
    }

    [Theory]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x2")]
    [InlineData("-1280x720")]
    [InlineData("+1280x720")]
    [InlineData("1280 x 720")]
    [InlineData("320x200")]     // smaller than the window allows
    [InlineData("99999x720")]
    [InlineData("wide")]
    public void Anything_else_exits_with_2_and_one_line_saying_what_is_wanted(string text)
    {
        using var t = new TestEngine();
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally puts the old writer back even
        // if Run throws; otherwise later tests would write into this one.
        Console.SetError(err);
        int exit;
        try { exit = CommandLine.Run(["--headless", "--data-dir", t.DataFolder!, "--window-size", text, "--seconds", "0.1"]); }
        finally { Console.SetError(old); }
        Assert.Equal(2, exit);
        // Dropping empty entries keeps the message's closing newline from counting as a second
        // line.
        var lines = err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Contains($"\"{text}\"", line, StringComparison.Ordinal);
        Assert.Contains("WxH", line, StringComparison.Ordinal);
    }
}
