using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Game.World;

/// <summary>
/// Checks a camera against the scene's buildings and walls without asking the physics: each static solid the
/// camera must keep out of (<see cref="CameraSight.IsBlocker"/>) is taken once as a box, and a view is bad when
/// the lens is inside one (or nearer its face than the near plane) or one stands between the lens and the car.
/// The benchmark and the tests use it to judge the cameras, so it shares none of their ray code.
/// </summary>
public sealed class CameraClearance
{
    private readonly List<(Vector3 Center, Quaternion ToLocal, Vector3 Half)> _boxes = new();

    /// <summary>Takes the blockers of every loaded scene as they stand now (the city doesn't move).</summary>
    public CameraClearance(Engine engine)
    {
        var all = new List<BoxCollider>();
        engine.FindComponents(all);
        foreach (var box in all)
        {
            if (!CameraSight.IsBlocker(box) || box.Owner.GetComponent<Rigidbody>() is not null) continue;
            var t = box.Transform;
            var rotation = t.Rotation;
            _boxes.Add((t.Position + Vector3.Transform(box.Center, rotation), Quaternion.Inverse(rotation), box.Size / 2));
        }
    }

    public int BoxCount => _boxes.Count;

    /// <summary>True when the lens at <paramref name="camera"/> is inside a blocker, within <paramref name="near"/> of one, or a blocker hides <paramref name="target"/> from it.</summary>
    public bool Obstructed(Vector3 camera, Vector3 target, float near = 0.1f)
    {
        foreach (var (center, toLocal, half) in _boxes)
        {
            var a = Vector3.Transform(camera - center, toLocal);
            var grown = half + new Vector3(near);
            if (MathF.Abs(a.X) < grown.X && MathF.Abs(a.Y) < grown.Y && MathF.Abs(a.Z) < grown.Z) return true;
            var b = Vector3.Transform(target - center, toLocal);
            if (SegmentCrosses(a, b, half)) return true;
        }
        return false;
    }

    /// <summary>Whether the segment a→b passes through the box of half-extents <paramref name="half"/> round the origin.</summary>
    private static bool SegmentCrosses(Vector3 a, Vector3 b, Vector3 half)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        return Slab(a.X, d.X, half.X, ref t0, ref t1) && Slab(a.Y, d.Y, half.Y, ref t0, ref t1) && Slab(a.Z, d.Z, half.Z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o > -half && o < half;
        float ta = (-half - o) / d, tb = (half - o) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 < t1;
    }
}
