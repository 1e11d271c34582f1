using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The police vehicles the player can drive, one per vehicle of the content, in selection order.</summary>
public static class GamePlayVehicles
{
    /// <summary>Layer of the vehicles that knock props loose.</summary>
    public const int VehicleLayer = 20;

    public static SceneObject BuildPolice(Scene scene, VehicleDef def)
    {
        var car = World.VehicleBuilder.Build(scene, "Police " + def.Name, def.ToParameters(), Vector3.Zero, 0f, World.CarStyle.Police);
        car.Tag = "Player";
        car.Layer = VehicleLayer;
        return car;
    }
}
