/*
 * Plays levels through the real boot path at 1/60 s a step and checks how they end. Start prepares
 * a data folder, boots the game into one level and returns the pieces a test needs as a Run;
 * PlayToResult then steps that engine until a result panel is active or time runs out. One theory
 * lets the autopilot drive and expects a win and an unlock, the other holds it still and expects a
 * loss. Each test disposes the Run's TestEngine itself.
 */
using SirenCity.Game;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using Xunit.Abstractions;

namespace SirenCity.Tests.Autoplay;

/// <summary>Every level played to its end by the autopilot, headless with the fixed 60 Hz clock.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class AutoplayLevelTests(ITestOutputHelper output)
{
    internal sealed record Run(TestEngine T, Engine Engine, ZAV_GameController Controller, LevelDef Def);

    /// <param name="beforeStart">Given the data folder before the game starts (to put files there).</param>
    internal static Run Start(int level, bool standStill = false, int unlocked = 0, Action<string>? beforeStart = null)
    {
        // The save file and whatever beforeStart adds must be in the data folder before the engine
        // is created and started, so that the boot finds them there.
        var t = new TestEngine();
        if (unlocked > 0)
            File.WriteAllBytes(Path.Combine(t.DataFolder!, "SavedGame.gd"), SaveFileFormat.Encode(new SaveData { Level = unlocked }));
        beforeStart?.Invoke(t.DataFolder!);
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = "GamePlay", Level = level, Vehicle = 0, Autoplay = true, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        // One frame runs before the lookups, whose results are used without a null check.
        engine.Step(1f / 60);
        var player = engine.FindComponent<Autoplayer>()!;
        player.ContinueAfterResult = false;
        player.StandStill = standStill;
        var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        // Level numbers count from 1 and the list from 0, so level 1 is Levels[0].
        var def = engine.Services.Get<SceneContext>()!.Content.Levels[level - 1];
        return new Run(t, engine, gc, def);
    }

    /// <summary>Steps until a result panel shows; the game seconds it took, or null.</summary>
    private double? PlayToResult(Run run, double maxSeconds)
    {
        var ui = run.Controller.Game_Elements;
        double start = run.Engine.Time.Time;
        // The step count bounds the wait: 150 seconds allow 9000 steps. When they run out, the log
        // goes to the test output and the caller gets null.
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            run.Engine.Step(1f / 60);
            if (ui.LevelComplete!.ActiveSelf || ui.FinalComplete!.ActiveSelf || ui.LevelFailed!.ActiveSelf)
                return run.Engine.Time.Time - start;
        }
        foreach (var line in run.T.LogLines.Messages()) output.WriteLine(line);
        return null;
    }

    public static TheoryData<int> AllLevels() => [1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_autopilot_completes_the_level_within_its_clock_and_unlocks_the_next(int level)
    {
        var run = Start(level, unlocked: level);
        using var _ = run.T;
        var limit = run.Def.Minutes * 60 + run.Def.Seconds;
        // The 30 seconds past the limit let a loss by the clock show its panel, so it is told
        // apart from a level that never ends.
        var took = PlayToResult(run, limit + 30);
        output.WriteLine($"level {level}: result after {took:0.0} s of a {limit} s limit, clock {run.Controller.LevelTime}");
        Assert.NotNull(took);
        var ui = run.Controller.Game_Elements;
        Assert.False(ui.LevelFailed!.ActiveSelf, "the level was lost");
        Assert.True(level == 8 ? ui.FinalComplete!.ActiveSelf : ui.LevelComplete!.ActiveSelf);
        if (run.Def.IsTimeBased) Assert.True(run.Controller.LevelTime > 0);
        // Winning level 3 gives 4, while level 8 stays at 8 because nothing follows it. The file
        // is decoded below as well, so the unlock must have reached the disk and not just memory.
        Assert.Equal(Math.Min(level + 1, 8), SaveData.Instance!.Level);
        using var fs = File.OpenRead(Path.Combine(run.T.DataFolder!, "SavedGame.gd"));
        Assert.True(SaveFileFormat.TryDecode(fs, out var saved, out var why), why);
        Assert.Equal(Math.Min(level + 1, 8), saved!.Level);
        Assert.Empty(run.T.LogLines.Messages(LogLevel.Error));
    }

    public static TheoryData<int> LosableLevels()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        var data = new TheoryData<int>();
        // Only levels with a clock or a racer are listed, as these are what can beat a car that
        // stands still.
        foreach (var l in content.Levels) if (l.IsTimeBased || l.Racers.Count > 0) data.Add(l.Number);
        return data;
    }

    [Theory]
    [MemberData(nameof(LosableLevels))]
    public void Standing_still_loses_the_level_and_unlocks_nothing(int level)
    {
        var run = Start(level, standStill: true, unlocked: level);
        using var _ = run.T;
        var limit = run.Def.Minutes * 60 + run.Def.Seconds;
        var took = PlayToResult(run, limit + 30);
        output.WriteLine($"level {level}: lost after {took:0.0} s");
        Assert.NotNull(took);
        Assert.True(run.Controller.Game_Elements.LevelFailed!.ActiveSelf);
        // The save began at this same level, so an equal value shows that the loss unlocked
        // nothing.
        Assert.Equal(level, SaveData.Instance!.Level);
        if (run.Def.Racers.Count > 0) Assert.True(took < limit, "the racer should win before the clock runs out");
    }
}
