using SirenCity.Desktop.Testing;
using SirenCity.Tests.Replay;

namespace SirenCity.Tests.Desktop;

/// <summary>
/// Runs recorded in the window, at the window's own uneven frame times, play back headless to the same end
/// state, and headless recordings play back in the window. One window process plays three levels (points,
/// chase, race) in a row; the window's replays are the kept "last" runs of the data folder.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sirencity-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [NeedsDisplayFact]
    public void Window_runs_replay_headless_and_headless_runs_replay_in_the_window_to_the_same_state()
    {
        using var display = XvfbDisplay.Start();
        var data = Path.Combine(_dir, "window");
        // No --fixed-step: the recording must hold the frame times the window really had. Those times make
        // the chase's length differ from run to run (30 s on a quiet machine, 50 s on a busy one), so the run
        // ends on the third result rather than at a time.
        var (exit, output) = WindowSmokeTests.RunGame(display.Display, 300, "--scene", "GamePlay", "--level", "1", "--vehicle", "0", "--autoplay",
            "--autoplay-levels", "3", "--seconds", "240", "--record", Path.Combine(_dir, "first.replay"), "--data-dir", data);
        Assert.True(exit == 0, output);
        var ends = ReplayRunTests.EndLine().Matches(output).Select(m => m.Value).ToList();
        Assert.True(ends.Count == 3, "The window should have played levels 1 to 3 and quit:\n" + output);
        for (int level = 1; level <= 3; level++)
        {
            var tape = Path.Combine(data, "replays", $"level{level:00}-last.replay");
            var played = ReplayRunTests.Run("--headless", "--replay", tape, "--data-dir", Path.Combine(_dir, "play"));
            Assert.Equal(ends[level - 1], ReplayRunTests.End(played.Out));
        }
        Assert.Equal(File.ReadAllBytes(Path.Combine(data, "replays", "level01-last.replay")), File.ReadAllBytes(Path.Combine(_dir, "first.replay")));

        // The reverse: a points level, a chase and a race recorded headless, watched in the window. The chase
        // ends in an arrest, which rebuilds the suspect's body while the window draws it between steps.
        foreach (var (level, seconds) in new[] { (1, "34"), (2, "45"), (3, "26") })
        {
            var file = Path.Combine(_dir, $"headless{level}.replay");
            var recorded = ReplayRunTests.Run("--headless", "--scene", "GamePlay", "--level", level.ToString(), "--vehicle", "0", "--autoplay",
                "--seconds", "300", "--record", file, "--data-dir", Path.Combine(_dir, "rec"));
            var (wexit, woutput) = WindowSmokeTests.RunGame(display.Display, 90, "--replay", file, "--seconds", seconds, "--data-dir", Path.Combine(_dir, "watch"));
            Assert.True(wexit == 0, woutput);
            Assert.Equal(ReplayRunTests.End(recorded.Out), ReplayRunTests.End(woutput));
        }
    }
}
