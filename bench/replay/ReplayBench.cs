using System.Diagnostics;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Level;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Bench;

/// <summary>
/// What recording a run costs the frame (the tape deck's work at its seams, checkpoint hashes included at
/// their 10 s rate) and how big a minute of replay is on disk, for an autoplayed chase.
/// </summary>
public static class ReplayBench
{
    public static void Run(BenchReport report)
    {
        using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
        var engine = game.Engine;
        engine.Run(600);
        var session = ReplaySession.Find(engine)!;
        var deck = session.Deck;
        var car = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!.PlayerMain!.GetComponent<VehicleController>()!;

        // One frame as the engine sees it: its start, one fixed step's inputs, its end.
        void Frame()
        {
            float dt = GameTime.FixedDeltaTime;
            bool held = false;
            deck.BeginFrame(engine, ref dt, ref held);
            deck.Exchange(car);
            deck.EndFrame(engine);
        }
        for (int i = 0; i < 2000; i++) Frame();
        const int frames = 20_000;
        GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        report.Figure("replay_overhead_per_frame", ms, "ms", "<=0.05", ms <= 0.05);
        report.Figure("replay_alloc_per_frame", (double)bytes / frames, "B", "0", bytes == 0);

        // A real run's file: the chase, autoplayed to its end.
        using var chase = new HeadlessGame(2);
        Autoplayer.Install(chase.Engine);
        var chaseSession = ReplaySession.Find(chase.Engine)!;
        for (int i = 0; i < 60 * 300 && chaseSession.LastRun is null; i++) chase.Engine.Step(GameTime.FixedDeltaTime);
        if (chaseSession.LastRun is { } tape)
        {
            double minutes = tape.FrameCount / 60.0 / 60.0;
            report.Figure("replay_file_bytes_per_minute", tape.ToBytes().Length / minutes, "B", "report", true);
        }
        else report.Figure("replay_file_bytes_per_minute", double.NaN, "B", "report (the chase did not end)", false);
    }
}
