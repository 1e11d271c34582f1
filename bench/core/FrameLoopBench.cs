using SirenCity.Platform.Core;

namespace SirenCity.Bench;

/// <summary>Managed bytes the headless frame loop allocates per frame on the gameplay scene, in steady state.</summary>
public static class FrameLoopBench
{
    public static void Run(BenchReport report)
    {
        // The JIT's tiering takes a few seconds to settle, longer than the level's clock leaves for a warm-up
        // inside the measured game: a first game on the same level warms the code, a second one is measured.
        using (var warm = new HeadlessGame(HeadlessGame.HeaviestLevel)) warm.Engine.Run(12_000);
        using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
        var engine = game.Engine;
        engine.Run(600); // the scene built and its first-frame work done
        // The stopwatch is made (and the counter first read) before measuring, so neither counts as the loop's.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        sw.Stop();
        GC.GetAllocatedBytesForCurrentThread();

        const int frames = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        engine.Run(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Frame by frame: a quiet frame allocates nothing; frames where something happens (a prop knocked
        // loose, a log line) may, and are counted apart.
        int eventful = 0;
        for (int f = 0; f < 3000; f++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(GameTime.FixedDeltaTime);
            if (GC.GetAllocatedBytesForCurrentThread() != b0) eventful++;
        }
        report.Figure("frame_loop_alloc_per_frame", (double)bytes / frames, "B", "<1", (double)bytes / frames < 1);
        report.Figure("frame_loop_allocating_frames", eventful * 100.0 / 3000, "%", "<=1", eventful * 100.0 / 3000 <= 1);
        report.Figure("frame_loop_headless_speed", frames * GameTime.FixedDeltaTime / sw.Elapsed.TotalSeconds, "x_realtime", ">=500", frames * GameTime.FixedDeltaTime / sw.Elapsed.TotalSeconds >= 500);
    }
}
