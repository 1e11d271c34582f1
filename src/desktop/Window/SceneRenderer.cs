using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Services;
using EngineCamera = SirenCity.Platform.Render.Camera;
using EngineColor = SirenCity.Platform.Render.Color;
using EngineMaterial = SirenCity.Platform.Render.Material;
using EngineMesh = SirenCity.Platform.Render.Mesh;
using RlColor = Raylib_cs.Color;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Draws the scene's mesh renderers from the live camera, lit by the scene's lights, over a sky, in fog.
/// Our world is left-handed (+X right, +Y up, +Z forward) and raylib's is right-handed, so the projection
/// is mirrored in X and the culled face swapped; meshes are built for our world as they are.
/// Per frame it allocates nothing: the lists it gathers into are kept and reused.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuCache _gpu;
    private readonly LightingShader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly (Light Light, float Dist)[] _nearest = new (Light, float)[LightingShader.MaxFrameLights];
    private float[] _drawKeys = new float[256];
    private Visible[] _draws = new Visible[256];

    internal struct Visible { public EngineMesh Mesh; public EngineMaterial Material; public Matrix4x4 World; public Vector3 Centre; public float Radius; }

    private readonly StaticBatcher _batcher;
    private readonly EffectsRenderer _effects = new();
    private ShadowMap? _shadowMap;

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _batcher = new StaticBatcher(gpu);
        _shader = new LightingShader();
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>The frame's components for drawing, walked for once a frame (the HUD reads it too).</summary>
    public FrameCensus Census { get; } = new();

    public int DrawnLastFrame { get; private set; }
    public int RenderersLastFrame { get; private set; }
    public int LightsLastFrame { get; private set; }
    /// <summary>What the main view's shadow pass did (nothing with shadows off), for the render benchmark.</summary>
    public ShadowPassReport ShadowPassLastFrame { get; private set; }

    /// <summary>The frame's view: the live camera's pose and lens, or null when the scene has no live camera.</summary>
    public static bool TryView(Engine engine, float aspect, out View view)
    {
        var cam = EngineCamera.Main(engine);
        if (cam is null) { view = default; return false; }
        var t = cam.Transform;
        var pos = t.Position;
        view = new View(pos, t.Forward, t.Up, cam.FieldOfView, cam.Near, cam.Far, aspect, Orthographic: 0, cam.ClearColor);
        return true;
    }

    public RenderEnvironment Environment(Engine engine)
    {
        Census.Take(engine);
        var envs = Census.Environments;
        return envs.Count > 0 ? envs[0] : RenderEnvironment.Default;
    }

    /// <summary>
    /// Sky, then the world. Call between BeginDrawing (or BeginTextureMode) and the UI. <paramref name="staticOnly"/>
    /// leaves out renderers on physics bodies (for the minimap's picture of the city).
    /// </summary>
    public void Draw(Engine engine, in View view, int width, int height, bool sky = true, bool staticOnly = false)
    {
        var env = Environment(engine);
        GatherLights(engine, view.Position, out _sunDir, out _sunColour);
        _seenLights = LightsSeen(view);
        _glow = env.Glow;
        Raylib.ClearBackground(ToRl(env.FogColor));

        GatherRenderers(engine);
        if (!staticOnly) ShadowPassLastFrame = default;
        var quality = staticOnly || view.Orthographic > 0 ? ShadowQuality.Off : engine.Platform.Shadows;
        // No sun (night) draws no map, and then the shader without shadows is used too.
        if (quality != ShadowQuality.Off && !DrawShadowMap(view, quality)) quality = ShadowQuality.Off;

        var cam = new Camera3D
        {
            Position = view.Position,
            Target = view.Position + view.Forward,
            Up = view.Up,
            FovY = view.Orthographic > 0 ? view.Orthographic : view.FieldOfView,
            Projection = view.Orthographic > 0 ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Raylib.BeginMode3D(cam);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0); // front, because of the mirror

        // Nothing here is lit (a menu's camera over its UI): the lighting shader isn't even compiled for it.
        if (_renderers.Count > 0 || _batcher.Batches.Count > 0 || Census.Ghosts.Count > 0) UseLighting(view, env, quality);

        _transparent.Clear();
        // Past the distance where the fog is all but solid there is nothing to see.
        var cull = view;
        if (view.Orthographic <= 0 && env.FogDensity > 0) cull = view with { Far = MathF.Min(view.Far, 2.2f / env.FogDensity) };
        // Opaque meshes nearest first, so the depth test throws away hidden fragments before they are shaded.
        int n = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is null || StaticBatcher.IsBatched(r)) continue;
            // The map's picture of the city leaves out what drives about: that is drawn as icons.
            if (staticOnly && r.GetComponentInParent<Rigidbody>() is not null) continue;
            if (r.Material.BaseColor.A < 0.999f) { _transparent.Add(r); continue; }
            if (!Cull(r.Mesh, r.Material, r.Transform.WorldMatrix, cull, out var vis)) continue;
            Add(ref n, vis, view);
        }
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
            if (Cull(batches[i].Mesh, batches[i].Material, Matrix4x4.Identity, cull, out var vis)) Add(ref n, vis, view);
        Array.Sort(_drawKeys, _draws, 0, n);
        for (int i = 0; i < n; i++)
        {
            DrawOne(_draws[i]);
            if (i + 1 < n && (i + 1) * OpaqueParts / n != i * OpaqueParts / n) GlFlush.Now();
        }
        if (sky) DrawSky(env, view);
        if (!staticOnly && view.Orthographic <= 0) _effects.Draw(engine, view, Census.Cars);
        int drawn = n;
        for (int i = 0; i < _transparent.Count; i++)
        {
            var r = _transparent[i];
            if (Cull(r.Mesh!, r.Material, r.Transform.WorldMatrix, view, out var vis)) { DrawOne(vis); drawn++; }
        }
        for (int i = 0; i < n; i++) _draws[i] = default;
        DrawnLastFrame = drawn;
        RenderersLastFrame = _renderers.Count;
        if (!staticOnly && view.Orthographic <= 0) DrawGhosts(engine, view);

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The opaque meshes are handed to the GL in this many parts, each flushed as soon as it is given. Software GL
    /// (llvmpipe) works out vertices and bins triangles on the thread that draws, and shades fragments on its own
    /// threads only once a batch of work is flushed: given the whole frame at once, its threads wait for all of it
    /// and the drawing thread then waits for them. In parts, the nearest meshes (drawn first) are being shaded
    /// while the rest are still being handed over. Each part after the first reloads the screen's tiles, so more
    /// parts cost more than they win: a frame of level 8 (55 draws) took 8.8 ms whole, 6.6-7.3 ms in two to four
    /// parts, 7.9 ms in nine. A GPU's driver takes a flush as a hint to start on what it has.
    /// </summary>
    private const int OpaqueParts = 3;

    /// <summary>The lighting shader for this frame's view, its shadows and its uniforms; the material draws with it.</summary>
    private void UseLighting(in View view, RenderEnvironment env, ShadowQuality quality)
    {
        // The shader for the shadows first: the frame's uniforms below go to the one picked.
        if (quality == ShadowQuality.Off) _shader.SetShadows(0, Matrix4x4.Identity, 1);
        else _shader.SetShadows(ShadowKernel(quality), _shadowMap!.LightViewProjection, _shadowMap.Size, ShadowMap.Extent / _shadowMap.Size);
        _material.Shader = _shader.Shader;
        var maps = _material.Maps;
        // Off, no texture is bound in the map's slot at all.
        maps[(int)MaterialMapIndex.Normal].Texture = quality == ShadowQuality.Off ? default
            : new Texture2D { Id = _shadowMap!.DepthTexture, Width = _shadowMap.Size, Height = _shadowMap.Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        _shader.SetFrame(view.Position, _sunDir, _sunColour, ToV(env.AmbientSky), ToV(env.AmbientGround), ToV(env.FogColor),
            view.Orthographic > 0 ? 0f : env.FogDensity);
    }

    private Vector3 _sunDir, _sunColour;
    private ulong _seenLights = ulong.MaxValue;

    /// <summary>
    /// The frame's lights whose reach meets the view: one that lights nothing in sight is left out of every draw.
    /// A draw still picks its lights from the same nearest ones, so what is lit, and in what order the lights add
    /// up, is as before; only the fragments' turns through lights that add nothing go (on the ground, which every
    /// light reaches, most of them).
    /// </summary>
    private ulong LightsSeen(in View view)
    {
        var reach = InSightFar(view);
        ulong seen = 0;
        for (int i = 0; i < _shader.PointCount; i++)
        {
            var (pos, range) = _shader.FrameLight(i);
            if (SphereInView(pos, range, reach)) seen |= 1UL << i;
        }
        return seen;
    }

    /// <summary>
    /// The view with its far distance put out to the frustum's far corners: the view test measures distance from the
    /// eye, the far plane cuts at depth, and what the corners show must keep its lights.
    /// </summary>
    internal static View InSightFar(in View view)
    {
        if (view.Orthographic > 0) return view;
        float halfDiag = MathF.Atan(MathF.Tan(view.FieldOfView * MathF.PI / 360f) * MathF.Sqrt(1 + view.Aspect * view.Aspect));
        return view with { Far = view.Far / MathF.Cos(halfDiag) };
    }
    private float _glow = 1f;

    /// <summary>
    /// Ghost cars, after everything else: each part's depth first with the colour masked off, then its colour
    /// where it is the nearest surface of the ghost, so a ghost reads as one see-through shape rather than a
    /// muddle of its own inner faces (the glass, the far side, the wheels through the body).
    /// </summary>
    private void DrawGhosts(Engine engine, in View view)
    {
        Census.Take(engine);
        var ghosts = Census.Ghosts;
        for (int pass = 0; pass < 2 && ghosts.Count > 0; pass++)
        {
            bool colour = pass == 1;
            Rlgl.ColorMask(colour, colour, colour, colour);
            for (int g = 0; g < ghosts.Count; g++)
            {
                var ghost = ghosts[g];
                var world = ghost.Transform.WorldMatrix;
                for (int i = 0; i < ghost.Parts.Count; i++)
                {
                    var part = ghost.Parts[i];
                    if (Cull(part.Mesh, ghost.Material, part.Local * world, view, out var vis)) DrawOne(vis);
                }
            }
        }
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Low: a 640-texel map (a texel is about 21 cm of ground) and one bilinear look-up, a 2×2 square of
    /// texels, a fragment. High: a 1280-texel map and a smooth 3×3 box of texels from four gathered look-ups.
    /// The texels are kept that size over the still maps' room to wander; a map twice as fine cost a frame
    /// about as much again as the whole of high, for edges that looked the same.
    /// </summary>
    internal static int ShadowMapSize(ShadowQuality quality) => quality == ShadowQuality.High ? 1280 : 640;
    internal static int ShadowKernel(ShadowQuality quality) => quality == ShadowQuality.High ? 2 : 1;

    private readonly List<StillCaster> _stillCasters = new();
    private readonly List<(Raylib_cs.Mesh Mesh, Matrix4x4 World, Vector3 Centre, float Radius)> _movingCasters = new();

    /// <summary>Depth from the sun, of everything solid that can throw a shadow into the square ahead of the camera; false when there is no sun.</summary>
    private bool DrawShadowMap(in View view, ShadowQuality quality)
    {
        if (_sunColour.LengthSquared() < 1e-4f) return false;
        _shadowMap ??= new ShadowMap();
        _stillCasters.Clear();
        _movingCasters.Clear();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is null || StaticBatcher.IsBatched(r) || r.Material.BaseColor.A < 0.999f || !r.Material.Lit) continue;
            var world = r.Transform.WorldMatrix;
            var pieces = _shadowMap.CasterOf(r, world, out bool moves);
            for (int p = 0; p < pieces.Length; p++)
            {
                var mesh = pieces[p];
                var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
                float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
                // Looked up every frame, even while the still maps are kept, so the upload isn't let go.
                var gpu = _gpu.Mesh(mesh);
                if (moves) _movingCasters.Add((gpu, world, centre, radius));
                else _stillCasters.Add(new StillCaster { Mesh = gpu, World = world, Centre = centre, Radius = radius, Triangles = mesh.TriangleCount, Id = RuntimeHelpers.GetHashCode(mesh) });
            }
        }
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var m = batches[i].Mesh;
            _stillCasters.Add(new StillCaster
            {
                Mesh = _gpu.Mesh(m), World = Matrix4x4.Identity, Centre = (m.BoundsMin + m.BoundsMax) * 0.5f,
                Radius = (m.BoundsMax - m.BoundsMin).Length() * 0.5f, Triangles = m.TriangleCount, Id = RuntimeHelpers.GetHashCode(m),
            });
        }
        _shadowMap.Begin(ShadowMap.Focus(view), _sunDir, ShadowMapSize(quality), _stillCasters);
        for (int i = 0; i < _movingCasters.Count; i++)
        {
            var c = _movingCasters[i];
            _shadowMap.DrawMoving(c.Mesh, c.World, c.Centre, c.Radius);
        }
        _shadowMap.End();
        ShadowPassLastFrame = _shadowMap.LastPass;
        return true;
    }

    private void Add(ref int n, in Visible vis, in View view)
    {
        if (n == _draws.Length) { Array.Resize(ref _draws, n * 2); Array.Resize(ref _drawKeys, n * 2); }
        _draws[n] = vis;
        // Huge pieces (the ground) go after the rest: what stands on them then hides most of their pixels.
        _drawKeys[n] = vis.Radius > 100 ? 1e6f + vis.Radius : Vector3.Distance(vis.Centre, view.Position) - vis.Radius;
        n++;
    }

    public int StaticBatches => _batcher.Batches.Count;
    /// <summary>Changes whenever the static geometry is merged anew (the minimap redraws its picture of the city then).</summary>
    public int StaticVersion => _batcher.Rebuilds;

    /// <summary>The ground the scene's still geometry covers, as a centre and the side of a square around it, in metres.</summary>
    public (Vector3 Centre, float Size) StaticExtent(Engine engine)
    {
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var b in _batcher.Batches) { min = Vector3.Min(min, b.Mesh.BoundsMin); max = Vector3.Max(max, b.Mesh.BoundsMax); }
        _renderers.Clear();
        engine.FindComponents(_renderers);
        foreach (var r in _renderers)
        {
            if (r.Mesh is null || StaticBatcher.IsBatched(r) || r.GetComponentInParent<Rigidbody>() is not null) continue;
            var w = r.Transform.WorldMatrix;
            var a = Vector3.Transform(r.Mesh.BoundsMin, w); var b = Vector3.Transform(r.Mesh.BoundsMax, w);
            min = Vector3.Min(min, Vector3.Min(a, b)); max = Vector3.Max(max, Vector3.Max(a, b));
        }
        if (min.X > max.X) return (Vector3.Zero, 100f);
        return ((min + max) / 2, MathF.Max(max.X - min.X, max.Z - min.Z) + 20f);
    }

    /// <summary>Merges the static geometry now if it changed, without drawing (the minimap asks before the frame's view does).</summary>
    public void UpdateStatic(Engine engine) => GatherRenderers(engine);

    private long _gatheredFrame = -1;

    /// <summary>The scene's renderers and the static batches, gathered once a frame however many views draw it.</summary>
    private void GatherRenderers(Engine engine)
    {
        if (_gatheredFrame == engine.Time.FrameCount) return;
        _gatheredFrame = engine.Time.FrameCount;
        Census.Take(engine);
        _renderers.Clear();
        _renderers.AddRange(Census.Renderers);
        _batcher.Update(_renderers);
    }

    internal static bool Cull(EngineMesh mesh, EngineMaterial material, Matrix4x4 world, in View view, out Visible vis)
    {
        var centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
        float scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                       MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
                                 world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MathF.Sqrt(scale);
        vis = new Visible { Mesh = mesh, Material = material, World = world, Centre = centre, Radius = radius };
        return SphereInView(centre, radius, view);
    }

    /// <summary>Whether any of a sphere may be in sight: false only when all of it is outside the view (a cone round the frustum, or the map's square).</summary>
    internal static bool SphereInView(Vector3 centre, float radius, in View view)
    {
        if (view.Orthographic > 0)
        {
            // Top-down: keep what lies within the square the map shows.
            float half = view.Orthographic * 0.5f + radius;
            return MathF.Abs(centre.X - view.Position.X) < half && MathF.Abs(centre.Z - view.Position.Z) < half;
        }
        var to = centre - view.Position;
        float dist = to.Length();
        if (dist - radius > view.Far) return false;
        float ahead = Vector3.Dot(to, view.Forward);
        if (ahead < -radius) return false; // wholly behind the camera
        if (dist <= radius) return true;
        // Outside the cone that holds the view, with a margin for the mesh's size.
        float halfDiag = MathF.Atan(MathF.Tan(view.FieldOfView * MathF.PI / 360f) * MathF.Sqrt(1 + view.Aspect * view.Aspect));
        float angle = MathF.Acos(Math.Clamp(ahead / dist, -1f, 1f));
        return angle - MathF.Asin(Math.Clamp(radius / dist, 0f, 1f)) <= halfDiag;
    }

    private void DrawOne(in Visible vis)
    {
        var mat = vis.Material;
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.BaseColor);
        maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture is null ? _white : _gpu.Texture(mat.Texture);
        // The city's lamps and windows follow the time of day; a car's own lamps are always its own.
        _shader.SetSurface(ToV(mat.Emission), mat.Lit, mat.GlowsAtDusk ? _glow : 1f);
        _shader.UseLights(mat.Lit ? _shader.LightsReaching(vis.Centre, vis.Radius) & _seenLights : 0);
        Raylib.DrawMesh(_gpu.Mesh(vis.Mesh), _material, Matrix4x4.Transpose(vis.World));
    }

    private void GatherLights(Engine engine, Vector3 eye, out Vector3 sunDir, out Vector3 sunColour)
    {
        Census.Take(engine);
        var lights = Census.Lights;
        sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        sunColour = Vector3.Zero;
        bool haveSun = false;
        int count = 0;
        _shader.BeginFrame();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true;
                sunDir = l.Transform.Forward;
                sunColour = ToV(l.Color) * l.Intensity;
                continue;
            }
            if (l.Intensity <= 0) continue;
            // Keep the nearest lights to the eye; farther ones are lost in the fog anyway.
            float d = Vector3.DistanceSquared(l.Transform.Position, eye);
            if (count < _nearest.Length) { _nearest[count++] = (l, d); SiftDown(count - 1); }
            else if (d < _nearest[count - 1].Dist) { _nearest[count - 1] = (l, d); SiftDown(count - 1); }
        }
        LightsLastFrame = lights.Count;
        for (int i = 0; i < count; i++)
        {
            var l = _nearest[i].Light;
            _shader.AddPoint(l.Transform.Position, ToV(l.Color) * l.Intensity, l.Range);
            _nearest[i] = default;
        }
    }

    private void SiftDown(int i)
    {
        while (i > 0 && _nearest[i].Dist < _nearest[i - 1].Dist)
        {
            (_nearest[i], _nearest[i - 1]) = (_nearest[i - 1], _nearest[i]);
            i--;
        }
    }

    /// <summary>
    /// A gradient from the zenith colour down to the horizon colour, the horizon put where the camera sees it,
    /// and below it the fog colour that the far city fades into. It is drawn after the solid world, on a plane
    /// facing the camera just inside the far plane, so the depth test leaves out the sky behind buildings and
    /// ground: on a software renderer every sky pixel painted and then covered cost its fill. On that plane the
    /// colours run down the screen exactly as a flat gradient across it would.
    /// </summary>
    private static void DrawSky(RenderEnvironment env, in View view)
    {
        float pitch = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f));
        float tanY = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        // Where a level line through the eye meets the screen, 0 at the top and 1 at the bottom.
        float y = 0.5f + MathF.Tan(pitch) / tanY * 0.5f;
        float horizon = Math.Clamp(y, -1f, 2f);
        if (horizon <= 0) return;
        float band = horizon + 1f / 12;
        // The camera's own frame as raylib builds its view from the target and up.
        var back = Vector3.Normalize(-view.Forward);
        var right = Vector3.Normalize(Vector3.Cross(view.Up, back));
        var up = Vector3.Cross(back, right);
        float depth = view.Far * 0.999f;
        var middle = view.Position - back * depth;
        var across = right * (tanY * view.Aspect * depth * 1.01f); // a hair wider than the view, so no edge shows
        var down = up * (-2f * tanY * depth); // from the top of the screen (row 0) to its bottom (row 1)
        var top = middle + up * (tanY * depth);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        Band(top, top + down * horizon, across, ToRl(env.SkyTop), ToRl(env.SkyHorizon));
        Band(top + down * horizon, top + down * band, across, ToRl(env.SkyHorizon), ToRl(env.FogColor));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A strip across the view from row <paramref name="from"/> (colour <paramref name="a"/>) down to <paramref name="to"/> (<paramref name="b"/>).</summary>
    private static void Band(Vector3 from, Vector3 to, Vector3 across, RlColor a, RlColor b)
    {
        Corner(from - across, a);
        Corner(to - across, b);
        Corner(to + across, b);
        Corner(from + across, a);
    }

    private static void Corner(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Vector3 ToV(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _effects.Dispose();
        _shadowMap?.Dispose();
        _shader.Dispose();
    }
}

/// <summary>Where a frame is seen from. <see cref="Orthographic"/> is the view height in metres, or 0 for a perspective view.</summary>
internal readonly record struct View(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far, float Aspect, float Orthographic, EngineColor Clear);
