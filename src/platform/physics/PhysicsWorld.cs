using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SirenCity.Platform;

/// <summary>What a ray hit: the point, the surface normal, how far along the ray, and whose collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject Object, BoxCollider Collider);

/// <summary>
/// The engine's physics: one Jitter2 world per engine, stepped at the engine's fixed 60 Hz (so the time scale
/// scales it and 0 stops it). Scene objects take part through <see cref="BoxCollider"/> (static unless the object
/// carries a <see cref="Rigidbody"/>). Changes to colliders and bodies are applied before the next step; poses
/// flow from transforms into static and kinematic bodies and from dynamic bodies back into transforms.
/// Trigger colliders report each entry once; solid contacts report collision enter on both objects.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
{
    private readonly Engine _engine;
    private readonly Dictionary<SceneObject, PhysicsBody> _byObject = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _dynamic = new();
    private readonly List<PhysicsBody> _dirty = new();
    private readonly List<BoxCollider> _colliderScratch = new();
    private readonly List<(PhysicsBody Self, PhysicsBody Other, float Speed)> _collisions = new();
    private readonly uint[] _layerMasks = new uint[32];
    private readonly TriggerTracker _triggers;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _nextBodyId;
    private PhysicsBody? _rayIgnore;
    private uint _rayMask;
    private bool _rayStaticOnly;

    private PhysicsWorld(Engine engine)
    {
        _engine = engine;
        Array.Fill(_layerMasks, uint.MaxValue);
        World = new World
        {
            // Runs must repeat exactly for the same seed and inputs (tests, replays).
            SolveMode = SolveMode.Deterministic,
        };
        _triggers = new TriggerTracker(World.NarrowPhaseFilter);
        World.NarrowPhaseFilter = _triggers;
        World.BroadPhaseFilter = this;
        _rayPre = RayPre;
    }

    /// <summary>The engine's physics world, made and registered on first use.</summary>
    public static PhysicsWorld For(Engine engine)
    {
        var w = engine.Services.Get<PhysicsWorld>();
        if (w is not null) return w;
        w = new PhysicsWorld(engine);
        engine.Services.Set(w);
        engine.AddSystem(w);
        return w;
    }

    /// <summary>The engine's physics world if one has been made.</summary>
    public static PhysicsWorld? Find(Engine engine) => engine.Services.Get<PhysicsWorld>();

    public World World { get; }

    /// <summary>
    /// Draw dynamic bodies between their last two steps. Off by default so that headless runs and tests read
    /// exact stepped poses from transforms; the window turns it on.
    /// </summary>
    public bool Interpolate { get; set; }

    /// <summary>Objects with a body in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Stopwatch ticks of the last fixed step: everything this class did, and Jitter2's own share.</summary>
    public long LastStepTicks { get; private set; }
    public long LastSolverTicks { get; private set; }

    /// <summary>Closing speed (m/s) of the collision being reported through collision enter.</summary>
    public float ReportedImpactSpeed { get; private set; }

    /// <summary>Whether objects on the two layers collide (and trigger); all pairs do until told otherwise.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers run from 0 to 31.");
        if (ignore)
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool LayersCollide(int layerA, int layerB) => (_layerMasks[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// The nearest solid collider along a ray (triggers are passed through), up to <paramref name="maxDistance"/>.
    /// <paramref name="ignore"/>'s own body is passed through too (a car's wheels looking past its own box);
    /// <paramref name="staticOnly"/> sees only what never moves (a camera keeping out of buildings, not cars).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, SceneObject? ignore = null, uint layerMask = uint.MaxValue, bool staticOnly = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-6f || !(maxDistance > 0)) return false;
        if (_dirty.Count > 0) ApplyChanges();
        Vector3 dir = direction / len;
        _rayIgnore = ignore is not null && _byObject.TryGetValue(ignore, out var own) ? own : null;
        _rayMask = layerMask;
        _rayStaticOnly = staticOnly;
        bool found = World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RayHit(origin + dir * lambda, normal, lambda, shape.Owner.Owner, shape.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && !s.IsTrigger && s.Owner != _rayIgnore && !(_rayStaticOnly && (s.Owner.IsDynamic || s.Owner.IsKinematic)) && (_rayMask & (1u << s.Owner.Owner.Layer)) != 0;

    // --- the step ----------------------------------------------------------------------

    void IEngineSystem.FixedStep(Engine engine, float dt) => Step(dt);

    internal void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (_dirty.Count > 0) ApplyChanges();
        PullMovedTransforms();
        long t1 = Stopwatch.GetTimestamp();
        World.Step(dt, false);
        long t2 = Stopwatch.GetTimestamp();
        PushDynamicPoses();
        _triggers.AfterStep(_engine);
        RaiseCollisions();
        LastSolverTicks = t2 - t1;
        LastStepTicks = Stopwatch.GetTimestamp() - t0;
    }

    void IEngineSystem.PostUpdate(Engine engine)
    {
        if (!Interpolate) return;
        float a = engine.FixedAlpha;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var pb = _dynamic[i];
            if (pb.Body is not { IsActive: true }) continue;
            var t = pb.Owner.Transform;
            t.Position = Vector3.Lerp(pb.PreviousPosition, pb.CurrentPosition, a);
            t.Rotation = Quaternion.Slerp(pb.PreviousRotation, pb.CurrentRotation, a);
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
        }
    }

    void IEngineSystem.OnObjectDestroyed(SceneObject obj)
    {
        if (_byObject.TryGetValue(obj, out var pb)) Unregister(pb);
    }

    void IEngineSystem.OnSceneUnloaded(Engine engine, Scene scene)
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var pb = _bodies[i];
            if (pb.Owner.IsDestroyed || pb.Owner.Scene == scene) Unregister(pb);
        }
    }

    /// <summary>Game code moved an object (a spawn, a teleport, a kinematic body): carry the pose into its body.</summary>
    private void PullMovedTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var pb = _bodies[i];
            var body = pb.Body!;
            var t = pb.Owner.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == pb.WrittenPosition && rot == pb.WrittenRotation) continue;
            body.Position = pos;
            body.Orientation = rot;
            pb.WrittenPosition = pos;
            pb.WrittenRotation = rot;
            pb.PreviousPosition = pb.CurrentPosition = pos;
            pb.PreviousRotation = pb.CurrentRotation = rot;
            if (pb.IsDynamic) body.SetActivationState(true);
        }
    }

    private void PushDynamicPoses()
    {
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var pb = _dynamic[i];
            var body = pb.Body!;
            if (!body.IsActive) continue;
            var t = pb.Owner.Transform;
            pb.PreviousPosition = pb.CurrentPosition;
            pb.PreviousRotation = pb.CurrentRotation;
            pb.CurrentPosition = body.Position;
            pb.CurrentRotation = body.Orientation;
            t.Position = pb.CurrentPosition;
            t.Rotation = pb.CurrentRotation;
            // Read back: the transform may round what it stores, and the next step must not take that for a move.
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
        }
    }

    private void RaiseCollisions()
    {
        for (int i = 0; i < _collisions.Count; i++)
        {
            var (self, other, speed) = _collisions[i];
            if (self.Body is null || other.Body is null) continue;
            ReportedImpactSpeed = speed;
            _engine.RaiseCollisionEnter(self.Owner, other.Owner);
        }
        _collisions.Clear();
        ReportedImpactSpeed = 0;
    }

    private void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        var otherBody = arbiter.Body1 == self.Body ? arbiter.Body2 : arbiter.Body1;
        if (otherBody.Tag is not PhysicsBody other) return;
        float speed = ((Vector3)self.Body!.Velocity - (Vector3)otherBody.Velocity).Length();
        _collisions.Add((self, other, speed));
        // Only moving bodies listen; a wall or a parked prop hears of the hit through the mover.
        if (!other.IsDynamic) _collisions.Add((other, self, speed));
    }

    // --- building bodies -----------------------------------------------------------------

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

    internal PhysicsBody? BodyOf(SceneObject obj) => _byObject.TryGetValue(obj, out var pb) && pb.Body is not null ? pb : null;

    private void ApplyChanges()
    {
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
        Vector3 inertiaBox = Vector3.Zero;
        pb.HasSolid = false;
        foreach (var c in _colliderScratch)
        {
            Vector3 size = Vector3.Abs(c.Size * scale);
            var shape = new ColliderShape(c, pb, size, c.Center * scale);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            pb.Shapes.Add(shape);
            if (!c.IsTrigger)
            {
                pb.HasSolid = true;
                if (size.X * size.Y * size.Z > inertiaBox.X * inertiaBox.Y * inertiaBox.Z) inertiaBox = size;
            }
        }
        var t = owner.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        pb.WrittenPosition = pb.PreviousPosition = pb.CurrentPosition = t.Position;
        pb.WrittenRotation = pb.PreviousRotation = pb.CurrentRotation = t.Rotation;

        pb.Rigidbody = rb;
        pb.IsDynamic = rb is not null && !rb.IsKinematic;
        pb.IsKinematic = rb is { IsKinematic: true };
        if (pb.IsDynamic)
        {
            if (inertiaBox == Vector3.Zero) inertiaBox = Vector3.Abs(_colliderScratch[0].Size * scale);
            float m = rb!.Mass, x2 = inertiaBox.X * inertiaBox.X, y2 = inertiaBox.Y * inertiaBox.Y, z2 = inertiaBox.Z * inertiaBox.Z;
            var inertia = new JSymmetricMatrix(m / 12f * (y2 + z2), 0, 0, m / 12f * (x2 + z2), 0, m / 12f * (x2 + y2));
            body.SetMassInertia(inertia, m, false);
            body.Damping = (rb.LinearDamping, rb.AngularDamping);
            body.AffectedByGravity = rb.UseGravity;
            body.Velocity = velocity;
            body.AngularVelocity = angular;
            pb.OnBeginCollide ??= arbiter => OnBeginCollide(pb, arbiter);
            body.BeginCollide += pb.OnBeginCollide;
            _dynamic.Add(pb);
        }
        else
        {
            body.MotionType = pb.IsKinematic ? MotionType.Kinematic : MotionType.Static;
        }
        if (rb is not null) rb.Body = body;
        if (!_bodies.Contains(pb)) _bodies.Add(pb);
    }

    private void DropBody(PhysicsBody pb)
    {
        if (pb.Body is not { } body) return;
        if (pb.OnBeginCollide is not null) body.BeginCollide -= pb.OnBeginCollide;
        World.Remove(body);
        pb.Body = null;
        pb.Shapes.Clear();
        if (pb.Rigidbody is { } rb && rb.Body == body) rb.Body = null;
        pb.Rigidbody = null;
        if (pb.IsDynamic) _dynamic.Remove(pb);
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

    // --- layers ----------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger && b.IsTrigger) return false;
        return (_layerMasks[a.Owner.Owner.Layer] & (1u << b.Owner.Owner.Layer)) != 0;
    }
}
