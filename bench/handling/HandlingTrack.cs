using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Bench.Handling;

/// <summary>
/// A flat 2 km test pad with one car on it, driven from the keyboard as a player would, and the car's pose read
/// back each step: what the scripted manoeuvres of the handling benchmark stand on.
/// </summary>
public sealed class HandlingTrack
{
    public const float Dt = 1f / 60f;

    public HandlingTrack(VehicleParameters car, float yawDegrees = 0f, Vector3 at = default)
    {
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
        Engine = EngineSetup.Create();
        PhysicsWorld.For(Engine);
        Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
        Car = VehicleBuilder.Build(Engine.Scenes.Active, "Car", car, at, yawDegrees);
        Car.Layer = SirenCity.Game.Level.CollisionDetection.VehicleLayer;
        Vehicle = Car.GetComponent<VehicleController>()!;
        Body = Car.GetComponent<Rigidbody>()!;
        Engine.Run(30, Dt);
    }

    public Engine Engine { get; }
    public SceneObject Car { get; }
    public VehicleController Vehicle { get; }
    public Rigidbody Body { get; }

    public SceneObject Solid(string name, Vector3 center, Vector3 size)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public void Hold(Key key, bool held = true) => Engine.Input.SetKey(key, held);

    public void Release()
    {
        foreach (var k in Keys) Hold(k, false);
    }

    private static readonly Key[] Keys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Space];

    public void Step() => Engine.Step(Dt);

    /// <summary>Full throttle, in a straight line, until the car goes <paramref name="kmh"/>.</summary>
    public void RunUpTo(float kmh, float maxSeconds = 40f)
    {
        Release();
        for (int i = 0; i < maxSeconds / Dt && Vehicle.SpeedKmh < kmh; i++)
        {
            Hold(Key.Up);
            Step();
        }
    }

    /// <summary>Throttle on while under <paramref name="kmh"/>, off above: the keyboard's way of holding a speed.</summary>
    public void HoldSpeed(float kmh) => Hold(Key.Up, Vehicle.SpeedKmh < kmh);

    /// <summary>Heading about the up axis, degrees, 0 along +z.</summary>
    public float Yaw
    {
        get
        {
            var f = Car.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        }
    }

    /// <summary>Body roll, degrees: how far the car's right side has risen or dropped.</summary>
    public float Roll => MathF.Abs(MathF.Asin(Math.Clamp(Car.Transform.Right.Y, -1f, 1f))) * 180f / MathF.PI;

    /// <summary>How far the body's up axis leans from the vertical, degrees, roll and pitch together.</summary>
    public float Tilt => MathF.Acos(Math.Clamp(Car.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    public static float TurnedBetween(float from, float to)
    {
        float d = to - from;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }
}
