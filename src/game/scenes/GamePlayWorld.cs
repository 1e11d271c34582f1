/*
 * Lays one flat slab that serves as both the collider and the visible ground.
 */
using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The city the levels are played in.</summary>
public static class GamePlayWorld
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        _ = ctx;
        var ground = scene.CreateObject("Ground");
        // Lowered by half the slab's thickness of 1, so its top face lies at y 0.
        ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box("ground", new Vector3(400, 1, 400), new Color(0.25f, 0.27f, 0.3f));
    }
}
