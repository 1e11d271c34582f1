using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Dynamics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>One wheel's state after the last physics step, for drawing and for tests.</summary>
public struct WheelState
{
    /// <summary>Where the suspension is mounted, in the car's local axes.</summary>
    public Vector3 Mount;
    public bool Grounded;
    /// <summary>Metres the spring is pushed in, 0 when the wheel hangs free.</summary>
    public float Compression;
    /// <summary>Newtons the ground pushes up with.</summary>
    public float Load;
    public Vector3 Contact;
    public float SteerAngle;
    /// <summary>How far round the wheel has rolled, radians within one turn either way, for spinning its mesh.</summary>
    public float Spin;
    internal float PreviousCompression;
}

/// <summary>
/// The driving part of a car: a <see cref="Rigidbody"/> held up by four raycast springs, pushed by engine and
/// brake forces and held on line by lateral tyre grip. <see cref="CanControl"/> lets inputs through at all;
/// <see cref="IsAiDriven"/> takes them from the car's <see cref="AiDriver"/> instead of the player.
/// </summary>
public sealed partial class VehicleController : Component
{
    public const int WheelCount = 4;

    // Tuning per kilogram, so a heavy van and a light coupe sit and grip alike; shapes come from the parameters.
    private const float SpringPerKg = 30f;      // N/m: about 8 cm of sag under the car's weight
    private const float DamperPerKg = 2.9f;     // N·s/m: a little over half of critical damping
    private const float AntiRollPerKg = 30f;    // N/m of difference between the two wheels of an axle
    private const float RayLength = 0.75f;      // mount to the lowest reach of the tyre's bottom
    public const float WheelRadius = 0.36f;
    private const float MountInset = 0.25f;     // mounts sit this far up inside the body box
    // Tyre forces act this far below the body's centre, whatever the body's height: an arcade car's low
    // centre of mass. A tall van's body then leans a little in a corner but the tyres slide long before it
    // could tip, and a braked car shoved from the side stays flat.
    private const float TyreForceDrop = 0.15f;
    // A spring pushes at most this many times its share of the car's weight: a wheel that climbs a bench or
    // a kerb-side bin all at once lifts its corner instead of throwing the car on its side.
    private const float MostLoadShares = 4f;
    private const float SteerRate = 2.5f;       // rad/s the front wheels turn at
    private const float FlippedSeconds = 2.5f;
    private const float WedgedSeconds = 6f;
    private const float LooseLighterThan = 0.1f; // share of the car's own mass
    private const float BodyFriction = 0.02f;
    // Pushing at a wall or a car and going nowhere, the steering swings the car round at this rate (rad/s) until
    // it can drive off along the obstacle: a real car's tyres would scrub round, ours hold their line too well.
    private const float PinnedSpeed = 0.8f;
    private const float PinnedSeconds = 0.3f;
    private const float PinnedTurnRate = 1.6f;
    // With the rear locked, the steering swings the tail out toward this yaw rate (rad/s), reached within about
    // a quarter of a second: the arcade handbrake turn, the same for a light coupe and a long truck.
    private const float HandbrakeYawRate = 1.6f;
    private const float HandbrakeYawGain = 4f;
    private const float MaxTipRate = 1f;        // rad/s the body may pitch or roll at
    // m/s the body may rise at. Rammed from behind, a tail rides up the other car's nose, and the contact's push
    // along that slope threw a suspect metres into the air. Only a car settling onto its springs at a level's
    // start rises faster otherwise (about 3 m/s for a moment), and it settles as well a little slower.
    private const float MaxRiseSpeed = 2.5f;
    private const float FullTurn = 2 * MathF.PI;

    private readonly WheelState[] _wheels = new WheelState[WheelCount];
    private readonly RayCache _rayCache = new();
    private readonly RayCache _cornerCache = new();
    // Kept in the car, not on the stack: a method with a stack allocation is compiled once, fully but blind,
    // and never again with what the running game shows of it.
    private WheelVectors _mountsInWorld, _rayPoints;
    private WheelFloats _rayDistances;

    [InlineArray(WheelCount)]
    private struct WheelVectors { private Vector3 _wheel; }

    [InlineArray(WheelCount)]
    private struct WheelFloats { private float _wheel; }
    private BoxCollider? _collider;
    private Rigidbody? _rb;
    private PhysicsWorld? _world;
    private AiDriver? _ai;
    private Autopilot? _autopilot;
    private float _steerAngle;
    private float _flippedFor;
    private float _beachedFor;
    private float _pinnedFor;
    private float _wedgedFor;
    // Where the car last drove freely, sampled each second; the older sample is where a wedged car goes back to.
    private Vector3 _freeAt, _olderFreeAt;
    private float _freeYaw, _olderFreeYaw, _sinceFreeSample;
    private bool _hasFree;
    private Vector3 _builtFor;

    /// <summary>Lets inputs through. Cleared, the car brakes to a stop and takes no input from anyone.</summary>
    public bool CanControl { get; set; } = true;

    /// <summary>Inputs come from the car's <see cref="AiDriver"/>; without one the car brakes.</summary>
    public bool IsAiDriven { get; set; }

    /// <summary>Forward speed in km/h; negative while reversing.</summary>
    public float SpeedKmh { get; private set; }

    public VehicleParameters Parameters { get; set; } = new();

    // Inputs for this step: throttle -1..1 (below 0 brakes, then reverses), steer -1..1 (above 0 toward
    // Transform.Right), brake 0..1. Written each step by whoever drives: the player, the AI driver or the autopilot.
    public float Throttle { get; set; }
    public float Steer { get; set; }
    public float Brake { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Wheel meshes to place and spin after each frame, front left, front right, rear left, rear right.</summary>
    public SceneObject?[] WheelObjects { get; } = new SceneObject?[WheelCount];

    /// <summary>Raised when the car hits something solid, with that object and the closing speed in m/s.</summary>
    public event Action<SceneObject, float>? Collided;

    public ReadOnlySpan<WheelState> Wheels => _wheels;
    public int GroundedWheels { get; private set; }
    /// <summary>Current angle of the front wheels, radians, positive toward Transform.Right.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>Who is driving this step, for the HUD and tests.</summary>
    public DriverKind Driver { get; private set; }

    /// <summary>Height of the body's centre above flat ground once the springs carry the car at rest.</summary>
    public static float RestHeight(Vector3 bodySize)
    {
        float mountBelowCentre = bodySize.Y / 2 - MountInset;
        return mountBelowCentre + RayLength - RestSag;
    }

    /// <summary>Largest front-wheel angle at a forward speed (m/s): steering softens as the car goes faster.</summary>
    public float MaxSteerAngle(float speed)
    {
        ref readonly var t = ref Tuned();
        return MathUtil.Lerp(t.LowSteer, t.HighSteer, MathF.Abs(speed) / (0.75f * t.Top));
    }

    /// <summary>The numbers the parameters' own numbers give, worked out as they always were but once for each set.</summary>
    private struct Tuning
    {
        public float LowSteer, HighSteer, Top, ReverseTop, TyreGrip, SlideGrip, Cornering, Acceleration, BrakeDeceleration;
    }

    private Tuning _tuning;
    private VehicleParameters? _tunedFor;

    // The parameters are a record with init-only values: the same instance always holds the same numbers, and
    // a changed set is a new instance.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref readonly Tuning Tuned()
    {
        if (!ReferenceEquals(Parameters, _tunedFor)) Retune();
        return ref _tuning;
    }

    private void Retune()
    {
        var p = Parameters;
        _tuning = new Tuning
        {
            LowSteer = p.LowSpeedSteerRadians,
            HighSteer = p.HighSpeedSteerRadians,
            Top = p.TopSpeedKmh / 3.6f,
            ReverseTop = p.ReverseSpeedKmh / 3.6f,
            TyreGrip = p.TyreGrip,
            SlideGrip = p.SlideGrip,
            Cornering = p.CorneringStiffness,
            Acceleration = p.Acceleration,
            BrakeDeceleration = p.BrakeDeceleration,
        };
        _tunedFor = p;
    }

    internal void SetAiDriver(AiDriver? driver) => _ai = driver;
    internal AiDriver? AiDriverSlot => _ai;
    internal Autopilot? AutopilotSlot => _autopilot;
    internal void SetAutopilot(Autopilot? pilot) => _autopilot = pilot;

    protected override void Awake()
    {
        _ai ??= GetComponent<AiDriver>();
        _autopilot ??= GetComponent<Autopilot>();
    }

    protected override void OnCollisionEnter(SceneObject other)
    {
        var world = PhysicsWorld.Find(Engine);
        Collided?.Invoke(other, world?.ReportedImpactSpeed ?? 0f);
    }

    protected override void FixedUpdate() => Drive();

    [SkipLocalsInit] // every local is written before it is read; a step's frame need not be zeroed first
    private void Drive()
    {
        if (_rb is null || _rb.IsDestroyed) _rb = GetComponent<Rigidbody>();
        var body = _rb?.Body;
        if (body is null || body.MotionType != MotionType.Dynamic) { SpeedKmh = 0; return; }
        // A slippery body: pressed against a wall or another car, the tyres' push slides it along rather than
        // the contact's friction pinning it in place.
        if (body.Friction != BodyFriction) body.Friction = BodyFriction;
        _world ??= PhysicsWorld.For(Engine);
        float dt = GameTime.FixedDeltaTime;

        ReadInputs(dt);
        // The body's pose and motion are read once: nothing below moves the body before the rescues return.
        Quaternion rot = body.Orientation;
        Vector3 v = body.Velocity;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        if (RightIfFlipped(body, up, v)) return;
        if (LiftIfBeached(body, v)) return;
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        if (FreeIfWedged(body, v, fwd)) return;
        bool wantsToMove = MathF.Abs(Throttle) > 0.01f;
        if (!body.IsActive && !wantsToMove)
        {
            // A parked car sleeps until something hits it; its wheels need no rays meanwhile.
            SpeedKmh = 0;
            return;
        }
        Simulate(body, dt, wantsToMove, rot, up, fwd, v);
    }

    private void ReadInputs(float dt)
    {
        if (!CanControl)
        {
            Driver = DriverKind.None;
            SetInputs(0, 0, 1, false);
        }
        else if (_autopilot is { IsActiveAndEnabled: true, Engaged: true })
        {
            Driver = DriverKind.Autopilot;
            _autopilot.Drive(this, dt);
        }
        else if (IsAiDriven)
        {
            Driver = DriverKind.Ai;
            if (_ai is { IsActiveAndEnabled: true }) _ai.Drive(this, dt);
            else SetInputs(0, 0, 1, false);
        }
        else
        {
            Driver = DriverKind.Player;
            PlayerDrivingInput.Apply(this, Engine.Input, SteeringControls.For(Engine));
        }
        // Whoever drove, the replay's recorder notes the inputs or its player replaces them.
        Tape?.Exchange(this);
    }

    /// <summary>A replay's recorder or player for this car's inputs (the player's car only).</summary>
    public IDrivingTape? Tape { get; set; }

    internal void SetInputs(float throttle, float steer, float brake, bool handbrake)
    {
        Throttle = throttle;
        Steer = steer;
        Brake = brake;
        Handbrake = handbrake;
    }

    private void PlaceMounts()
    {
        var size = SolidCollider()?.Size ?? Parameters.BodySize;
        _builtFor = size;
        for (int i = 0; i < WheelCount; i++) _wheels[i].Mount = Mount(size, i);
    }

    /// <summary>Where wheel <paramref name="index"/> (front left, front right, rear left, rear right) hangs from the body.</summary>
    private static Vector3 Mount(Vector3 size, int index)
    {
        float x = size.X / 2 - 0.25f, y = -size.Y / 2 + MountInset, z = index < 2 ? size.Z / 2 - 0.85f : -(size.Z / 2 - 0.8f);
        return new Vector3(index % 2 == 0 ? -x : x, y, z);
    }

    /// <summary>Where a wheel's centre sits, in the body's space, when the car stands at rest on flat ground (for a car on show).</summary>
    public static Vector3 WheelAtRest(Vector3 bodySize, int index) =>
        Mount(bodySize, index) - new Vector3(0, RayLength - RestSag - WheelRadius, 0);

    private static float RestSag => 9.81f / (WheelCount * SpringPerKg);

    /// <summary>The car's body box: a pursuit target also carries a larger trigger box around it, often first.</summary>
    private BoxCollider? SolidCollider()
    {
        var comps = Owner.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BoxCollider { IsTrigger: false, IsDestroyed: false } b) return b;
        return null;
    }

    [SkipLocalsInit] // every local is written before it is read; a step's frame need not be zeroed first
    private void Simulate(RigidBody body, float dt, bool wake, in Quaternion rot, in Vector3 up, in Vector3 fwd, in Vector3 v)
    {
        if (_collider is null || _collider.IsDestroyed || _collider.IsTrigger) _collider = SolidCollider();
        var size = _collider?.Size ?? Parameters.BodySize;
        if (size != _builtFor) PlaceMounts();

        Vector3 pos = body.Position;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 w = body.AngularVelocity;
        LimitTipping(body, right, fwd, ref w);
        LimitRise(body, v);
        float m = body.Mass;
        float fwdSpeed = Vector3.Dot(v, fwd);
        SpeedKmh = fwdSpeed * 3.6f;
        SteerToward(fwdSpeed, dt);

        Span<Vector3> mounts = _mountsInWorld;
        int grounded = Springs(pos, rot, up, m, dt, mounts);
        GroundedWheels = grounded;
        AntiRoll(m);
        if (grounded == 0) return;
        TurnIfPinned(body, up, ref w, fwdSpeed, dt);
        SwingIfHandbraked(body, up, ref w, fwdSpeed, dt);

        float drive = EngineAndBrakes(fwdSpeed, m, out float brake);
        bool coasting = drive == 0f && brake == 0f && !Handbrake;
        var (force, torque) = WheelForces(new Frame(pos, up, fwd, right, v, w), mounts, m, grounded, drive, brake, coasting, dt);
        Jitter2.LinearMath.JVector jf = force;
        body.AddForce(jf, wake);
        body.Torque += torque;
    }

    /// <summary>However hard it is hit, the car tips slowly: a crash into a wall or a ram leaves it on its wheels.</summary>
    private static void LimitTipping(RigidBody body, Vector3 right, Vector3 fwd, ref Vector3 w)
    {
        float pitchRate = Vector3.Dot(w, right), rollRate = Vector3.Dot(w, fwd);
        float keptPitch = Math.Clamp(pitchRate, -MaxTipRate, MaxTipRate), keptRoll = Math.Clamp(rollRate, -MaxTipRate, MaxTipRate);
        if (keptPitch != pitchRate || keptRoll != rollRate)
        {
            w += right * (keptPitch - pitchRate) + fwd * (keptRoll - rollRate);
            body.AngularVelocity = w;
        }
    }

    /// <summary>However hard it is shoved from below, the car rises slowly: a ram jolts it, it doesn't fly.</summary>
    private static void LimitRise(RigidBody body, in Vector3 v)
    {
        if (v.Y <= MaxRiseSpeed) return;
        body.Velocity = new Jitter2.LinearMath.JVector(v.X, MaxRiseSpeed, v.Z);
    }

    /// <summary>The front wheels turn toward the steering at the steering rate.</summary>
    private void SteerToward(float fwdSpeed, float dt)
    {
        // A handbrake turn is a slow, tight move: the steering opens up to the lock of a quarter of the speed.
        float targetSteer = Math.Clamp(Steer, -1f, 1f) * MaxSteerAngle(Handbrake ? fwdSpeed * 0.25f : fwdSpeed);
        float step = SteerRate * dt;
        _steerAngle += Math.Clamp(targetSteer - _steerAngle, -step, step);
    }

    /// <summary>Springs: each wheel looks down from its mount for the ground. Fills <paramref name="mounts"/>; the wheels on the ground.</summary>
    private int Springs(in Vector3 pos, in Quaternion rot, in Vector3 up, float m, float dt, Span<Vector3> mounts)
    {
        float k = SpringPerKg * m, damper = DamperPerKg * m, mostLoad = MostLoadShares * m * 9.81f / WheelCount;
        int grounded = 0;
        Span<Vector3> contacts = _rayPoints;
        Span<float> distances = _rayDistances;
        for (int i = 0; i < WheelCount; i++) mounts[i] = pos + Vector3.Transform(_wheels[i].Mount, rot);
        // Wheels ride over loose props (a knocked cone, a barrel) rather than climb them: the body shoves them away.
        _world!.RayCastMany(Owner, mounts, -up, RayLength, distances, contacts, _rayCache, LooseLighterThan * m);
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wh = ref _wheels[i];
            if (distances[i] >= 0)
            {
                float comp = RayLength - distances[i];
                // The first touch after a jump has no previous compression to compare with: cap the damper's kick.
                float compVel = Math.Clamp((comp - wh.PreviousCompression) / dt, -4f, 4f);
                wh.Grounded = true;
                wh.Compression = comp;
                wh.Contact = contacts[i];
                wh.Load = Math.Clamp(k * comp + damper * compVel, 0f, mostLoad);
                grounded++;
            }
            else
            {
                wh.Grounded = false;
                wh.Compression = 0;
                wh.Load = 0;
            }
            wh.PreviousCompression = wh.Compression;
            wh.SteerAngle = i < 2 ? _steerAngle : 0f;
        }
        return grounded;
    }

    /// <summary>Anti-roll bars: an axle's wheels share the difference in their compression, keeping the body flat in turns.</summary>
    private void AntiRoll(float m)
    {
        float antiRoll = AntiRollPerKg * m;
        for (int a = 0; a < WheelCount; a += 2)
        {
            ref var l = ref _wheels[a];
            ref var r = ref _wheels[a + 1];
            float f = antiRoll * (l.Compression - r.Compression);
            if (l.Grounded) l.Load = MathF.Max(0f, l.Load + f);
            if (r.Grounded) r.Load = MathF.Max(0f, r.Load - f);
        }
    }

    /// <summary>The engine's push for the throttle (all four wheels drive: steadier for AI and keyboard), and how hard the brakes hold.</summary>
    private float EngineAndBrakes(float fwdSpeed, float m, out float brake)
    {
        ref readonly var tuned = ref Tuned();
        float top = tuned.Top, reverseTop = tuned.ReverseTop;
        float throttle = Math.Clamp(Throttle, -1f, 1f);
        brake = Math.Clamp(Brake, 0f, 1f);
        float drive = 0f;
        if (throttle > 0f)
        {
            if (fwdSpeed < -0.5f) brake = MathF.Max(brake, throttle);
            else drive = m * tuned.Acceleration * throttle * Taper(fwdSpeed, top);
        }
        else if (throttle < 0f)
        {
            if (fwdSpeed > 0.5f) brake = MathF.Max(brake, -throttle);
            else drive = -m * tuned.Acceleration * 0.6f * -throttle * Taper(-fwdSpeed, reverseTop);
        }
        return drive;
    }

    /// <summary>The body's pose and motion this step, as the wheel forces need them.</summary>
    private readonly record struct Frame(Vector3 Pos, Vector3 Up, Vector3 Fwd, Vector3 Right, Vector3 V, Vector3 W);

    /// <summary>
    /// Each wheel's spring and tyre forces, summed here and handed to the body once: the same push as one call
    /// per force, for less.
    /// </summary>
    [SkipLocalsInit] // every local is written before it is read; a step's frame need not be zeroed first
    private (Vector3 Force, Vector3 Torque) WheelForces(in Frame b, ReadOnlySpan<Vector3> mounts, float m, int grounded, float drive, float brake, bool coasting, float dt)
    {
        Vector3 pos = b.Pos, up = b.Up, fwd = b.Fwd, right = b.Right;
        // Wheels pointing straight ahead use the body's own axes: no turn to work out.
        Vector3 steerFwd = fwd, steerRight = right;
        if (_steerAngle != 0f)
        {
            var (sin, cos) = MathF.SinCos(_steerAngle);
            steerFwd = fwd * cos + right * sin;
            steerRight = right * cos - fwd * sin;
        }
        float share = m / grounded;
        ref readonly var tuned = ref Tuned();
        float mu = tuned.TyreGrip;
        // The tyres' speeds over the road first, wheel by wheel; then their grip, the four side by side.
        var c = new TyreCase
        {
            Share = share,
            Dt = dt,
            DrivePerWheel = drive / grounded,
            BrakeForce = brake * tuned.BrakeDeceleration * share,
            Coasting = coasting,
            HandbrakeDrag = Handbrake && drive == 0f && MathF.Abs(Steer) < 0.3f,
            RearLocked = Handbrake,
            Mu = mu,
            SlideMu = mu * tuned.SlideGrip,
            Cornering = tuned.Cornering,
            Mass = m,
        };
        float l0 = 0f, l1 = 0f, l2 = 0f, l3 = 0f, t0 = 0f, t1 = 0f, t2 = 0f, t3 = 0f;
        TyreSpeeds(0, b, steerFwd, steerRight, ref l0, ref t0);
        TyreSpeeds(1, b, steerFwd, steerRight, ref l1, ref t1);
        TyreSpeeds(2, b, steerFwd, steerRight, ref l2, ref t2);
        TyreSpeeds(3, b, steerFwd, steerRight, ref l3, ref t3);
        c.VLong = Vector128.Create(l0, l1, l2, l3);
        c.VLat = Vector128.Create(t0, t1, t2, t3);
        c.Load = Vector128.Create(_wheels[0].Load, _wheels[1].Load, _wheels[2].Load, _wheels[3].Load);
        TyreForces.Lanes(c, out var pushLong, out var pushLat);
        var spins = c.VLong / Vector128.Create(WheelRadius) * Vector128.Create(dt);

        Vector3 force = Vector3.Zero, torque = Vector3.Zero;
        for (int i = 0; i < WheelCount; i++)
        {
            ref var wh = ref _wheels[i];
            if (wh.Load > 0f)
            {
                var f = up * wh.Load;
                force += f;
                torque += Vector3.Cross(mounts[i] - pos, f);
            }
            if (!wh.Grounded) continue;

            bool steered = i < 2 && _steerAngle != 0f;
            Vector3 wf = steered ? steerFwd : fwd;
            Vector3 wr = steered ? steerRight : right;
            var tyre = wf * pushLong.GetElement(i) + wr * pushLat.GetElement(i);
            force += tyre;
            float above = Vector3.Dot(pos - wh.Contact, up) - TyreForceDrop;
            torque += Vector3.Cross(wh.Contact + up * above - pos, tyre);
            wh.Spin += Handbrake && i >= 2 ? 0f : spins.GetElement(i);
            // Kept within a turn as it goes: the remainder of a large count of radians costs many times more.
            if (MathF.Abs(wh.Spin) >= FullTurn) wh.Spin %= FullTurn;
        }
        return (force, torque);
    }

    /// <summary>How fast a grounded wheel's tyre moves over the road along its heading and across it; a wheel in the air is left at 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void TyreSpeeds(int i, in Frame b, in Vector3 steerFwd, in Vector3 steerRight, ref float vLong, ref float vLat)
    {
        ref readonly var wh = ref _wheels[i];
        if (!wh.Grounded) return;
        bool steered = i < 2 && _steerAngle != 0f;
        Vector3 wf = steered ? steerFwd : b.Fwd;
        Vector3 wr = steered ? steerRight : b.Right;
        Vector3 rArm = wh.Contact - b.Pos;
        Vector3 pv = b.V + Vector3.Cross(b.W, rArm);
        vLong = Vector3.Dot(pv, wf);
        vLat = Vector3.Dot(pv, wr);
    }

    /// <summary>Full push until close to the top speed, then fading to none at it.</summary>
    private static float Taper(float speed, float top) => Math.Clamp((top - speed) / (0.08f * top), 0f, 1f);

    protected override void LateUpdate()
    {
        // The front wheels share one steering angle and the rear ones none: each turn is worked out once.
        float steeredBy = float.NaN;
        Quaternion steered = Quaternion.Identity;
        for (int i = 0; i < WheelCount; i++)
        {
            var o = WheelObjects[i];
            if (o is null) continue;
            ref var wh = ref _wheels[i];
            float drop = wh.Grounded ? RayLength - wh.Compression - WheelRadius : RayLength - WheelRadius;
            o.Transform.LocalPosition = wh.Mount - new Vector3(0, drop, 0);
            if (!wh.SteerAngle.Equals(steeredBy))
            {
                steeredBy = wh.SteerAngle;
                steered = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steeredBy);
            }
            o.Transform.LocalRotation = steered * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wh.Spin);
        }
    }
}

public enum DriverKind { None, Player, Ai, Autopilot }
