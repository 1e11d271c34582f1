using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Desktop.Testing;
using SirenCity.Desktop.Window;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Particles;
using SirenCity.Platform.Render;
using SirenCity.Platform.Services;

namespace SirenCity.Bench.Render;

/// <summary>
/// Frame times of the window at 1280×720 with vsync off, over 600 frames after a warm-up, against
/// Raylib-cs drawing the same meshes with the same shader in a bare loop in the same process; and the
/// managed bytes the game's frame allocates, on the gameplay scene. The game plays into a live sound device
/// that takes samples at the real pace (a private PulseAudio null sink), with every siren and engine sound
/// on, as a player hears it. Then the main menu, idle at the rate a player gets, for the CPU it keeps busy.
/// Run under a display (a private Xvfb is started when DISPLAY is unset).
/// </summary>
public static partial class RenderBench
{
    private const int Warmup = 60;
    /// <summary>
    /// Frames the warm-up may go on past <see cref="Warmup"/> while the sound device has taken nothing yet: a
    /// PulseAudio stream begins to take samples more than a second after it is opened (140 frames of 10 ms seen),
    /// and frames counted before then would be frames without the sound a player hears.
    /// </summary>
    private const int AudioWaitFrames = 600;
    /// <summary>Frames measured a round; the game and the bare loop take turns for <see cref="Rounds"/> rounds.</summary>
    private const int Measured = 200;
    private const int Rounds = 3;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int GetRusage(int who, long* usage);

    /// <summary>CPU seconds the whole process has used (every thread: the software GL's workers too), or 0 off Linux.</summary>
    private static unsafe double ProcessCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        // struct rusage: user time and system time (each seconds and microseconds), then fourteen longs.
        long* u = stackalloc long[18];
        if (GetRusage(0, u) != 0) return 0;
        return u[0] + u[1] * 1e-6 + u[2] + u[3] * 1e-6;
    }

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
        using var sink = PulseSink.Start();

        long deviceFramesBefore = AudioOut.DeviceFrames;
        // The machine's load comes and goes (other builds share it): the game and the bare loop take turns,
        // so a busy spell weighs on both alike and the ratios hold.
        var game = new double[Measured * Rounds];
        var bare = new double[Measured * Rounds];
        var windowOnly = new double[Measured * Rounds];
        var shadowed = new double[Measured * Rounds];
        double bytes = 0, effectsBytes = 0;
        // A round first that counts for nothing: what the process does once (the JIT, tables and delegates
        // made on first use, the sounds made on a worker after the first frame) is not a frame's allocation.
        MeasureGame();
        MeasureGame(ShadowQuality.High, effects: true);
        WindowOnlyBytes = 0;
        AllocatingFrames = 0;
        _gameFrames = 0;
        Array.Clear(GameStats.PhaseTicks);
        for (int round = 0; round < Rounds; round++)
        {
            var (g, b) = MeasureGame();
            bytes += b / Rounds;
            g.CopyTo(game, round * Measured);
            WindowOnly.CopyTo(windowOnly, round * Measured);
            // The heaviest look: sun shadows on high, sparks, smoke and skid marks going all the time.
            var (h, hb) = MeasureGame(ShadowQuality.High, effects: true);
            effectsBytes += hb / Rounds;
            h.CopyTo(shadowed, round * Measured);
            MeasureBare().CopyTo(bare, round * Measured);
        }
        bool audioLive = _audioOpened && AudioOut.DeviceFrames > deviceFramesBefore;
        double framesPerS = _measuredDeviceFrames / Math.Max(1e-9, _measuredSeconds);
        var (draws, batches, renderers, lights) = GameStats.LastDrawn;
        Array.Sort(game);
        Array.Sort(bare);
        double gMed = Percentile(game, 0.5), gP99 = Percentile(game, 0.99);
        double bMed = Percentile(bare, 0.5), bP99 = Percentile(bare, 0.99);
        double medianTarget = bMed * 1.0, p99Target = bP99 * 1.2;
        report.Figure("render_audio_live", audioLive ? 1 : 0, "bool", "1", audioLive);
        // A paced device takes 48,000 frames a second; far more means it isn't paced and the mixer's work is overstated.
        report.Figure("render_audio_frames_per_s", framesPerS, "frames/s", "~48000", framesPerS is > 43000 and < 53000);
        report.Figure("render_audio_voices", _voices, "sources", "info", true);
        report.Figure("render_bare_raylib_frame_median", bMed, "ms", "reference", true);
        report.Figure("render_bare_raylib_frame_p99", bP99, "ms", "reference", true);
        report.Figure("render_frame_median", gMed, "ms", $"{medianTarget:0.00}", gMed <= medianTarget);
        report.Figure("render_frame_p99", gP99, "ms", $"{p99Target:0.00}", gP99 <= p99Target);
        report.Figure("render_frame_median_over_bare", gMed / bMed, "x", "<=1.0", gMed <= medianTarget);
        report.Figure("render_frame_p99_over_bare", gP99 / bP99, "x", "<=1.2", gP99 <= p99Target);
        report.Line("render_frame_histogram_ms " + Histogram(game) + " (bare " + Histogram(bare) + ")");
        Array.Sort(shadowed);
        double sP99 = Percentile(shadowed, 0.99);
        // The plain run above draws with the shadows off (the options' default), so it is the off figure.
        report.Figure("render_frame_p99_shadows_off", gP99, "ms", $"{p99Target:0.00}", gP99 <= p99Target);
        report.Figure("render_frame_p99_shadows_off_over_bare", gP99 / bP99, "x", "<=1.2", gP99 <= p99Target);
        report.Figure("render_frame_p99_shadows_high", sP99, "ms", $"{p99Target:0.00}", sP99 <= p99Target);
        report.Figure("render_frame_p99_shadows_high_over_bare", sP99 / bP99, "x", "<=1.2", sP99 <= p99Target);
        report.Figure("render_frame_median_shadows_high", Percentile(shadowed, 0.5), "ms", "info", true);
        report.Figure("render_managed_bytes_per_frame_effects", effectsBytes, "B", "<1", effectsBytes < 1);
        Array.Sort(windowOnly);
        double wP99 = Percentile(windowOnly, 0.99);
        // The same frames without the game's step (physics, AI, rules), which the bare loop doesn't do.
        report.Figure("render_window_frame_median", Percentile(windowOnly, 0.5), "ms", $"{medianTarget:0.00}", Percentile(windowOnly, 0.5) <= medianTarget);
        report.Figure("render_window_frame_p99", wP99, "ms", $"{p99Target:0.00}", wP99 <= p99Target);
        // As for the headless frame loop: well under a byte a frame on average, and only on the few frames where something happens.
        report.Figure("render_managed_bytes_per_frame", bytes, "B", "<1", bytes < 1);
        // Both looks are counted, the plain and the heavy one: twice Rounds runs of Measured - 1 frames each.
        double allocating = AllocatingFrames * 100.0 / (MeasuredRuns * (Measured - 1));
        report.Figure("render_allocating_frames", allocating, "%", "<=1", allocating <= 1);
        // The window's own share (drawing, UI, audio), apart from the game's step.
        double windowBytes = WindowOnlyBytes / (double)(MeasuredRuns * (Measured - 1));
        report.Figure("render_window_bytes_per_frame", windowBytes, "B", "0", windowBytes <= 0);
        report.Figure("render_draws_per_frame", draws, "draws", "info", true);
        report.Figure("render_bare_cpu_mean", BareCpuTicks * 1000.0 / Stopwatch.Frequency / (Rounds * (Warmup + Measured)), "ms", "info", true);
        report.Figure("render_static_batches", batches, "batches", "info", true);
        report.Figure("render_mesh_renderers", renderers, "renderers", "info", true);
        report.Figure("render_lights", lights, "lights", "info", true);
        string[] phases = ["step", "minimap", "world", "hud_ui", "present"];
        for (int i = 0; i < phases.Length; i++)
            report.Figure($"render_phase_{phases[i]}_mean", PhaseMs(i), "ms", "info", true);
        // What sound costs the frame: handing the device the sources' state (the mixing runs on the device's thread).
        report.Figure("render_phase_audio_mean", PhaseMs(5), "ms", "<=0.3", audioLive && PhaseMs(5) <= 0.3);

        var (freshBytes, freshSteps) = FreshWorldContactBytes();
        report.Figure("render_fresh_world_jitter_bytes", freshBytes, "B", "0", freshBytes == 0);
        report.Figure("render_fresh_world_jitter_allocating_steps", freshSteps, "steps", "0", freshSteps == 0);

        double cores = MeasureMenuCpu();
        report.Figure("menu_cpu_cores", cores, "cores", "<=1.0", cores <= 1.0);
    }

    /// <summary>
    /// Managed bytes Jitter2's steps allocate over the first minute of the heaviest level from a fresh engine, after
    /// the step that loads it, as a player starting it gets: the traffic meeting the parked car and each other makes
    /// the world's first contact pairs, which are what a fresh world grows its collections for.
    /// </summary>
    private static (long Bytes, int Steps) FreshWorldContactBytes()
    {
        _dataDir ??= Directory.CreateTempSubdirectory("sirencity-render-bench-").FullName;
        var options = new GameOptions { DataDir = _dataDir, FirstScene = "GamePlay", Headless = true, Level = HeadlessGame.HeaviestLevel, Vehicle = 0 };
        var engine = GameBoot.CreateEngine(options);
        var world = SirenCity.Platform.Physics.PhysicsWorld.For(engine);
        world.MeasureSteps = true;
        GameBoot.Start(engine, options);
        // The level's bodies are made, and their room with them, on the step the scene is built: that is the load.
        while (world.BodyCount == 0) engine.Step(GameTime.FixedDeltaTime);
        long bytes = 0;
        int steps = 0;
        for (int f = 0; f < 3600; f++)
        {
            engine.Step(GameTime.FixedDeltaTime);
            if (world.LastSolverAllocatedBytes <= 0) continue;
            bytes += world.LastSolverAllocatedBytes;
            steps++;
        }
        return (bytes, steps);
    }

    /// <summary>Game runs measured: each round plays the plain look and the heavy one.</summary>
    private const int MeasuredRuns = 2 * Rounds;

    /// <summary>The game runs' frame timings, kept over every run measured.</summary>
    private static readonly FrameStats GameStats = new();

    private static double PhaseMs(int i) => GameStats.PhaseTicks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, _gameFrames);

    /// <summary>Frames the measured game runs drew, warm-up included (the phases are summed over all of them).</summary>
    private static long _gameFrames;

    /// <summary>Frames by length in ms: "<8:n 8-12:n …", the sorted frame times bucketed.</summary>
    private static string Histogram(double[] sorted)
    {
        double[] edges = [8, 12, 16, 20, 25, 33, 50];
        var counts = new int[edges.Length + 1];
        foreach (var t in sorted)
        {
            int b = 0;
            while (b < edges.Length && t >= edges[b]) b++;
            counts[b]++;
        }
        var parts = new List<string>();
        for (int b = 0; b <= edges.Length; b++)
        {
            string range = b == 0 ? $"<{edges[0]}" : b == edges.Length ? $">={edges[^1]}" : $"{edges[b - 1]}-{edges[b]}";
            parts.Add(FormattableString.Invariant($"{range}:{counts[b]}"));
        }
        return string.Join(' ', parts);
    }

    private const double MenuWarmSeconds = 2, MenuSeconds = 10;

    /// <summary>
    /// Process CPU time over wall time on the idle main menu for 10 s, after a short warm-up: the window as a
    /// player runs it (vsync asked for, the frame limiter in force, the sound device open).
    /// </summary>
    private static double MeasureMenuCpu()
    {
        _dataDir ??= Directory.CreateTempSubdirectory("sirencity-render-bench-").FullName;
        var options = new GameOptions
        {
            DataDir = _dataDir, FirstScene = "MainMenu",
            SettingOverrides = new Dictionary<string, string>(StringComparer.Ordinal) { ["ProbeUrl"] = "http://127.0.0.1:9/" },
        };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        var process = Process.GetCurrentProcess();
        var wall = new Stopwatch();
        TimeSpan cpuAtStart = default, cpuAtEnd = default;
        var clock = Stopwatch.StartNew();
        var stats = new FrameStats();
        stats.FrameDone = _ =>
        {
            if (!wall.IsRunning && clock.Elapsed.TotalSeconds >= MenuWarmSeconds)
            {
                process.Refresh();
                cpuAtStart = process.TotalProcessorTime;
                wall.Start();
            }
            else if (wall.IsRunning && wall.Elapsed.TotalSeconds >= MenuSeconds && cpuAtEnd == default)
            {
                process.Refresh();
                cpuAtEnd = process.TotalProcessorTime;
                wall.Stop();
                engine.Platform.Quit();
            }
        };
        WindowHost.Run(engine, new WindowOptions { VSync = true, Seconds = MenuWarmSeconds + MenuSeconds + 30, Stats = stats });
        return (cpuAtEnd - cpuAtStart).TotalSeconds / Math.Max(1e-9, wall.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// RENDER_SHADOW_TRACE=FILE: each measured frame of the shadowed runs, its length and parts beside what the
    /// shadow pass did, one a line (a run from a "#" line on), so the slowest frames can be told apart.
    /// </summary>
    private static readonly string? TracePath = Environment.GetEnvironmentVariable("RENDER_SHADOW_TRACE");
    private static int _tracedRuns;

    private struct TracedFrame { public double Ms, CpuMs, StepMs, WorldMs, PresentMs; public ShadowPassReport Shadow; }

    private static void WriteTrace(TracedFrame[] trace)
    {
        using var w = new StreamWriter(TracePath!, append: _tracedRuns++ > 0);
        w.WriteLine($"# run {_tracedRuns}: frame ms step world present cpu (all threads) | shadow pass");
        for (int i = 0; i < trace.Length; i++)
        {
            var t = trace[i];
            w.WriteLine(FormattableString.Invariant($"{i} {t.Ms:0.00} {t.StepMs:0.00} {t.WorldMs:0.00} {t.PresentMs:0.00} {t.CpuMs:0.00} | {t.Shadow}"));
        }
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static string? _dataDir;
    private static bool _audioOpened = true; // every round had its sound device
    private static long _measuredDeviceFrames;
    private static double _measuredSeconds;
    private static int _voices;
    private static long WindowOnlyBytes;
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

    private static (double[] FrameMs, double BytesPerFrame) MeasureGame(ShadowQuality shadows = ShadowQuality.Off, bool effects = false)
    {
        var engine = DemoEngine();
        engine.Platform.Shadows = shadows;
        var fx = Effects.For(engine);
        // Every siren and engine sound on, whatever the level's own rules would have playing.
        var loud = new List<AudioSource>();
        foreach (var s in engine.Audio.Sources)
            if (s.Clip is { } c && (c.Name.StartsWith("Siren", StringComparison.Ordinal) || c == SoundFactory.EngineHum)) loud.Add(s);
        _voices = loud.Count;
        var wall = new Stopwatch();
        long deviceAtStart = 0;
        var times = new double[Measured];
        var trace = shadows != ShadowQuality.Off && TracePath is not null ? new TracedFrame[Measured] : null;
        long[] phasesBefore = new long[(int)FramePhase.Count];
        double cpuBefore = 0;
        int frame = 0, first = -1;
        long deviceBefore = AudioOut.DeviceFrames;
        long bytesAtStart = 0, bytesAtEnd = 0, windowBytes = 0, lastBytes = 0;
        GameStats.FrameDone = seconds =>
        {
            frame++;
            // Counting begins after the warm-up, once the sound device is taking samples (or plainly never will).
            if (first < 0 && frame > Warmup && (AudioOut.DeviceFrames > deviceBefore || !engine.Audio.DeviceAvailable || frame > Warmup + AudioWaitFrames))
                first = frame;
            int i = first < 0 ? -1 : frame - first;
            if (effects && Camera.Main(engine) is { } cam)
            {
                // A ram every third of a second ahead of the camera, and a tyre line snaking beside it.
                var ahead = cam.Transform.Position + cam.Transform.Forward * 10f;
                ahead.Y = 0.5f;
                if (frame % 20 == 0) fx.Impact(ahead, 1f);
                fx.TyreSmoke(ahead, Vector3.Zero, 1f);
                var wiggle = new Vector3(MathF.Sin(frame * 0.2f), -0.48f, (frame % 40) * 0.3f);
                fx.Skids.Add(ahead + wiggle, ahead + wiggle + new Vector3(0.3f, 0, 0.3f), 0.24f, 0.8f);
            }
            for (int k = 0; k < loud.Count; k++)
            {
                var s = loud[k];
                s.Mute = false;
                s.Loop = true;
                if (!s.IsPlaying) s.Play();
            }
            if (i == 0) { _audioOpened &= engine.Audio.DeviceAvailable; deviceAtStart = AudioOut.DeviceFrames; wall.Start(); }
            if (i == Measured - 1) { _measuredDeviceFrames += AudioOut.DeviceFrames - deviceAtStart; _measuredSeconds += wall.Elapsed.TotalSeconds; }
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) { bytesAtStart = now; GameStats.WindowBytes = 0; }
            // Frames where something happens (a prop knocked loose) may allocate; the quiet ones must not.
            if (i > 0 && i < Measured && now != lastBytes) AllocatingFrames++;
            lastBytes = now;
            if (i == Measured - 1) windowBytes = GameStats.WindowBytes;
            if (i >= 0 && i < Measured) { times[i] = seconds * 1000; WindowOnly[i] = (seconds - GameStats.LastStepSeconds) * 1000; }
            if (trace is not null && i >= 0 && i < Measured)
            {
                ref var t = ref trace[i];
                t.Ms = seconds * 1000;
                t.WorldMs = (GameStats.PhaseTicks[(int)FramePhase.World] - phasesBefore[(int)FramePhase.World]) * 1000.0 / Stopwatch.Frequency;
                t.PresentMs = (GameStats.PhaseTicks[(int)FramePhase.Present] - phasesBefore[(int)FramePhase.Present]) * 1000.0 / Stopwatch.Frequency;
                t.StepMs = GameStats.LastStepSeconds * 1000;
                double cpu = ProcessCpuSeconds();
                t.CpuMs = (cpu - cpuBefore) * 1000;
                cpuBefore = cpu;
                t.Shadow = GameStats.LastShadowPass;
            }
            Array.Copy(GameStats.PhaseTicks, phasesBefore, phasesBefore.Length);
            if (trace is not null && i == -1) cpuBefore = ProcessCpuSeconds();
            if (i == Measured - 1)
            {
                bytesAtEnd = now;
                engine.Platform.Quit();
            }
        };
        try
        {
            WindowHost.Run(engine, new WindowOptions { VSync = false, Frames = Warmup + AudioWaitFrames + Measured + 1, Stats = GameStats });
        }
        finally
        {
            GameStats.FrameDone = null;
        }
        _gameFrames += frame;
        WindowOnlyBytes += windowBytes;
        if (trace is not null) WriteTrace(trace);
        return (times, (bytesAtEnd - bytesAtStart) / (double)(Measured - 1));
    }

    /// <summary>The same meshes, materials and shader, drawn straight from raylib with nothing of the engine in the loop.</summary>
    private static double[] MeasureBare()
    {
        var engine = DemoEngine();
        var renderers = new List<MeshRenderer>();
        engine.FindComponents(renderers);
        var cam = SirenCity.Platform.Render.Camera.Main(engine)!;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare raylib");
        var times = new double[Measured];
        try
        {
            using var gpu = new GpuCache();
            using var shader = new LightingShader();
            // The plain look, no sun shadows: the shader is compiled when a look is first picked.
            shader.SetShadows(0, Matrix4x4.Identity, 1);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader.Shader;
            // What the renderer would draw from this camera, sorted once, so the loop does nothing but draw.
            var eye = cam.Transform.Position;
            var view = new View(eye, cam.Transform.Forward, cam.Transform.Up, cam.FieldOfView, cam.Near, cam.Far, 1280f / 720, 0, cam.ClearColor);
            var lights = new List<Light>();
            engine.FindComponents(lights);
            lights.RemoveAll(l => l.Kind != LightKind.Point);
            lights.Sort((x, y) => Vector3.DistanceSquared(x.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(y.Transform.Position, eye)));
            shader.BeginFrame();
            foreach (var l in lights) shader.AddPoint(l.Transform.Position, new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Range);
            var visible = new List<(float Key, SceneRenderer.Visible V)>();
            // The bare loop draws every mesh as it is, with no culling and no merging of the static ones: the
            // plain way to draw a scene, which the renderer's culling can beat. Sorted nearest first once.
            foreach (var r in renderers)
            {
                if (r.Mesh is null) continue;
                SceneRenderer.Cull(r.Mesh, r.Material, r.Transform.WorldMatrix, view, out var v);
                visible.Add((Vector3.Distance(v.Centre, eye) - v.Radius, v));
            }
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
