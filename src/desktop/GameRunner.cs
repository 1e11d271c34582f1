using SirenCity.Desktop.Demo;
using SirenCity.Desktop.Window;
using SirenCity.Game;
using SirenCity.Platform;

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
        try
        {
            if (options.LogFile is not null) { file = TextLogSink.ForFile(options.LogFile); log.AddSink(file); }
            var game = options.Game with { Log = log };
            var engine = GameBoot.CreateEngine(game);
            // Headless runs (tests, CI) never start a browser; the window hands links to the system.
            if (!game.Headless) engine.Platform.UrlOpener = SystemLinks.Open;
            if (options.Demo)
            {
                DemoCity.Register(engine);
                game = game with { FirstScene = DemoCity.SceneName };
            }
            if (game.FirstScene is not null && !engine.Scenes.Exists(game.FirstScene))
            {
                stderr.WriteLine($"Unknown scene \"{game.FirstScene}\". Scenes: {string.Join(", ", GameBoot.BuildOrder)}.");
                return 2;
            }
            var problem = GameBoot.Validate(engine, game);
            if (problem is not null)
            {
                stderr.WriteLine(problem);
                return 2;
            }
            GameBoot.Start(engine, game);
            if (game.Headless) return RunHeadless(engine, options);
            return WindowHost.Run(engine, new WindowOptions { VSync = options.VSync, Seconds = options.Seconds, ScreenshotPath = options.ScreenshotPath });
        }
        finally
        {
            file?.Dispose();
        }
    }

    private static int RunHeadless(Engine engine, RunOptions options)
    {
        double limit = options.Seconds ?? double.PositiveInfinity;
        double elapsed = 0;
        while (elapsed < limit && !engine.Platform.QuitRequested)
        {
            engine.Step(GameTime.FixedDeltaTime);
            elapsed += GameTime.FixedDeltaTime;
        }
        return 0;
    }
}
