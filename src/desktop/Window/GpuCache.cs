using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = SirenCity.Platform.Render.Mesh;
using EngineTexture = SirenCity.Platform.Render.Texture;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Our meshes and textures on the GPU, uploaded the first time they are drawn. Keyed by the engine object,
/// so a mesh shared by forty buildings is uploaded once; a texture whose <see cref="EngineTexture.Version"/>
/// moved is uploaded again. What has not been drawn for a while is let go (<see cref="Sweep"/>): each level
/// builds its city anew, and without that every level played would stay in memory.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>Frames an upload may go undrawn before it is freed; it is simply uploaded again if it comes back.</summary>
    public const int KeepFrames = 900;

    // Entries are structs held in the dictionaries, and the dictionaries start with room for a level's worth,
    // so a mesh or picture that first comes into view mid-level is uploaded without a managed allocation.
    private struct MeshEntry { public RlMesh Gpu; public long LastUsed; }
    private struct TextureEntry { public RlTexture Gpu; public int Version; public long LastUsed; }
    private const int Room = 1024;

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(Room, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(Room, ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _staleMeshes = new(Room);
    private readonly List<EngineTexture> _staleTextures = new(Room);
    private long _frame;

    public RlMesh Mesh(EngineMesh mesh)
    {
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(_meshes, mesh, out bool known);
        if (!known) e.Gpu = Upload(mesh);
        e.LastUsed = _frame;
        return e.Gpu;
    }

    /// <summary>Called once a frame: counts frames and, now and then, frees what has gone undrawn for <see cref="KeepFrames"/>.</summary>
    public void Sweep()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _staleMeshes.Clear();
        foreach (var (m, e) in _meshes) if (_frame - e.LastUsed > KeepFrames) _staleMeshes.Add(m);
        foreach (var m in _staleMeshes) Forget(m);
        _staleTextures.Clear();
        foreach (var (t, e) in _textures) if (_frame - e.LastUsed > KeepFrames) _staleTextures.Add(t);
        foreach (var t in _staleTextures)
        {
            Raylib.UnloadTexture(_textures[t].Gpu);
            _textures.Remove(t);
        }
    }

    public int MeshCount => _meshes.Count;

    /// <summary>Frees a mesh that will not be drawn again (an old static batch).</summary>
    public void Forget(EngineMesh mesh)
    {
        if (_meshes.Remove(mesh, out var e)) Raylib.UnloadMesh(e.Gpu);
    }

    private static RlMesh Upload(EngineMesh src)
    {
        int n = src.Positions.Length;
        var m = new RlMesh(n, src.Indices.Length / 3);
        // raylib frees these with its own allocator when the mesh is unloaded.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = src.Positions[i]; var nr = src.Normals[i]; var uv = src.Uvs[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nr.X; m.Normals[i * 3 + 1] = nr.Y; m.Normals[i * 3 + 2] = nr.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var (r, g, b, a) = src.Colors[i].ToBytes();
            m.Colors[i * 4] = r; m.Colors[i * 4 + 1] = g; m.Colors[i * 4 + 2] = b; m.Colors[i * 4 + 3] = a;
        }
        for (int i = 0; i < src.Indices.Length; i++) m.Indices[i] = src.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public RlTexture Texture(EngineTexture tex)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_textures, tex, out bool known);
        entry.LastUsed = _frame;
        if (known && entry.Version == tex.Version) return entry.Gpu;
        if (known) Raylib.UnloadTexture(entry.Gpu);
        entry.Gpu = Upload(tex);
        entry.Version = tex.Version;
        return entry.Gpu;
    }

    /// <summary>
    /// Power-of-two pictures (tiling surfaces) get a mip chain made on the CPU and repeat; others are
    /// sampled once, clamped. The driver's own mipmap pass would cost a shader build per format on a software
    /// renderer, which a first frame can't afford.
    /// </summary>
    private static RlTexture Upload(EngineTexture tex)
    {
        RlTexture gpu;
        bool tiles = IsPowerOfTwo(tex.Width) && IsPowerOfTwo(tex.Height);
        fixed (byte* px = tex.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (tiles)
            {
                var chain = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(&chain);
                gpu = Raylib.LoadTextureFromImage(chain);
                Raylib.UnloadImage(chain);
            }
            else gpu = Raylib.LoadTextureFromImage(img);
        }
        if (tiles)
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        return gpu;
    }

    private static bool IsPowerOfTwo(int v) => (v & (v - 1)) == 0;

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _meshes.Clear();
        _textures.Clear();
    }
}
