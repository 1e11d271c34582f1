using SirenCity.Platform.Core;

namespace SirenCity.Game.World;

/// <summary>Keeps the gameplay scene's city at hand for whatever needs its roads (routes, the autopilot).</summary>
public sealed class CityInfo : Component
{
    public City? City { get; set; }
}

/// <summary>The city the levels are played in.</summary>
public static class GamePlayWorld
{
    public static City Build(Scene scene)
    {
        var city = CityBuilder.Build(scene, new CityOptions { Seed = 7 });
        city.Root.AddComponent<CityInfo>().City = city;
        return city;
    }

    /// <summary>The city of the active scene, if it has one.</summary>
    public static City? Current(Engine engine) => engine.FindComponent<CityInfo>()?.City;
}
