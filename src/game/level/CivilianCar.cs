using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>
/// A civilian driving the streets: junction to junction in the right-hand lane, taking a street at random at
/// each junction. It waits its turn at a junction (and for a police car already nearer it), keeps behind the
/// car ahead, and pulls over to the kerb when a police car with its siren on comes up behind, staying there
/// until the police car is past. It is no objective: nothing here counts rams.
/// </summary>
public sealed class CivilianCar : Component
{
    /// <summary>Metres from a junction's middle where a car asks for its turn.</summary>
    public const float AskDistance = 17f;
    /// <summary>Metres past a junction's middle where a car is through it.</summary>
    public const float ClearDistance = 9f;
    /// <summary>Metres behind at which a siren makes a car pull over.</summary>
    public const float SirenReach = 35f;
    /// <summary>Metres from a street's centre line to a pulled-over car's middle: against the kerb of an 8 m road.</summary>
    public const float KerbOffset = 3.1f;
    private const float FollowGap = 9f;
    private const float PassedBy = 8f;
    private const float PullOverRun = 14f; // metres along the street to ease over to the kerb
    private const float KerbRoomToJunction = 10f; // metres short of a junction's middle a pulled-over car stops at the latest

    public int From { get; set; } = -1;
    public int At { get; set; } = -1;
    public TrafficControl? Traffic { get; set; }

    public bool PulledOver { get; private set; }
    public bool WaitingTurn { get; private set; }
    public bool Following { get; private set; }

    private AiDriver? _driver;
    private RoadNetwork? _roads;
    private int _next = -1, _crossing = -1;
    private bool _granted;
    private float _reachRadius;
    private bool _toKerb;

    protected override void Start()
    {
        _driver = GetComponent<AiDriver>();
        Traffic ??= GetComponentInParent<TrafficControl>();
        _roads = Traffic?.EnsureRoads();
        if (_driver is null || Traffic is null || _roads is null || From < 0 || At < 0) return;
        Traffic.Cars.Add(this);
        _reachRadius = _driver.ReachRadius;
        _driver.Loop = false;
        _next = Choose(At, From);
        SetWaypoints();
        _driver.WaypointReached += OnWaypointReached;
    }

    protected override void OnDestroy()
    {
        if (_driver is not null) _driver.WaypointReached -= OnWaypointReached;
        Traffic?.Cars.Remove(this);
        if (Traffic?.Turns is { } turns)
        {
            if (At >= 0) turns.Release(At, this);
            if (_crossing >= 0) turns.Release(_crossing, this);
        }
    }

    protected override void FixedUpdate()
    {
        var driver = _driver;
        var traffic = Traffic;
        if (driver is null || driver.IsDestroyed || traffic?.Turns is null || _roads is null || At < 0) return;
        var pos = Transform.Position;
        var fwd = Transform.Forward;

        if (_crossing >= 0 && Flat(pos - _roads.Nodes[_crossing]) > ClearDistance)
        {
            traffic.Turns.Release(_crossing, this);
            _crossing = -1;
        }

        bool sirenBehind = traffic.SirenOn && SirenComingUp(traffic, pos, fwd);
        if (sirenBehind && !PulledOver) PullOver(pos);
        else if (PulledOver && !sirenBehind && SirenGone(traffic, pos, fwd)) Resume();

        float toJunction = Flat(pos - _roads.Nodes[At]);
        WaitingTurn = false;
        if (!PulledOver && !_granted && toJunction < AskDistance)
        {
            // A police car nearer the junction than this one goes first; one behind it does not hold it up.
            // So does a suspect or a rival, which stop for nobody.
            float first = MathF.Min(toJunction, AskDistance + 6f);
            bool policeFirst = traffic.SirenOn && traffic.SirenSpeed > 2f && Flat(traffic.SirenPosition - _roads.Nodes[At]) < first;
            _granted = !policeFirst && !traffic.OtherGoingThrough(_roads.Nodes[At], first) && traffic.Turns.Request(At, this);
            WaitingTurn = !_granted;
        }
        Following = !PulledOver && CarAhead(traffic, pos, fwd);
        // Pulled over with no room to reach the kerb before the junction: it stops where it is.
        driver.Hold = WaitingTurn || Following || (PulledOver && sirenBehind && !_toKerb);
    }

    private bool SirenComingUp(TrafficControl t, Vector3 pos, Vector3 fwd)
    {
        var rel = t.SirenPosition - pos;
        float behind = -Vector3.Dot(rel, fwd);
        float side = MathF.Abs(Vector3.Dot(rel, RoadNetwork.RightOf(fwd)));
        // A police car parked with its lights on is passed like any other; only one on the move clears the road.
        return t.SirenSpeed > 3f && behind > 0f && behind < SirenReach && side < 6f && Vector3.Dot(t.SirenForward, fwd) > 0.3f;
    }

    /// <summary>Past this car, or gone off elsewhere.</summary>
    private static bool SirenGone(TrafficControl t, Vector3 pos, Vector3 fwd)
    {
        var rel = t.SirenPosition - pos;
        return !t.SirenOn || Vector3.Dot(rel, fwd) > PassedBy || Flat(rel) > SirenReach + 10f || Vector3.Dot(t.SirenForward, fwd) < 0f;
    }

    /// <summary>To the kerb a little way ahead, and stop there.</summary>
    private void PullOver(Vector3 pos)
    {
        PulledOver = true;
        var roads = _roads!;
        var a = roads.Nodes[From];
        var b = roads.Nodes[At];
        var dir = Vector3.Normalize(b - a);
        float along = Vector3.Dot(pos - a, dir);
        float length = Vector3.Distance(a, b);
        // Not into the junction: a car already close to it stops in its lane instead (see FixedUpdate).
        float stopAt = along + PullOverRun;
        _toKerb = stopAt <= length - KerbRoomToJunction;
        if (!_toKerb) return;
        var driver = _driver!;
        driver.Waypoints.Clear();
        driver.Waypoints.Add(a + dir * stopAt + RoadNetwork.RightOf(dir) * KerbOffset);
        driver.Restart();
        // Close enough to the kerb to count only once there, not a car's length short of it.
        driver.ReachRadius = 1.5f;
    }

    private void Resume()
    {
        PulledOver = false;
        SetWaypoints();
        _driver!.Restart();
        _driver.ReachRadius = _reachRadius;
    }

    private bool CarAhead(TrafficControl t, Vector3 pos, Vector3 fwd)
    {
        var right = RoadNetwork.RightOf(fwd);
        // Every car asks about every other: their world poses are each worked out once a step and kept.
        for (int i = 0; i < t.Cars.Count; i++)
        {
            var other = t.Cars[i];
            if (other == this) continue;
            if (!Ahead(other.Transform.Position - pos, fwd, right)) continue;
            // Only a car going the same way: two facing each other would each wait for the other for ever.
            if (Vector3.Dot(other.Transform.Forward, fwd) > 0.3f) return true;
        }
        // The police car too, when it is not the one being made way for: parked in the lane, it is waited behind.
        if (t.HasPolice && !PulledOver && Ahead(t.SirenPosition - pos, fwd, right) && Vector3.Dot(t.SirenForward, fwd) > 0.3f) return true;
        for (int i = 0; i < t.Others.Count; i++)
        {
            var other = t.Others[i];
            if (other.IsDestroyed || !other.Owner.ActiveInHierarchy) continue;
            if (Ahead(other.Transform.Position - pos, fwd, right) && Vector3.Dot(other.Transform.Forward, fwd) > 0.3f) return true;
        }
        return false;
    }

    private static bool Ahead(Vector3 rel, Vector3 fwd, Vector3 right)
    {
        float ahead = Vector3.Dot(rel, fwd);
        return ahead > 0f && ahead < FollowGap && MathF.Abs(Vector3.Dot(rel, right)) < 1.8f;
    }

    private void OnWaypointReached(AiDriver driver, int index)
    {
        // At the junction's corner: it is crossing now, and its next street is chosen so it always sees its next corner.
        if (PulledOver || index != 0) return;
        _crossing = At;
        _granted = false;
        From = At;
        At = _next;
        _next = Choose(At, From);
        SetWaypoints();
    }

    private void SetWaypoints()
    {
        _roads!.LaneTurn(From, At, _next, _driver!.Waypoints);
        _driver.CurrentWaypoint = 0;
    }

    /// <summary>Any street on from <paramref name="at"/> but the one it came by, unless that is the only one.</summary>
    private int Choose(int at, int from)
    {
        var roads = _roads!;
        var links = roads.SegmentsAt(at);
        int ways = 0;
        for (int i = 0; i < links.Count; i++) if (roads.OtherEnd(links[i], at) != from) ways++;
        if (ways == 0) return from;
        int pick = Engine.Random.Range(0, ways);
        for (int i = 0; i < links.Count; i++)
        {
            int v = roads.OtherEnd(links[i], at);
            if (v == from) continue;
            if (pick-- == 0) return v;
        }
        return from;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
