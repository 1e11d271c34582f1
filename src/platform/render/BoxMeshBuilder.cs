using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>
/// Gathers coloured boxes into one mesh, so a city block is one draw instead of dozens.
/// A mesh holds at most 65,536 vertices (2,730 boxes); <see cref="IsFull"/> says when to start another.
/// </summary>
public sealed class BoxMeshBuilder
{
    private const int VertsPerBox = 24;
    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _idx = new();

    /// <summary>
    /// When above 0, texture coordinates are the vertices' world x and z times this (a texture tiling every
    /// 1/scale metres across a road, whatever the box's size); otherwise each face spans the texture once.
    /// </summary>
    public float GroundUvScale { get; init; }

    public int BoxCount => _pos.Count / VertsPerBox;
    public bool IsEmpty => _pos.Count == 0;
    public bool IsFull => _pos.Count + VertsPerBox > ushort.MaxValue + 1;

    /// <summary>A box of full extents <paramref name="size"/> centred at <paramref name="center"/>, turned <paramref name="yawDegrees"/> about the up axis.</summary>
    public BoxMeshBuilder Add(Vector3 center, Vector3 size, Color color, float yawDegrees = 0f)
    {
        if (IsFull) throw new InvalidOperationException("The mesh is full: start another one.");
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var half = size / 2;
        for (int f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            int b = _pos.Count;
            for (int c = 0; c < 4; c++)
            {
                float su = c is 0 or 3 ? -1 : 1, sv = c is 0 or 1 ? -1 : 1;
                var local = (n + u * su + v * sv) * half;
                _pos.Add(center + Vector3.Transform(local, rot));
                _nrm.Add(Vector3.Transform(n, rot));
                _col.Add(color);
                _uv.Add(GroundUvScale > 0 ? new Vector2(_pos[^1].X, _pos[^1].Z) * GroundUvScale : new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            // Counter-clockwise seen from outside.
            bool ccw = Vector3.Dot(Vector3.Cross(_pos[b + 1] - _pos[b], _pos[b + 2] - _pos[b]), Vector3.Transform(n, rot)) > 0;
            int i1 = ccw ? 1 : 2, i2 = ccw ? 2 : 1, i3 = ccw ? 2 : 3, i4 = ccw ? 3 : 2;
            _idx.Add((ushort)b); _idx.Add((ushort)(b + i1)); _idx.Add((ushort)(b + i2));
            _idx.Add((ushort)b); _idx.Add((ushort)(b + i3)); _idx.Add((ushort)(b + i4));
        }
        return this;
    }

    /// <summary>Copies a whole mesh in, turned <paramref name="yawDegrees"/> about the up axis and moved by <paramref name="offset"/>.</summary>
    public BoxMeshBuilder AddMesh(Mesh mesh, Vector3 offset, float yawDegrees = 0f)
    {
        if (_pos.Count + mesh.Positions.Length > ushort.MaxValue + 1) throw new InvalidOperationException("The mesh is full: start another one.");
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        int b = _pos.Count;
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            _pos.Add(offset + Vector3.Transform(mesh.Positions[i], rot));
            _nrm.Add(Vector3.Transform(mesh.Normals[i], rot));
            _col.Add(mesh.Colors[i]);
            _uv.Add(mesh.Uvs[i]);
        }
        foreach (var i in mesh.Indices) _idx.Add((ushort)(b + i));
        return this;
    }

    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _col.ToArray(), _uv.ToArray(), _idx.ToArray());

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear();
    }
}
