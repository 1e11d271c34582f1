using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

/// <summary>
/// A box-shaped collision volume on an object. Static unless the object carries a <see cref="Rigidbody"/>;
/// as a trigger it reports objects entering it instead of blocking them. Every property can change at run time:
/// the physics world rebuilds the object's body before its next step.
/// </summary>
public sealed class BoxCollider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Stable identity for trigger bookkeeping, so a rebuilt body does not look like a new entry.</summary>
    internal int PhysicsId => _physicsId != 0 ? _physicsId : _physicsId = PhysicsWorld.For(Engine).NextColliderId();
    private int _physicsId;

    /// <summary>Offset of the box from the object's origin, in the object's local axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; Changed(); }
    }

    /// <summary>Full extents in metres, before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive size on every axis.");
            if (_size == value) return;
            _size = value;
            Changed();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    private void Changed()
    {
        if (IsAttached && !IsDestroyed) PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
    }

    protected override void OnEnable() => PhysicsWorld.For(Engine).MarkDirty(Owner);
    protected override void OnDisable() => PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
    protected override void OnDestroy() => PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
}
