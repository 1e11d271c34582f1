using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>
/// Paints anti-aliased shapes into a <see cref="Texture"/>: each shape is a signed distance, and its
/// edge pixel is covered by how far inside it lies. Enough for badges, flags, avatars and icons.
/// </summary>
public sealed class Painter
{
    public Painter(Texture target) => Target = target;

    public Texture Target { get; }

    public Painter Clear(Color c) { Target.Fill(c); return this; }

    /// <summary>Fills where <paramref name="distance"/> (in pixels, negative inside) says, over what is there.</summary>
    public Painter Fill(Func<Vector2, float> distance, Color c, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        int ax = Math.Max(0, (int)MathF.Floor(x0) - 1), ay = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int bx = (int)Math.Min(Target.Width - 1, MathF.Ceiling(x1) + 1), by = (int)Math.Min(Target.Height - 1, MathF.Ceiling(y1) + 1);
        for (int y = ay; y <= by; y++)
        {
            for (int x = ax; x <= bx; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Blend(x, y, c, cover);
            }
        }
        return this;
    }

    /// <summary>Makes the shape transparent again: holes in icons.</summary>
    public Painter Cut(Func<Vector2, float> distance, float x0 = 0, float y0 = 0, float x1 = float.MaxValue, float y1 = float.MaxValue)
    {
        _cutting = true;
        try { return Fill(distance, Color.Clear, x0, y0, x1, y1); }
        finally { _cutting = false; }
    }

    private bool _cutting;

    private void Blend(int x, int y, Color c, float cover)
    {
        if (_cutting)
        {
            var d0 = Target.GetPixel(x, y);
            Target.SetPixel(x, y, d0 with { A = d0.A * (1 - cover) });
            return;
        }
        var dst = Target.GetPixel(x, y);
        float a = c.A * cover;
        float outA = a + dst.A * (1 - a);
        if (outA <= 0) return;
        Target.SetPixel(x, y, new Color(
            (c.R * a + dst.R * dst.A * (1 - a)) / outA,
            (c.G * a + dst.G * dst.A * (1 - a)) / outA,
            (c.B * a + dst.B * dst.A * (1 - a)) / outA,
            outA));
    }

    public Painter Circle(Vector2 centre, float radius, Color c) =>
        Fill(p => Vector2.Distance(p, centre) - radius, c, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public Painter Ring(Vector2 centre, float radius, float width, Color c) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - width / 2, c, centre.X - radius - width, centre.Y - radius - width, centre.X + radius + width, centre.Y + radius + width);

    /// <summary>A rectangle from (x, y) of size (w, h) with rounded corners of <paramref name="radius"/>.</summary>
    public Painter Rect(float x, float y, float w, float h, Color c, float radius = 0)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - radius, h / 2 - radius);
        return Fill(p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        }, c, x, y, x + w, y + h);
    }

    /// <summary>A convex polygon with its corners in either winding.</summary>
    public Painter Polygon(ReadOnlySpan<Vector2> corners, Color c)
    {
        var pts = corners.ToArray();
        var (min, max) = Bounds(pts);
        return Fill(p => PolygonDistance(pts, p), c, min.X, min.Y, max.X, max.Y);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2[] pts)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var q in pts) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        return (min, max);
    }

    /// <summary>Distance outside a convex polygon's edges (negative inside): the largest over its edge lines.</summary>
    private static float PolygonDistance(Vector2[] pts, Vector2 p)
    {
        float area = 0;
        for (int i = 0; i < pts.Length; i++) { var a = pts[i]; var b = pts[(i + 1) % pts.Length]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1 : -1;
        float d = float.MinValue;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var e = Vector2.Normalize(b - a);
            d = MathF.Max(d, -sign * (e.X * (p.Y - a.Y) - e.Y * (p.X - a.X)));
        }
        return d;
    }

    /// <summary>A five-pointed star: its pentagon and five point triangles filled as one shape, so no seams show.</summary>
    public Painter Star(Vector2 centre, float outer, Color c, float innerRatio = 0.45f)
    {
        float inner = outer * innerRatio;
        var pent = new Vector2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + MathF.Tau * (i + 0.5f) / 5;
            pent[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        var parts = new Vector2[6][];
        parts[0] = pent;
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + MathF.Tau * i / 5;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            // Overlap the pentagon a little so the union has no crack along the shared edge.
            var inward = Vector2.Normalize(centre - tip) * 0.75f;
            parts[i + 1] = [pent[(i + 4) % 5] + inward, tip, pent[i] + inward];
        }
        return Fill(p =>
        {
            float d = float.MaxValue;
            foreach (var part in parts) d = MathF.Min(d, PolygonDistance(part, p));
            return d;
        }, c, centre.X - outer, centre.Y - outer, centre.X + outer, centre.Y + outer);
    }

    /// <summary>A thick line with round ends.</summary>
    public Painter Line(Vector2 a, Vector2 b, float width, Color c)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        return Fill(p =>
        {
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width / 2;
        }, c, MathF.Min(a.X, b.X) - width, MathF.Min(a.Y, b.Y) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Y, b.Y) + width);
    }
}
