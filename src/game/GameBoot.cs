using SirenCity.Game.Authored;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Frontend;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Services;

namespace SirenCity.Game;

/// <summary>What a run of the game is started with (the command line, or a test).</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public string? FirstScene { get; init; }
    public int? Level { get; init; }
    public int? Vehicle { get; init; }
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public string? ContentDir { get; init; }
    public Log? Log { get; init; }
    public IReadOnlyDictionary<string, string> SettingOverrides { get; init; } = new Dictionary<string, string>();
    /// <summary>The platform the game reports; the mobile one makes the back key and Wi-Fi paths reachable on the desktop.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    /// <summary>--record: the run's replay is written to this file when its level ends.</summary>
    public string? RecordPath { get; init; }
    /// <summary>--replay: the tape to play instead of a run of the player's own.</summary>
    public ReplayTape? Replay { get; init; }
    /// <summary>Where <see cref="Replay"/> was read from, for the messages.</summary>
    public string? ReplaySource { get; init; }
}

/// <summary>Builds an engine holding the game's scenes, ready to step.</summary>
public static class GameBoot
{
    public const string GameName = "Siren City";
    public const string SplashSceneName = "SplashScreen";

    /// <summary>Scene names in build order: the splash screen first, then the names of <see cref="Scenes"/>.</summary>
    public static readonly string[] BuildOrder = [SplashSceneName, "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay"];

    public static Engine CreateEngine(GameOptions options)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        var engine = new Engine(new EngineOptions { DataFolder = dataDir, Seed = options.Seed, Log = options.Log });
        engine.Platform.Platform = options.Platform;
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
        if (options.Autoplay) Autoplayer.Install(engine);
        // The player's options (volumes, display, light bar, camera) hold in every scene.
        PlayerOptions.Apply(engine);
        engine.Scenes.SceneLoaded += _ => PlayerOptions.Apply(engine);
        engine.Scenes.LoadScene(options.FirstScene ?? SplashSceneName);
    }
}
