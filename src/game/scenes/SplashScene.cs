using SirenCity.Platform;

namespace SirenCity.Game;

public static class SplashScene
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        // The ad manager and the analytics start-up must exist before the main menu's first banner.
        MonetisationObjects.Build(scene, ctx);
    }
}
