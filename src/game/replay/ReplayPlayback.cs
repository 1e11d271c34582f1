using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;

namespace SirenCity.Game.Replay;

/// <summary>
/// How a replay is being watched, kept across the level's reloads (a restart reloads it): the chosen speed and
/// whether it is paused. The speed never touches the simulation's step: it only sets how many taped frames a
/// window frame plays (<see cref="TapeDeck.Speed"/>), so a run ends in the same state at every speed.
/// It is an engine system because a paused replay steps no frame of the game at all: only the systems run in
/// its held frames, and the controls (the panel, the keys, the orbit camera) have to answer in those too.
/// </summary>
public sealed class ReplayPlayback : IEngineSystem, IWatchedRunControls
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public const int NormalSpeed = 1;

    private ReplayControls? _controls;

    public static ReplayPlayback Install(Engine engine)
    {
        var existing = engine.GetSystem<ReplayPlayback>();
        if (existing is not null) return existing;
        var p = new ReplayPlayback();
        engine.AddSystem(p);
        engine.Services.Set(p);
        engine.Services.Set<IWatchedRunControls>(p);
        return p;
    }

    public static ReplayPlayback? Find(Engine engine) => engine.Services.Get<ReplayPlayback>();

    /// <summary>Index into <see cref="Speeds"/>.</summary>
    public int SpeedIndex { get; set; } = NormalSpeed;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused { get; set; }
    /// <summary>Set by a restart, so the reloaded replay keeps the chosen speed; a replay started afresh plays at ×1.</summary>
    public bool Restarting { get; set; }

    /// <summary>What the deck plays at this frame: nothing while paused.</summary>
    public float DeckSpeed => Paused ? 0f : Speed;

    /// <summary>The controls of the gameplay scene now loaded (one a scene).</summary>
    public ReplayControls? Controls => _controls is { IsDestroyed: false } c ? c : null;

    internal void Attach(ReplayControls controls) => _controls = controls;

    internal void Detach(ReplayControls controls)
    {
        if (ReferenceEquals(_controls, controls)) _controls = null;
    }

    public bool IsWatching => Controls is { IsWatching: true };

    public bool OpenPanel() => Controls?.OpenPanel() ?? false;

    public void PostUpdate(Engine engine) => Controls?.Tick();
}
