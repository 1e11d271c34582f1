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
        var car = scene.CreateObject("Police " + def.Name);
        car.Tag = "Player";
        car.Layer = VehicleLayer;
        var size = ContentMath.ToVector(def.BodySize);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = def.Mass;
        car.AddComponent<BoxCollider>().Size = size;
        car.AddComponent<VehicleController>();
        var model = scene.CreateObject("Body", car);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box("police body", size, new Color(0.1f, 0.12f, 0.2f));
        return car;
    }
}
