using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game;

/// <summary>
/// The whole game played unattended in a loop for a span of simulated time, sampling what must stay flat:
/// managed memory, live components, pending timers and sequences. Used by the soak test and benchmark.
/// </summary>
public sealed class SoakRun
{
    public sealed record Sample(double SimulatedSeconds, long ManagedBytes, int Components, int Timers, int Sequences, int SceneLoads, string Scene);

    public List<Sample> Samples { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public Engine Engine { get; }

    public SoakRun(string dataDir, int seed = 1)
    {
        var log = new Log();
        log.AddSink(Log);
        var options = new GameOptions { DataDir = dataDir, FirstScene = "GamePlay", Level = 1, Vehicle = 0, Autoplay = true, Headless = true, Seed = seed, Log = log };
        Engine = GameBoot.CreateEngine(options);
        GameBoot.Start(Engine, options);
    }

    /// <summary>Plays for <paramref name="seconds"/> of simulated time, sampling every <paramref name="every"/> seconds.</summary>
    public void Play(double seconds, double every)
    {
        int frames = (int)(seconds * 60), sampleEvery = Math.Max(1, (int)(every * 60));
        for (int i = 1; i <= frames; i++)
        {
            Engine.Step(GameTime.FixedDeltaTime);
            if (i % sampleEvery == 0) Samples.Add(Take());
        }
    }

    private Sample Take()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Sample(Engine.Time.UnscaledTime, GC.GetTotalMemory(forceFullCollection: true), Engine.ComponentCount,
            Engine.Scheduler.PendingTimers, Engine.Scheduler.RunningSequences, Engine.Scenes.LoadCount, Engine.Scenes.Active.Name);
    }

    /// <summary>Error lines, less those a run is expected to show (an ad that didn't fill, an offline probe).</summary>
    public IEnumerable<string> UnexpectedErrors()
    {
        foreach (var e in Log.Entries)
            if (e.Level == LogLevel.Error) yield return e.Message;
    }
}
