using System.Numerics;
using Raylib_cs;
using SirenCity.Platform;
using EngineCamera = SirenCity.Platform.Camera;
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
    private readonly Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<RenderEnvironment> _envs = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly (Light Light, float Dist)[] _nearest = new (Light, float)[LightingShader.MaxPointLights];

    public SceneRenderer(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = new LightingShader();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public int DrawnLastFrame { get; private set; }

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
        _envs.Clear();
        engine.FindComponents(_envs);
        return _envs.Count > 0 ? _envs[0] : RenderEnvironment.Default;
    }

    /// <summary>Sky, then the world. Call between BeginDrawing (or BeginTextureMode) and the UI.</summary>
    public void Draw(Engine engine, in View view, int width, int height, bool sky = true)
    {
        var env = Environment(engine);
        if (sky) DrawSky(env, view, width, height);
        else Raylib.ClearBackground(ToRl(env.FogColor));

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

        GatherLights(engine, view.Position, out var sunDir, out var sunColour);
        _shader.SetFrame(view.Position, sunDir, sunColour, ToV(env.AmbientSky), ToV(env.AmbientGround), ToV(env.FogColor),
            view.Orthographic > 0 ? 0f : env.FogDensity);

        _renderers.Clear();
        _transparent.Clear();
        engine.FindComponents(_renderers);
        int drawn = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.Mesh is null) continue;
            if (r.Material.BaseColor.A < 0.999f) { _transparent.Add(r); continue; }
            if (DrawOne(r, view)) drawn++;
        }
        for (int i = 0; i < _transparent.Count; i++)
            if (DrawOne(_transparent[i], view)) drawn++;
        DrawnLastFrame = drawn;

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }

    private bool DrawOne(MeshRenderer r, in View view)
    {
        var mesh = r.Mesh!;
        var world = r.Transform.WorldMatrix;
        var centreLocal = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        var centre = Vector3.Transform(centreLocal, world);
        float scale = MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                       MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23,
                                 world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
        float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * MathF.Sqrt(scale);
        if (view.Orthographic <= 0)
        {
            var to = centre - view.Position;
            float ahead = Vector3.Dot(to, view.Forward);
            if (ahead < -radius) return false; // wholly behind the camera
            if (to.Length() - radius > view.Far) return false;
            // Outside the cone of view, with a margin for the mesh's size.
            float dist = to.Length();
            if (dist > radius)
            {
                float halfDiag = MathF.Atan(MathF.Tan(view.FieldOfView * MathF.PI / 360f) * MathF.Sqrt(1 + view.Aspect * view.Aspect));
                float angle = MathF.Acos(Math.Clamp(ahead / dist, -1f, 1f));
                if (angle - MathF.Asin(Math.Clamp(radius / dist, 0f, 1f)) > halfDiag) return false;
            }
        }

        var mat = r.Material;
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mat.BaseColor);
        maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture is null ? _white : _gpu.Texture(mat.Texture);
        _shader.SetSurface(ToV(mat.Emission), mat.Lit);
        Raylib.DrawMesh(_gpu.Mesh(mesh), _material, Matrix4x4.Transpose(world));
        return true;
    }

    private void GatherLights(Engine engine, Vector3 eye, out Vector3 sunDir, out Vector3 sunColour)
    {
        _lights.Clear();
        engine.FindComponents(_lights);
        sunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        sunColour = Vector3.Zero;
        bool haveSun = false;
        int count = 0;
        _shader.BeginFrame();
        foreach (var l in _lights)
        {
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
    /// and below it the fog colour that the far city fades into.
    /// </summary>
    private static void DrawSky(RenderEnvironment env, in View view, int width, int height)
    {
        var horizon = ToRl(env.SkyHorizon);
        Raylib.ClearBackground(ToRl(env.FogColor));
        float pitch = MathF.Asin(Math.Clamp(view.Forward.Y, -1f, 1f));
        float halfFov = view.FieldOfView * MathF.PI / 360f;
        // Where a level line through the eye meets the screen, 0 at the top and 1 at the bottom.
        float y = 0.5f + MathF.Tan(pitch) / MathF.Tan(halfFov) * 0.5f;
        int hy = (int)(Math.Clamp(y, -1f, 2f) * height);
        if (hy > 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, hy, ToRl(env.SkyTop), horizon);
            Raylib.DrawRectangleGradientV(0, hy, width, Math.Max(1, height / 12), horizon, ToRl(env.FogColor));
        }
    }

    public static RlColor ToRl(Platform.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static Vector3 ToV(Platform.Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _shader.Dispose();
    }
}

/// <summary>Where a frame is seen from. <see cref="Orthographic"/> is the view height in metres, or 0 for a perspective view.</summary>
internal readonly record struct View(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far, float Aspect, float Orthographic, Platform.Color Clear);
