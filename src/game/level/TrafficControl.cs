using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Game.Level;

/// <summary>
/// A level's civilian traffic: whose turn it is at each junction, the cars that drive, and where the police
/// car is and whether its siren is on, which every civilian reads each step to know when to pull over.
/// </summary>
public sealed class TrafficControl : Component
{
    public List<CivilianCar> Cars { get; } = new();
    /// <summary>
    /// The level's other driven cars (suspects, rivals): they keep no rules, so civilians give way to them at
    /// junctions and keep behind them. An arrested suspect's driver is gone, and with it its place here.
    /// </summary>
    public List<AiDriver> Others { get; } = new();
    public JunctionTurns? Turns { get; private set; }
    public RoadNetwork? Roads { get; private set; }

    /// <summary>There is a police car in play; its place is below.</summary>
    public bool HasPolice => _police is not null;
    /// <summary>The police car has its siren on this step.</summary>
    public bool SirenOn { get; private set; }
    public Vector3 SirenPosition { get; private set; }
    public Vector3 SirenForward { get; private set; }
    public float SirenSpeed { get; private set; }

    private SceneObject? _police;
    private PoliceLights? _lights;
    private Rigidbody? _policeBody;

    protected override void Awake() => EnsureRoads();

    protected override void Start()
    {
        var level = Owner.Transform.Parent?.Owner;
        if (level is null) return;
        var drivers = new List<AiDriver>();
        level.GetComponentsInChildren(drivers, includeInactive: true);
        foreach (var d in drivers)
            if (d.GetComponent<CivilianCar>() is null) Others.Add(d);
    }

    /// <summary>Another driven car, still driving, nearer <paramref name="junction"/> than <paramref name="within"/> and moving: it goes first.</summary>
    public bool OtherGoingThrough(Vector3 junction, float within)
    {
        for (int i = 0; i < Others.Count; i++)
        {
            var d = Others[i];
            if (d.IsDestroyed || !d.Owner.ActiveInHierarchy) continue;
            var p = d.Transform.Position - junction;
            if (new Vector2(p.X, p.Z).Length() < within && (d.GetComponent<Rigidbody>()?.Velocity.LengthSquared() ?? 0f) > 4f) return true;
        }
        return false;
    }
    /// <summary>The city's roads and a turn keeper for its junctions, the first time anything needs them.</summary>
    public RoadNetwork? EnsureRoads()
    {
        if (Roads is not null) return Roads;
        Roads = GamePlayWorld.Current(Engine)?.Roads;
        if (Roads is not null) Turns = new JunctionTurns(Roads.Nodes.Count);
        return Roads;
    }

    /// <summary>Drives on these roads rather than the scene's city's: a test's own small network.</summary>
    public void UseRoads(RoadNetwork roads)
    {
        Roads = roads;
        Turns = new JunctionTurns(roads.Nodes.Count);
    }

    protected override void FixedUpdate()
    {
        Turns?.Tick(GameTime.FixedDeltaTime);
        if (_police is null || _police.IsDestroyed || !_police.ActiveInHierarchy)
        {
            _police = Engine.FindWithTag("Player");
            _lights = _police?.GetComponentInChildren<PoliceLights>();
            _policeBody = _police?.GetComponent<Rigidbody>();
        }
        SirenOn = _police is not null && _lights is { activeLight: true, Enabled: true, IsDestroyed: false } && _lights.Owner.ActiveInHierarchy;
        if (_police is null) return;
        SirenPosition = _police.Transform.Position;
        SirenForward = _police.Transform.Forward;
        SirenSpeed = _policeBody?.Velocity.Length() ?? 0f;
    }
}
