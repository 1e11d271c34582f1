using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// Drives its car along a route of waypoints, at or under a speed limit, slowing for corners. One way, it stops
/// at the last waypoint; looping, it goes round again. Removing the component leaves the car braking.
/// </summary>
public sealed class AiDriver : Component
{
    private const float CornerLookAhead = 10f; // metres
    private readonly DrivingBrain _brain = new();
    private VehicleController? _car;
    private Rigidbody? _rb;

    public List<Vector3> Waypoints { get; } = new();
    public bool Loop { get; set; } = true;
    public float SpeedLimitKmh { get; set; } = 60f;
    public int CurrentWaypoint { get; set; }
    /// <summary>How close (metres, on the ground plane) counts as reaching a waypoint.</summary>
    public float ReachRadius { get; set; } = 6f;
    /// <summary>A one-way route has been driven to its end.</summary>
    public bool Finished { get; private set; }
    /// <summary>Waypoints reached so far, counting laps.</summary>
    public int Reached { get; private set; }
    public int Recoveries => _brain.Recoveries;
    /// <summary>Share of the car's limit it is driven at (see <see cref="DrivingBrain.Pace"/>): a race rival's skill.</summary>
    public float Pace { get => _brain.Pace; set => _brain.Pace = value; }
    /// <summary>Stand on the brake where it is (waiting its turn at a junction, or for the car ahead), keeping the route.</summary>
    public bool Hold { get; set; }

    public event Action<AiDriver, int>? WaypointReached;

    protected override void OnEnable()
    {
        _car = GetComponent<VehicleController>();
        _car?.SetAiDriver(this);
    }

    protected override void OnDisable()
    {
        if (_car is not null && _car.AiDriverSlot == this) _car.SetAiDriver(null);
    }

    /// <summary>Starts the route again from its first waypoint.</summary>
    public void Restart()
    {
        CurrentWaypoint = 0;
        Finished = false;
        _brain.Reset();
    }

    internal void Drive(VehicleController car, float dt)
    {
        _rb ??= GetComponent<Rigidbody>();
        if (Waypoints.Count == 0 || Finished || Hold || _rb is null)
        {
            car.SetInputs(0, 0, 1, false);
            return;
        }
        var pos = _rb.Position;
        var rot = _rb.Rotation;
        if (CurrentWaypoint < 0 || CurrentWaypoint >= Waypoints.Count) CurrentWaypoint = 0;

        var target = Waypoints[CurrentWaypoint];
        if (Flat(target - pos).Length() <= ReachRadius)
        {
            Reached++;
            int reached = CurrentWaypoint;
            bool last = CurrentWaypoint == Waypoints.Count - 1;
            if (last && !Loop)
            {
                Finished = true;
                WaypointReached?.Invoke(this, reached);
                car.SetInputs(0, 0, 1, false);
                return;
            }
            CurrentWaypoint = last ? 0 : CurrentWaypoint + 1;
            WaypointReached?.Invoke(this, reached);
            target = Waypoints[CurrentWaypoint];
        }

        // The corner is judged against a point a little way past it: a turn drawn as two waypoints close
        // together is one corner, and taken at one corner's speed.
        Vector3? next = null;
        for (int k = 1; k < Math.Min(4, Waypoints.Count); k++)
        {
            int i = CurrentWaypoint + k;
            if (i >= Waypoints.Count)
            {
                if (!Loop) break;
                i %= Waypoints.Count;
            }
            next = Waypoints[i];
            if (Flat(Waypoints[i] - target).Length() > CornerLookAhead) break;
        }
        bool stop = !Loop && CurrentWaypoint == Waypoints.Count - 1;
        _brain.Drive(car, pos, rot, target, next, SpeedLimitKmh, stop, dt);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
