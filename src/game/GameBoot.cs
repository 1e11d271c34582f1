using SirenCity.Platform;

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
        SceneCatalog.RegisterAll(engine, options);
        return engine;
    }

    /// <summary>Queues the first scene; it is built at the start of the first frame.</summary>
    public static void Start(Engine engine, GameOptions options)
    {
        engine.Scenes.LoadScene(options.FirstScene ?? SplashSceneName);
    }
}
