/*
 * Sets up an engine with its physics world for the tests and records the contacts an object gets.
 * The constructor makes the engine first, because the world and the ground slab are both built
 * from it. A test then adds boxes, runs frames of length Dt, and reads transforms, bodies or a
 * ContactLog's list.
 */
using System.Numerics;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Physics;

/// <summary>A bare engine with a ground slab, and helpers to put boxes into it.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = 1f / 60f;

    public PhysicsFixture(bool ground = true)
    {
        Engine = EngineSetup.Create();
        World = PhysicsWorld.For(Engine);
        // The slab is 1 thick and centred at -0.5, so its top lies at y = 0 and a unit box rests
        // with its centre at 0.5.
        if (ground) Ground = StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
    }

    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public SceneObject? Ground { get; }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = Engine.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, float mass = 100f)
    {
        var o = StaticBox(name, position, size);
        o.AddComponent(new Rigidbody { Mass = mass });
        return o;
    }

    public void Run(int frames) => Engine.Run(frames, Dt);
    /// <summary>
    /// Rounding keeps a quotient just under a whole number from losing a frame in the cast: 1.5
    /// seconds gives 90 frames.
    /// </summary>
    public void RunSeconds(float seconds) => Engine.Run((int)MathF.Round(seconds / Dt), Dt);
}

/// <summary>Writes down every trigger and collision moment its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public int Enters(string name) => Events.Count(e => e == "enter " + name);

    protected override void OnTriggerEnter(SceneObject other) => Events.Add("enter " + other.Name);
    protected override void OnTriggerExit(SceneObject other) => Events.Add("exit " + other.Name);
    protected override void OnCollisionEnter(SceneObject other) => Events.Add("hit " + other.Name);
}
