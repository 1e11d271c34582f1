using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

// Turning scene objects with colliders into Jitter2 bodies, and taking them out again.
public sealed partial class PhysicsWorld
{

    /// <summary>Marks an object's colliders or body as changed; the body is rebuilt before the next step or query.</summary>
    internal void MarkDirty(SceneObject owner)
    {
        if (!_byObject.TryGetValue(owner, out var pb))
        {
            if (owner.IsDestroyed) return;
            pb = new PhysicsBody(owner, ++_nextBodyId);
            _byObject.Add(owner, pb);
        }
        if (pb.Dirty) return;
        pb.Dirty = true;
        _dirty.Add(pb);
    }


    private void ApplyChanges()
    {
        _pairs.MakeRoom(_dirty.Count);
        for (int i = 0; i < _dirty.Count; i++)
        {
            var pb = _dirty[i];
            pb.Dirty = false;
            if (_byObject.TryGetValue(pb.Owner, out var live) && live == pb) Rebuild(pb);
        }
        _dirty.Clear();
    }

    private void Rebuild(PhysicsBody pb)
    {
        var owner = pb.Owner;
        _colliderScratch.Clear();
        if (!owner.IsDestroyed && owner.ActiveInHierarchy) owner.GetComponents(_colliderScratch);
        _colliderScratch.RemoveAll(static c => !c.IsActiveAndEnabled);
        var rb = owner.IsDestroyed ? null : owner.GetComponent<Rigidbody>();
        if (rb is { IsActiveAndEnabled: false }) rb = null;

        Vector3 velocity = rb?.PendingVelocity ?? Vector3.Zero, angular = rb?.PendingAngularVelocity ?? Vector3.Zero;
        if (pb.Body is { } old)
        {
            if (pb.IsDynamic) { velocity = old.Velocity; angular = old.AngularVelocity; }
            DropBody(pb);
        }
        if (_colliderScratch.Count == 0)
        {
            Unregister(pb);
            return;
        }

        var body = World.CreateRigidBody();
        body.Tag = pb;
        pb.Body = body;
        Vector3 scale = WorldScale(owner.Transform);
        Vector3 inertiaBox = AddShapes(pb, body, scale);
        PlaceAt(pb, body, owner.Transform, aligned: rb is null && owner.Transform.Rotation == Quaternion.Identity);

        pb.Rigidbody = rb;
        pb.IsDynamic = rb is not null && !rb.IsKinematic;
        pb.IsKinematic = rb is { IsKinematic: true };
        if (pb.IsDynamic) MakeDynamic(pb, body, rb!, inertiaBox == Vector3.Zero ? Vector3.Abs(_colliderScratch[0].Size * scale) : inertiaBox, velocity, angular);
        else body.MotionType = pb.IsKinematic ? MotionType.Kinematic : MotionType.Static;
        if (rb is not null) rb.Body = body;
        if (!_bodies.Contains(pb)) _bodies.Add(pb);
        (pb.IsDynamic || pb.IsKinematic ? _moving : _static).Add(pb);
    }

    /// <summary>A shape for each live collider, scaled as its object is; the largest solid box, for the inertia (zero when all are triggers).</summary>
    private Vector3 AddShapes(PhysicsBody pb, RigidBody body, Vector3 scale)
    {
        Vector3 inertiaBox = Vector3.Zero;
        foreach (var c in _colliderScratch)
        {
            Vector3 size = Vector3.Abs(c.Size * scale);
            var shape = new ColliderShape(c, pb, size, c.Center * scale);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            pb.Shapes.Add(shape);
            if (!c.IsTrigger)
            {
                if (size.X * size.Y * size.Z > inertiaBox.X * inertiaBox.Y * inertiaBox.Z) inertiaBox = size;
            }
        }
        return inertiaBox;
    }

    /// <summary>The body starts where its object is, with no motion between steps to show.</summary>
    private static void PlaceAt(PhysicsBody pb, RigidBody body, Transform t, bool aligned)
    {
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        foreach (var shape in pb.Shapes) shape.AxisAligned = aligned;
        pb.WrittenPosition = pb.PreviousPosition = pb.CurrentPosition = t.Position;
        pb.WrittenRotation = pb.PreviousRotation = pb.CurrentRotation = t.Rotation;
    }

    /// <summary>A body the world moves: a box's inertia for its mass, the rigidbody's damping and gravity, the motion it had.</summary>
    private void MakeDynamic(PhysicsBody pb, RigidBody body, Rigidbody rb, Vector3 inertiaBox, Vector3 velocity, Vector3 angular)
    {
        float m = rb.Mass, x2 = inertiaBox.X * inertiaBox.X, y2 = inertiaBox.Y * inertiaBox.Y, z2 = inertiaBox.Z * inertiaBox.Z;
        var inertia = new JSymmetricMatrix(m / 12f * (y2 + z2), 0, 0, m / 12f * (x2 + z2), 0, m / 12f * (x2 + y2));
        body.SetMassInertia(inertia, m, false);
        body.Damping = (rb.LinearDamping, rb.AngularDamping);
        body.AffectedByGravity = rb.UseGravity;
        body.Velocity = velocity;
        body.AngularVelocity = angular;
        foreach (var shape in pb.Shapes) shape.OnDynamicBody = true;
        pb.OnBeginCollide ??= arbiter => OnBeginCollide(pb, arbiter);
        body.BeginCollide += pb.OnBeginCollide;
        _dynamic.Add(pb);
    }

    private void DropBody(PhysicsBody pb)
    {
        if (pb.Body is not { } body) return;
        // In the window a moving body's transform shows it between its last two steps until the next frame's
        // steps put it back. A body dropped in between (a collider changed, then a ray asked in an update, as
        // when an arrest takes a suspect's trigger volume and the chase camera looks) must not leave that pose
        // behind: the rebuilt body, or the object enabled again, would start from it, a fraction of a step from
        // where the world had the car, and the run would part from its headless replay.
        var t = pb.Owner.Transform;
        if (pb.IsDynamic && t.Position == pb.WrittenPosition && t.Rotation == pb.WrittenRotation)
        {
            t.Position = pb.CurrentPosition;
            t.Rotation = pb.CurrentRotation;
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
        }
        if (pb.OnBeginCollide is not null) body.BeginCollide -= pb.OnBeginCollide;
        World.Remove(body);
        pb.Body = null;
        pb.Shapes.Clear();
        if (pb.Rigidbody is { } rb && rb.Body == body) rb.Body = null;
        pb.Rigidbody = null;
        if (pb.IsDynamic) _dynamic.Remove(pb);
        if (pb.IsDynamic || pb.IsKinematic) _moving.Remove(pb);
        else _static.Remove(pb);
        pb.IsDynamic = pb.IsKinematic = false;
    }

    private void Unregister(PhysicsBody pb)
    {
        DropBody(pb);
        _bodies.Remove(pb);
        if (_byObject.TryGetValue(pb.Owner, out var live) && live == pb) _byObject.Remove(pb.Owner);
    }

    private static Vector3 WorldScale(Transform t)
    {
        var s = Vector3.One;
        for (var p = t; p is not null; p = p.Parent) s *= p.LocalScale;
        return s;
    }
}
