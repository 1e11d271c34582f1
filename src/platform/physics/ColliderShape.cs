using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SirenCity.Platform;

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
}
