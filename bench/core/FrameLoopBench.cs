using SirenCity.Platform.Core;

namespace SirenCity.Bench;

/// <summary>Managed bytes the headless frame loop allocates per frame on the gameplay scene, in steady state, and how fast it runs.</summary>
public static class FrameLoopBench
{
    private const int Frames = 10_000;
    private const int SpeedRuns = 3;

    /// <summary>
    /// For a profiler, or a side-by-side timing of two builds: the speed run's game <paramref name="games"/> times
    /// after the same warm-up, printing only how fast they went (`-- frameprofile`, under perf or farm-bench).
    /// </summary>
    public static void Profile(BenchReport report, int games = 20)
    {
        WarmUp();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        for (int i = 0; i < games; i++)
        {
            using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
            game.Engine.Run(600 + Frames);
            frames += 600 + Frames;
        }
        report.Line(FormattableString.Invariant($"frame_profile_speed {frames * GameTime.FixedDeltaTime / wall.Elapsed.TotalSeconds:0} x_realtime (scene builds included)"));
    }

    private static void WarmUp()
    {
        // The JIT's tiering takes a few seconds of wall time to settle (longer on a busy machine, where its
        // background compiles wait for a core), more than the level's clock leaves for a warm-up inside the
        // measured game: whole games on the same level warm the code until three seconds have passed. One
        // game of 12,000 frames was a fraction of a second, and the game measured after it still ran partly
        // unoptimised code: 260-420x against 540-650x once settled, on the same build.
        var warmFor = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            using var warm = new HeadlessGame(HeadlessGame.HeaviestLevel);
            warm.Engine.Run(12_000);
        } while (warmFor.Elapsed.TotalSeconds < 3);
    }

    public static void Run(BenchReport report)
    {
        WarmUp();

        var speeds = new double[SpeedRuns];
        for (int run = 0; run < SpeedRuns; run++)
        {
            using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
            var engine = game.Engine;
            engine.Run(600); // the scene built and its first-frame work done
            // The stopwatch is made (and the counter first read) before measuring, so neither counts as the loop's.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            sw.Stop();
            GC.GetAllocatedBytesForCurrentThread();

            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Run(Frames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            speeds[run] = Frames * GameTime.FixedDeltaTime / sw.Elapsed.TotalSeconds;
            if (run > 0) continue;

            // Frame by frame: a quiet frame allocates nothing; frames where something happens (a prop knocked
            // loose, a log line) may, and are counted apart.
            int eventful = 0;
            for (int f = 0; f < 3000; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                engine.Step(GameTime.FixedDeltaTime);
                if (GC.GetAllocatedBytesForCurrentThread() != b0) eventful++;
            }
            report.Figure("frame_loop_alloc_per_frame", (double)bytes / Frames, "B", "<1", (double)bytes / Frames < 1);
            report.Figure("frame_loop_allocating_frames", eventful * 100.0 / 3000, "%", "<=1", eventful * 100.0 / 3000 <= 1);
        }
        // The middle of three fresh games: one game is a third of a second, and a neighbour's burst of work can
        // take a share of it on a shared machine.
        Array.Sort(speeds);
        double speed = speeds[SpeedRuns / 2];
        report.Line(FormattableString.Invariant($"frame_loop_headless_speed_runs {speeds[0]:0} {speeds[1]:0} {speeds[2]:0} x_realtime"));
        report.Figure("frame_loop_headless_speed", speed, "x_realtime", ">=500", speed >= 500);
    }
}
