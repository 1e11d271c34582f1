using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game.World;

public enum CarStyle { Police, Civilian }

/// <summary>Makes driveable car objects: a root with the body, collider and vehicle controller, and its meshes below.</summary>
public static class VehicleBuilder
{
    private static Mesh? s_wheel;

    /// <summary>
    /// A car at <paramref name="position"/> facing <paramref name="yawDegrees"/> (0 faces +z), resting on its
    /// wheels. The caller sets its tag and layer. It has an empty "LightBar" child on the roof to mount lights on.
    /// </summary>
    public static SceneObject Build(Scene scene, string name, VehicleParameters parameters, Vector3 position, float yawDegrees = 0f, CarStyle style = CarStyle.Police, Color? paint = null)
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

        var model = scene.CreateObject("Model", car);
        model.AddComponent<MeshRenderer>().Mesh = BodyMesh(name, size, style, paint ?? (style == CarStyle.Police ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.6f, 0.1f, 0.1f)));

        s_wheel ??= new BoxMeshBuilder().Add(Vector3.Zero, new Vector3(0.28f, 0.72f, 0.72f), new Color(0.08f, 0.08f, 0.08f))
            .Add(Vector3.Zero, new Vector3(0.3f, 0.4f, 0.4f), new Color(0.6f, 0.6f, 0.62f)).Build("wheel");
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var wheel = scene.CreateObject(names[i], car);
            wheel.AddComponent<MeshRenderer>().Mesh = s_wheel;
            controller.WheelObjects[i] = wheel;
        }

        var bar = scene.CreateObject("LightBar", car);
        bar.Transform.LocalPosition = new Vector3(0, size.Y / 2 + 0.05f, -0.2f);
        return car;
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

    private static Mesh BodyMesh(string name, Vector3 s, CarStyle style, Color paint)
    {
        var mb = new BoxMeshBuilder();
        float lowerH = s.Y * 0.5f, cabinH = s.Y * 0.42f;
        float bottom = -s.Y / 2 + 0.08f;
        var glass = new Color(0.15f, 0.2f, 0.28f);
        mb.Add(new Vector3(0, bottom + lowerH / 2, 0), new Vector3(s.X, lowerH, s.Z), paint);
        mb.Add(new Vector3(0, bottom + lowerH + cabinH / 2, -0.2f), new Vector3(s.X * 0.86f, cabinH, s.Z * 0.5f), glass);
        mb.Add(new Vector3(0, bottom + lowerH + cabinH + 0.03f, -0.2f), new Vector3(s.X * 0.84f, 0.06f, s.Z * 0.46f), paint);
        if (style == CarStyle.Police)
        {
            // Black doors and bonnet on white: the city's police livery.
            var black = new Color(0.06f, 0.07f, 0.1f);
            mb.Add(new Vector3(0, bottom + lowerH / 2, -0.1f), new Vector3(s.X + 0.02f, lowerH * 0.7f, s.Z * 0.38f), black);
            mb.Add(new Vector3(0, bottom + lowerH + 0.01f, s.Z * 0.33f), new Vector3(s.X * 0.9f, 0.02f, s.Z * 0.3f), black);
            mb.Add(new Vector3(0, bottom + lowerH + cabinH + 0.12f, -0.2f), new Vector3(s.X * 0.7f, 0.12f, 0.3f), new Color(0.15f, 0.15f, 0.18f));
        }
        // Headlights and tail lights.
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            mb.Add(new Vector3(x * s.X * 0.35f, bottom + lowerH * 0.7f, s.Z / 2 + 0.01f), new Vector3(0.35f, 0.15f, 0.04f), new Color(1f, 1f, 0.85f));
            mb.Add(new Vector3(x * s.X * 0.38f, bottom + lowerH * 0.7f, -s.Z / 2 - 0.01f), new Vector3(0.3f, 0.15f, 0.04f), new Color(0.8f, 0.05f, 0.05f));
        }
        return mb.Build(name + " body");
    }
}
