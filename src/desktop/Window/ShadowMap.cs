using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using EngineColor = SirenCity.Platform.Render.Color;
using EngineMesh = SirenCity.Platform.Render.Mesh;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The sun's shadow map: one depth picture of the ground around the camera, seen along the sun. What stands
/// still is drawn into maps of its own that cover more than the shadows need, so each stays in use while the
/// camera drives on and the next is drawn a slice a frame (<see cref="StillShadowSchedule"/>). Each still map
/// has a copy that what moves is drawn over, put back each frame only where the cars were; the next map's copy
/// is made a band a frame before it comes into use. The maps' middles are snapped to whole texels of one grid,
/// so the shadows' edges don't crawl or jump when one map takes over from another. Off, none of this exists or runs.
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

    // Puts the still map's depth back, texel for texel, where a quad is drawn into the frame's map.
    private const string RestoreFragment = """
        #version 330
        uniform sampler2D texture0;
        void main() { gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r; }
        """;

    private readonly Shader _depthShader, _restoreShader;
    private readonly Raylib_cs.Material _depthMaterial;
    // Each still map has a map of its own that the cars are drawn over, so the next map's copy is made a band a
    // frame before it comes into use, never all in the frame it does.
    private readonly uint[] _stillFbo = new uint[2], _stillTex = new uint[2], _frameFbo = new uint[2], _frameTex = new uint[2];
    private int _size;
    private readonly StillShadowSchedule _schedule = new();

    public ShadowMap()
    {
        _depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _restoreShader = Raylib.LoadShaderFromMemory(DepthVertex, RestoreFragment);
    }

    /// <summary>Metres of ground round the focus whose shadows are drawn, side to side.</summary>
    public const float Extent = 110f;

    /// <summary>
    /// How far the focus may wander from a still map's middle: past <see cref="Drift"/> the next map is begun,
    /// and a map is no use past <see cref="MaxDrift"/> (the square round the focus would leave it).
    /// </summary>
    public const float Drift = 5f, MaxDrift = 12f;

    /// <summary>Metres a map covers, side to side: the shadows' square with room to wander.</summary>
    public const float MapExtent = Extent + 2 * MaxDrift;

    /// <summary>The grid maps' middles snap to: a whole number of texels at either size.</summary>
    public const float Step = MapExtent / 32f;

    public Matrix4x4 LightViewProjection { get; private set; }
    /// <summary>What the last pass drew and copied, for the render benchmark's trace of its slow frames.</summary>
    public ShadowPassReport LastPass => _pass;
    private ShadowPassReport _pass;
    public uint DepthTexture => _frameTex[_schedule.Current];
    public int Size => _size;
    public float TexelMetres => MapExtent / _size;

    /// <summary>The square's middle: ahead of the camera, where most of what is seen lies.</summary>
    public static Vector3 Focus(in View view)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        return new Vector3(view.Position.X, 0, view.Position.Z) + flat * (Extent * 0.3f);
    }

    private const float Back = 150f;

    /// <summary>The sun's axes from the world's origin: x and y across the map, z along the sun.</summary>
    public static Matrix4x4 Axes(Vector3 sunDir)
    {
        sunDir = Vector3.Normalize(sunDir);
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Matrix4x4.CreateLookAt(-sunDir, Vector3.Zero, up);
    }

    /// <summary>A point in the sun's axes on the grid of whole steps (the depth too, so driving along the sun changes nothing).</summary>
    public static Vector3 Snap(Vector3 light) =>
        new(MathF.Round(light.X / Step) * Step, MathF.Round(light.Y / Step) * Step, MathF.Round(light.Z / Step) * Step);

    /// <summary>The sun's view of a map with its middle at <paramref name="lightCentre"/> (in <paramref name="axes"/>).</summary>
    public static Matrix4x4 LightMatrix(Vector3 lightCentre, in Matrix4x4 axes) =>
        axes * Matrix4x4.CreateTranslation(-lightCentre.X, -lightCentre.Y, -lightCentre.Z - Back) * Matrix4x4.CreateOrthographic(MapExtent, MapExtent, 1f, Back * 2f);

    /// <summary>The sun's view of the square around <paramref name="focus"/>, snapped to whole <see cref="Step"/>s.</summary>
    public static Matrix4x4 LightMatrix(Vector3 focus, Vector3 sunDir)
    {
        var axes = Axes(sunDir);
        return LightMatrix(Snap(Vector3.Transform(focus, axes)), axes);
    }

    /// <summary>Whether a sphere (its middle in the sun's axes) can throw a shadow into the square of <paramref name="half"/> round <paramref name="lightCentre"/>: seen along the sun, it is a disc.</summary>
    public static bool Covers(Vector3 lightCentre, float half, Vector3 light, float radius) =>
        MathF.Abs(light.X - lightCentre.X) < half + radius && MathF.Abs(light.Y - lightCentre.Y) < half + radius;

    private void Ensure(int size)
    {
        if (_size == size) return;
        Release();
        for (int i = 0; i < 2; i++)
        {
            _stillFbo[i] = Target(size, out _stillTex[i]);
            _frameFbo[i] = Target(size, out _frameTex[i]);
        }
        _size = size;
        _schedule.Reset();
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

    // Raylib-cs binds this one without its arguments; raylib's own takes the two rectangles and what to copy,
    // and hands them to glBlitFramebuffer as they are: corners, not sizes, whatever raylib calls them.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>
    /// Starts the frame's depth from the sun: draws this frame's share of what stands still (<paramref name="stills"/>,
    /// every still caster of the scene; the maps take those that reach them) or copies its band of the next map,
    /// then puts the still depth back into the frame's map where last frame's cars were, ready for what moves to
    /// be drawn with <see cref="DrawMoving"/>; <see cref="End"/> closes the pass.
    /// </summary>
    public void Begin(Vector3 focus, Vector3 sunDir, int size, List<StillCaster> stills)
    {
        Ensure(size);
        SweepCasters();
        _schedule.Plan(focus, sunDir, stills);
        _pass = new ShadowPassReport { Building = _schedule.Building, Swapped = _schedule.Swapped, AtOnce = _schedule.DrawnAtOnce };
        int current = _schedule.Current;
        LightViewProjection = _schedule[current].ViewProjection;
        Rlgl.DrawRenderBatchActive();
        // The 2D drawing after the scene goes on in the screen's own matrices: keep them to put back.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableDepthTest();
        // Both sides of every face of what moves: with only those turned from the sun, a wall the sun grazes
        // is a sliver in the map that lets light through in dashes.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        var draw = _schedule.Draw;
        if (_schedule.DrawSlot >= 0 && (draw.Count > 0 || _schedule.ClearFirst))
        {
            int slot = _schedule.DrawSlot;
            Rlgl.EnableFramebuffer(_stillFbo[slot]);
            Rlgl.Viewport(0, 0, size, size);
            if (_schedule.ClearFirst) Rlgl.ClearScreenBuffers();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_schedule[slot].ViewProjection));
            // What stands still is closed (a building's walls and roof, a post and its cap) and the sun is above
            // it: the faces turned to the sun alone hold the depth nearest it, so the far ones are left undrawn,
            // half the still maps' fill. (The sun's view is not mirrored: the faces turned from it are its back faces.)
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            for (int i = 0; i < draw.Count; i++)
            {
                DrawCaster(draw[i].Mesh, draw[i].World);
                _pass.StillTriangles += draw[i].Triangles;
            }
            _pass.StillCasters = draw.Count;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        if (_schedule.CopyBand >= 0)
        {
            int next = 1 - current, y0 = _size * _schedule.CopyBand / StillShadowSchedule.CopyFrames;
            int y1 = _size * (_schedule.CopyBand + 1) / StillShadowSchedule.CopyFrames;
            Copy(_stillFbo[next], _frameFbo[next], new TexelRect(0, y0, _size, y1 - y0));
        }
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightViewProjection));
        // The frame's map is the still map in use with last frame's cars drawn over it: put back the still depth
        // where they were. One swapped in has no car on it yet; one drawn this frame is copied whole.
        if (_schedule.DrawnAtOnce || WholeCopies) Copy(_stillFbo[current], _frameFbo[current], new TexelRect(0, 0, _size, _size));
        Rlgl.EnableFramebuffer(_frameFbo[current]);
        Rlgl.Viewport(0, 0, _size, _size);
        if (!_schedule.DrawnAtOnce && !_schedule.Swapped && !WholeCopies && _dirty.Count > 0) Restore(_stillTex[current]);
        _dirty.Clear();
    }

    /// <summary>
    /// SIRENCITY_SHADOW_WHOLE_COPIES set: the frame's map is copied whole from the still map every frame instead of
    /// being put back only where the cars were. The window test takes the same picture both ways and compares them.
    /// </summary>
    public const string WholeCopiesVariable = "SIRENCITY_SHADOW_WHOLE_COPIES";
    private static readonly bool WholeCopies = Environment.GetEnvironmentVariable(WholeCopiesVariable) is { Length: > 0 };

    /// <summary>
    /// Puts the still depth back into the frame's map where last frame's cars were: each place cleared, then a
    /// quad drawn over it that writes the still map's depth texel for texel. Drawn, not copied between
    /// framebuffers: software GL finishes everything it was given before each such copy, and with a copy for
    /// every place (seven a frame in a busy street) that waiting cost more than half a millisecond.
    /// </summary>
    private void Restore(uint stillTexture)
    {
        Rlgl.EnableScissorTest();
        for (int i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            Rlgl.Scissor(r.X, r.Y, r.W, r.H);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.DisableScissorTest();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, _size, 0, _size, -1, 1)));
        Raylib.BeginShaderMode(_restoreShader);
        Rlgl.SetTexture(stillTexture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _dirty.Count; i++)
        {
            var r = _dirty[i];
            Rlgl.Vertex2f(r.X, r.Y);
            Rlgl.Vertex2f(r.X + r.W, r.Y);
            Rlgl.Vertex2f(r.X + r.W, r.Y + r.H);
            Rlgl.Vertex2f(r.X, r.Y + r.H);
            _pass.Copies++;
            _pass.CopiedTexels += r.W * r.H;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(LightViewProjection));
    }

    private void Copy(uint from, uint to, TexelRect r)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(r.X, r.Y, r.X + r.W, r.Y + r.H, r.X, r.Y, r.X + r.W, r.Y + r.H, (int)DepthBufferBit);
        _pass.Copies++;
        _pass.CopiedTexels += r.W * r.H;
    }

    // As many as there are cars and their parts about, and then some: the list never grows while driving.
    private readonly List<TexelRect> _dirty = new(128);

    /// <summary>Draws something that moves into the frame's map, and remembers where, to put the still depth back next frame.</summary>
    public void DrawMoving(Raylib_cs.Mesh mesh, in Matrix4x4 world, Vector3 centre, float radius)
    {
        if (!TexelRect.Around(LightViewProjection, _size, centre, radius, out var rect)) return;
        TexelRect.Add(_dirty, rect);
        DrawCaster(mesh, world);
        _pass.MovingCasters++;
        _pass.MovingTriangles += mesh.TriangleCount;
    }

    private void DrawCaster(Raylib_cs.Mesh mesh, in Matrix4x4 world) => Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Transpose(world));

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

    private sealed class Caster
    {
        public EngineMesh? Source;
        public EngineMesh[] Pieces = [];
        public readonly EngineMesh[] Whole = new EngineMesh[1];
        public Matrix4x4 World;
        public bool Moves;
        public long LastUsed;
    }

    private readonly Dictionary<MeshRenderer, Caster> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _staleCasters = new();
    private long _frame;

    /// <summary>
    /// What <paramref name="r"/> draws into the map: for what stands still, the pieces of its mesh that can
    /// throw a shadow (<see cref="ShadowCasterMeshes.Pieces"/>), made once; for what moves, its mesh as it is.
    /// Empty when nothing of it can throw a shadow.
    /// </summary>
    public EngineMesh[] CasterOf(MeshRenderer r, in Matrix4x4 world, out bool moves)
    {
        var mesh = r.Mesh!;
        moves = true;
        if (!_casters.TryGetValue(r, out var c))
        {
            c = new Caster { Moves = r.GetComponentInParent<Rigidbody>() is not null };
            _casters.Add(r, c);
        }
        c.LastUsed = _frame;
        if (c.Moves) { c.Whole[0] = mesh; return c.Whole; }
        moves = false;
        if (!ReferenceEquals(c.Source, mesh))
        {
            c.Source = mesh;
            c.World = world;
            c.Pieces = ShadowCasterMeshes.Pieces(mesh, world);
        }
        // Something once still that has been moved (a prop knocked loose) casts whole from now on.
        else if (c.World != world) { c.Moves = moves = true; c.Whole[0] = mesh; return c.Whole; }
        return c.Pieces;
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

    private void Release()
    {
        if (_size == 0) return;
        for (int i = 0; i < 2; i++)
        {
            Rlgl.UnloadFramebuffer(_stillFbo[i]);
            Rlgl.UnloadTexture(_stillTex[i]);
            Rlgl.UnloadFramebuffer(_frameFbo[i]);
            Rlgl.UnloadTexture(_frameTex[i]);
        }
        _size = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_depthShader);
        Raylib.UnloadShader(_restoreShader);
    }
}

/// <summary>What one frame's shadow pass did: the still casters drawn into the next map (or the one in use, at once), the depth copied back, what moves.</summary>
internal struct ShadowPassReport
{
    public bool Building, AtOnce, Swapped;
    public int StillCasters, StillTriangles, Copies, CopiedTexels, MovingCasters, MovingTriangles;

    public override readonly string ToString() => FormattableString.Invariant(
        $"still {StillCasters}/{StillTriangles}t{(AtOnce ? " at-once" : "")} copy {Copies}/{CopiedTexels}px{(Swapped ? " swap" : "")} moving {MovingCasters}/{MovingTriangles}t{(Building ? " building" : "")}");
}
