/*
 * Times repeated reloads of the gameplay scene, then repeated save writes, on one headless game,
 * and reports each median against its limit.
 */
using System.Diagnostics;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Bench;

/// <summary>How long loading the gameplay scene takes, and writing the save file.</summary>
public static class SceneAndSaveBench
{
    public static void Run(BenchReport report)
    {
        using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
        var engine = game.Engine;
        engine.Run(10);

        var times = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            engine.Scenes.LoadScene("GamePlay");
            var sw = Stopwatch.StartNew();
            engine.Step(GameTime.FixedDeltaTime); // the load happens inside this frame
            sw.Stop();
            // The first two loads only warm the code up, so ten of the twelve times are kept.
            if (i >= 2) times.Add(sw.Elapsed.TotalMilliseconds);
            // Five untimed frames keep the new scene's early work out of the next timing.
            engine.Run(5);
        }
        times.Sort();
        // Of ten sorted times this takes index 5, the upper of the two middle ones.
        double median = times[times.Count / 2];
        report.Figure("scene_switch_gameplay_median", median, "ms", "<=250", median <= 250);

        var writes = new List<double>();
        for (int i = 0; i < 50; i++)
        {
            var sw = Stopwatch.StartNew();
            ZAV_SaveLoad.SaveProgress();
            sw.Stop();
            writes.Add(sw.Elapsed.TotalMilliseconds);
        }
        writes.Sort();
        double w = writes[writes.Count / 2];
        report.Figure("save_file_write_median", w, "ms", "<=20", w <= 20);
    }
}
