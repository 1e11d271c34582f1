using System.Numerics;

namespace SirenCity.Platform;

/// <summary>
/// A box-shaped collision volume on an object. Static unless the object carries a <see cref="Rigidbody"/>;
/// as a trigger it reports objects entering it instead of blocking them. Both flags can change at run time.
/// </summary>
public sealed class BoxCollider : Component
{
    private bool _isTrigger;

    public Vector3 Center { get; set; }
    /// <summary>Full extents in metres.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Version++; }
    }

    /// <summary>Bumped when the shape or its mode changes so the physics world rebuilds the body.</summary>
    public int Version { get; set; }
}

/// <summary>Makes the object move under physics.</summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float LinearDamping { get; set; } = 0.05f;
    public float AngularDamping { get; set; } = 0.1f;
    public Vector3 CenterOfMassOffset { get; set; }
    /// <summary>Set by the physics world: the body behind this component.</summary>
    public object? Body { get; set; }
}
