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
        var content = ContentReadAhead.Load(GameContent.FindFolder(options.ContentDir));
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

