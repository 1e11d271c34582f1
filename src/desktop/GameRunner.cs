using SirenCity.Desktop.Demo;
using SirenCity.Desktop.Window;
using SirenCity.Game;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;

namespace SirenCity.Desktop;

/// <summary>Starts the game and drives its frame loop, headless or in the window.</summary>
public static class GameRunner
{
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        var log = new Log();
        using var console = new TextLogSink(stdout);
        log.AddSink(console);
        TextLogSink? file = null;
        DataFolderLock? folderLock = null;
        using var signals = QuitSignals.Listen();
        try
        {
            // A data folder that can't be made would lose every save of the run, one error line at a time.
            if (options.Game.DataDir is { } dataDir)
            {
                try { DataFile.CreateFolder(dataDir); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine(OptionValues.Problem("--data-dir", dataDir, "can't be made (" + ex.Message + ")"));
                    return 2;
                }
            }
            // Before anything is written there: a second copy would move the first one's log aside.
            var folder = DataFolder.Resolve(options.Game.DataDir);
            switch (DataFolderLock.Take(folder, out folderLock, out var lockProblem))
            {
                case DataFolderLock.Outcome.HeldByAnother:
                    stderr.WriteLine(AlreadyRunning(folder));
                    if (!options.Game.Headless) DataFolderLock.AskHolderToComeForward(folder);
                    return AlreadyRunningExitCode;
                case DataFolderLock.Outcome.Unavailable:
                    stderr.WriteLine($"The data folder {folder} can't be locked ({lockProblem}); the game goes on without the lock.");
                    break;
            }
            if (options.LogFile is not null)
            {
                try { file = TextLogSink.ForFile(options.LogFile); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine(OptionValues.Problem("--log", options.LogFile, "can't be written (" + ex.Message + ")"));
                    return 2;
                }
                log.AddSink(file);
            }
            else if (!options.Game.Headless)
            {
                // Started from a launcher, the console goes nowhere: the window's runs keep their log in the data folder.
                try
                {
                    file = RunLogFile.Open(folder);
                    log.AddSink(file);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"The log can't be kept in {folder} ({ex.Message}); the game goes on without it.");
                }
            }
            // A log sent with a bug report says first which build wrote it.
            log.Info($"{GameBoot.GameName} {GameVersion.Text}");
            StartupTrace.Mark("logged");
            var game = options.Game with { Log = log };
            if (game.Headless)
            {
                var booted = Boot(options, game);
                if (booted.Problem is not null) { stderr.WriteLine(booted.Problem); return 2; }
                booted.Engine!.Input.ScreenSize = new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight);
                return RunHeadless(booted.Engine!, options, signals);
            }
            // The content is read, the menu's pictures painted and the first scene built on workers while the window opens.
            var pictures = WindowAhead.Start();
            var boot = Task.Run(() =>
            {
                var b = Boot(options, game);
                StartupTrace.Mark("worker-booted");
                if (b.Engine is { } engine)
                {
                    pictures.GetAwaiter().GetResult();
                    StartupTrace.Mark("worker-pictures");
                    engine.BuildPendingScene();
                    StartupTrace.Mark("worker-scene-built");
                }
                return b;
            });
            StartupTrace.Mark("workers-started");
            return WindowHost.Run(boot, log, stderr, new WindowOptions { VSync = options.VSync, Seconds = options.Seconds, ScreenshotPath = options.ScreenshotPath, ScreenshotEvery = options.ScreenshotEvery, FixedStep = options.FixedStep, Width = options.WindowWidth, Height = options.WindowHeight, RememberSize = true, SizeGiven = options.WindowSizeGiven, ComeForwardAsked = folderLock is null ? null : folderLock.TakeComeForwardAsk, Signals = signals });
        }
        finally
        {
            file?.Dispose();
            folderLock?.Dispose();
        }
    }

    /// <summary>The exit code of a copy started on a data folder another copy is playing on.</summary>
    public const int AlreadyRunningExitCode = 3;

    internal static string AlreadyRunning(string folder) =>
        $"{GameBoot.GameName} is already running with the data folder {folder}; this copy does not start, so the two can't write over each other's progress.";

    private static BootedGame Boot(RunOptions options, GameOptions game)
    {
        Engine engine;
        try
        {
            engine = GameBoot.CreateEngine(game);
            StartupTrace.Mark("worker-engine");
        }
        catch (ContentException ex)
        {
            return new BootedGame(null, ContentReport(ex));
        }
        // Headless runs (tests, CI) never start a browser; the window hands links to the system.
        if (!game.Headless) engine.Platform.UrlOpener = SystemLinks.Open;
        if (options.Demo)
        {
            DemoCity.Register(engine);
            game = game with { FirstScene = DemoCity.SceneName };
        }
        if (game.FirstScene is not null && !engine.Scenes.Exists(game.FirstScene))
            return new BootedGame(null, $"Unknown scene \"{game.FirstScene}\". Scenes: {string.Join(", ", GameBoot.BuildOrder)}.");
        var problem = GameBoot.Validate(engine, game);
        StartupTrace.Mark("worker-validated");
        if (problem is not null) return new BootedGame(null, problem);
        GameBoot.Start(engine, game);
        return new BootedGame(engine, null);
    }

    /// <summary>Every problem of the content, one a line under a heading line, so an author can fix them all in one go.</summary>
    internal static string ContentReport(ContentException ex)
    {
        int n = Math.Max(1, ex.Problems.Count);
        return $"The content can't be used ({n} problem{(n == 1 ? "" : "s")}); the game does not start:\n{ex.Message}";
    }

    private static int RunHeadless(Engine engine, RunOptions options, QuitSignals signals)
    {
        double limit = options.Seconds ?? double.PositiveInfinity;
        double elapsed = 0;
        while (elapsed < limit && !signals.Poll(engine) && !engine.Platform.QuitRequested)
        {
            engine.Step(GameTime.FixedDeltaTime);
            elapsed += GameTime.FixedDeltaTime;
        }
        return 0;
    }
}
