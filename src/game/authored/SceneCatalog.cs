using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Authored;

/// <summary>The scenes of the build, in order. Each scene's objects are authored in its own builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Engine engine, GameOptions options)
    {
                // Broken content stops here, before any scene exists: the caller lists the problems and the game does not start.
        var content = GameContent.Load(GameContent.FindFolder(options.ContentDir));
        foreach (var (key, value) in options.SettingOverrides) content.Settings.Override(key, value);
        var ctx = new SceneContext(engine, options, content);
        engine.Services.Set(ctx);
        engine.Scenes.Register(new SceneDefinition(GameBoot.SplashSceneName, s => SplashScene.Build(s, ctx)));
        engine.Scenes.Register(new SceneDefinition(nameof(Scenes.MainMenu), s => MainMenuScene.Build(s, ctx)));
        engine.Scenes.Register(new SceneDefinition(nameof(Scenes.LevelSelection), s => LevelSelectionScene.Build(s, ctx)));
        engine.Scenes.Register(new SceneDefinition(nameof(Scenes.PlayerSelection), s => PlayerSelectionScene.Build(s, ctx)));
        engine.Scenes.Register(new SceneDefinition(nameof(Scenes.GamePlay), s => GamePlayScene.Build(s, ctx)));
    }
}

/// <summary>What every scene builder gets: the engine, the run's options and the loaded content.</summary>
public sealed record SceneContext(Engine Engine, GameOptions Options, GameContent Content)
{
    /// <summary>Never past the levels the content holds: the last one built is the last one that can be played.</summary>
    public int PlayableLevels => Content.Levels.Count > 0 ? Math.Min(Content.Game.PlayableLevels, Content.Levels.Count) : Content.Game.PlayableLevels;
}
