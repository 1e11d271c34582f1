using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.World;

public enum CarStyle { Police, Civilian }

/// <summary>Makes driveable car objects: a root with the body, collider and vehicle controller, and its meshes below.</summary>
public static class VehicleBuilder
{
    private static readonly string[] WheelNames = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];

    /// <summary>
    /// A car at <paramref name="position"/> facing <paramref name="yawDegrees"/> (0 faces +z), resting on its
    /// wheels. The caller sets its tag and layer. It has an empty "LightBar" child on the roof to mount lights on.
    /// </summary>
    public static SceneObject Build(Scene scene, string name, VehicleParameters parameters, Vector3 position, float yawDegrees = 0f,
        CarStyle style = CarStyle.Police, Color? paint = null, string model = CarModels.Sedan)
    {
        var problem = parameters.Problem();
        if (problem is not null) throw new ArgumentException($"Vehicle '{name}': {problem}.", nameof(parameters));
        var size = parameters.BodySize;
        var car = scene.CreateObject(name);
        // The body's origin is the box's centre; it rides about this high once the springs have taken its weight.
        car.Transform.LocalPosition = position + new Vector3(0, RideHeight(size), 0);
        car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        car.AddComponent(new Rigidbody { Mass = parameters.Mass, LinearDamping = 0f, AngularDamping = 0.01f });
        car.AddComponent<BoxCollider>().Size = size;
        var controller = car.AddComponent(new VehicleController { Parameters = parameters });
        car.AddComponent<CarEffects>();
        var wheels = AddLooks(scene, car, name, model, size, style, paint);
        for (int i = 0; i < VehicleController.WheelCount; i++) controller.WheelObjects[i] = wheels[i];
        return car;
    }

    /// <summary>
    /// A car's looks under <paramref name="car"/>, whose origin is the middle of a body box of
    /// <paramref name="size"/>: the body ("Model"), the four wheels where they rest, an empty "LightBar" on
    /// the roof and an empty mount for the bumper view. <see cref="Build"/> gives them to a car that drives; a car on show has only these.
    /// </summary>
    public static SceneObject[] AddLooks(Scene scene, SceneObject car, string name, string model, Vector3 size, CarStyle style, Color? paint = null)
    {
        var body = scene.CreateObject("Model", car);
        var colour = paint ?? (style == CarStyle.Police ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.6f, 0.1f, 0.1f));
        body.AddComponent<MeshRenderer>().Mesh = CarModels.Body(name, model, size, style == CarStyle.Police, colour);
        var wheels = new SceneObject[VehicleController.WheelCount];
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i] = scene.CreateObject(WheelNames[i], car);
            wheels[i].Transform.LocalPosition = VehicleController.WheelAtRest(size, i);
            wheels[i].AddComponent<MeshRenderer>().Mesh = CarModels.Wheel();
        }
        var bar = scene.CreateObject("LightBar", car);
        bar.Transform.LocalPosition = CarModels.RoofMount(model, size) + new Vector3(0, 0.05f, 0);
        scene.CreateObject(ChaseCamera.BumperMountName, car).Transform.LocalPosition = CarModels.BumperView(model, size);
        return wheels;
    }

    /// <summary>
    /// Puts a car down on its wheels at a point on the ground, facing <paramref name="yawDegrees"/>, at rest:
    /// what a spawn point needs (placing the body's centre at ground height would sink it into the road).
    /// </summary>
    public static void PlaceAt(SceneObject car, Vector3 groundPoint, float yawDegrees)
    {
        var size = car.GetComponent<VehicleController>()?.Parameters.BodySize ?? new VehicleParameters().BodySize;
        foreach (var c in car.Components)
            if (c is BoxCollider { IsTrigger: false } box) { size = box.Size; break; }
        car.Transform.Position = groundPoint with { Y = groundPoint.Y + RideHeight(size) };
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Height of the body's centre above the ground when the car stands still.</summary>
    public static float RideHeight(Vector3 bodySize) => VehicleController.RestHeight(bodySize);
}
