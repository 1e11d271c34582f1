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
    private readonly List<PhysicsBody> _moving = new();   // dynamic and kinematic: their transforms are read every step
    private readonly List<PhysicsBody> _static = new();
    private int _staticCursor;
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

    /// <summary>
    /// Stopwatch ticks of the kit's own work in the last step: the vehicles' wheels, drivers and autopilots
    /// (they report in through <see cref="AddKitTicks"/>) and this world's bookkeeping, Jitter2's solve excluded.
    /// </summary>
    public long LastKitTicks { get; private set; }

    /// <summary>Managed bytes Jitter2 allocated inside its last step (new contact pairs grow its pools).</summary>
    public long LastSolverAllocatedBytes { get; private set; }
    private long _kitTicks;

    /// <summary>Physics-side components report the ticks they spent in their fixed update here.</summary>
    public void AddKitTicks(long ticks) => _kitTicks += ticks;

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
        proxy is ColliderShape s && !s.IsTrigger && s.Owner != _rayIgnore && !(_rayStaticOnly && (s.Owner.IsDynamic || s.Owner.IsKinematic))
        && (_rayMask == uint.MaxValue || (_rayMask & (1u << s.Owner.Owner.Layer)) != 0);

    /// <summary>
    /// Several parallel rays from one object at once (a car's four wheels): the solids near all of them are
    /// looked up in the tree, then each ray is tested exactly against those few. With a <paramref name="cache"/>
    /// the look-up is reused for a few steps while the rays stay inside the region it covered. Fills each hit's
    /// distance, or -1 for none, and its point.
    /// </summary>
    public void RayCastMany(SceneObject self, ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, Span<float> distances, Span<Vector3> points, RayCache? cache = null)
    {
        if (_dirty.Count > 0) ApplyChanges();
        var dir = Vector3.Normalize(direction);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var o in origins)
        {
            min = Vector3.Min(min, Vector3.Min(o, o + dir * maxDistance));
            max = Vector3.Max(max, Vector3.Max(o, o + dir * maxDistance));
        }
        cache ??= _scratchCache;
        if (!cache.Covers(min, max, _stepCount))
        {
            var own = _byObject.TryGetValue(self, out var pb) ? pb : null;
            cache.Refill(this, own, min - new Vector3(RayCache.Margin), max + new Vector3(RayCache.Margin), _stepCount);
        }
        var shapes = cache.Shapes;
        for (int r = 0; r < origins.Length; r++)
        {
            float best = maxDistance;
            bool found = false;
            JVector origin = origins[r], jdir = dir;
            Vector3 end = origins[r] + dir * maxDistance;
            Vector3 lo = Vector3.Min(origins[r], end), hi = Vector3.Max(origins[r], end);
            for (int i = 0; i < cache.Count; i++)
            {
                var s = shapes[i];
                if (s.RigidBody is null) continue; // removed since the look-up
                // Most shapes near a car are beside this wheel, not under it: their boxes say so cheaply.
                var wb = s.WorldBoundingBox;
                if (wb.Max.X < lo.X || wb.Min.X > hi.X || wb.Max.Y < lo.Y || wb.Min.Y > hi.Y || wb.Max.Z < lo.Z || wb.Min.Z > hi.Z) continue;
                float lambda;
                // An unturned static box is its own bounding box: the slab test is exact and much cheaper.
                bool hit = s.AxisAligned ? RaySlab(origins[r], dir, wb, out lambda) : s.RayCast(origin, jdir, out _, out lambda);
                if (hit && lambda >= 0 && lambda < best)
                {
                    best = lambda;
                    found = true;
                }
            }
            distances[r] = found ? best : -1f;
            points[r] = found ? origins[r] + dir * best : default;
        }
    }

    private static bool RaySlab(Vector3 o, Vector3 d, in JBoundingBox box, out float lambda)
    {
        float tMin = 0f, tMax = float.MaxValue;
        lambda = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float mn = a == 0 ? box.Min.X : a == 1 ? box.Min.Y : box.Min.Z;
            float mx = a == 0 ? box.Max.X : a == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        lambda = tMin;
        return true;
    }

    private readonly RayCache _scratchCache = new() { MaxAge = 0 };
    private int _stepCount;

    internal void Gather(in JBoundingBox box, RayCache into)
    {
        var sink = new NearSink(into);
        World.DynamicTree.Query(ref sink, in box);
    }

    private readonly struct NearSink(RayCache cache) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape s) cache.Offer(s);
        }
    }
    // --- the step ----------------------------------------------------------------------

    void IEngineSystem.FixedStep(Engine engine, float dt) => Step(dt);

    internal void Step(float dt)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (_dirty.Count > 0) ApplyChanges();
        PullMovedTransforms();
        long t1 = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt, false);
        LastSolverAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        _stepCount++;
        long t2 = Stopwatch.GetTimestamp();
        PushDynamicPoses();
        _triggers.AfterStep(_engine);
        RaiseCollisions();
        LastSolverTicks = t2 - t1;
        LastStepTicks = Stopwatch.GetTimestamp() - t0;
        LastKitTicks = _kitTicks + LastStepTicks - LastSolverTicks;
        _kitTicks = 0;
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

    /// <summary>
    /// How many static bodies are checked for a moved transform each step. A city has hundreds and they almost
    /// never move, so they are looked at in turn (a moved one is noticed within a fraction of a second; call
    /// <see cref="SyncTransforms"/> to make it count at once). Moving bodies are checked every step.
    /// </summary>
    public int StaticChecksPerStep { get; set; } = 32;

    /// <summary>Carries every moved transform into its body now, statics included.</summary>
    public void SyncTransforms()
    {
        if (_dirty.Count > 0) ApplyChanges();
        for (int i = 0; i < _bodies.Count; i++) Pull(_bodies[i]);
    }

    /// <summary>Game code moved an object (a spawn, a teleport, a kinematic body): carry the pose into its body.</summary>
    private void PullMovedTransforms()
    {
        for (int i = 0; i < _moving.Count; i++) Pull(_moving[i]);
        int n = Math.Min(StaticChecksPerStep, _static.Count);
        for (int i = 0; i < n; i++)
        {
            if (_staticCursor >= _static.Count) _staticCursor = 0;
            Pull(_static[_staticCursor++]);
        }
    }

    private static void Pull(PhysicsBody pb)
    {
        {
            var body = pb.Body!;
            var t = pb.Owner.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == pb.WrittenPosition && rot == pb.WrittenRotation) return;
            body.Position = pos;
            body.Orientation = rot;
            bool aligned = !pb.IsDynamic && !pb.IsKinematic && rot == Quaternion.Identity;
            foreach (var shape in pb.Shapes) shape.AxisAligned = aligned;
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
        bool aligned = rb is null && t.Rotation == Quaternion.Identity;
        foreach (var shape in pb.Shapes) shape.AxisAligned = aligned;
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
        (pb.IsDynamic || pb.IsKinematic ? _moving : _static).Add(pb);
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

    // --- layers ----------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger && b.IsTrigger) return false;
        return (_layerMasks[a.Owner.Owner.Layer] & (1u << b.Owner.Owner.Layer)) != 0;
    }
}
