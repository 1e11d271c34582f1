/*
 * Adds nothing to the scene; Build only discards its arguments.
 */
using SirenCity.Platform;

namespace SirenCity.Game;

public static class PlayerSelectionScene
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        _ = scene; _ = ctx;
    }
}
