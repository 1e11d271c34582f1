using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.Monetisation;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Autoplay;

namespace SirenCity.Tests.Replay;

[Collection(GameProcessCollection.Name)]
public sealed class WatchReplayTests
{
    private static List<string> Ends(TestEngine t) =>
        t.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("Replay end", StringComparison.Ordinal)).ToList();

    private static string NextEnd(TestEngine t, Engine engine, int already)
    {
        for (int i = 0; i < 120 * 60 && Ends(t).Count == already; i++) engine.Step(1f / 60);
        return Assert.Single(Ends(t).Skip(already));
    }

    [Fact]
    public void Watch_replay_on_the_result_panel_plays_the_run_again_to_the_same_end_and_a_retry_after_it_is_recorded_anew()
    {
        var run = AutoplayLevelTests.Start(3, unlocked: 3);
        using var _ = run.T;
        var engine = run.Engine;
        var session = ReplaySession.Find(engine)!;
        session.FromCommandLine = true; // the end lines tell the runs apart
        var ui = run.Controller.Game_Elements;

        var own = NextEnd(run.T, engine, 0);
        var recorded = session.LastRun!;
        ui.LevelComplete!.FindChild("Card")!.FindChild("WatchReplay")!.GetComponent<Button>()!.Click();
        var watched = NextEnd(run.T, engine, 1);
        Assert.Equal(own, watched);
        Assert.Same(recorded, session.LastRun);
        // The player's own win unlocked level 4: the watched run's NEXT goes there.
        var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        Assert.True(gc.Game_Elements.LevelComplete!.FindDescendant("Next")!.GetComponent<Button>()!.Interactable);

        // Retry after watching is a run of the player's own, recorded and kept as the last.
        gc.RetryLevel();
        NextEnd(run.T, engine, 2);
        Assert.NotSame(recorded, session.LastRun);
    }

    /// <summary>A level driven by the autopilot in a game of its own: the tape, its end line and its result.</summary>
    private static (ReplayTape Tape, string End, LevelResult Result) Record(int level)
    {
        var run = AutoplayLevelTests.Start(level, unlocked: level);
        using var _ = run.T;
        var session = ReplaySession.Find(run.Engine)!;
        session.FromCommandLine = true;
        var end = NextEnd(run.T, run.Engine, 0);
        Assert.True(run.Controller.Result!.NewBest, "the first completion is the level's best");
        return (session.LastRun!, end, run.Controller.Result);
    }

    private static SortedDictionary<string, string> Files(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);

    [Fact]
    public void A_replay_watched_to_its_end_shows_what_the_run_did_and_leaves_the_players_progress_best_times_and_files_as_they_were()
    {
        var (tape, recordedEnd, recorded) = Record(2);

        // Someone else's chase, watched in a game that has only reached level 1: as --replay plays a file.
        using var t = new TestEngine();
        var options = new GameOptions
        {
            DataDir = t.DataFolder, FirstScene = nameof(Scenes.GamePlay), Level = tape.Level, Vehicle = tape.Vehicle, Seed = tape.Seed,
            Headless = true, Replay = tape, Log = t.Engine.Log,
        };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.Step(1f / 60);
        var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        var before = Files(t.DataFolder!);
        Assert.Contains(ZAV_SaveLoad.FileName, before.Keys);

        Assert.Equal(recordedEnd, NextEnd(t, engine, 0));
        var ui = gc.Game_Elements;
        Assert.True(ui.LevelComplete!.ActiveSelf);

        // The save file, the preferences (no best time) and the kept runs: byte for byte as they were.
        Assert.Equal(before, Files(t.DataFolder!));
        Assert.Equal(1, SaveData.Instance!.Level);
        Assert.Null(BestTimes.Get(engine.Prefs, 2));
        Assert.DoesNotContain(t.LogLines.Messages(), m => m.StartsWith("Reward #", StringComparison.Ordinal));

        // The panel tells the recorded run's figures, and no new best or rank of the watcher's.
        var r = gc.Result!;
        Assert.Equal((r.Completed, r.TimeTaken, r.TimeLeft), (recorded.Completed, recorded.TimeTaken, recorded.TimeLeft));
        Assert.False(r.NewBest);
        Assert.Null(r.NewRank);
        string Row(string name) => ui.LevelComplete.FindDescendant(name)!.FindDescendant("Value")!.GetComponent<Text>()!.Value;
        Assert.Equal(LevelResult.FormatRunTime(recorded.TimeTaken), Row("TimeTaken"));
        Assert.Equal("--:--", Row("BestTime"));
        Assert.False(ui.LevelComplete.FindDescendant("NewRank")!.ActiveSelf);
        // Nor do NEXT and RETRY open levels the watcher hasn't reached.
        Assert.False(ui.LevelComplete.FindDescendant("Next")!.GetComponent<Button>()!.Click());
        Assert.False(ui.LevelComplete.FindDescendant("Retry")!.GetComponent<Button>()!.Click());
        gc.NextLevel();
        gc.RetryLevel();
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.False(ui.LoadingScreen!.ActiveSelf);
    }

    [Fact]
    public void Watch_replay_and_the_replays_restart_show_no_interstitial_as_a_retry_does()
    {
        var run = AutoplayLevelTests.Start(1, unlocked: 1);
        using var _ = run.T;
        var engine = run.Engine;
        ReplaySession.Find(engine)!.FromCommandLine = true;
        // The game's ad manager, as the splash screen leaves it, and its SDK telling every call.
        engine.CreateObject("AdsController").AddComponent<AdsController>();
        var sdk = MonetisationServices.For(engine).Ads;
        sdk.RecordCalls = true;
        NextEnd(run.T, engine, 0);

        void UntilWatching()
        {
            for (int i = 0; i < 10 * 60 && !ReplayControls.Watching(engine); i++) engine.Step(1f / 60);
            Assert.True(ReplayControls.Watching(engine), "the replay should be playing");
        }
        List<string> InterstitialCalls() => sdk.Calls.Where(c => c.EndsWith("(" + AdType.Interstitial + ")", StringComparison.Ordinal)).ToList();
        sdk.Calls.Clear();

        Assert.True(run.Controller.Game_Elements.LevelComplete!.FindDescendant("WatchReplay")!.GetComponent<Button>()!.Click());
        UntilWatching();
        engine.Run(60);
        Assert.True(ReplayControls.For(engine)!.Restart());
        UntilWatching();
        Assert.Empty(InterstitialCalls());

        // The level's own retry still asks for one.
        engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!.RetryLevel();
        Assert.NotEmpty(InterstitialCalls());
    }
}
