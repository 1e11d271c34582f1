using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;

namespace SirenCity.Game.Level;

/// <summary>
/// Keeps the HUD's <see cref="RouteGuide"/> on the way to the current objective: the next finish point (the
/// race finish in a race), or else the fleeing car still at large. The route is planned on the city's roads
/// only when the junction nearest the car or the one nearest the objective changes (or the objective does),
/// into the guide's own list; in between only its last point follows a moving objective. The arrow is shown
/// only while there is a way to show.
/// </summary>
public sealed class ObjectiveRoute : Component
{
    private readonly List<HPManager> _suspects = new(8);
    private ZAV_GameController? _controller;
    private CityInfo? _city;
    private HPManager? _chased;
    private SceneObject? _plannedTarget;
    private int _carNode = -1, _targetNode = -1;

    public RouteGuide? Guide { get; set; }
    /// <summary>
    /// Metres a turn back to the junction behind the car counts for: a driver takes the next turn ahead rather
    /// than a U-turn that saves less than this, and the arrow doesn't flip round as the car crosses a junction.
    /// </summary>
    public float TurnBackCost { get; set; } = 60f;
    /// <summary>
    /// Metres each turn at a junction counts for: the guide shows the way with the fewest turns among ways about
    /// as long, not a staircase through every block of the grid. (The autopilot keeps to the shortest way: the
    /// races are set against its times.)
    /// </summary>
    public float TurnCost { get; set; } = 25f;
    /// <summary>How near the next junction counts as reached, so the arrow already points past it.</summary>
    public float ReachRadius { get; set; } = 9f;

    protected override void Start()
    {
        var roads = GamePlayWorld.Current(Engine)?.Roads;
        if (roads is null || roads.Nodes.Count < 2 || Guide is null) return;
        // One plan at the level's start sizes the planner's scratch and the guide's list, so the plans made while
        // driving allocate nothing.
        roads.ReservePlanning();
        roads.PlanRoute(roads.Nodes[0], roads.Nodes[^1], Guide.Points, Vector3.UnitZ, TurnBackCost, TurnCost);
        Guide.Points.Clear();
    }

    protected override void LateUpdate()
    {
        if (Guide is null) return;
        _controller ??= Engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
        // The city is looked for once, not in a walk over every component each frame.
        if (_city is not { IsActiveAndEnabled: true }) _city = Engine.FindComponent<CityInfo>();
        var roads = _city?.City?.Roads;
        var car = _controller?.PlayerMain;
        var target = _controller is null ? null : Objective(_controller);
        if (car is null || target is null || roads is null || roads.Nodes.Count == 0)
        {
            Clear();
            return;
        }

        var from = car.Transform.Position;
        var to = target.Transform.Position;
        int carNode = roads.NearestNode(from), targetNode = roads.NearestNode(to);
        if (!ReferenceEquals(target, _plannedTarget) || carNode != _carNode || targetNode != _targetNode)
        {
            _plannedTarget = target;
            _carNode = carNode;
            _targetNode = targetNode;
            if (!roads.PlanRoute(from, to, Guide.Points, car.Transform.Forward, TurnBackCost, TurnCost)) { Guide.Points.Clear(); Guide.Points.Add(to); }
        }
        else Guide.Points[^1] = to;
        DropPassed(Guide.Points, from, car.Transform.Forward);

        Guide.ArrowDegrees = ArrowFor(car.Transform, Guide.Points, ReachRadius);
        if (!Guide.Owner.ActiveSelf) Guide.Owner.SetActive(true);
    }

    private void Clear()
    {
        Guide!.Points.Clear();
        _plannedTarget = null;
        _carNode = _targetNode = -1;
        if (Guide.Owner.ActiveSelf) Guide.Owner.SetActive(false);
    }

    /// <summary>How far beyond a junction, along the way on from it, a car behind it counts as past it: more than a lane's offset from the middle of the road.</summary>
    public const float PastBy = 4f;

    /// <summary>
    /// Drops the first points of <paramref name="route"/> the car has left behind on its way: behind it, and more
    /// than <see cref="PastBy"/> beyond them along the leg that follows. The route is planned from the junction
    /// nearest the car, so for half a block after crossing one it still starts there, and the map would draw the
    /// line back to it and out again. A junction to turn back to stays (the car is not beyond it along the way on),
    /// and so does the last point, the objective.
    /// </summary>
    public static void DropPassed(List<Vector3> route, Vector3 position, Vector3 forward)
    {
        var p = Flat(position);
        var fwd = Flat(forward);
        int n = 0;
        while (n < route.Count - 1)
        {
            var at = Flat(route[n]);
            var leg = Flat(route[n + 1]) - at;
            if (leg.LengthSquared() < 1e-6f || Vector2.Dot(p - at, fwd) <= 0 || Vector2.Dot(p - at, Vector2.Normalize(leg)) <= PastBy) break;
            n++;
        }
        if (n > 0) route.RemoveRange(0, n);
    }

    /// <summary>
    /// The heading to the first route point not yet reached, relative to the car's own, clockwise. A point is
    /// reached when the car is within <paramref name="reach"/> of it, or already beyond it on the way to the next
    /// one: a fast car crosses a junction by more than the reach in a frame or two, and the route, planned from
    /// the junction nearest the car, still starts at the one just crossed.
    /// </summary>
    public static float ArrowFor(Transform car, IReadOnlyList<Vector3> route, float reach)
    {
        var p = car.Position;
        int i = 0;
        while (i < route.Count - 1 && (Flat(route[i] - p).Length() <= reach || Vector2.Dot(Flat(p - route[i]), Flat(route[i + 1] - route[i])) > 0)) i++;
        var d = Flat(route[i] - p);
        var fwd = Flat(car.Forward);
        if (d.LengthSquared() < 1e-6f || fwd.LengthSquared() < 1e-6f) return 0;
        fwd = Vector2.Normalize(fwd);
        var right = new Vector2(fwd.Y, -fwd.X); // the car's Transform.Right, on the ground
        return MathF.Atan2(Vector2.Dot(d, right), Vector2.Dot(d, fwd)) * 180f / MathF.PI;
    }

    private SceneObject? Objective(ZAV_GameController gc)
    {
        if (gc.Current < 1 || gc.Current > gc.Levels.Count || GameManager.Instance.Objectives < 1) return null;
        var level = gc.Levels[gc.Current - 1];
        int index = gc.FinishCount - 1;
        if (index >= 0 && index < level.Objectives.Count && level.Objectives[index].FinishPoint is { ActiveInHierarchy: true } point)
            return point;
        return Suspect()?.Owner;
    }

    private HPManager? Suspect()
    {
        // One suspect at a time until it is stopped, so the route doesn't flick between two.
        if (_chased is { IsDestroyed: false, Enemy.Health: > 0, IsActiveAndEnabled: true }) return _chased;
        _chased = null;
        _suspects.Clear();
        Engine.FindComponents(_suspects);
        var car = _controller?.PlayerMain?.Transform.Position ?? Vector3.Zero;
        float best = float.MaxValue;
        foreach (var s in _suspects)
        {
            if (s.Enemy is not { Health: > 0 } || !s.IsActiveAndEnabled) continue;
            float d = Vector3.DistanceSquared(car, s.Transform.Position);
            if (d < best) { best = d; _chased = s; }
        }
        return _chased;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
