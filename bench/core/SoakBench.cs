using SirenCity.Game;

namespace SirenCity.Bench;

/// <summary>An hour of simulated play, all levels in a loop: memory and live objects must stay flat.</summary>
public static class SoakBench
{
    public static void Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-soak-").FullName;
        try
        {
            var soak = new SoakRun(dir);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            soak.Play(seconds: 3600, every: 60);
            sw.Stop();
            var settled = soak.Samples.Where(s => s.SimulatedSeconds >= 900).ToList(); // after a first pass through every scene
            
            // Compare like with like: samples taken while a level is being played.
            var inLevels = settled.Where(s => s.Scene == "GamePlay").ToList();
            long growth = inLevels[^1].ManagedBytes - inLevels.Min(s => s.ManagedBytes);
            int componentSpread = inLevels.Max(s => s.Components) - inLevels.Min(s => s.Components);
            int errors = soak.UnexpectedErrors().Count();
            report.Figure("soak_hour_memory_growth", growth / 1024.0, "KiB", "<=4096", growth <= 4 * 1024 * 1024);
            report.Figure("soak_hour_component_spread", componentSpread, "components", "<=400", componentSpread <= 400);
            report.Figure("soak_hour_error_lines", errors, "lines", "0", errors == 0);
            report.Figure("soak_hour_scene_loads", soak.Samples[^1].SceneLoads, "loads", ">=20", soak.Samples[^1].SceneLoads >= 20);
            report.Figure("soak_hour_wall_time", sw.Elapsed.TotalSeconds, "s", "<=600", sw.Elapsed.TotalSeconds <= 600);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
