using SirenCity.Game.Authored;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Core;
using SirenCity.Game.Replay;
using SirenCity.Platform;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Game;

/// <summary>Builds an engine holding the game's scenes, ready to step.</summary>
public static class GameBoot
{
    public const string GameName = "Siren City";
    public const string SplashSceneName = "SplashScreen";

    /// <summary>Scene names in build order: the splash screen first, then the names of <see cref="Scenes"/>.</summary>
    public static readonly string[] BuildOrder = [SplashSceneName, "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay"];

    public static Engine CreateEngine(GameOptions options)
    {
        GameProcess.Reset();
        var dataDir = DataFolder.Resolve(options.DataDir);
        var engine = EngineSetup.Create(new EngineOptions { DataFolder = dataDir, Seed = options.Seed, Log = options.Log });
        engine.Platform.Platform = options.Platform;
        // On a phone Escape is the back key, which the screens answer themselves.
        var ui = engine.GetSystem<UiSystem>()!;
        ui.EscapeClosesPanels = options.Platform != RuntimePlatform.Android;
        ui.ClickSound = SoundFactory.UiClick;
        SceneCatalog.RegisterAll(engine, options);
        return engine;
    }

    /// <summary>Checks the command-line choices against the content; the message to show, or null when all is well.</summary>
    public static string? Validate(Engine engine, GameOptions options)
    {
        var content = engine.Services.Get<SceneContext>()!.Content;
        if (options.Replay is { } tape && ReplayFiles.Mismatch(tape, ContentHash.Of(content.Folder), content.Levels.Count, content.Vehicles.Count) is { } why)
            return $"--replay \"{options.ReplaySource}\": can't be played: {why}.";
        if (options.Level is int level && (level < 1 || level > content.Levels.Count))
            return $"--level {level} is out of range: the game has levels 1 to {content.Levels.Count}.";
        if (options.Vehicle is int vehicle && (vehicle < 0 || vehicle >= content.Vehicles.Count))
            return $"--vehicle {vehicle} is out of range: the vehicles are numbered 0 to {content.Vehicles.Count - 1}.";
        return null;
    }

    /// <summary>Queues the first scene; it is built at the start of the first frame.</summary>
    public static void Start(Engine engine, GameOptions options)
    {
        var replay = ReplaySession.Install(engine, options.Seed);
        replay.ContentHash = ContentHash.Of(engine.Services.Get<SceneContext>()!.Content.Folder);
        replay.Headless = options.Headless;
        replay.RecordPath = options.RecordPath;
        replay.FromCommandLine = options.RecordPath is not null || options.Replay is not null;
        if (options.Replay is { } tape) replay.Play(tape);
        if (options.Autoplay) Autoplayer.Install(engine).LevelsToPlay = options.AutoplayLevels;
        // The player's options (volumes, display, light bar, camera) hold in every scene.
        PlayerOptions.Apply(engine);
        engine.Scenes.SceneLoaded += _ => PlayerOptions.Apply(engine);
        engine.Scenes.LoadScene(options.FirstScene ?? SplashSceneName);
    }
}
