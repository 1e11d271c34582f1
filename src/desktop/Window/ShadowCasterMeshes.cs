using System.Numerics;
using EngineMesh = SirenCity.Platform.Render.Mesh;

namespace SirenCity.Desktop.Window;

/// <summary>
/// What something that stands still draws into the sun's maps, made once from its mesh: only the triangles that
/// can change the map, in pieces no wider than a map can use. The still maps are drawn a slice a frame, so
/// every triangle left out here is time taken off the frames that draw them.
/// </summary>
internal static class ShadowCasterMeshes
{
    /// <summary>Below this height (the kerb's top is 0.12 m) a triangle shades nothing a player sees: the ground, roads, markings, lot floors.</summary>
    public const float GroundLevel = 0.2f;

    /// <summary>
    /// A face this close to a larger parallel one it lies over (a window on its wall) moves the map's depth by
    /// no more than this and its edge not at all: half a texel of the high map, well inside the shadow's bias.
    /// </summary>
    public const float Flush = 0.05f;

    /// <summary>A cover is at least this many times the face it hides, so two faces of a size never hide each other.</summary>
    private const float CoverArea = 4f;

    /// <summary>A piece wider than this across (metres, half its diagonal on the ground) is cut in two, while it has triangles enough to share.</summary>
    public const float PieceHalf = 32f;
    private const int PieceTriangles = 64;

    /// <summary>
    /// The pieces of <paramref name="mesh"/>, placed by <paramref name="world"/>, that go into the still maps:
    /// without the triangles at ground level and those flush with a larger face, cut into pieces of at most
    /// <see cref="PieceHalf"/> so a map takes only those that reach it and the slices come out even. The mesh
    /// itself when nothing is left out or cut; empty when nothing of it can throw a shadow.
    /// </summary>
    public static EngineMesh[] Pieces(EngineMesh mesh, in Matrix4x4 world)
    {
        var src = mesh.Positions;
        var idx = mesh.Indices;
        var placed = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) placed[i] = Vector3.Transform(src[i], world);
        int triangles = idx.Length / 3;
        var keep = new bool[triangles];
        for (int t = 0; t < triangles; t++)
            keep[t] = placed[idx[3 * t]].Y > GroundLevel || placed[idx[3 * t + 1]].Y > GroundLevel || placed[idx[3 * t + 2]].Y > GroundLevel;
        DropFlush(placed, idx, keep);
        var kept = new List<int>();
        for (int t = 0; t < triangles; t++) if (keep[t]) kept.Add(t);
        if (kept.Count == 0) return [];
        var pieces = new List<List<int>>();
        Split(placed, idx, kept, pieces);
        if (pieces.Count == 1 && kept.Count == triangles) return [mesh];
        var meshes = new EngineMesh[pieces.Count];
        for (int p = 0; p < pieces.Count; p++) meshes[p] = Build(mesh, pieces[p]);
        return meshes;
    }

    /// <summary>
    /// Leaves out the faces that lie flush over a larger parallel face of the same mesh that is kept: seen
    /// from the sun they add nothing the face behind them doesn't. Larger faces are settled first, so what
    /// hides another is always drawn itself.
    /// </summary>
    private static void DropFlush(Vector3[] p, ushort[] idx, bool[] keep)
    {
        int triangles = keep.Length;
        var normal = new Vector3[triangles];
        var area = new float[triangles];
        var groups = new Dictionary<(int, int, int), List<int>>();
        for (int t = 0; t < triangles; t++)
        {
            if (!keep[t]) continue;
            var n = Vector3.Cross(p[idx[3 * t + 1]] - p[idx[3 * t]], p[idx[3 * t + 2]] - p[idx[3 * t]]);
            float len = n.Length();
            // Nothing to rasterise.
            if (len < 1e-8f) { keep[t] = false; continue; }
            normal[t] = n / len;
            area[t] = len * 0.5f;
            var key = ((int)MathF.Round(normal[t].X * 64), (int)MathF.Round(normal[t].Y * 64), (int)MathF.Round(normal[t].Z * 64));
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new List<int>();
            g.Add(t);
        }
        Span<Vector3> samples = stackalloc Vector3[7];
        foreach (var g in groups.Values)
        {
            if (g.Count < 2) continue;
            g.Sort((a, b) => area[b].CompareTo(area[a]));
            for (int i = 1; i < g.Count; i++)
            {
                int t = g[i];
                Vector3 a = p[idx[3 * t]], b = p[idx[3 * t + 1]], c = p[idx[3 * t + 2]];
                // Its corners, the middles of its sides and its centre: a face over a gap between two covers has one in the gap.
                samples[0] = a; samples[1] = b; samples[2] = c;
                samples[3] = (a + b) * 0.5f; samples[4] = (b + c) * 0.5f; samples[5] = (c + a) * 0.5f; samples[6] = (a + b + c) / 3f;
                float plane = Vector3.Dot(normal[t], a);
                bool hidden = true;
                for (int s = 0; s < samples.Length && hidden; s++)
                {
                    hidden = false;
                    for (int j = 0; j < i && !hidden; j++)
                    {
                        int f = g[j];
                        if (area[f] < CoverArea * area[t]) break;
                        if (!keep[f]) continue;
                        var fa = p[idx[3 * f]];
                        if (MathF.Abs(Vector3.Dot(normal[t], fa) - plane) > Flush) continue;
                        hidden = Over(samples[s], fa, p[idx[3 * f + 1]], p[idx[3 * f + 2]]);
                    }
                }
                if (hidden) keep[t] = false;
            }
        }
    }

    /// <summary>Whether <paramref name="q"/>, taken straight onto the triangle's plane, falls on the triangle (its edges included, to a millimetre or so).</summary>
    private static bool Over(Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 e0 = b - a, e1 = c - a, d = q - a;
        float d00 = Vector3.Dot(e0, e0), d01 = Vector3.Dot(e0, e1), d11 = Vector3.Dot(e1, e1);
        float d20 = Vector3.Dot(d, e0), d21 = Vector3.Dot(d, e1);
        float denom = d00 * d11 - d01 * d01;
        if (denom <= 0) return false;
        float v = (d11 * d20 - d01 * d21) / denom, w = (d00 * d21 - d01 * d20) / denom;
        const float eps = 1e-4f;
        return v >= -eps && w >= -eps && v + w <= 1 + eps;
    }

    /// <summary>Cuts the triangles in two across their longer side on the ground, at the middle one, until each piece is narrow enough or small.</summary>
    private static void Split(Vector3[] p, ushort[] idx, List<int> tris, List<List<int>> into)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int t in tris)
            for (int k = 0; k < 3; k++)
            {
                var v = p[idx[3 * t + k]];
                min = Vector2.Min(min, new Vector2(v.X, v.Z));
                max = Vector2.Max(max, new Vector2(v.X, v.Z));
            }
        var size = max - min;
        if (size.Length() * 0.5f <= PieceHalf || tris.Count < 2 * PieceTriangles) { into.Add(tris); return; }
        bool alongX = size.X >= size.Y;
        float Middle(int t)
        {
            var s = p[idx[3 * t]] + p[idx[3 * t + 1]] + p[idx[3 * t + 2]];
            return alongX ? s.X : s.Z;
        }
        tris.Sort((a, b) => Middle(a).CompareTo(Middle(b)));
        int half = tris.Count / 2;
        Split(p, idx, tris.GetRange(0, half), into);
        Split(p, idx, tris.GetRange(half, tris.Count - half), into);
    }

    private static EngineMesh Build(EngineMesh mesh, List<int> tris)
    {
        var idx = mesh.Indices;
        var remap = new Dictionary<int, int>();
        var kept = new List<int>();
        var indices = new ushort[tris.Count * 3];
        for (int i = 0; i < tris.Count; i++)
            for (int k = 0; k < 3; k++)
            {
                int v = idx[3 * tris[i] + k];
                if (!remap.TryGetValue(v, out int to)) { remap[v] = to = kept.Count; kept.Add(v); }
                indices[3 * i + k] = (ushort)to;
            }
        var positions = new Vector3[kept.Count];
        var normals = new Vector3[kept.Count];
        var colours = new SirenCity.Platform.Render.Color[kept.Count];
        var uvs = new Vector2[kept.Count];
        for (int i = 0; i < kept.Count; i++)
        {
            int v = kept[i];
            positions[i] = mesh.Positions[v]; normals[i] = mesh.Normals[v]; colours[i] = mesh.Colors[v]; uvs[i] = mesh.Uvs[v];
        }
        return new EngineMesh(mesh.Name + " (shadow)", positions, normals, colours, uvs, indices);
    }
}
