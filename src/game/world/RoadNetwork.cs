using System.Numerics;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.World;

/// <summary>A straight stretch of road between two junctions.</summary>
public readonly record struct RoadSegment(int A, int B, float Width);

/// <summary>
/// The city's roads as a graph: junctions (nodes) joined by straight segments. Answers whether a point is on a
/// road, plans routes along the roads (for the autopilot), and makes lane-keeping routes for AI cars. The minimap
/// draws the segments.
/// </summary>
public sealed class RoadNetwork : IRoutePlanner
{
    private readonly List<Vector3> _nodes = new();
    private readonly List<RoadSegment> _segments = new();
    private readonly List<List<int>> _links = new();
    // Scratch for route planning (a state for each end of each segment), sized to the graph once it stops
    // growing; planning allocates nothing.
    private float[] _cost = [];
    private int[] _from = [];
    private bool[] _done = [];
    private readonly List<int> _path = new();
    private readonly List<int> _hop = new(3);
    private readonly List<Vector3> _hopLane = new(3);

    public IReadOnlyList<Vector3> Nodes => _nodes;
    public IReadOnlyList<RoadSegment> Segments => _segments;

    /// <summary>Distance from a road's centre line to the middle of the right-hand lane.</summary>
    public float LaneOffset { get; set; } = 2f;

    public int AddNode(Vector3 position)
    {
        _nodes.Add(position with { Y = 0 });
        _links.Add(new List<int>());
        return _nodes.Count - 1;
    }

    public void AddSegment(int a, int b, float width)
    {
        if (a == b || (uint)a >= _nodes.Count || (uint)b >= _nodes.Count) throw new ArgumentOutOfRangeException(nameof(a), "A segment joins two different existing junctions.");
        _segments.Add(new RoadSegment(a, b, width));
        _links[a].Add(_segments.Count - 1);
        _links[b].Add(_segments.Count - 1);
    }

    /// <summary>Segments meeting at a junction.</summary>
    public IReadOnlyList<int> SegmentsAt(int node) => _links[node];

    public int OtherEnd(int segment, int node) => _segments[segment].A == node ? _segments[segment].B : _segments[segment].A;

    /// <summary>Whether a point lies on a road's surface (junctions included), <paramref name="margin"/> metres of kerb allowed.</summary>
    public bool IsOnRoad(Vector3 p, float margin = 0f)
    {
        for (int i = 0; i < _segments.Count; i++)
        {
            var s = _segments[i];
            if (DistanceToSegment(p, _nodes[s.A], _nodes[s.B], out _) <= s.Width / 2 + margin) return true;
        }
        return false;
    }

    /// <summary>The segment whose centre line is closest to <paramref name="p"/>, and how far along it (0 at A, 1 at B).</summary>
    public int NearestSegment(Vector3 p, out float along)
    {
        int best = -1;
        float bestDist = float.MaxValue;
        along = 0;
        for (int i = 0; i < _segments.Count; i++)
        {
            var s = _segments[i];
            float d = DistanceToSegment(p, _nodes[s.A], _nodes[s.B], out float t);
            if (d < bestDist) { bestDist = d; best = i; along = t; }
        }
        return best;
    }

    public int NearestNode(Vector3 p)
    {
        int best = -1;
        float bestDist = float.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            float d = Vector2.DistanceSquared(Flat(p), Flat(_nodes[i]));
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Junction centres from the segment under <paramref name="from"/> to the one under <paramref name="to"/> along
    /// the shortest way, then <paramref name="to"/> itself.
    /// </summary>
    public bool PlanRoute(Vector3 from, Vector3 to, List<Vector3> into) => PlanRoute(from, to, into, Vector3.Zero, 0);

    /// <summary>
    /// As <see cref="PlanRoute(Vector3, Vector3, List{Vector3})"/> for a car heading along <paramref name="heading"/>:
    /// the end of its street behind it costs <paramref name="turnBackCost"/> metres more, so the way ahead is
    /// chosen unless turning round saves more than that; and each turn at a junction (a bend of more than 45°,
    /// or turning round there) costs <paramref name="turnCost"/> metres, so of two ways about as long the one
    /// with fewer turns is taken: on a grid, the L rather than a staircase through every block.
    /// </summary>
    public bool PlanRoute(Vector3 from, Vector3 to, List<Vector3> into, Vector3 heading, float turnBackCost, float turnCost = 0f)
    {
        into.Clear();
        if (_segments.Count == 0) return false;
        int sFrom = NearestSegment(from, out _), sTo = NearestSegment(to, out _);
        if (sFrom == sTo)
        {
            into.Add(to);
            return true;
        }
        EnsureScratch();
        // The search runs over arrivals, not junctions: a state is "at this end of this street, having driven
        // along it", so a turn onto the next street can be charged for. State 2s is segment s's end A, 2s + 1 its B.
        Array.Fill(_cost, float.MaxValue);
        Array.Fill(_from, -1);
        Array.Fill(_done, false);
        var start = _segments[sFrom];
        var flatFrom = Flat3(from);
        // Both ends of the start segment are sources, each costing the drive to reach it.
        _cost[2 * sFrom] = Vector3.Distance(flatFrom, _nodes[start.A]) + (Behind(from, _nodes[start.A], heading) ? turnBackCost : 0);
        _cost[2 * sFrom + 1] = Vector3.Distance(flatFrom, _nodes[start.B]) + (Behind(from, _nodes[start.B], heading) ? turnBackCost : 0);
        while (true)
        {
            int u = -1;
            for (int i = 0; i < _cost.Length; i++)
                if (!_done[i] && _cost[i] < float.MaxValue && (u < 0 || _cost[i] < _cost[u])) u = i;
            if (u < 0) break;
            _done[u] = true;
            int at = ArrivalNode(u), cameFrom = OtherEnd(u >> 1, at);
            // Back along the street just driven is a way on too (a dead end's only one): it counts as a turn.
            foreach (int seg in _links[at])
            {
                int next = OtherEnd(seg, at);
                int state = 2 * seg + (_segments[seg].A == next ? 0 : 1);
                float c = _cost[u] + Vector3.Distance(_nodes[at], _nodes[next]) + TurnPenalty(cameFrom, at, next, turnCost);
                if (c < _cost[state]) { _cost[state] = c; _from[state] = u; }
            }
        }

        // The way ends along the target's street, from whichever arrival at either of its ends costs least.
        var end = _segments[sTo];
        var flatTo = Flat3(to);
        int last = -1;
        float best = float.MaxValue;
        for (int state = 0; state < _cost.Length; state++)
        {
            if (_cost[state] == float.MaxValue || state >> 1 == sTo) continue;
            int at = ArrivalNode(state);
            if (at != end.A && at != end.B) continue;
            int onward = at == end.A ? end.B : end.A;
            float c = _cost[state] + Vector3.Distance(_nodes[at], flatTo) + TurnPenalty(OtherEnd(state >> 1, at), at, onward, turnCost);
            if (c < best) { best = c; last = state; }
        }
        if (last < 0) return false;

        _path.Clear();
        for (int n = last; n >= 0; n = _from[n]) _path.Add(ArrivalNode(n));
        for (int i = _path.Count - 1; i >= 0; i--) into.Add(_nodes[_path[i]]);
        into.Add(to);
        return true;
    }

    /// <summary>The junction a search state stands at: its segment's A for an even state, its B for an odd one.</summary>
    private int ArrivalNode(int state) => (state & 1) == 0 ? _segments[state >> 1].A : _segments[state >> 1].B;

    /// <summary><paramref name="cost"/> when the way from <paramref name="a"/> through <paramref name="b"/> to <paramref name="c"/> bends by more than 45°.</summary>
    private float TurnPenalty(int a, int b, int c, float cost)
    {
        if (cost == 0f) return 0f;
        var d1 = Flat(_nodes[b]) - Flat(_nodes[a]);
        var d2 = Flat(_nodes[c]) - Flat(_nodes[b]);
        float dot = Vector2.Dot(d1, d2);
        return dot > 0 && dot * dot >= 0.5f * d1.LengthSquared() * d2.LengthSquared() ? 0f : cost;
    }

    /// <summary>
    /// Points along the right-hand lane of a route through junctions <paramref name="nodes"/>: the lane's corner
    /// at each turn, so cars going opposite ways pass each other.
    /// </summary>
    public void LaneRoute(IReadOnlyList<int> nodes, bool loop, List<Vector3> into)
    {
        into.Clear();
        int n = nodes.Count;
        for (int i = 0; i < n; i++)
        {
            var here = _nodes[nodes[i]];
            bool hasPrev = loop || i > 0, hasNext = loop || i < n - 1;
            Vector3 dIn = hasPrev ? Dir(_nodes[nodes[(i - 1 + n) % n]], here) : Vector3.Zero;
            Vector3 dOut = hasNext ? Dir(here, _nodes[nodes[(i + 1) % n]]) : Vector3.Zero;
            if (!hasPrev) dIn = dOut;
            if (!hasNext) dOut = dIn;
            Vector3 rIn = RightOf(dIn), rOut = RightOf(dOut);
            float denom = 1f + Vector3.Dot(dIn, dOut);
            // Where the two offset lanes cross; a U-turn has no crossing, so it keeps the incoming lane.
            Vector3 offset = denom > 0.2f ? (rIn + rOut) * (LaneOffset / denom) : rIn * LaneOffset;
            into.Add(here + offset);
        }
    }

    /// <summary>
    /// The way on for a car driving junction to junction, coming from <paramref name="from"/> to
    /// <paramref name="at"/> and then on to <paramref name="next"/>: the lane's corner at <paramref name="at"/>
    /// and at <paramref name="next"/>, into <paramref name="into"/>. Reaching the first, the car picks its next street.
    /// </summary>
    public void LaneTurn(int from, int at, int next, List<Vector3> into)
    {
        _hop.Clear();
        _hop.Add(from);
        _hop.Add(at);
        _hop.Add(next);
        LaneRoute(_hop, loop: false, _hopLane);
        into.Clear();
        into.Add(_hopLane[1]);
        into.Add(_hopLane[2]);
    }

    /// <summary>Right of a heading on the ground, as the car's own Transform.Right is.</summary>
    public static Vector3 RightOf(Vector3 dir) => new(dir.Z, 0, -dir.X);

    private static Vector3 Dir(Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0;
        return d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Sizes the planning scratch for the graph as it stands, so the first plan in a frame allocates nothing.</summary>
    public void ReservePlanning() => EnsureScratch();

    private void EnsureScratch()
    {
        int states = 2 * _segments.Count;
        if (_cost.Length == states) return;
        _cost = new float[states];
        _from = new int[states];
        _done = new bool[states];
        _path.Capacity = Math.Max(_path.Capacity, states);
    }

    private static bool Behind(Vector3 from, Vector3 node, Vector3 heading) =>
        heading.X * (node.X - from.X) + heading.Z * (node.Z - from.Z) < 0;

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = Flat(b) - Flat(a);
        var ap = Flat(p) - Flat(a);
        float len2 = ab.LengthSquared();
        t = len2 > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(Flat(p), Flat(a) + ab * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    private static Vector3 Flat3(Vector3 v) => v with { Y = 0 };
}
