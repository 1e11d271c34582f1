using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Game.World;

/// <summary>Where a civilian car starts: in the right-hand lane of a street, heading from junction From to junction To.</summary>
public readonly record struct TrafficSpawn(int From, int To, Vector3 Position, float Yaw, int Paint);

/// <summary>
/// Picks the streets a level's civilian cars start on, from the engine's random source so a run with the same
/// seed starts the same traffic: away from the places the player must reach and from each other.
/// </summary>
public static class TrafficPlan
{
    /// <summary>Metres between two civilians' starts: room to pull away without touching.</summary>
    public const float Spacing = 14f;
    private const int TriesPerCar = 40;

    public static List<TrafficSpawn> Plan(RoadNetwork roads, int count, IReadOnlyList<Vector3> keepClear, float clearance, GameRandom random, int paints)
    {
        var spawns = new List<TrafficSpawn>(count);
        if (count <= 0 || roads.Segments.Count == 0) return spawns;
        for (int tries = count * TriesPerCar; tries > 0 && spawns.Count < count; tries--)
        {
            var s = roads.Segments[random.Range(0, roads.Segments.Count)];
            bool forward = random.Range(0, 2) == 0;
            float along = random.Range(0.3f, 0.7f);
            int paint = random.Range(0, Math.Max(1, paints));
            int from = forward ? s.A : s.B, to = forward ? s.B : s.A;
            var a = roads.Nodes[from];
            var d = roads.Nodes[to] - a;
            var dir = Vector3.Normalize(d);
            var at = a + d * along + RoadNetwork.RightOf(dir) * roads.LaneOffset;
            if (Near(at, keepClear, clearance) || Near(at, spawns, Spacing)) continue;
            spawns.Add(new TrafficSpawn(from, to, at, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, paint));
        }
        return spawns;
    }

    private static bool Near(Vector3 p, IReadOnlyList<Vector3> points, float within)
    {
        for (int i = 0; i < points.Count; i++)
            if (Flat(points[i] - p) < within) return true;
        return false;
    }

    private static bool Near(Vector3 p, List<TrafficSpawn> spawns, float within)
    {
        for (int i = 0; i < spawns.Count; i++)
            if (Flat(spawns[i].Position - p) < within) return true;
        return false;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
