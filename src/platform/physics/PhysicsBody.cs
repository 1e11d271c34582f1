using System.Numerics;
using Jitter2.Dynamics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

/// <summary>What the physics world keeps for one scene object with colliders: its Jitter2 body and poses.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(SceneObject owner, int id)
    {
        Owner = owner;
        Transform = owner.Transform;
        Id = id;
    }

    public SceneObject Owner { get; }
    /// <summary>The owner's transform, one reference nearer: statics are looked at in turn and rarely in the cache.</summary>
    public readonly Transform Transform;
    public int Id { get; }
    public RigidBody? Body;
    public Rigidbody? Rigidbody;
    public readonly List<ColliderShape> Shapes = new();
    public bool Dirty;
    public bool IsDynamic;
    public bool IsKinematic;
    public Action<Arbiter>? OnBeginCollide;

    // The pose we last wrote to the transform: anything else there was put by game code (a teleport).
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    // The last two stepped poses, for drawing between steps.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation, CurrentRotation;
}
