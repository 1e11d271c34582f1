using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The scenes of the build, in order. Each scene's objects are authored in its own builder.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Engine engine, GameOptions options)
    {
        foreach (var name in GameBoot.BuildOrder)
            engine.Scenes.Register(new SceneDefinition(name, scene => Build(name, scene, options)));
    }

    private static void Build(string name, Scene scene, GameOptions options)
    {
        // Each screen's builder is added as its screen lands; until then the scene is empty.
        _ = name; _ = scene; _ = options;
    }
}
