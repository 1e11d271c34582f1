using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>
/// Collects triangles for a <see cref="Mesh"/>. Faces are wound so that (b-a)×(c-a) points out of the
/// solid; the window backend culls by that rule. Vertex colour alpha is how much a vertex takes light:
/// 1 for ordinary surfaces, 0 for things that glow at their own colour (lit windows, lamps).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _idx = new();

    public int VertexCount => _pos.Count;

    /// <summary>A transform applied to everything added after it is set (scale, rotation, offset of a part).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    public int AddVertex(Vector3 p, Vector3 n, Color c, Vector2 uv)
    {
        if (_pos.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices; split it.");
        _pos.Add(Vector3.Transform(p, Placement));
        var tn = Vector3.TransformNormal(n, Placement);
        _nrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        _col.Add(c);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add((ushort)a); _idx.Add((ushort)b); _idx.Add((ushort)c);
    }

    /// <summary>A flat quad through four corners given counter-clockwise as seen from the side it faces.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, float uScale = 1, float vScale = 1)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = AddVertex(a, n, color, new Vector2(0, vScale));
        int i1 = AddVertex(b, n, color, new Vector2(uScale, vScale));
        int i2 = AddVertex(c, n, color, new Vector2(uScale, 0));
        int i3 = AddVertex(d, n, color, new Vector2(0, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public void AddBox(Vector3 min, Vector3 max, Color color, bool bottom = true)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        AddQuad(new(x0, y0, z1), new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), color); // +Z
        AddQuad(new(x1, y0, z0), new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), color); // -Z
        AddQuad(new(x1, y0, z1), new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), color); // +X
        AddQuad(new(x0, y0, z0), new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), color); // -X
        AddQuad(new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), new(x0, y1, z0), color); // +Y
        if (bottom) AddQuad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), color); // -Y
    }

    /// <summary>A box tapering towards the top: the cabin of a car.</summary>
    public void AddTaperedBox(Vector3 min, Vector3 max, float insetX, float insetFront, float insetBack, Color color)
    {
        var (x0, y0, z0) = (min.X, min.Y, min.Z);
        var (x1, y1, z1) = (max.X, max.Y, max.Z);
        Vector3 b0 = new(x0, y0, z0), b1 = new(x1, y0, z0), b2 = new(x1, y0, z1), b3 = new(x0, y0, z1);
        Vector3 t0 = new(x0 + insetX, y1, z0 + insetBack), t1 = new(x1 - insetX, y1, z0 + insetBack);
        Vector3 t2 = new(x1 - insetX, y1, z1 - insetFront), t3 = new(x0 + insetX, y1, z1 - insetFront);
        AddQuad(b3, b2, t2, t3, color); // front
        AddQuad(b1, b0, t0, t1, color); // back
        AddQuad(b2, b1, t1, t2, color); // +X side
        AddQuad(b0, b3, t3, t0, color); // -X side
        AddQuad(t3, t2, t1, t0, color); // roof
    }

    /// <summary>
    /// A cylinder standing on the XZ plane, centred at <paramref name="baseCentre"/> (or a cone's frustum, with
    /// <paramref name="topRadius"/>), its top closed. The base is left open, as for a post standing on the ground,
    /// unless <paramref name="closedBase"/> asks for it: anything seen from below or end on (a wheel, a barrel that
    /// can be knocked over).
    /// </summary>
    public void AddCylinder(Vector3 baseCentre, float radius, float height, int sides, Color color, float topRadius = -1, bool closedBase = false)
    {
        if (topRadius < 0) topRadius = radius;
        var top = baseCentre + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            AddQuad(baseCentre + d1 * radius, baseCentre + d0 * radius, top + d0 * topRadius, top + d1 * topRadius, color);
            if (topRadius > 0)
            {
                int c = AddVertex(top, Vector3.UnitY, color, new Vector2(0.5f, 0.5f));
                int p1 = AddVertex(top + d1 * topRadius, Vector3.UnitY, color, Vector2.Zero);
                int p0 = AddVertex(top + d0 * topRadius, Vector3.UnitY, color, Vector2.Zero);
                AddTriangle(c, p1, p0);
            }
            if (closedBase)
            {
                int c = AddVertex(baseCentre, -Vector3.UnitY, color, new Vector2(0.5f, 0.5f));
                int p0 = AddVertex(baseCentre + d0 * radius, -Vector3.UnitY, color, Vector2.Zero);
                int p1 = AddVertex(baseCentre + d1 * radius, -Vector3.UnitY, color, Vector2.Zero);
                AddTriangle(c, p0, p1);
            }
        }
    }

    /// <summary>A wheel: a cylinder lying along X, closed and with a hub on both faces: the same wheel serves either side of a car.</summary>
    public void AddWheel(Vector3 centre, float radius, float width, Color tyre, Color hub)
    {
        var saved = Placement;
        Placement = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(centre + new Vector3(-width / 2, 0, 0)) * saved;
        AddCylinder(Vector3.Zero, radius, width, 10, tyre, closedBase: true);
        AddCylinder(new Vector3(0, width, 0), radius * 0.55f, 0.02f, 8, hub);
        AddCylinder(new Vector3(0, -0.02f, 0), radius * 0.55f, 0.02f, 8, hub, closedBase: true);
        Placement = saved;
    }

    /// <summary>A sphere-ish blob (a tree crown): an icosahedron pushed out once.</summary>
    public void AddBlob(Vector3 centre, float radius, Color color, int seed)
    {
        var rng = new Random(seed);
        const int rings = 5, segs = 8;
        var start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            float first = 0;
            for (int s = 0; s <= segs; s++)
            {
                float th = MathF.Tau * s / segs;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                float k = radius * (0.85f + 0.3f * (float)rng.NextDouble());
                // The ring's last vertex is its first again: the same place, or the seam opens a slit down the side.
                if (s == 0) first = k;
                else if (s == segs) k = first;
                var shade = color.Scale(0.85f + 0.3f * (float)rng.NextDouble());
                AddVertex(centre + n * k, n, shade with { A = color.A }, Vector2.Zero);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segs; s++)
            {
                int a = start + r * (segs + 1) + s, b = a + segs + 1;
                AddTriangle(a, a + 1, b + 1);
                AddTriangle(a, b + 1, b);
            }
    }

    public Mesh Build(string name) =>
        new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _uv.ToArray(), _idx.ToArray());
}
