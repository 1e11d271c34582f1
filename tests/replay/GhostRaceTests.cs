/*
 * Runs whole levels through the autoplay harness and checks when a ghost of the stored best run
 * appears and what it leaves untouched. The first test plays level 1 twice: the first run leaves a
 * best-run file, which is copied into the second run's data folder before that starts, and the two
 * runs are then compared. The other tests write a synthetic best run instead, spoiled in one way
 * per case or left good to try the options toggle. Files and preferences are put in place through
 * beforeStart, ahead of the level's start.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Autoplay;

namespace SirenCity.Tests.Replay;

/// <summary>A level finished, then raced again against its ghost; and the cases that have no ghost.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class GhostRaceTests
{
    /// <summary>
    /// A failed level counts as ended too, so a loop waiting on this stops on any outcome and the
    /// caller must check which one it was.
    /// </summary>
    private static bool Ended(AutoplayLevelTests.Run run)
    {
        var ui = run.Controller.Game_Elements;
        return ui.LevelComplete!.ActiveSelf || ui.FinalComplete!.ActiveSelf || ui.LevelFailed!.ActiveSelf;
    }

    /// <summary>
    /// Fails unless exactly one such line was logged, so it also proves that the run ended once.
    /// </summary>
    private static string EndLine(AutoplayLevelTests.Run run) =>
        Assert.Single(run.T.LogLines.Messages(LogLevel.Info), m => m.StartsWith("Replay end", StringComparison.Ordinal));

    private static GhostRun Ghost(AutoplayLevelTests.Run run) => run.Engine.FindComponent<GhostRun>()!;

    [Fact]
    public void A_finished_level_is_raced_as_its_ghost_next_time_and_the_ghost_changes_nothing_of_the_run()
    {
        var first = AutoplayLevelTests.Start(1, unlocked: 1);
        using var _1 = first.T;
        ReplaySession.Find(first.Engine)!.FromCommandLine = true;
        long allocatedAlone = -1;
        // At most 5400 steps of 1/60 s, which is 90 s of game time, so a run that never ends
        // cannot hang the test.
        for (int i = 0; i < 90 * 60 && !Ended(first); i++)
        {
            first.Engine.Step(1f / 60);
            // Measured 900 steps in. The frames run inside the measurement drive the game on as
            // well, so the second run measures at the same step with the same counts to compare
            // like with like.
            if (i == 15 * 60) allocatedAlone = Level.Allocation.LeastOf(3, () => first.Engine.Run(10));
            Assert.Null(first.Engine.FindComponent<GhostCar>());
        }
        Assert.True(first.Controller.Result!.Completed);
        var best = ReplayFiles.Read(ReplayFiles.BestPath(first.T.DataFolder!, 1), out var problem);
        Assert.True(best is not null, problem);
        // A pose every tenth of a second of the run, from where the car stood at the start.
        Assert.InRange(best.Poses.Count, first.Controller.Result.TimeTaken * 10 - 2, first.Controller.Result.TimeTaken * 10 + 2);
        // Only the ground plane is compared; the height of the car's pose may differ from the
        // spawn's.
        var spawn = new Vector2(first.Def.Spawn!.Position.X, first.Def.Spawn.Position.Z);
        Assert.True(Vector2.Distance(new(best.Poses.Position(0).X, best.Poses.Position(0).Z), spawn) < 0.5f);

        // The first run is disposed only when the method returns, so its folder can still be
        // copied here and its log read at the end.
        var second = AutoplayLevelTests.Start(1, unlocked: 1, beforeStart: data => CopyReplays(first.T.DataFolder!, data));
        using var _2 = second.T;
        ReplaySession.Find(second.Engine)!.FromCommandLine = true;
        var engine = second.Engine;
        int shown = 0;
        float worst = 0, farthest = 0;
        long allocated = -1;
        for (int i = 0; i < 90 * 60 && !Ended(second); i++)
        {
            engine.Step(1f / 60);
            // Well on the way, the ghost driving and the gap shown: it adds nothing to what a frame allocates.
            if (i == 15 * 60) allocated = Level.Allocation.LeastOf(3, () => engine.Run(10));
            var ghost = engine.FindComponent<GhostCar>();
            if (ghost is null || second.Controller.IsCompleted) continue;
            shown++;
            // Its track is a pose a tenth of a second: past the last one, up to a tenth before the finish, it waits there.
            if (Ghost(second).Clock > Ghost(second).Best!.Duration) continue;
            // The same run again: the ghost drives where the car drives, and the gap stays at nothing.
            farthest = MathF.Max(farthest, Vector3.Distance(ghost.Transform.Position, second.Controller.PlayerMain!.Transform.Position));
            if (Ghost(second).Gap is { } gap) worst = MathF.Max(worst, MathF.Abs(gap));
        }
        // The two maxima below start at 0 and would pass with no ghost at all; more than 600
        // counted frames, 10 s, show that there was one to compare.
        Assert.True(shown > 60 * 10, $"the ghost was shown for {shown} frames");
        Assert.Equal(allocatedAlone, allocated);
        Assert.True(farthest < 0.5f, $"the ghost was {farthest} m from the car");
        // Below 0.05 s a gap still reads as "0.0 s", the text expected next.
        Assert.True(worst < 0.05f, $"the gap reached {worst} s");
        Assert.Equal("0.0 s", Ghost(second).GapText!.Value);
        Assert.Equal(EndLine(first), EndLine(second));
        Assert.Empty(second.T.LogLines.Messages(LogLevel.Error));
    }

    private static void CopyReplays(string from, string to)
    {
        var dir = Directory.CreateDirectory(Path.Combine(to, ReplayFiles.Folder));
        // Copies the folder's own files, not subfolders, and throws if a file of that name is
        // already there.
        foreach (var f in Directory.GetFiles(Path.Combine(from, ReplayFiles.Folder))) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
    }

    /// <summary>A best run of <paramref name="level"/> that drove north from the spawn at 10 m/s for 30 s.</summary>
    internal static ReplayTape SyntheticBest(int level)
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        var spawn = content.Levels[level - 1].Spawn!.Position;
        // Carries the hash of the content now loaded, so the tape matches the game under test
        // until a case alters it.
        var tape = new ReplayTape(16) { Seed = 1, Level = level, Vehicle = 0, ContentHash = ContentHash.Of(content.Folder), GameVersion = GameVersion.Text };
        // 301 poses make 300 intervals of 0.1 s, so 30 s; one metre per interval gives the 10 m/s.
        for (int i = 0; i <= 300; i++) tape.Poses.Add(new Vector3(spawn.X, 0.6f, spawn.Z + i), Quaternion.Identity);
        return tape;
    }

    private static void WriteBest(string data, int level, byte[] bytes)
    {
        // The level has not started yet, so the folder may not exist; creating one that does is
        // harmless.
        Directory.CreateDirectory(Path.Combine(data, ReplayFiles.Folder));
        File.WriteAllBytes(ReplayFiles.BestPath(data, level), bytes);
    }

    /// <summary>
    /// These strings pick the case in the switch below. "no best run" has no branch there, so
    /// nothing is written for it.
    /// </summary>
    public static TheoryData<string> NoGhost => new() { "no best run", "an untimed level", "a file from before poses", "other content", "a damaged file", "switched off" };

    [Theory, MemberData(nameof(NoGhost))]
    public void There_is_no_ghost_and_no_gap_without_a_best_run_to_race(string why)
    {
        int level = why == "an untimed level" ? 5 : 1;
        var run = AutoplayLevelTests.Start(level, unlocked: level, beforeStart: data =>
        {
            var tape = SyntheticBest(level);
            switch (why)
            {
                // The tape itself is good here, so the ghost's absence comes from the level.
                case "an untimed level": WriteBest(data, level, tape.ToBytes()); break;
                case "a file from before poses": WriteBest(data, level, GhostTrackTests.AsFormat1(tape)); break;
                // Flipping one bit makes the hash differ whatever its value.
                case "other content": tape.ContentHash ^= 1; WriteBest(data, level, tape.ToBytes()); break;
                // Keeps the first 100 bytes, so the check sum at the file's end is lost.
                case "a damaged file": WriteBest(data, level, tape.ToBytes()[..100]); break;
                case "switched off":
                    WriteBest(data, level, tape.ToBytes());
                    // With two dollar signs only doubled braces interpolate; the single ones are
                    // the JSON object's own.
                    File.WriteAllText(Path.Combine(data, Preferences.FileName), $$"""{ "{{PlayerOptions.GhostKey}}": 0 }""");
                    break;
            }
        });
        using var _ = run.T;
        run.Engine.RunSeconds(3);
        Assert.Null(run.Engine.FindComponent<GhostCar>());
        // A gap box that was never made counts as hidden.
        Assert.False(Ghost(run).GapBox?.ActiveInHierarchy ?? false);
        Assert.Empty(run.T.LogLines.Messages(LogLevel.Error));
        Assert.Empty(run.T.LogLines.Messages(LogLevel.Warning));
        // In these cases a file exists but cannot be raced, and the reason is told as information,
        // not as a warning.
        if (why is "a file from before poses" or "other content" or "a damaged file")
            Assert.Contains(run.T.LogLines.Messages(LogLevel.Info), m => m.StartsWith("No ghost in level 1", StringComparison.Ordinal));
    }

    [Fact]
    public void The_options_ghost_switch_is_kept_and_takes_the_ghost_and_its_gap_away_and_back_mid_level()
    {
        var run = AutoplayLevelTests.Start(1, unlocked: 1, beforeStart: data => WriteBest(data, 1, SyntheticBest(1).ToBytes()));
        using var _ = run.T;
        var engine = run.Engine;
        // No preference was written, so this checks that the ghost is on by default.
        Assert.True(PlayerOptions.Ghost(engine.Prefs));
        engine.RunSeconds(3);
        var ghost = Ghost(run);
        Assert.NotNull(engine.FindComponent<GhostCar>());
        Assert.True(ghost.GapBox!.ActiveInHierarchy);

        var toggle = engine.Scenes.Active.Roots
            .Select(r => r.FindDescendant(OptionsPanel.ObjectName)).First(o => o is not null)!
            .FindDescendant("GHOSTToggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        toggle.IsOn = false;
        // One frame is stepped after each switch before its effect is checked.
        engine.Step(1f / 60);
        // The fallback is 1, so reading 0 proves the choice was stored.
        Assert.Equal(0, engine.Prefs.GetInt(PlayerOptions.GhostKey, 1));
        Assert.Null(engine.FindComponent<GhostCar>());
        Assert.False(ghost.GapBox.ActiveInHierarchy);

        toggle.IsOn = true;
        engine.Step(1f / 60);
        Assert.NotNull(engine.FindComponent<GhostCar>());
        Assert.True(ghost.GapBox.ActiveInHierarchy);
    }
}
