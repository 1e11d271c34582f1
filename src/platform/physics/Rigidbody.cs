using System.Numerics;
using Jitter2.Dynamics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

/// <summary>
/// Makes the object move under physics. Needs a solid <see cref="BoxCollider"/> on the same object; the body is
/// created at the next physics step after this component is enabled, so one added at run time (a prop knocked
/// loose) starts falling from where the object stands.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;

    /// <summary>The body in the physics world, once it has been built.</summary>
    internal RigidBody? Body { get; set; }

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass is a positive number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            Rebuild();
        }
    }

    /// <summary>Moved by its transform instead of by forces; pushes dynamic bodies but is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; Rebuild(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body is { } b) b.AffectedByGravity = value; }
    }

    /// <summary>Share of linear velocity lost per step, 0 to 1.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Clamp(value, 0f, 1f); if (Body is { } b) b.Damping = (_linearDamping, _angularDamping); }
    }

    /// <summary>Share of angular velocity lost per step, 0 to 1.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Clamp(value, 0f, 1f); if (Body is { } b) b.Damping = (_linearDamping, _angularDamping); }
    }

    /// <summary>World-space velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : _velocity;
        set { _velocity = value; if (Body is { } b && b.MotionType == MotionType.Dynamic) { b.Velocity = value; b.SetActivationState(true); } }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : _angularVelocity;
        set { _angularVelocity = value; if (Body is { } b && b.MotionType == MotionType.Dynamic) { b.AngularVelocity = value; b.SetActivationState(true); } }
    }

    /// <summary>The body's pose at the last physics step (the transform may show an interpolated one).</summary>
    public Vector3 Position => Body is { } b ? (Vector3)b.Position : Transform.Position;

    public Quaternion Rotation => Body is { } b ? b.Orientation : Transform.Rotation;

    /// <summary>True while the body sleeps: it has come to rest and costs nothing until something touches it.</summary>
    public bool IsSleeping => Body is { } b && !b.IsActive;

    /// <summary>A force in newtons for the next step, through the centre of mass.</summary>
    public void AddForce(Vector3 force, bool wakeUp = true)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector f = force;
        b.AddForce(f, wakeUp);
    }

    /// <summary>A force in newtons for the next step, at a world-space point.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, bool wakeUp = true)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector f = force, p = point;
        b.AddForce(f, p, wakeUp);
    }

    /// <summary>An instant change of momentum in N·s at a world-space point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        Jitter2.LinearMath.JVector i = impulse, p = point;
        b.ApplyImpulse(i, p, true);
    }

    /// <summary>Velocity of the body at a world-space point.</summary>
    public Vector3 GetPointVelocity(Vector3 point)
    {
        if (Body is not { } b) return Vector3.Zero;
        Vector3 r = point - (Vector3)b.Position;
        return (Vector3)b.Velocity + Vector3.Cross(b.AngularVelocity, r);
    }

    public void WakeUp() => Body?.SetActivationState(true);

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;


    private void Rebuild()
    {
        if (IsAttached && !IsDestroyed) PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
    }

    protected override void OnEnable() => PhysicsWorld.For(Engine).MarkDirty(Owner);
    protected override void OnDisable() => PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
    protected override void OnDestroy() => PhysicsWorld.Find(Engine)?.MarkDirty(Owner);
}
