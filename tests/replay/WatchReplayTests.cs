using SirenCity.Game.Level;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Autoplay;

namespace SirenCity.Tests.Replay;

[Collection(GameProcessCollection.Name)]
public sealed class WatchReplayTests
{
    [Fact]
    public void Watch_replay_on_the_result_panel_plays_the_run_again_to_the_same_end_and_a_retry_after_it_is_recorded_anew()
    {
        var run = AutoplayLevelTests.Start(3, unlocked: 3);
        using var _ = run.T;
        var engine = run.Engine;
        var session = ReplaySession.Find(engine)!;
        session.FromCommandLine = true; // the end lines tell the runs apart
        var ui = run.Controller.Game_Elements;

        string NextEnd(int already)
        {
            for (int i = 0; i < 120 * 60 && Ends().Count == already; i++) engine.Step(1f / 60);
            return Assert.Single(Ends().Skip(already));
        }
        List<string> Ends() => run.T.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("Replay end", StringComparison.Ordinal)).ToList();

        var own = NextEnd(0);
        var recorded = session.LastRun!;
        ui.LevelComplete!.FindChild("Card")!.FindChild("WatchReplay")!.GetComponent<Button>()!.Click();
        var watched = NextEnd(1);
        Assert.Equal(own, watched);
        Assert.Same(recorded, session.LastRun);

        // Retry after watching is a run of the player's own, recorded and kept as the last.
        var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        gc.RetryLevel();
        NextEnd(2);
        Assert.NotSame(recorded, session.LastRun);
    }
}
