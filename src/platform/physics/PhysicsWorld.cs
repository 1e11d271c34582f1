using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Platform.Physics;

/// <summary>What a ray hit: the point, the surface normal, how far along the ray, and whose collider.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, SceneObject Object, BoxCollider Collider);

/// <summary>
/// The engine's physics: one Jitter2 world per engine, stepped at the engine's fixed 60 Hz (so the time scale
/// scales it and 0 stops it). Scene objects take part through <see cref="BoxCollider"/> (static unless the object
/// carries a <see cref="Rigidbody"/>). Changes to colliders and bodies are applied before the next step; poses
/// flow from transforms into static and kinematic bodies and from dynamic bodies back into transforms.
/// Trigger colliders report each entry once; solid contacts report collision enter on both objects.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IBroadPhaseFilter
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
    private readonly PairTable _pairs;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _nextBodyId;
    private int _nextColliderId;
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
        ContactReserve.Attach(World);
        _triggers = new TriggerTracker(World.NarrowPhaseFilter);
        World.NarrowPhaseFilter = _triggers;
        World.BroadPhaseFilter = this;
        _pairs = new PairTable(World.DynamicTree);
        _rayPre = RayPre;
    }

    /// <summary>The engine's physics world.</summary>
    public static PhysicsWorld For(Engine engine) =>
        engine.Services.Get<PhysicsWorld>() ?? throw ServiceBag.Missing(nameof(PhysicsWorld));

    internal static void Install(Engine engine)
    {
        var w = new PhysicsWorld(engine);
        engine.Services.Set(w);
        engine.AddSystem(w);
    }

    /// <summary>The engine's physics world if one has been made.</summary>
    public static PhysicsWorld? Find(Engine engine) => engine.Services.Get<PhysicsWorld>();

    public World World { get; }

    internal int NextColliderId() => ++_nextColliderId;

    /// <summary>
    /// Whether moving bodies' transforms show a pose between their last two steps (the host's
    /// <see cref="PlatformServices.SmoothMotion"/>). From the frame's fixed steps to the next frame's, game code
    /// and drawing see that pose; the steps themselves always start from the exact one.
    /// </summary>
    public bool Interpolate => _engine.Platform.SmoothMotion;

    /// <summary>Dynamic and kinematic bodies, in the order they were made (a replay's trace lists them so).</summary>
    internal IReadOnlyList<PhysicsBody> MovingBodies => _moving;

    /// <summary>Objects with a body in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>
    /// Whether each step is timed and its allocations counted (the figures below), for the benchmarks: the
    /// clock and counter reads are a share of a step worth keeping out of every other run.
    /// </summary>
    public bool MeasureSteps { get; set; }

    /// <summary>Stopwatch ticks of the last fixed step (while <see cref="MeasureSteps"/>): everything this class did, and Jitter2's own share.</summary>
    public long LastStepTicks { get; private set; }
    public long LastSolverTicks { get; private set; }

    /// <summary>
    /// Stopwatch ticks of the kit's own work in the last step: the components' fixed updates that came before it
    /// (the vehicles' wheels, drivers and autopilots) and this world's bookkeeping, Jitter2's solve excluded.
    /// </summary>
    public long LastKitTicks { get; private set; }

    /// <summary>Managed bytes Jitter2 allocated inside its last step (new contact pairs grow its pools).</summary>
    public long LastSolverAllocatedBytes { get; private set; }
    private long _fixedUpdatesFrom;
    private bool _showingBetweenSteps;

    /// <summary>Whether Jitter2's pair table is kept to the size its pairs need (see <see cref="PairTable"/>); off, it is left as Jitter2 keeps it.</summary>
    public bool TrimPairTable
    {
        get => _pairs.Enabled;
        set => _pairs.Enabled = value;
    }

    /// <summary>Slots in Jitter2's table of overlapping pairs, every one of which it walks each step.</summary>
    public int PairTableSlots => _pairs.Slots;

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

    // --- the step ----------------------------------------------------------------------

    void IEngineSystem.BeforeFixedStep(Engine engine)
    {
        if (MeasureSteps) _fixedUpdatesFrom = Stopwatch.GetTimestamp();
    }

    void IEngineSystem.FixedStep(Engine engine, float dt) => Step(dt);

    internal void Step(float dt)
    {
        if (!MeasureSteps)
        {
            StepUnmeasured(dt);
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        long updates = _fixedUpdatesFrom != 0 ? t0 - _fixedUpdatesFrom : 0;
        _fixedUpdatesFrom = 0;
        if (_dirty.Count > 0) ApplyChanges();
        PullMovedTransforms();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t1 = Stopwatch.GetTimestamp();
        Solve(dt);
        long t2 = Stopwatch.GetTimestamp();
        LastSolverAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        AfterSolve();
        LastSolverTicks = t2 - t1;
        LastStepTicks = Stopwatch.GetTimestamp() - t0;
        LastKitTicks = updates + LastStepTicks - LastSolverTicks;
    }

    private void StepUnmeasured(float dt)
    {
        if (_dirty.Count > 0) ApplyChanges();
        PullMovedTransforms();
        Solve(dt);
        AfterSolve();
    }

    /// <summary>
    /// Jitter2's step, once the world has had a body. Until then it has nothing to move, and a game that opens on
    /// its menus would otherwise pay for loading and compiling all of the solver on its first frame; a level's
    /// first step is then Jitter2's first, as it is when the game starts in the level (its pair table too is
    /// first cut back after that step).
    /// </summary>
    private void Solve(float dt)
    {
        if (_bodies.Count == 0 && !_hadBodies) return;
        _hadBodies = true;
        World.Step(dt, false);
    }

    private bool _hadBodies;

    private void AfterSolve()
    {
        if (_hadBodies) _pairs.Trim();
        _stepCount++;
        PushDynamicPoses();
        _triggers.AfterStep(_engine);
        RaiseCollisions();
    }

    /// <summary>Before the frame's steps: bodies shown between steps are put back at their stepped pose.</summary>
    void IEngineSystem.PreUpdate(Engine engine)
    {
        if (!_showingBetweenSteps) return;
        _showingBetweenSteps = false;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var pb = _dynamic[i];
            var t = pb.Owner.Transform;
            // A transform game code has moved since is a move for the next step to pick up; leave it.
            if (t.Position != pb.WrittenPosition || t.Rotation != pb.WrittenRotation) continue;
            t.Position = pb.CurrentPosition;
            t.Rotation = pb.CurrentRotation;
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
        }
    }

    /// <summary>After the frame's steps: moving bodies are shown as far between their last two poses as the frame is between steps.</summary>
    void IEngineSystem.AfterFixedSteps(Engine engine)
    {
        if (!Interpolate) return;
        float a = engine.FixedAlpha;
        for (int i = 0; i < _dynamic.Count; i++)
        {
            var pb = _dynamic[i];
            if (pb.Body is not { IsActive: true }) continue;
            var t = pb.Owner.Transform;
            if (t.Position != pb.WrittenPosition || t.Rotation != pb.WrittenRotation) continue;
            t.Position = Vector3.Lerp(pb.PreviousPosition, pb.CurrentPosition, a);
            t.Rotation = Quaternion.Slerp(pb.PreviousRotation, pb.CurrentRotation, a);
            pb.WrittenPosition = t.Position;
            pb.WrittenRotation = t.Rotation;
            _showingBetweenSteps = true;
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
        // The statics are looked at in turn from the first again: which of them a step looks at must not
        // depend on what scenes came before, or a level replayed in a fresh game sees a moved one later.
        _staticCursor = 0;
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
            var t = pb.Transform;
            Vector3 pos;
            Quaternion rot;
            // Nearly every body is a scene root (the city's statics, the cars): its local pose is its world pose.
            if (t.Parent is null)
            {
                pos = t.LocalPosition;
                rot = t.LocalRotation;
            }
            else
            {
                var frame = ParentFrame.Of(t);
                pos = frame.Position(t);
                rot = frame.Rotation(t);
            }
            if (pos == pb.WrittenPosition && rot == pb.WrittenRotation) return;
            var body = pb.Body!;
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
            var t = pb.Transform;
            pb.PreviousPosition = pb.CurrentPosition;
            pb.PreviousRotation = pb.CurrentRotation;
            pb.CurrentPosition = body.Position;
            pb.CurrentRotation = body.Orientation;
            if (t.Parent is null)
            {
                t.LocalPosition = pb.CurrentPosition;
                t.LocalRotation = pb.CurrentRotation;
                // Read back: the transform keeps its turn normalised, and the next step must not take that for a move.
                pb.WrittenPosition = t.LocalPosition;
                pb.WrittenRotation = t.LocalRotation;
                continue;
            }
            var frame = ParentFrame.Of(t);
            frame.Place(t, pb.CurrentPosition, pb.CurrentRotation);
            // Read back: the transform may round what it stores, and the next step must not take that for a move.
            pb.WrittenPosition = frame.Position(t);
            pb.WrittenRotation = frame.Rotation(t);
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

    // --- layers ----------------------------------------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.IsTrigger && b.IsTrigger) return false;
        return (_layerMasks[a.Owner.Owner.Layer] & (1u << b.Owner.Owner.Layer)) != 0;
    }
}
