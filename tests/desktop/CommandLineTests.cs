/*
 * Calls CommandLine.Run inside the test process and checks its exit code, its two output streams
 * and what it leaves in the data folder. Every test goes through the Run helper, which swaps the
 * process-wide console writers for the length of one call. The game keeps state in the process
 * too, so several tests call GameProcess.Reset between runs, and the shared collection keeps these
 * tests from running side by side with others in it.
 */
using SirenCity.Desktop;
using SirenCity.Game;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Desktop;

/// <summary>The command line run in-process, headless, with a temp data folder.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class CommandLineTests
{
    internal static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        var oldOut = Console.Out; var oldErr = Console.Error;
        Console.SetOut(o); Console.SetError(e);
        // Tuple parts are evaluated left to right, so the run has ended before the two writers are
        // read. The finally puts the console back even when the run throws, or later output would
        // go to the dropped writers.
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
        // Made by the run, the folder is the player's alone: its files hold their name and age.
        if (!OperatingSystem.IsWindows()) Assert.Equal(DataFile.OwnerOnlyFolder, File.GetUnixFileMode(dir));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(168, bytes.Length);
        // The last 14 of the 168 bytes, offsets 154 to 167, are pinned one by one, so a change to
        // how the file ends fails here even when its length stays the same.
        Assert.Equal<byte>([0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0x02, 0, 0, 0, 0x0B], bytes[^14..]);

        // Clears what the first run left in the process, so the second has to get its game from
        // the file on disk.
        GameProcess.Reset();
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
        Assert.Equal($"Siren City {SirenCity.Game.Core.GameVersion.Text}", version.Out.Trim());
        Assert.Matches(@"^Siren City \d+\.\d+\.\d+", version.Out);

        var run = Run("--headless", "--data-dir", t.DataFolder!, "--seconds", "0.1");
        // Only the first log line counts. The writer ends lines the platform's way, so a '\r' may
        // be left after splitting at '\n'.
        Assert.Equal("INFO " + version.Out.Trim(), run.Out.Split('\n')[0].TrimEnd('\r'));
    }

    /// <summary>
    /// These values are well formed, so they are refused for naming no level, vehicle or scene
    /// rather than for how they are written; the message must repeat the value.
    /// </summary>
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

    /// <summary>Each bad value: one line on the error stream that names the option, no help, no stack trace, exit code 2.</summary>
    [Theory]
    [InlineData("--log", "{dir}", "names a folder")]
    [InlineData("--log", "", "needs a path")]
    [InlineData("--log", "{long}", "(5005 characters): the path is longer than 4096 bytes")]
    [InlineData("--log", "{dir}/SavedGame.gd/x.log", "can't be written")]
    [InlineData("--level", "abc", "must be a whole number")]
    [InlineData("--level", "99999999999", "must be a whole number")]
    [InlineData("--vehicle", "1.5", "must be a whole number")]
    [InlineData("--seed", "x", "must be a whole number")]
    [InlineData("--seconds", "NaN", "must be a number of seconds from 0 up to 1000000")]
    [InlineData("--seconds", "-1", "must be a number of seconds from 0")]
    [InlineData("--seconds", "1e309", "must be a number of seconds from 0")]
    [InlineData("--seconds", "Infinity", "must be a number of seconds from 0")]
    [InlineData("--screenshot-every", "0", "must be a number of seconds above 0")]
    [InlineData("--platform", "99", "must be one of Desktop, Android")]
    [InlineData("--platform", "iOS", "must be one of Desktop, Android")]
    [InlineData("--probe-url", "not a url", "must be an http:// or https:// address")]
    [InlineData("--probe-url", "file:///etc/passwd", "must be an http:// or https:// address")]
    [InlineData("--probe-url", "javascript:alert(1)", "must be an http:// or https:// address")]
    [InlineData("--data-dir", "{dir}/SavedGame.gd", "names a file")]
    [InlineData("--data-dir", "", "needs a path")]
    [InlineData("--data-dir", "{dir}/SavedGame.gd/inside", "can't be made")]
    [InlineData("--screenshot", "{dir}", "names a folder")]
    [InlineData("--content-dir", "{dir}/nowhere", "there is no such folder")]
    [InlineData("--bogus", null, "Unrecognized command or argument '--bogus'")]
    public void A_bad_value_gives_one_line_naming_the_option_and_exit_code_2(string option, string? value, string says)
    {
        using var t = new TestEngine();
        var dir = t.DataFolder!;
        // An empty save file gives the rows a path that is a file: {dir}/SavedGame.gd is refused
        // as a data folder, and nothing can be made or written beneath it.
        File.WriteAllBytes(Path.Combine(dir, "SavedGame.gd"), []);
        var args = new List<string> { "--headless", option };
        // Fills in the row's placeholders. {long} becomes 5 + 5000 = 5005 characters, the count
        // its row expects and past the 4096 limit. A null value adds no argument, as for --bogus,
        // while an empty string is still passed as one.
        if (value is not null) args.Add(value.Replace("{dir}", dir, StringComparison.Ordinal).Replace("{long}", "/tmp/" + new string('a', 5000), StringComparison.Ordinal));
        // The other arguments are valid and the option under test is not given a second time, so
        // the one bad value is all there is to report.
        if (option != "--data-dir") args.AddRange(["--data-dir", dir]);
        if (option != "--seconds") args.AddRange(["--seconds", "0.1"]);

        var r = Run([.. args]);
        Assert.Equal(2, r.Exit);
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(option, line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
        Assert.True(line.Length < 200, line);
        Assert.DoesNotContain("Usage", r.Out + r.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Broken_content_is_listed_problem_by_problem_and_the_game_does_not_start()
    {
        using var t = new TestEngine();
        using var content = new Tests.Core.ContentFolder();
        // One bad value in each of three files. The run must report them together, not stop at the
        // first.
        content.Edit("levels/level01.yaml", "spawn: { position: [-22, 0, -60], yaw: 0 }", "spawn: { position: [-22, 0, .nan], yaw: 0 }");
        content.Edit("levels/level05.yaml", "health: 60", "health: 0");
        content.Edit("game.yaml", "delayTime: 3", "delayTime: .nan");

        var r = Run("--headless", "--data-dir", t.DataFolder!, "--content-dir", content.Path, "--seconds", "1");
        Assert.Equal(2, r.Exit);
        var lines = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("The content can't be used (3 problems)", lines[0], StringComparison.Ordinal);
        // Problems are listed with game.yaml first and then the levels, not in the order of the
        // edits. Each position is the line and column of the bad value: in "spawn: { position:
        // [-22, 0, .nan]" the .nan starts at column 29. The slice keeps each line up to its first
        // colon followed by a space, which drops the message.
        Assert.Equal([content.File("game.yaml") + ":4:12:", content.File("levels/level01.yaml") + ":8:29:", content.File("levels/level05.yaml") + ":17:15:"],
            lines[1..].Select(l => l[..(l.IndexOf(": ", StringComparison.Ordinal) + 1)]).ToArray());
        Assert.DoesNotContain("Successful", r.Out, StringComparison.Ordinal); // no save file was touched
    }

    [Fact]
    public void A_content_folder_of_the_players_own_can_add_a_level()
    {
        using var t = new TestEngine();
        using var content = new Tests.Core.ContentFolder();
        content.Write("levels/level09.yaml", File.ReadAllText(content.File("levels/level01.yaml")).Replace("number: 1", "number: 9", StringComparison.Ordinal));
        content.Edit("game.yaml", "playableLevels: 8", "playableLevels: 9");

        // The same choice without the folder is refused, which shows that the player's content is
        // what makes level 9 playable below.
        Assert.Equal(2, Run("--headless", "--data-dir", t.DataFolder!, "--scene", "GamePlay", "--level", "9", "--seconds", "0.1").Exit);
        GameProcess.Reset();
        var r = Run("--headless", "--data-dir", t.DataFolder!, "--content-dir", content.Path, "--scene", "GamePlay", "--level", "9", "--seconds", "0.5");
        Assert.Equal(0, r.Exit);
        Assert.Equal("", r.Err);
        Assert.DoesNotContain("ERROR", r.Out, StringComparison.Ordinal);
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
        // Setting null removes the variable, so the run finds no display even on a desktop that
        // has one. The environment belongs to the whole process, hence the restore in the finally.
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            // Without --headless the run is bound for a window. The bad level must win over the
            // missing display, whose message goes to the output stream and not the error stream.
            var bad = Run("--data-dir", t.DataFolder!, "--level", "99", "--seconds", "0.1");
            Assert.Equal(2, bad.Exit);
            Assert.Contains("--level 99 is out of range", bad.Err, StringComparison.Ordinal);
            Assert.DoesNotContain("No display", bad.Out, StringComparison.Ordinal);

            GameProcess.Reset();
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

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_does_not_start_and_writes_nothing_there()
    {
        using var t = new TestEngine();
        var dir = Path.Combine(t.DataFolder!, "D");
        // The running copy's lock: the operating system's, so another open file in this process meets it as a second copy would.
        // An ask to come forward left from before it started is not for it.
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, DataFolderLock.ComeForwardFileName), []);
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.Take(dir, out var running, out _));
        using (running)
        {
            var second = Run("--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "1");
            Assert.Equal(GameRunner.AlreadyRunningExitCode, second.Exit);
            Assert.Contains($"Siren City is already running with the data folder {dir};", second.Err, StringComparison.Ordinal);
            // The lock file alone is left: the old ask is gone, and the copy turned away has added
            // neither a save nor an ask of its own.
            Assert.Equal([DataFolderLock.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
            // A copy turned away from the window asks the running one to come forward, once.
            Assert.False(running!.TakeComeForwardAsk());
            // Reading an ask uses it up: false before it is made, true once, then false again.
            DataFolderLock.AskHolderToComeForward(dir);
            Assert.True(running.TakeComeForwardAsk());
            Assert.False(running.TakeComeForwardAsk());
        }

        GameProcess.Reset();
        // Leaving the using block lets the lock go, so the same folder now starts a game and gets
        // its save.
        var after = Run("--headless", "--data-dir", dir, "--scene", "GamePlay", "--seconds", "1");
        Assert.Equal(0, after.Exit);
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.gd")));
        // A lock that can't be made at all (the folder can't be) keeps nobody out.
        var blocked = Path.Combine(dir, "SavedGame.gd", "inside");
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.Take(blocked, out var none, out var problem));
        Assert.Null(none);
        Assert.NotEmpty(problem);
    }
}
