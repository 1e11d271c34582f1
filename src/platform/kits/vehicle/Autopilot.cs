using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>Finds a drivable way between two points, such as along the city's roads.</summary>
public interface IRoutePlanner
{
    /// <summary>Fills <paramref name="into"/> with points from near <paramref name="from"/> to <paramref name="to"/>, the last being <paramref name="to"/>.</summary>
    bool PlanRoute(Vector3 from, Vector3 to, List<Vector3> into);
}

/// <summary>
/// Drives the player's own car toward <see cref="Target"/>, which the game sets each frame to the current
/// objective (a finish point, a car to ram). With a <see cref="Planner"/> it keeps to the roads, planning again
/// as the target moves; without one it heads straight for the target. It gives way whenever the car's
/// <see cref="VehicleController.CanControl"/> is cleared.
/// </summary>
public sealed class Autopilot : Component
{
    private const float ReplanDistance = 12f;
    private const float ReplanSeconds = 3f;

    private readonly DrivingBrain _brain = new();
    private readonly List<Vector3> _route = new();
    private VehicleController? _car;
    private Rigidbody? _rb;
    private int _next;
    private Vector3 _plannedFor;
    private float _sincePlan;
    private int _recoveriesAtPlan;

    /// <summary>Where to go; null to stand still with the brakes on.</summary>
    public Vector3? Target { get; set; }
    public IRoutePlanner? Planner { get; set; }
    public float SpeedLimitKmh { get; set; } = 80f;
    /// <summary>Arrive at rest rather than at speed (a parking spot, not a car to ram or a finish line).</summary>
    public bool StopAtTarget { get; set; }
    /// <summary>How close to a route point counts as passing it, metres.</summary>
    public float ReachRadius { get; set; } = 7f;

    public bool Engaged => Target is not null;
    /// <summary>Share of its best driving (see <see cref="DrivingBrain.Pace"/>): below 1, a slower driver for tests.</summary>
    public float Pace { get => _brain.Pace; set => _brain.Pace = value; }
    public IReadOnlyList<Vector3> Route => _route;

    protected override void OnEnable()
    {
        _car = GetComponent<VehicleController>();
        _car?.SetAutopilot(this);
    }

    protected override void OnDisable()
    {
        // Only give up the car's slot if it is still ours (another autopilot may have taken it since).
        if (_car is not null && _car.AutopilotSlot == this) _car.SetAutopilot(null);
    }

    internal void Drive(VehicleController car, float dt)
    {
        _rb ??= GetComponent<Rigidbody>();
        if (Target is not { } target || _rb is null)
        {
            car.SetInputs(0, 0, 1, false);
            return;
        }
        var pos = _rb.Position;
        _sincePlan += dt;
        if (_route.Count == 0 || Vector3.Distance(target, _plannedFor) > ReplanDistance || _sincePlan > ReplanSeconds || _brain.Recoveries != _recoveriesAtPlan)
            Plan(pos, target);
        else _route[^1] = target; // a moving target: aim at where it is now

        while (_next < _route.Count - 1 && Flat(_route[_next] - pos) <= ReachRadius) _next++;
        var aim = _route[_next];
        Vector3? after = _next + 1 < _route.Count ? _route[_next + 1] : null;
        bool final = _next == _route.Count - 1;
        _brain.Drive(car, pos, _rb.Rotation, aim, after, SpeedLimitKmh, final && StopAtTarget, dt);
    }

    private void Plan(Vector3 from, Vector3 to)
    {
        _route.Clear();
        if (Planner is null || !Planner.PlanRoute(from, to, _route) || _route.Count == 0)
        {
            _route.Clear();
            _route.Add(to);
        }
        _next = 0;
        _plannedFor = to;
        _sincePlan = 0;
        _recoveriesAtPlan = _brain.Recoveries;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
