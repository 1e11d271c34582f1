using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>
/// A suspect that runs: once the police car comes close it drives faster, and at each junction it takes the
/// street that leads furthest from the police car (with a little chance in it, so a chase is never the same
/// twice in a row) instead of keeping to its loop. Once it has shaken the police car off, it goes on roaming the
/// streets at its ordinary speed, turning where it likes.
/// </summary>
public sealed class FleeingCar : Component
{
    /// <summary>Metres: a police car this close sets the suspect running.</summary>
    public float FleeDistance { get; set; } = 45f;
    /// <summary>Metres: further than this, it has shaken the police car off and slows to its ordinary speed.</summary>
    public float CalmDistance { get; set; } = 90f;
    /// <summary>Its speed limit while running, as a share of its ordinary one.</summary>
    public float FleeSpeedFactor { get; set; } = 1.25f;

    private const float StraightOnBonus = 30f; // metres of distance from the police car a straight run is worth
    private const float HomePull = 0.6f;       // per metre from its loop's middle

    /// <summary>Running from the police car now.</summary>
    public bool Fleeing { get; private set; }
    /// <summary>Has left its loop for the streets.</summary>
    public bool Roaming => _at >= 0;

    private AiDriver? _driver;
    private EnemyHealth? _health;
    private int _fullHealth;
    private RoadNetwork? _roads;
    private SceneObject? _police;
    private float _ordinaryLimit;
    private Vector3 _home;
    private int _from = -1, _at = -1, _next = -1;

    protected override void Start()
    {
        _driver = GetComponent<AiDriver>();
        _roads = GamePlayWorld.Current(Engine)?.Roads;
        if (_driver is null) return;
        _ordinaryLimit = _driver.SpeedLimitKmh;
        // Its loop's middle: it runs through the streets it knows rather than off round the city's edge.
        for (int i = 0; i < _driver.Waypoints.Count; i++) _home += _driver.Waypoints[i] / _driver.Waypoints.Count;
        _health = GetComponent<EnemyHealth>();
        _fullHealth = Math.Max(1, _health?.Health ?? 1);
        _driver.WaypointReached += OnWaypointReached;
    }

    protected override void OnDestroy()
    {
        if (_driver is not null) _driver.WaypointReached -= OnWaypointReached;
    }

    protected override void FixedUpdate()
    {
        if (_driver is null || _driver.IsDestroyed || _roads is null) return;
        if (_police is null || _police.IsDestroyed || !_police.ActiveInHierarchy) _police = Engine.FindWithTag("Player");
        if (_police is null) return;
        float d = Flat(_police.Transform.Position - Transform.Position);
        if (!Fleeing && d < FleeDistance)
        {
            Fleeing = true;
            if (!Roaming) LeaveTheLoop();
        }
        else if (Fleeing && d > CalmDistance) Fleeing = false;
        // Each ram takes some of the car's go: a battered suspect runs slower, so a chase comes to an end.
        float health = _health is null ? 1f : Math.Clamp(_health.Health / (float)_fullHealth, 0f, 1f);
        _driver.SpeedLimitKmh = Fleeing ? _ordinaryLimit * MathUtil.Lerp(1f, FleeSpeedFactor, health) : _ordinaryLimit;
    }

    /// <summary>From the road it is on, toward the junction it faces, then on junction by junction.</summary>
    private void LeaveTheLoop()
    {
        var roads = _roads!;
        int seg = roads.NearestSegment(Transform.Position, out _);
        var s = roads.Segments[seg];
        bool towardB = Vector3.Dot(roads.Nodes[s.B] - roads.Nodes[s.A], Transform.Forward) >= 0;
        _from = towardB ? s.A : s.B;
        _at = towardB ? s.B : s.A;
        _next = Choose(_at, _from);
        _driver!.Loop = false;
        SetWaypoints();
    }

    private void OnWaypointReached(AiDriver driver, int index)
    {
        // Reaching the junction ahead: choose the street after the next one, so the driver always sees its next corner.
        if (!Roaming || index != 0) return;
        _from = _at;
        _at = _next;
        _next = Choose(_at, _from);
        SetWaypoints();
    }

    private void SetWaypoints()
    {
        _roads!.LaneTurn(_from, _at, _next, _driver!.Waypoints);
        _driver.CurrentWaypoint = 0;
    }

    /// <summary>The junction after <paramref name="at"/>: not back where it came from unless it must, and away from the police car when running.</summary>
    private int Choose(int at, int from)
    {
        var roads = _roads!;
        var links = roads.SegmentsAt(at);
        Vector3 police = _police?.Transform.Position ?? Transform.Position;
        int best = from;
        float bestScore = float.MinValue;
        for (int i = 0; i < links.Count; i++)
        {
            int v = roads.OtherEnd(links[i], at);
            if (v == from) continue;
            float score = Engine.Random.Range(0f, 20f);
            if (Fleeing) score += Flat(roads.Nodes[v] - police);
            score -= HomePull * Flat(roads.Nodes[v] - _home);
            // Straight on is what a panicking driver does most: a turn at every junction would be a maze, not a chase.
            if (Vector3.Dot(Direction(roads.Nodes[from], roads.Nodes[at]), Direction(roads.Nodes[at], roads.Nodes[v])) > 0.7f) score += StraightOnBonus;
            if (score > bestScore) { bestScore = score; best = v; }
        }
        return best;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.Zero;
    }
}
