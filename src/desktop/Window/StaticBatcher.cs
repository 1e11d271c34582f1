using SirenCity.Platform.Render;
using EngineColor = SirenCity.Platform.Render.Color;
using EngineMesh = SirenCity.Platform.Render.Mesh;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Merges the static mesh renderers into a few large meshes: one per material look (texture, glow, lit)
/// per square of the city, so culling still has pieces to throw away. The batches are rebuilt when the set of
/// live static renderers changes (a scene loads, a prop is switched off or made dynamic), which is checked
/// each frame by walking the set against the last one, without allocating.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 32f;
    private const int MaxVertices = 60000;

    private readonly List<MeshRenderer> _members = new();
    private readonly List<Batch> _batches = new();
    private readonly GpuCache _gpu;

    public StaticBatcher(GpuCache gpu) => _gpu = gpu;

    internal sealed record Batch(EngineMesh Mesh, Material Material);

    public IReadOnlyList<Batch> Batches => _batches;
    public int Rebuilds { get; private set; }

    /// <summary>Takes the frame's live renderers, in the engine's order; rebuilds when the static ones among them changed.</summary>
    public void Update(List<MeshRenderer> live)
    {
        int k = 0;
        bool same = true;
        for (int i = 0; i < live.Count && same; i++)
        {
            var r = live[i];
            if (!IsBatched(r)) continue;
            same = k < _members.Count && ReferenceEquals(_members[k], r);
            k++;
        }
        if (same && k == _members.Count) return;
        Rebuild(live);
    }

    public static bool IsBatched(MeshRenderer r) => r.Static && r.Mesh is not null && r.Material.BaseColor.A >= 0.999f;

    private void Rebuild(List<MeshRenderer> live)
    {
        Rebuilds++;
        foreach (var b in _batches) _gpu.Forget(b.Mesh);
        _batches.Clear();
        _members.Clear();
        var groups = new Dictionary<(Texture?, EngineColor, bool, int, int), List<MeshRenderer>>();
        foreach (var r in live)
        {
            if (!IsBatched(r)) continue;
            _members.Add(r);
            var p = r.Transform.Position;
            var key = (r.Material.Texture, r.Material.Emission, r.Material.Lit, (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        foreach (var (key, list) in groups)
        {
            var material = new Material { Texture = key.Item1, Emission = key.Item2, Lit = key.Item3 };
            var b = new MeshBuilder();
            foreach (var r in list)
            {
                var m = r.Mesh!;
                if (b.VertexCount + m.Positions.Length > MaxVertices)
                {
                    _batches.Add(new Batch(b.Build("StaticBatch"), material));
                    b = new MeshBuilder();
                }
                b.Placement = r.Transform.WorldMatrix;
                var tint = r.Material.BaseColor;
                int first = b.VertexCount;
                for (int i = 0; i < m.Positions.Length; i++)
                {
                    var c = m.Colors[i];
                    b.AddVertex(m.Positions[i], m.Normals[i], new EngineColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A), m.Uvs[i]);
                }
                for (int i = 0; i + 2 < m.Indices.Length; i += 3)
                    b.AddTriangle(first + m.Indices[i], first + m.Indices[i + 1], first + m.Indices[i + 2]);
            }
            if (b.VertexCount > 0) _batches.Add(new Batch(b.Build("StaticBatch"), material));
        }
    }
}
