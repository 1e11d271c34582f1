using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SirenCity.Platform.Physics;

/// <summary>A Jitter2 box placed at its collider's centre, remembering which collider and body it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(BoxCollider collider, PhysicsBody owner, JVector size, JVector center)
        : base(new BoxShape(size.X, size.Y, size.Z), center)
    {
        Collider = collider;
        Owner = owner;
        IsTrigger = collider.IsTrigger;
    }

    public BoxCollider Collider { get; }
    public PhysicsBody Owner { get; }
    /// <summary>Copied at build time: a change rebuilds the shape, and the filters must not see a half-made switch.</summary>
    public bool IsTrigger { get; }
    /// <summary>
    /// On a body the world moves by forces: fixed for the shape's life, as a changed body is built anew with new
    /// shapes. Wheel rays look at it to pass by loose props without reaching into the body itself.
    /// </summary>
    public bool OnDynamicBody { get; set; }
    /// <summary>On a static body that is not turned: the world bounding box is the box itself.</summary>
    public bool AxisAligned { get; set; }

    // A transformed shape falls back to a general iterative ray test and bounding box; a box offset by a
    // translation has exact answers, and wheel rays hit these shapes many times a step.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        JVector local = origin - Translation;
        return OriginalShape.LocalRayCast(local, direction, out normal, out lambda);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JVector center = position + (JVector)Vector3.Transform(Translation, (Quaternion)orientation);
        // The base constructor asks for the box before this object is set up: the inner shape is all it needs.
        OriginalShape.CalculateBoundingBox(orientation, center, out box);
    }
}
