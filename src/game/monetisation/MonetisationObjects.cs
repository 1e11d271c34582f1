using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// The persistent monetisation objects of the splash scene: the ad manager and the analytics start-up.
/// They must exist before the main menu asks for its first banner.
/// </summary>
public static class MonetisationObjects
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        MonetisationServices.For(ctx.Engine);
        scene.CreateObject("AdsController").AddComponent<AdsController>();
        scene.CreateObject("AnalyticsInitializer").AddComponent<AnalyticsInitializer>();
    }
}
