using SirenCity.Desktop;

namespace SirenCity.Tests.Desktop;

/// <summary>The command line run in-process, headless, with a temp data folder.</summary>
public sealed class CommandLineTests
{
    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var oldOut = Console.Out; var oldErr = Console.Error;
        Console.SetOut(o); Console.SetError(e);
        try { return (CommandLine.Run(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void Two_headless_runs_create_then_load_the_save_file()
    {
        using var t = new TestEngine();
        var dir = Path.Combine(t.DataFolder!, "D");
        var first = Run("--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "2");
        Assert.Equal(0, first.Exit);
        var path = Path.Combine(dir, "SavedGame.gd");
        Assert.Contains("INFO New Game Creation Successful --> " + path, first.Out, StringComparison.Ordinal);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(168, bytes.Length);
        Assert.Equal<byte>([0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0x02, 0, 0, 0, 0x0B], bytes[^14..]);

        Tests.TestStatics.ResetGame();
        var second = Run("--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "1");
        Assert.Equal(0, second.Exit);
        Assert.Contains("INFO Game Load Successful --> " + path, second.Out, StringComparison.Ordinal);
        Assert.DoesNotContain("ERROR", second.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_option_and_the_log_s_first_line_name_the_same_build()
    {
        using var t = new TestEngine();
        var version = Run("--version");
        Assert.Equal(0, version.Exit);
        Assert.Equal($"Siren City {SirenCity.Game.GameVersion.Text}", version.Out.Trim());
        Assert.Matches(@"^Siren City \d+\.\d+\.\d+", version.Out);

        var run = Run("--headless", "--data-dir", t.DataFolder!, "--seconds", "0.1");
        Assert.Equal("INFO " + version.Out.Trim(), run.Out.Split('\n')[0].TrimEnd('\r'));
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "99")]
    [InlineData("--vehicle", "-1")]
    [InlineData("--vehicle", "42")]
    [InlineData("--scene", "Nowhere")]
    public void Out_of_range_choices_exit_with_2_and_a_message(string option, string value)
    {
        using var t = new TestEngine();
        var r = Run("--headless", "--data-dir", t.DataFolder!, option, value, "--seconds", "0.1");
        Assert.Equal(2, r.Exit);
        Assert.Contains(value, r.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// For the window the game is put together while the window opens; without a display a bad choice still
    /// gets its own message and code first, and a good one is told there is no display.
    /// </summary>
    [Fact]
    public void Without_a_display_a_bad_choice_still_exits_with_2_and_a_good_one_with_1()
    {
        using var t = new TestEngine();
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var bad = Run("--data-dir", t.DataFolder!, "--level", "99", "--seconds", "0.1");
            Assert.Equal(2, bad.Exit);
            Assert.Contains("--level 99 is out of range", bad.Err, StringComparison.Ordinal);
            Assert.DoesNotContain("No display", bad.Out, StringComparison.Ordinal);

            Tests.TestStatics.ResetGame();
            var good = Run("--data-dir", t.DataFolder!, "--scene", "MainMenu", "--seconds", "0.1");
            Assert.Equal(1, good.Exit);
            Assert.Contains("ERROR No display to open the window on", good.Out, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
