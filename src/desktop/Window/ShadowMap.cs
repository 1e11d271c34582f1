using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using EngineColor = SirenCity.Platform.Render.Color;
using EngineMesh = SirenCity.Platform.Render.Mesh;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The sun's shadow map: one depth picture of the ground around the camera, seen along the sun. The square
/// follows the camera in whole steps of whole texels, so the shadows' edges don't crawl as the car drives;
/// what stands still is drawn into a map of its own only when the square steps on, and what moves is drawn
/// over a copy of it each frame. Off, none of this exists or runs.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    // Depth only: the map has no colour to write, and a fragment stage that does nothing lets software GL
    // keep to the depth test.
    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private readonly Shader _depthShader;
    private readonly Raylib_cs.Material _depthMaterial;
    private uint _fbo, _depthTex;
    private int _size;

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
    }

    /// <summary>Metres of ground the map covers, side to side.</summary>
    public const float Extent = 110f;

    public Matrix4x4 LightViewProjection { get; private set; }
    public uint DepthTexture => _depthTex;
    public int Size => _size;

    /// <summary>The square's middle: ahead of the camera, where most of what is seen lies.</summary>
    public static Vector3 Focus(in View view)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return new Vector3(view.Position.X, 0, view.Position.Z) + flat * (Extent * 0.3f);
    }

    /// <summary>
    /// How far the square steps as the camera moves: a whole number of texels at either size (so the shadows'
    /// edges don't shimmer), and coarse enough that the still casters' depth is drawn again only now and then.
    /// </summary>
    public const float Step = Extent / 32f;

    /// <summary>The sun's view of the square around <paramref name="focus"/>, snapped to whole <see cref="Step"/>s.</summary>
    public static Matrix4x4 LightMatrix(Vector3 focus, Vector3 sunDir)
    {
        sunDir = Vector3.Normalize(sunDir);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        const float back = 150f;
        // The sun's axes alone, from the world's origin; then the focus moved to the middle in whole steps, so
        // a moving camera moves the map by whole texels only. The depth range steps too, or the map would change
        // with every metre the camera drove along the sun.
        var axes = Matrix4x4.CreateLookAt(-sunDir, Vector3.Zero, up);
        var f = Vector3.Transform(focus, axes);
        var view = axes * Matrix4x4.CreateTranslation(-MathF.Round(f.X / Step) * Step, -MathF.Round(f.Y / Step) * Step, -MathF.Round(f.Z / Step) * Step - back);
        return view * Matrix4x4.CreateOrthographic(Extent, Extent, 1f, back * 2f);
    }

    private void Ensure(int size)
    {
        if (_size == size) return;
        Release();
        _fbo = Target(size, out _depthTex);
        _stillFbo = Target(size, out _stillTex);
        _size = size;
        _stillValid = false;
    }

    private static uint Target(int size, out uint depth)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("The shadow map's framebuffer is not complete on this GL.");
        return fbo;
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    // Raylib-cs binds this one without its arguments; raylib's own takes the two rectangles and what to copy.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private uint _stillFbo, _stillTex;
    private bool _stillValid;
    private Matrix4x4 _stillMatrix;
    private int _stillSignature;

    /// <summary>
    /// Starts the frame's depth from the sun. What stands still is kept in a map of its own, drawn again only
    /// when the square steps on, the sun moves, or <paramref name="stillSignature"/> (which still casters reach
    /// the square) changes: then this returns true, and the caller draws them with <see cref="DrawCaster"/>
    /// before <see cref="BeginMoving"/>. Each frame the still depth is copied under what moves, which is drawn
    /// after <see cref="BeginMoving"/>; <see cref="End"/> closes the pass.
    /// </summary>
    public bool Begin(Vector3 focus, Vector3 sunDir, int size, int stillSignature)
    {
        Ensure(size);
        SweepCasters();
        LightViewProjection = LightMatrix(focus, sunDir);
        Rlgl.DrawRenderBatchActive();
        // The 2D drawing after the scene goes on in the screen's own matrices: keep them to put back.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableDepthTest();
        // Both sides of every face: with only those turned from the sun, a wall the sun grazes is a sliver in
        // the map that lets light through in dashes.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        bool redraw = !_stillValid || LightViewProjection != _stillMatrix || stillSignature != _stillSignature;
        if (!redraw) return false;
        _stillValid = true;
        _stillMatrix = LightViewProjection;
        _stillSignature = stillSignature;
        Rlgl.EnableFramebuffer(_stillFbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>The still depth copied into the frame's map, to draw what moves over it.</summary>
    public void BeginMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillFbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, _fbo);
        BlitFramebuffer(0, 0, _size, _size, 0, 0, _size, _size, (int)DepthBufferBit);
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, _size, _size);
    }

    public void DrawCaster(Raylib_cs.Mesh mesh, in Matrix4x4 world) => Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(world));

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.EnableBackfaceCulling();
    }

    private Matrix4x4 _savedProjection, _savedModelView;

    /// <summary>Below this height (the kerb's top is 0.12 m) a triangle shades nothing a player sees: the ground, roads, markings, lot floors.</summary>
    public const float GroundLevel = 0.2f;

    private sealed class Caster { public EngineMesh? Source; public EngineMesh? Mesh; public Matrix4x4 World; public bool Moves; public long LastUsed; }

    private readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _staleCasters = new();
    private long _frame;

    /// <summary>
    /// What <paramref name="r"/> draws into the map: for what stands still, its mesh without the triangles at
    /// ground level (most of a city block's pixels, and none of them can shade the road), made once; for what
    /// moves, its mesh as it is. Null when nothing of it can throw a shadow.
    /// </summary>
    public EngineMesh? CasterOf(MeshRenderer r, in Matrix4x4 world, out bool moves)
    {
        var mesh = r.Mesh!;
        moves = true;
        if (!_casters.TryGetValue(r, out var c))
        {
            c = new Caster { Moves = r.GetComponentInParent<Rigidbody>() is not null };
            _casters.Add(r, c);
        }
        c.LastUsed = _frame;
        if (c.Moves) return mesh;
        moves = false;
        if (!ReferenceEquals(c.Source, mesh))
        {
            c.Source = mesh;
            c.World = world;
            c.Mesh = AboveGround(mesh, world);
        }
        // Something once still that has been moved (a prop knocked loose) casts whole from now on.
        else if (c.World != world) { c.Moves = moves = true; return mesh; }
        return c.Mesh;
    }

    /// <summary>The triangles of <paramref name="mesh"/>, placed by <paramref name="world"/>, that rise above <see cref="GroundLevel"/>; null if none do.</summary>
    internal static EngineMesh? AboveGround(EngineMesh mesh, in Matrix4x4 world)
    {
        var src = mesh.Positions;
        var idx = mesh.Indices;
        var high = new bool[src.Length];
        for (int i = 0; i < src.Length; i++) high[i] = Vector3.Transform(src[i], world).Y > GroundLevel;
        var remap = new int[src.Length];
        Array.Fill(remap, -1);
        var kept = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            if (!high[idx[t]] && !high[idx[t + 1]] && !high[idx[t + 2]]) continue;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (remap[v] < 0) { remap[v] = kept.Count; kept.Add(v); }
                indices.Add((ushort)remap[v]);
            }
        }
        if (indices.Count == 0) return null;
        if (indices.Count == idx.Length) return mesh;
        var positions = new Vector3[kept.Count];
        var normals = new Vector3[kept.Count];
        var colours = new EngineColor[kept.Count];
        var uvs = new Vector2[kept.Count];
        for (int i = 0; i < kept.Count; i++)
        {
            int v = kept[i];
            positions[i] = src[v]; normals[i] = mesh.Normals[v]; colours[i] = mesh.Colors[v]; uvs[i] = mesh.Uvs[v];
        }
        return new EngineMesh(mesh.Name + " (shadow)", positions, normals, colours, uvs, indices.ToArray());
    }

    /// <summary>Once a frame: lets go of the casters of renderers that have gone (a level left) after a while.</summary>
    private void SweepCasters()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _staleCasters.Clear();
        foreach (var (r, c) in _casters) if (_frame - c.LastUsed > GpuCache.KeepFrames) _staleCasters.Add(r);
        for (int i = 0; i < _staleCasters.Count; i++) _casters.Remove(_staleCasters[i]);
        _staleCasters.Clear();
    }

    /// <summary>Whether a sphere can throw a shadow into the square (it may stand outside it, its shadow reaching in).</summary>
    public static bool Reaches(Vector3 focus, Vector3 centre, float radius) =>
        MathF.Abs(centre.X - focus.X) < Extent * 0.5f + radius + 25f && MathF.Abs(centre.Z - focus.Z) < Extent * 0.5f + radius + 25f;

    private void Release()
    {
        if (_size == 0) return;
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        Rlgl.UnloadFramebuffer(_stillFbo);
        Rlgl.UnloadTexture(_stillTex);
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
    }
}
