/*
 * Sets up an engine with its physics world and a flat ground, and gives the driving tests a short
 * way to add cars and walls, press keys and step time. Input stays as set between steps, so a test
 * holds a key, runs frames, then reads the car.
 */
using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Vehicle;

/// <summary>A flat test track (2 km square) and helpers to put cars on it and drive them from the keyboard.</summary>
internal sealed class DrivingFixture
{
    public const float Dt = 1f / 60f;

    public DrivingFixture(bool ground = true)
    {
        // These settings are static and outlive a fixture, so each one turns tilt and wheel off to
        // leave the keys in charge of the steering.
        SteeringSettings.UseTilt = false;
        SteeringSettings.UseWheel = false;
        Engine = EngineSetup.Create();
        World = PhysicsWorld.For(Engine);
        // Centred half its thickness down, so the top face lies at y 0.
        if (ground) Wall("Ground", new Vector3(0, -0.5f, 0), new Vector3(2000, 1, 2000));
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public InputState Input => Engine.Input;

    public SceneObject Wall(string name, Vector3 center, Vector3 size)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public SceneObject Car(VehicleParameters? p = null, Vector3 at = default, float yaw = 0, string name = "Car") =>
        VehicleBuilder.Build(Engine.Scenes.Active, name, p ?? new VehicleParameters(), at, yaw);

    public void Hold(Key key, bool held = true) => Input.SetKey(key, held);

    public void Run(int frames) => Engine.Run(frames, Dt);
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; returns the seconds taken, or null.</summary>
    public float? RunUntil(Func<bool> done, float maxSeconds)
    {
        // The condition is tested only after a step, so one that already holds still costs a
        // frame.
        int max = (int)(maxSeconds / Dt);
        for (int i = 0; i < max; i++)
        {
            Engine.Step(Dt);
            if (done()) return (i + 1) * Dt;
        }
        return null;
    }

    /// <summary>
    /// In degrees: 0 along +Z, 90 along +X, jumping from 180 to -180.
    /// </summary>
    public static float Yaw(SceneObject car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
