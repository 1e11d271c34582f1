using System.Runtime.CompilerServices;
using Raylib_cs;
using SirenCity.Platform;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Our meshes and textures on the GPU, uploaded the first time they are drawn and kept while the
/// window lives. Keyed by the engine object, so a mesh shared by forty buildings is uploaded once;
/// a texture whose <see cref="Platform.Texture.Version"/> moved is uploaded again.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly Dictionary<Platform.Mesh, RlMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Platform.Texture, (RlTexture Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public RlMesh Mesh(Platform.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        m = Upload(mesh);
        _meshes.Add(mesh, m);
        return m;
    }

    public int MeshCount => _meshes.Count;

    private static RlMesh Upload(Platform.Mesh src)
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

    public RlTexture Texture(Platform.Texture tex)
    {
        if (_textures.TryGetValue(tex, out var entry))
        {
            if (entry.Version == tex.Version) return entry.Tex;
            fixed (byte* px = tex.Pixels) Raylib.UpdateTexture(entry.Tex, px);
            if (entry.Tex.Mipmaps > 1) { var t = entry.Tex; Raylib.GenTextureMipmaps(ref t); entry.Tex = t; }
            _textures[tex] = (entry.Tex, tex.Version);
            return entry.Tex;
        }
        RlTexture gpu;
        fixed (byte* px = tex.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        if (IsPowerOfTwo(tex.Width) && IsPowerOfTwo(tex.Height))
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        _textures.Add(tex, (gpu, tex.Version));
        return gpu;
    }

    private static bool IsPowerOfTwo(int v) => (v & (v - 1)) == 0;

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var (t, _) in _textures.Values) Raylib.UnloadTexture(t);
        _meshes.Clear();
        _textures.Clear();
    }
}
