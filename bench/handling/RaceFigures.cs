using SirenCity.Game;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;

namespace SirenCity.Bench.Handling;

/// <summary>
/// Every race of the shipped levels, headless, driven by the autopilot in the first police car at its own pace
/// and at 80 % of it: the first should win them all, the second lose them all.
/// </summary>
public static class RaceFigures
{
    public const float SlowPace = 0.8f;

    public static void Run(BenchReport report)
    {
        var races = new List<int>();
        foreach (var level in GameContent.Load(GameContent.FindFolder(null)).Levels)
            if (level.Racers.Count > 0) races.Add(level.Number);
        int won = 0, lost = 0;
        foreach (int level in races)
        {
            if (Race(level, 1f) == true) won++;
            if (Race(level, SlowPace) == false) lost++;
        }
        report.Figure("race_autopilot_wins", won, "races", $"{races.Count}", won == races.Count);
        report.Figure("race_slow_driver_loses", lost, "races", $"{races.Count}", lost == races.Count);
    }

    /// <summary>True won, false lost, null no result within two minutes.</summary>
    private static bool? Race(int level, float pace)
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-race-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "SavedGame.gd"), SaveFileFormat.Encode(new SaveData { Level = level }));
            var options = new GameOptions { DataDir = dir, FirstScene = "GamePlay", Level = level, Vehicle = 0, Autoplay = true, Headless = true };
            var engine = GameBoot.CreateEngine(options);
            GameBoot.Start(engine, options);
            engine.Step(GameTime.FixedDeltaTime);
            var player = engine.FindComponent<Autoplayer>()!;
            player.ContinueAfterResult = false;
            player.Pace = pace;
            var ui = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!.Game_Elements;
            for (int i = 0; i < 120 * 60; i++)
            {
                engine.Step(GameTime.FixedDeltaTime);
                if (ui.LevelComplete!.ActiveSelf) return true;
                if (ui.LevelFailed!.ActiveSelf) return false;
            }
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
