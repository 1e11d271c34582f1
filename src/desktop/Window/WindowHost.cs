using System.Diagnostics;
using Raylib_cs;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Desktop.Window;

public sealed record WindowOptions
{
    public bool VSync { get; init; } = true;
    public double? Seconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds between numbered screenshots (name-001.png, …) beside <see cref="ScreenshotPath"/>.</summary>
    public double? ScreenshotEvery { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames (the benchmark).</summary>
    public int? Frames { get; init; }
    /// <summary>The game clock steps 1/60 s a frame whatever the frame took, so a screenshot after N seconds shows the same moment on any machine.</summary>
    public bool FixedStep { get; init; }
    /// <summary>Where the frames' timings and bytes are kept (a benchmark hands in its own).</summary>
    internal FrameStats? Stats { get; init; }
    /// <summary>
    /// The window's size is kept in the preferences at the end, and with <see cref="SizeGiven"/> false the window
    /// opens at the size kept last time (the game's own runs; a benchmark's window keeps its size).
    /// </summary>
    public bool RememberSize { get; init; }
    /// <summary>The command line named the size (--window-size): it is taken whatever was kept.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Asked about once a second: whether the player started the game again, so the window should come forward.</summary>
    public Func<bool>? ComeForwardAsked { get; init; }
    /// <summary>The signals that ask the game to end; looked at each frame.</summary>
    public QuitSignals? Signals { get; init; }
}

/// <summary>
/// The game in a desktop window: each frame it copies raylib's input into the engine, steps the engine
/// by the frame's real length, feeds the sound stream and draws the scene, the HUD kits and the UI.
/// </summary>
public static class WindowHost
{
    /// <summary>Plays an engine that is already put together (the benchmarks' way in).</summary>
    public static int Run(Engine engine, WindowOptions options)
    {
        return Run(Task.FromResult(new BootedGame(engine, null)), engine.Log, TextWriter.Null, options);
    }

    /// <summary>
    /// Opens the window while <paramref name="boot"/> puts the game together on a worker, then plays it.
    /// The window stays hidden until the game is ready, so a command line that can't be played
    /// (exit code 2, its reason on <paramref name="stderr"/>) never flashes one up.
    /// </summary>
    internal static int Run(Task<BootedGame> boot, Log log, TextWriter stderr, WindowOptions options)
    {
        // raylib crashes rather than fails when the platform has no display, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return Refuse(boot, log, stderr, "No display to open the window on (DISPLAY is not set). Use --headless to run without one.");
        // A window opened early on the main thread (EarlyWindow) is played there.
        if (EarlyWindow.RunOnMainThread(() => Run(boot, log, stderr, options), out int exit)) return exit;
        var fonts = (EarlyWindow.Take(options) ?? OpenHidden(options.Width, options.Height, options.VSync)).Fonts;
        if (!Raylib.IsWindowReady())
        {
            fonts.Dispose();
            return Refuse(boot, log, stderr, "The window could not be opened (is there a display?). Use --headless to run without one.");
        }
        try
        {
            Raylib.SetWindowMinSize(640, 360);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not a way out
            if (MouseEdges.Install() is { } why) log.Info("Quick clicks are read from raylib's polled state only: " + why + ".");
            StartupTrace.Mark("window-set-up");
            using var gpu = new GpuCache();
            using var scene = new SceneRenderer(gpu);
            StartupTrace.Mark("scene-renderer");
            using var hud = new HudRenderer(scene, fonts);
            var ui = new UiRenderer(fonts, gpu);
            StartupTrace.Mark("hud-ui");
            fonts.Ensure(UiLayout.For(new System.Numerics.Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight())).Scale);
            StartupTrace.Mark("fonts");
            var booted = boot.GetAwaiter().GetResult();
            StartupTrace.Mark("boot-awaited");
            if (booted.Engine is not { } engine)
            {
                stderr.WriteLine(booted.Problem);
                return 2;
            }
            // Frames come at the display's rate, not the physics step's: draw moving things between steps.
            engine.Platform.SmoothMotion = true;
            if (options.RememberSize && !options.SizeGiven) OpenAtRememberedSize(engine, fonts);
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            StartupTrace.Mark("shown");
            // The sound device opens once the first frame is up: the game shows itself without waiting for it.
            using var audio = new AudioOpening(engine);
            if (!fonts.IsTrueType) engine.Log.Warning("No DejaVu Sans found: the UI uses raylib's built-in font.");
            // Text fields take only what the font can show.
            if (engine.GetSystem<UiSystem>() is { } uiSystem) uiSystem.CanDraw = fonts.Draws;
            return Loop(engine, options, audio, gpu, scene, hud, ui);
        }
        finally
        {
            Close(fonts);
        }
    }

    /// <summary>
    /// Opens the window hidden (it is shown when the game is ready to draw), with the UI font's atlases for its
    /// size rasterised on a worker meanwhile. Whether the window opened is <see cref="Raylib.IsWindowReady"/>.
    /// </summary>
    internal static EarlyWindow.Opened OpenHidden(int width, int height, bool vsync)
    {
        var fonts = new FontSet();
        fonts.Prefetch(StartScale(width, height));
        PrepareWindow(vsync);
        MouseEdges.Prepare(); // raylib is loaded now: its symbols are read while the window opens
        InitHidden(width, height);
        return new EarlyWindow.Opened(width, height, vsync, fonts);
    }

    /// <summary>
    /// raylib's library loaded and set up for a hidden window, before <see cref="InitHidden"/>; once it is loaded,
    /// <see cref="MouseEdges.Prepare"/> may start reading its symbols.
    /// </summary>
    internal static void PrepareWindow(bool vsync)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    internal static void InitHidden(int width, int height)
    {
        StartupTrace.Mark("init-window");
        Raylib.InitWindow(width, height, GameBoot.GameName);
        StartupTrace.Mark("window-open");
    }

    /// <summary>The UI scale a window of this size starts at, which the font atlases are made for.</summary>
    internal static float StartScale(int width, int height) => UiLayout.For(new System.Numerics.Vector2(width, height)).Scale;

    internal static void Close(FontSet? fonts)
    {
        fonts?.Dispose(); // its textures go before the context does
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>No window: a command line that can't be played still says so first (exit 2), otherwise <paramref name="why"/> (exit 1).</summary>
    private static int Refuse(Task<BootedGame> boot, Log log, TextWriter stderr, string why)
    {
        var booted = boot.GetAwaiter().GetResult();
        if (booted.Problem is not null)
        {
            stderr.WriteLine(booted.Problem);
            return 2;
        }
        log.Error(why);
        return 1;
    }

    /// <summary>
    /// The hidden window takes the size the player left it at last time, where they left it if that display is
    /// still there (else in the middle of the current one).
    /// </summary>
    private static void OpenAtRememberedSize(Engine engine, FontSet fonts)
    {
        var displays = new List<WindowMemory.Display>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            displays.Add(new((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var (monitor, keptPlace) = WindowMemory.DisplayFor(engine.Prefs, displays, Raylib.GetCurrentMonitor());
        var on = monitor < displays.Count ? displays[monitor] : default;
        if (WindowMemory.Remembered(engine.Prefs, on.Width, on.Height) is not { } size) return;
        if (size.Width != Raylib.GetScreenWidth() || size.Height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(size.Width, size.Height);
            fonts.Ensure(UiLayout.For(new System.Numerics.Vector2(size.Width, size.Height)).Scale);
        }
        if (on.Width > 0 && on.Height > 0)
        {
            var (x, y) = WindowMemory.PlaceOn(engine.Prefs, size.Width, size.Height, on, keptPlace);
            Raylib.SetWindowPosition(x, y);
        }
    }

    /// <summary>Where the window stands, when it stands anywhere of its own (not full screen or minimised).</summary>
    private static (int X, int Y)? WindowPlace()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.MinimizedWindow)) return null;
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y);
    }

    /// <summary>Full screen and vsync follow the options (and F11); --no-vsync wins over the option.</summary>
    private static void ApplyDisplayWishes(Engine engine, WindowOptions options)
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (engine.Platform.WantFullscreen != fullscreen) Raylib.ToggleBorderlessWindowed();
        bool vsync = options.VSync && engine.Platform.WantVsync;
        if (vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>
    /// The shortest time between frame starts, in seconds (0: none). --no-vsync draws flat out for measuring;
    /// otherwise the options' cap holds, or the display's rate. With vsync honoured the present already waits
    /// that long, so the limiter only acts where vsync is off or ignored (Xvfb ignores it).
    /// </summary>
    private static double FramePeriod(Engine engine, WindowOptions options, bool first)
    {
        if (!options.VSync || first) return 0;
        int cap = engine.Platform.FrameCap;
        if (cap < 0) return 0;
        // No cap of its own: the display's rate (a virtual display reports none: the common one, 60 Hz).
        return cap == 0 ? DisplayPeriod() : 1.0 / cap;
    }

    private static int? _displayRate;

    /// <summary>One refresh of the display the window is on (60 Hz when it reports none).</summary>
    private static double DisplayPeriod()
    {
        int rate = _displayRate ??= Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return 1.0 / (rate > 0 ? rate : 60);
    }

    /// <summary>Logged once, when the first frame is on screen (the cold-start benchmark waits for it).</summary>
    public const string FirstFrameLine = "First frame presented";

    private static int Loop(Engine engine, WindowOptions options, AudioOpening audio, GpuCache gpu, SceneRenderer scene, HudRenderer hud, UiRenderer ui)
    {
        var stats = options.Stats ?? new FrameStats();
        var shots = new ScreenshotPlan(options);
        double limit = options.Seconds ?? double.PositiveInfinity;
        long frameLimit = options.Frames ?? long.MaxValue;
        long frames = 0;
        double elapsed = 0;
        var clock = Stopwatch.StartNew();
        long last = clock.ElapsedTicks;
        bool first = true, hadFocus = true;
        var idleMenu = new IdleMenu();
        var memory = new WindowMemory();
        long lookedAt = last; // the once-a-second looks: another copy asking, the sound device
        while (true)
        {
            options.Signals?.Poll(engine);
            bool closing = Raylib.WindowShouldClose() || engine.Platform.QuitRequested;
            // Closing the window is quitting: whatever listens for the quit (to save, to close files) hears it.
            if (closing && !engine.Platform.QuitRequested) engine.Platform.Quit();
            if (closing && shots.LastTaken) break;

            FrameLimiter.Wait(clock, last, idleMenu.Pace(FramePeriod(engine, options, first), DisplayPeriod()));
            long now = clock.ElapsedTicks;
            float dt = first || options.FixedStep ? GameTime.FixedDeltaTime : (float)((now - last) / (double)Stopwatch.Frequency);
            last = now;
            first = false;

            if (now - lookedAt > Stopwatch.Frequency)
            {
                lookedAt = now;
                if (options.ComeForwardAsked?.Invoke() == true) ComeForward(engine);
                audio.Watch(now);
            }
            stats.BeginFrame();
            ReadInput(engine, options);
            if (!closing)
            {
                stats.BeginStep();
                engine.Step(dt);
                stats.EndStep();
                if (frames == 0) StartupTrace.Mark("first-step");
                elapsed += dt;
            }
            stats.End(FramePhase.Step);
            audio.Out?.Update(engine);
            stats.End(FramePhase.Audio);
            frames++;
            bool lastFrame = closing || elapsed >= limit || frames >= frameLimit || engine.Platform.QuitRequested;

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            memory.Note(w, h, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowState(ConfigFlags.MinimizedWindow));
            bool haveView = SceneRenderer.TryView(engine, (float)w / h, out var view);
            bool menu = idleMenu.Note(engine, dt);
            bool lookChanged = ui.Prepare(engine, new UiLook.Frame(w, h, haveView, view), compare: menu);
            bool focused = engine.Platform.HasFocus;
            // A window given back the focus may have been covered: it is drawn again whatever it shows.
            bool force = frames == 1 || lastFrame || options.ScreenshotPath is not null || focused != hadFocus;
            hadFocus = focused;
            scene.Census.Take(engine);
            if (idleMenu.Draws(scene.Census.Empty, lookChanged, force))
            {
                Draw(engine, stats, haveView, view, w, h, scene, hud, ui);
                if (frames == 1) StartupTrace.Mark("first-draw");
                shots.Take(engine.Log, elapsed, lastFrame);
                Raylib.EndDrawing();
                if (frames == 1)
                {
                    StartupTrace.Mark("first-present");
                    StartupTrace.Flush();
                    engine.Log.Info(FirstFrameLine);
                    audio.Open();
                    // What a level plays on its first crash or slide is made now, off the frame.
                    _ = Task.Run(SoundFactory.Prepare);
                }
                stats.End(FramePhase.Present);
                gpu.Sweep();
            }
            else
            {
                // Nothing to show that isn't on screen already: only the input is read, as the present would.
                Raylib.PollInputEvents();
                stats.End(FramePhase.Present);
            }
            stats.CountWindowBytes();
            stats.EndFrame(scene);
            if (lastFrame) break;
        }
        if (options.RememberSize) memory.Keep(engine.Prefs, WindowPlace());
        return 0;
    }

    /// <summary>The game was started again while it runs: the window is shown and given the focus.</summary>
    private static void ComeForward(Engine engine)
    {
        engine.Log.Info("The game was started again: its window comes forward");
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    /// <summary>raylib's keys, pointer and pad into the engine; focus, F11 and the display options; the pointer hidden while the car is driven without it.</summary>
    private static void ReadInput(Engine engine, WindowOptions options)
    {
        InputPump.Pump(engine.Input);
        bool hide = SteeringControls.For(engine).PointerIdle;
        if (hide != Raylib.IsCursorHidden())
        {
            if (hide) Raylib.HideCursor();
            else Raylib.ShowCursor();
        }
        engine.Platform.HasFocus = Raylib.IsWindowFocused();
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
            PlayerOptions.SetFlag(engine, PlayerOptions.FullscreenKey, !engine.Platform.WantFullscreen);
        ApplyDisplayWishes(engine, options);
    }

    /// <summary>The minimap's picture of the city (when the city changed), then the world, then the HUD kits and the UI over it (the present comes after the screenshots).</summary>
    private static void Draw(Engine engine, FrameStats stats, bool haveView, in View view, int w, int h, SceneRenderer scene, HudRenderer hud, UiRenderer ui)
    {
        hud.RenderMinimap(engine);
        stats.End(FramePhase.Minimap);
        Raylib.BeginDrawing();
        // Under a menu's opaque backdrop the world would be drawn for nothing (on the first frame, the GL driver
        // would also compile what drawing it takes); so would whatever UI lies under it.
        if (haveView && !ui.HidesWorld) scene.Draw(engine, view, w, h);
        else Raylib.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
        stats.End(FramePhase.World);
        if (haveView) hud.Draw(engine, view, w, h);
        ui.Draw();
        stats.End(FramePhase.HudAndUi);
    }
}

/// <summary>--screenshot: the last frame, and with --screenshot-every a numbered one at each interval of game time.</summary>
internal sealed class ScreenshotPlan(WindowOptions options)
{
    private int _numbered;

    /// <summary>The last frame's picture is saved (or none was asked for).</summary>
    public bool LastTaken { get; private set; } = options.ScreenshotPath is null;

    /// <summary>Before the present: whatever is due of what has been drawn.</summary>
    public void Take(Log log, double elapsed, bool lastFrame)
    {
        if (options is { ScreenshotEvery: > 0, ScreenshotPath: { } shotPath } && elapsed >= (_numbered + 1) * options.ScreenshotEvery.Value)
        {
            _numbered++;
            Rlgl.DrawRenderBatchActive();
            var numbered = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(shotPath))!, $"{Path.GetFileNameWithoutExtension(shotPath)}-{_numbered:000}.png");
            Screenshot.Save(numbered, log);
        }
        if (lastFrame && !LastTaken)
        {
            Rlgl.DrawRenderBatchActive(); // the 2D layer is batched: put it on screen before reading it back
            Screenshot.Save(options.ScreenshotPath!, log);
            LastTaken = true;
        }
    }
}

internal static class Screenshot
{
    /// <summary>Saves what has been drawn this frame (call before EndDrawing) as a PNG at <paramref name="path"/>.</summary>
    public static void Save(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) log.Info($"Screenshot saved --> {full}");
        else log.Error($"Could not save the screenshot to {full}");
    }
}
