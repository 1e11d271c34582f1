using SirenCity.Game;
using SirenCity.Platform;

namespace SirenCity.Bench;

/// <summary>Managed bytes the headless frame loop allocates per frame on the gameplay scene, in steady state.</summary>
public static class FrameLoopBench
{
    public static void Run(BenchReport report)
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-bench-").FullName;
        try
        {
            var options = new GameOptions { DataDir = dir, FirstScene = "GamePlay", Headless = true, Level = 1, Vehicle = 0 };
            var engine = GameBoot.CreateEngine(options);
            GameBoot.Start(engine, options);
            engine.Run(600); // warm-up: scene built, first-frame work done, JIT settled
            var sw = System.Diagnostics.Stopwatch.StartNew();
            sw.Stop();
            GC.GetAllocatedBytesForCurrentThread();

            const int frames = 10_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Run(frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            report.Figure("frame_loop_alloc_per_frame", (double)bytes / frames, "B", "0", bytes == 0);
            report.Figure("frame_loop_headless_speed", frames * GameTime.FixedDeltaTime / sw.Elapsed.TotalSeconds, "x_realtime", ">=200", frames * GameTime.FixedDeltaTime / sw.Elapsed.TotalSeconds >= 200);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
