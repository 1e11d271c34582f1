using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// Plays a level unattended (--autoplay): reads each tutorial message for a moment and dismisses it, and steers
/// the player's car with the vehicle kit's autopilot to the current finish point or into the nearest suspect.
/// After each ram it falls back for a moment, so the next contact is a new one.
/// </summary>
public sealed class LevelAutoplay : Component
{
    /// <summary>Seconds of game time a tutorial message stays up before it is dismissed.</summary>
    public const float ReadSeconds = 1f;
    /// <summary>Seconds of game time the car keeps off a suspect after ramming it.</summary>
    public const float BackOffSeconds = 1.5f;
    public const float PointSpeedKmh = 100f;
    public const float ChaseSpeedKmh = 80f;

    public ZAV_GameController? Controller;
    public IRoutePlanner? Planner;

    private readonly List<HPManager> _suspects = new();
    private readonly List<GameTutorial> _tutorials = new();
    private Autopilot? _pilot;
    private float _reading;
    private float _backOff;
    private int _lastHealth = int.MinValue;
    private HPManager? _chasing;

    protected override void Start()
    {
        var car = Controller?.PlayerMain;
        if (Controller is null || car is null) return;
        _pilot = car.GetComponent<Autopilot>() ?? car.AddComponent<Autopilot>();
        _pilot.Planner = Planner ?? GamePlayWorld.Current(Engine)?.Roads;
        var root = Controller.Levels[Controller.Current - 1].LevelObject;
        root?.GetComponentsInChildren(_suspects);
        root?.GetComponentsInChildren(_tutorials);
        Log.Info("Autoplay: level " + Controller.Current + " with " + _suspects.Count + " suspect(s) and " + _tutorials.Count + " tutorial(s)");
    }

    protected override void Update()
    {
        if (_pilot is null || Controller is null) return;
        float dt = Time.DeltaTime;

        for (int i = 0; i < _tutorials.Count; i++)
        {
            var t = _tutorials[i];
            if (!t.nextMsg) continue;
            _reading += dt;
            if (_reading < ReadSeconds) break;
            _reading = 0;
            t.ShowInstruction(t.x);
        }

        _pilot.Target = PickTarget(dt);
    }

    private Vector3? PickTarget(float dt)
    {
        var c = Controller!;
        var objectives = c.Levels[c.Current - 1].Objectives;
        int current = c.FinishCount - 1;
        if (current >= 0 && current < objectives.Count && objectives[current].FinishPoint is { ActiveInHierarchy: true } point)
        {
            _pilot!.SpeedLimitKmh = PointSpeedKmh;
            return point.Transform.Position;
        }
        // Slower on a chase: at full speed it overshoots a car that turns.
        _pilot!.SpeedLimitKmh = ChaseSpeedKmh;

        var suspect = NearestFleeing();
        if (suspect is null) return null;
        int health = suspect.Enemy?.Health ?? 0;
        if (!ReferenceEquals(suspect, _chasing)) { _chasing = suspect; _lastHealth = health; }
        if (health < _lastHealth)
        {
            _lastHealth = health;
            _backOff = BackOffSeconds;
        }
        if (_backOff > 0)
        {
            _backOff -= dt;
            return null;
        }
        return suspect.Transform.Position;
    }

    private HPManager? NearestFleeing()
    {
        HPManager? best = null;
        float bestDistance = float.MaxValue;
        var from = Controller!.PlayerMain!.Transform.Position;
        for (int i = 0; i < _suspects.Count; i++)
        {
            var s = _suspects[i];
            // An arrested car has lost its volume.
            if (s.IsDestroyed || s.GetComponent<BoxCollider>() is not { IsTrigger: true }) continue;
            float d = Vector3.DistanceSquared(s.Transform.Position, from);
            if (d < bestDistance) { bestDistance = d; best = s; }
        }
        return best;
    }
}
