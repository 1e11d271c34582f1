using System.Numerics;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Where the world lies in the minimap's box on screen: the target at the middle, the way it faces up, its right
/// hand to the right (east is right while it faces north). The picture of the city, the route and the icons are
/// all placed through it, so they can't disagree.
/// </summary>
internal readonly struct MinimapFrame
{
    public readonly Vector2 Min, Max, Centre;
    public readonly float PxPerMetre;
    private readonly Vector3 _at, _forward, _right;

    public MinimapFrame(Vector2 topLeft, float side, float metresAcross, Vector3 at, Vector3 forward)
    {
        var f = forward with { Y = 0 };
        f = f.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(f);
        _forward = f;
        _right = new Vector3(f.Z, 0, -f.X);
        _at = at;
        Min = topLeft;
        Max = topLeft + new Vector2(side);
        Centre = topLeft + new Vector2(side / 2);
        PxPerMetre = side / metresAcross;
    }

    /// <summary>A point of the world on screen (ahead is up the screen, so smaller y).</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var d = world - _at;
        return Centre + new Vector2(Vector3.Dot(d, _right), -Vector3.Dot(d, _forward)) * PxPerMetre;
    }

    /// <summary>The point on the ground under a point on screen.</summary>
    public Vector3 ToWorld(Vector2 screen)
    {
        var s = (screen - Centre) / PxPerMetre;
        return new Vector3(_at.X, 0, _at.Z) + _right * s.X - _forward * s.Y;
    }

    /// <summary>
    /// Cuts the segment from <paramref name="a"/> to <paramref name="b"/> to the box shrunk by
    /// <paramref name="inset"/> on every side; false when none of it lies inside.
    /// </summary>
    public bool Clip(ref Vector2 a, ref Vector2 b, float inset)
    {
        var lo = Min + new Vector2(inset);
        var hi = Max - new Vector2(inset);
        float t0 = 0, t1 = 1;
        var d = b - a;
        // Each side of the box in turn: p·t <= q keeps the part of the segment on the inner side.
        if (!Keep(-d.X, a.X - lo.X, ref t0, ref t1) || !Keep(d.X, hi.X - a.X, ref t0, ref t1)
            || !Keep(-d.Y, a.Y - lo.Y, ref t0, ref t1) || !Keep(d.Y, hi.Y - a.Y, ref t0, ref t1))
            return false;
        var start = a;
        a = start + d * t0;
        b = start + d * t1;
        return true;
    }

    /// <summary>Whether a point lies inside the box shrunk by <paramref name="inset"/>.</summary>
    public bool Contains(Vector2 p, float inset) =>
        p.X >= Min.X + inset && p.X <= Max.X - inset && p.Y >= Min.Y + inset && p.Y <= Max.Y - inset;

    private static bool Keep(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0) return q >= 0;
        float t = q / p;
        if (p < 0)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }
}
