using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Game;
using SirenCity.Desktop.Testing;
using SirenCity.Desktop.Window;
using SirenCity.Platform;

namespace SirenCity.Bench.Render;

/// <summary>
/// Frame times of the window at 1280×720 with vsync off, over 600 frames after a warm-up, against
/// Raylib-cs drawing the same meshes with the same shader in a bare loop in the same process; and the
/// managed bytes the game's frame allocates, on the gameplay scene. Run under a display (a private Xvfb is
/// started when DISPLAY is unset).
/// </summary>
public static partial class RenderBench
{
    private const int Warmup = 60;
    private const int Measured = 600;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Run(BenchReport report)
    {
        var why = XvfbDisplay.WhyUnavailable();
        if (why is not null)
        {
            Console.Error.WriteLine($"render: no display ({why})");
            report.Figure("render_display_available", 0, "bool", "1", false);
            return;
        }
        try
        {
            Measure(report);
        }
        finally
        {
            if (_dataDir is not null) try { Directory.Delete(_dataDir, true); } catch (IOException) { }
            _dataDir = null;
        }
    }

    private static void Measure(BenchReport report)
    {
        using var display = XvfbDisplay.Start();
        // The window library reads the native environment, which Environment.SetEnvironmentVariable doesn't touch.
        if (OperatingSystem.IsLinux()) SetEnv("DISPLAY", display.Display, 1);
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);

        var (game, bytes) = MeasureGame();
        var (draws, batches, renderers, lights) = WindowHost.LastStats;
        var bare = MeasureBare();
        Array.Sort(game);
        Array.Sort(bare);
        double gMed = Percentile(game, 0.5), gP99 = Percentile(game, 0.99);
        double bMed = Percentile(bare, 0.5), bP99 = Percentile(bare, 0.99);
        double p99Target = bP99 * 1.5;
        report.Figure("render_bare_raylib_frame_median", bMed, "ms", "reference", true);
        report.Figure("render_bare_raylib_frame_p99", bP99, "ms", "reference", true);
        report.Figure("render_frame_median", gMed, "ms", $"{bMed * 1.5:0.00}", gMed <= bMed * 1.5);
        report.Figure("render_frame_p99", gP99, "ms", $"{p99Target:0.00}", gP99 <= p99Target);
        var windowOnly = (double[])WindowOnly.Clone();
        Array.Sort(windowOnly);
        double wP99 = Percentile(windowOnly, 0.99);
        // The same frames without the game's step (physics, AI, rules), which the bare loop doesn't do.
        report.Figure("render_window_frame_median", Percentile(windowOnly, 0.5), "ms", $"{bMed * 1.5:0.00}", Percentile(windowOnly, 0.5) <= bMed * 1.5);
        report.Figure("render_window_frame_p99", wP99, "ms", $"{p99Target:0.00}", wP99 <= p99Target);
        // As for the headless frame loop: well under a byte a frame on average, and only on the few frames where something happens.
        report.Figure("render_managed_bytes_per_frame", bytes, "B", "<1", bytes < 1);
        double allocating = AllocatingFrames * 100.0 / (Measured - 1);
        report.Figure("render_allocating_frames", allocating, "%", "<=1", allocating <= 1);
        // The window's own share (drawing, UI, audio), apart from the game's step.
        report.Figure("render_window_bytes_per_frame", WindowOnlyBytesPerFrame, "B", "0", WindowOnlyBytesPerFrame <= 0);
        report.Figure("render_draws_per_frame", draws, "draws", "info", true);
        report.Figure("render_bare_cpu_mean", BareCpuTicks * 1000.0 / Stopwatch.Frequency / (Warmup + Measured), "ms", "info", true);
        report.Figure("render_static_batches", batches, "batches", "info", true);
        report.Figure("render_mesh_renderers", renderers, "renderers", "info", true);
        report.Figure("render_lights", lights, "lights", "info", true);
        string[] phases = ["step", "minimap", "world", "hud_ui", "present"];
        for (int i = 0; i < phases.Length; i++)
            report.Figure($"render_phase_{phases[i]}_mean", WindowHost.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / (Warmup + Measured), "ms", "info", true);
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string? _dataDir;
    private static double WindowOnlyBytesPerFrame;
    private static int AllocatingFrames;
    private static long BareCpuTicks;
    /// <summary>Each measured frame less the engine's step: what the window itself costs.</summary>
    private static readonly double[] WindowOnly = new double[Measured];

    /// <summary>The gameplay scene of level 1, as the game starts it; its save file goes to a folder of its own.</summary>
    private static Engine DemoEngine()
    {
        _dataDir ??= Directory.CreateTempSubdirectory("sirencity-render-bench-").FullName;
        var options = new GameOptions { DataDir = _dataDir, FirstScene = "GamePlay", Level = HeadlessGame.HeaviestLevel, Vehicle = 0 };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.Run(2);
        return engine;
    }

    private static (double[] FrameMs, double BytesPerFrame) MeasureGame()
    {
        var engine = DemoEngine();
        var times = new double[Measured];
        int frame = 0;
        long bytesAtStart = 0, bytesAtEnd = 0, windowBytes = 0, lastBytes = 0;
        AllocatingFrames = 0;
        WindowHost.FrameDone = seconds =>
        {
            int i = frame++ - Warmup;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) { bytesAtStart = now; WindowHost.WindowBytes = 0; }
            // Frames where something happens (a prop knocked loose) may allocate; the quiet ones must not.
            if (i > 0 && i < Measured && now != lastBytes) AllocatingFrames++;
            lastBytes = now;
            if (i == Measured - 1) windowBytes = WindowHost.WindowBytes;
            if (i >= 0 && i < Measured) { times[i] = seconds * 1000; WindowOnly[i] = (seconds - WindowHost.LastStepSeconds) * 1000; }
            if (i == Measured - 1) bytesAtEnd = now;
        };
        try
        {
            WindowHost.Run(engine, new WindowOptions { VSync = false, Frames = Warmup + Measured });
        }
        finally
        {
            WindowHost.FrameDone = null;
        }
        WindowOnlyBytesPerFrame = windowBytes / (double)Measured;
        return (times, (bytesAtEnd - bytesAtStart) / (double)(Measured - 1));
    }

    /// <summary>The same meshes, materials and shader, drawn straight from raylib with nothing of the engine in the loop.</summary>
    private static double[] MeasureBare()
    {
        var engine = DemoEngine();
        var renderers = new List<MeshRenderer>();
        engine.FindComponents(renderers);
        var cam = SirenCity.Platform.Camera.Main(engine)!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare raylib");
        var times = new double[Measured];
        try
        {
            using var gpu = new GpuCache();
            using var shader = new LightingShader();
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            // What the renderer would draw from this camera, culled and sorted once, so the loop does nothing but draw.
            var eye = cam.Transform.Position;
            var view = new View(eye, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, cam.Near, cam.Far, 1280f / 720, 0, cam.ClearColor);
            var lights = new List<Light>();
            engine.FindComponents(lights);
            lights.RemoveAll(l => l.Kind != LightKind.Point);
            lights.Sort((x, y) => Vector3.DistanceSquared(x.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(y.Transform.Position, eye)));
            shader.BeginFrame();
            foreach (var l in lights) shader.AddPoint(l.Transform.Position, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Range);
            var visible = new List<(float Key, SceneRenderer.Visible V)>();
            // The bare loop draws every mesh as it is (no merging of the static ones): the plain way to draw a scene.
            foreach (var r in renderers)
                if (r.Mesh is not null && SceneRenderer.Cull(r.Mesh, r.Material, r.Transform.WorldMatrix, view, out var v)) visible.Add((Vector3.Distance(v.Centre, eye) - v.Radius, v));
            visible.Sort((x, y) => x.Key.CompareTo(y.Key));
            var draws = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 M, Raylib_cs.Color C, ulong Lights, bool Lit)>();
            foreach (var (_, v) in visible)
                draws.Add((gpu.Mesh(v.Mesh), Matrix4x4.Transpose(v.World), SceneRenderer.ToRl(v.Material.BaseColor),
                    shader.LightsReaching(v.Centre, v.Radius), v.Material.Lit));
            var c3 = new Camera3D(eye, eye + cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, CameraProjection.Perspective);
            var clock = Stopwatch.StartNew();
            for (int f = 0; f < Warmup + Measured; f++)
            {
                long start = clock.ElapsedTicks;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                Raylib.BeginMode3D(c3);
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.Scalef(-1, 1, 1);
                Rlgl.MatrixMode(MatrixMode.ModelView);
                Rlgl.SetCullFace(0);
                shader.SetFrame(c3.Position, Vector3.Normalize(new Vector3(-0.5f, -0.5f, 0.6f)), Vector3.One, new Vector3(0.4f), new Vector3(0.2f), new Vector3(0.7f), 1 / 170f);
                unsafe
                {
                    foreach (var (mesh, m, col, mask, lit) in draws)
                    {
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = col;
                        shader.SetSurface(Vector3.Zero, lit);
                        shader.UseLights(mask);
                        Raylib.DrawMesh(mesh, material, m);
                    }
                }
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                BareCpuTicks += clock.ElapsedTicks - start;
                Raylib.EndDrawing();
                if (f >= Warmup) times[f - Warmup] = (clock.ElapsedTicks - start) * 1000.0 / Stopwatch.Frequency;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return times;
    }
}
