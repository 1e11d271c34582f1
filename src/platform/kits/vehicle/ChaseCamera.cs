using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>The chase camera's views, cycled by the camera key.</summary>
public enum CameraView { ChaseNear, ChaseFar, Bumper }

/// <summary>
/// Follows a target from behind and above, smoothly. It pulls back as the car gets faster and leans into
/// corners; a wall or building between the car and the camera pulls it in and lifts it over the car, so the
/// lens never goes inside one. The look-back key turns it round while held; the camera key cycles near chase,
/// far chase and bumper views, and the choice is kept in the preferences. Rams and crashes shake it and
/// rumble the pad.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The preferences key of the chosen view (its name).</summary>
    public const string ViewKey = "OptionCameraView";

    // When the straight line back is blocked, the camera tries these heights over the car, in turn.
    private static readonly float[] LiftDegrees = [0f, 15f, 30f, 45f, 60f, 75f, 85f];

    private VehicleController? _targetCar;
    private Rigidbody? _targetBody;
    private Camera? _lens;
    private float _baseFov = -1f;
    private Vector3 _position;
    private Vector3 _targetWas;
    private Transform? _bumperMount;
    private bool _placed;
    private bool _lookingBack;
    private float _shake;
    private float _shakeTime;
    private float _lean;
    private float _allowed = float.MaxValue;
    private float _lift;

    public SceneObject? Target { get; private set; }
    /// <summary>The near chase view's distance behind the car at a standstill (the options' camera distance).</summary>
    public float Distance { get; set; } = 7f;
    public float Height { get; set; } = 2.8f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.0f;
    /// <summary>How quickly the camera catches up, per second; higher is stiffer.</summary>
    public float Stiffness { get; set; } = 6f;
    /// <summary>
    /// Share of the car's own movement the camera goes along with before it eases toward its place. With none, it
    /// would trail by speed over stiffness (6 m at 130 km/h, more than twice its distance at rest), and the car
    /// would shrink into the distance just when the player most needs to see it; the rest is left as lag, so a
    /// launch and a hard stop still show.
    /// </summary>
    public float CarryAlong { get; set; } = 0.75f;
    /// <summary>The far view's distance and height against the near one's.</summary>
    public float FarScale { get; set; } = 1.5f;
    /// <summary>Metres the camera drops back at 100 km/h (more above, in proportion, up to 150 km/h).</summary>
    public float SpeedPullBack { get; set; } = 2.5f;
    /// <summary>Degrees the view widens at 100 km/h, in proportion, up to 150 km/h.</summary>
    public float SpeedWidening { get; set; } = 7f;
    /// <summary>The most the view rolls into a corner, degrees.</summary>
    public float MaxLeanDegrees { get; set; } = 4f;
    /// <summary>Turn rate (radians a second) at which the lean is full.</summary>
    public float FullLeanTurnRate { get; set; } = 1.2f;

    public CameraView View { get; set; } = CameraView.ChaseNear;
    /// <summary>True while the look-back key is held.</summary>
    public bool LookingBack => _lookingBack;
    /// <summary>Current shake strength, 0 to 1.</summary>
    public float ShakeAmount => _shake;
    /// <summary>How far the camera would sit from the point it looks at, had nothing been in the way.</summary>
    public float WantedDistance { get; private set; }
    /// <summary>How far it sits now; less than <see cref="WantedDistance"/> while a wall pulls it in.</summary>
    public float ActualDistance { get; private set; }
    /// <summary>The present roll into the corner, degrees; positive rolls the view's top toward the inside of the turn.</summary>
    public float LeanDegrees => _lean;

    /// <summary>Follows <paramref name="target"/> from now on, starting right behind it rather than flying there.</summary>
    public void SetTarget(SceneObject? target)
    {
        if (_targetCar is not null) _targetCar.Collided -= OnTargetCollided;
        Target = target;
        _targetCar = target?.GetComponent<VehicleController>();
        _targetBody = target?.GetComponent<Rigidbody>();
        _bumperMount = target?.FindChild(BumperMountName)?.Transform;
        if (_targetCar is not null) _targetCar.Collided += OnTargetCollided;
        Snap();
        if (target is not null && IsAttached) Follow(0f);
    }

    /// <summary>The next view (near chase, far chase, bumper, round again), kept in the preferences.</summary>
    public void CycleView()
    {
        View = View == CameraView.Bumper ? CameraView.ChaseNear : View + 1;
        if (IsAttached) Engine.Prefs.SetString(ViewKey, View.ToString());
        Snap();
    }

    /// <summary>The view stored in the preferences; near chase when none is, or the stored one is unknown.</summary>
    public static CameraView StoredView(Preferences prefs) =>
        Enum.TryParse<CameraView>(prefs.GetString(ViewKey, nameof(CameraView.ChaseNear)), out var v) && Enum.IsDefined(v) ? v : CameraView.ChaseNear;

    /// <summary>Shakes the view; strength 0 to 1, fading over about half a second.</summary>
    public void Shake(float strength) => _shake = Math.Clamp(MathF.Max(_shake, strength), 0f, 1f);

    protected override void Awake() => View = StoredView(Engine.Prefs);

    protected override void OnDestroy()
    {
        if (_targetCar is not null) _targetCar.Collided -= OnTargetCollided;
    }

    private void OnTargetCollided(SceneObject other, float speed)
    {
        if (speed <= 3f) return;
        Shake(Math.Min(1f, speed / 15f));
        ImpactRumble.Request(Engine.Input, other, speed);
    }

    private void Snap()
    {
        _placed = false;
        _allowed = float.MaxValue;
        _lift = 0f;
        _lean = 0f;
    }

    protected override void LateUpdate()
    {
        if (_targetCar is { CanControl: true, IsAiDriven: false })
        {
            var keys = DrivingBindings.For(Engine);
            var input = Engine.Input;
            bool back = keys.IsHeld(input, DrivingAction.LookBack) && !keys.Capturing;
            if (back != _lookingBack) { _lookingBack = back; Snap(); }
            if (keys.WasPressed(input, DrivingAction.Camera, Engine.Time.FrameCount)) CycleView();
        }
        else if (_lookingBack) { _lookingBack = false; Snap(); }
        Follow(Time.DeltaTime);
    }

    private void Follow(float dt)
    {
        if (Target is null || Target.IsDestroyed) return;
        var t = Target.Transform;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        if (_lookingBack) flat = -flat;

        float speedKmh = MathF.Abs(_targetCar?.SpeedKmh ?? 0f);
        float pace = Math.Min(speedKmh / 100f, 1.5f);
        Widen(pace);

        if (View == CameraView.Bumper)
        {
            FollowBumper(t, flat);
            return;
        }

        // Lean: roll toward the inside of the turn and look a little into it, by how fast the car is turning.
        float turnRate = _targetBody?.AngularVelocity.Y ?? 0f;
        if (_lookingBack) turnRate = -turnRate;
        float leanTarget = Math.Clamp(turnRate / FullLeanTurnRate, -1f, 1f) * MaxLeanDegrees * Math.Min(1f, speedKmh / 30f);
        if (dt > 0) _lean += (leanTarget - _lean) * (1f - MathF.Exp(-4f * dt));
        var inside = Vector3.Cross(Vector3.UnitY, flat) * MathF.Sign(_lean);
        float leanShare = MathF.Abs(_lean) / MathF.Max(0.01f, MaxLeanDegrees);

        float scale = View == CameraView.ChaseFar ? FarScale : 1f;
        float distance = Distance * scale + SpeedPullBack * pace;
        float height = Height * scale;
        var look = t.Position + new Vector3(0, LookHeight, 0) + inside * (0.8f * leanShare);
        var desired = look - flat * distance + new Vector3(0, height - LookHeight, 0);

        if (!_placed) { _position = desired; _placed = true; }
        else if (dt > 0)
        {
            _position += (t.Position - _targetWas) * CarryAlong;
            _position = Vector3.Lerp(_position, desired, 1f - MathF.Exp(-Stiffness * dt));
        }
        _targetWas = t.Position;

        var camera = KeepOutOfWalls(look, _position, dt);

        if (_shake > 0f && dt > 0f)
        {
            _shakeTime += dt;
            float a = _shake * 0.25f;
            camera += new Vector3(MathF.Sin(_shakeTime * 71f) * a, MathF.Sin(_shakeTime * 53f + 1f) * a, 0);
            _shake = MathF.Max(0f, _shake - dt * 2f);
        }

        var dir = look - camera;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : flat;
        // The view's top tips toward the inside of the turn.
        float roll = MathF.Abs(_lean) * MathUtil.Deg2Rad;
        var up = Vector3.Normalize(Vector3.UnitY * MathF.Cos(roll) + inside * MathF.Sin(roll));
        Transform.Position = camera;
        Transform.Rotation = LookRotation(dir, up);
    }

    /// <summary>
    /// Where the camera may stand: on the line back from the car if it is open; else lifted over the car until
    /// a line is open far enough; else pulled in along the best of them. Coming in is at once (the lens never
    /// passes through a wall); going back out is eased, so the view doesn't jump as the car clears a corner.
    /// </summary>
    private Vector3 KeepOutOfWalls(Vector3 look, Vector3 wanted, float dt)
    {
        var to = wanted - look;
        float len = to.Length();
        WantedDistance = len;
        var world = PhysicsWorld.Find(Engine);
        if (world is null || len < 0.01f) { ActualDistance = len; return wanted; }

        var horizontal = new Vector3(to.X, 0, to.Z);
        float hLen = horizontal.Length();
        var back = hLen > 1e-4f ? horizontal / hLen : Vector3.UnitZ;
        float baseElevation = MathF.Atan2(to.Y, MathF.Max(hLen, 1e-4f));

        float bestLift = 0f, bestDistance = -1f;
        int tried = 0;
        Span<float> triedElevation = stackalloc float[LiftDegrees.Length];
        Span<float> triedAllowed = stackalloc float[LiftDegrees.Length];
        for (int i = 0; i < LiftDegrees.Length; i++)
        {
            float lift = LiftDegrees[i] * MathUtil.Deg2Rad;
            float elevation = MathF.Max(baseElevation, lift);
            float allowed = CameraSight.AllowedDistance(world, look, look + SightLine(back, elevation) * len, Target);
            triedElevation[tried] = elevation;
            triedAllowed[tried++] = allowed;
            if (allowed > bestDistance + 0.05f) { bestDistance = allowed; bestLift = lift; }
            if (allowed >= len * 0.75f) break;
        }

        // In at once, out gently.
        if (bestLift >= _lift || dt <= 0) _lift = bestLift;
        else _lift += (bestLift - _lift) * (1f - MathF.Exp(-3f * dt));
        float liftedElevation = MathF.Max(baseElevation, _lift);
        var liftedDir = SightLine(back, liftedElevation);
        // Mostly the lift settles on a height just tried (the straight line back, when nothing is in the way):
        // the same line gives the same answer, and casting its rays again would double the camera's cost.
        int same = triedElevation[..tried].IndexOf(liftedElevation);
        float open = same >= 0 ? triedAllowed[same] : CameraSight.AllowedDistance(world, look, look + liftedDir * len, Target);
        if (open <= _allowed || dt <= 0) _allowed = open;
        else _allowed += (open - _allowed) * (1f - MathF.Exp(-3f * dt));
        ActualDistance = MathF.Max(0.3f, MathF.Min(_allowed, len));
        // The eased lift point: the wanted camera position itself while nothing is in the way.
        return _lift <= 0f && ActualDistance >= len - 1e-3f ? wanted : look + liftedDir * ActualDistance;
    }

    /// <summary>The unit line back from the car at <paramref name="elevation"/> radians above the ground.</summary>
    private static Vector3 SightLine(Vector3 back, float elevation) => back * MathF.Cos(elevation) + Vector3.UnitY * MathF.Sin(elevation);

    /// <summary>
    /// Name of a car's child that marks where the bumper view rides, in the car's own space: above its bonnet,
    /// just inside its nose (the view looking back rides as far inside the tail). A car without one is ridden
    /// 0.15 m above the body's middle, which suits a low bonnet only: on a tall one the lens would graze it.
    /// </summary>
    public const string BumperMountName = "BumperView";

    /// <summary>The bumper view: fixed to the car just inside its nose (its tail when looking back), looking ahead.</summary>
    private void FollowBumper(Transform t, Vector3 flat)
    {
        var size = _targetCar?.Parameters.BodySize ?? new Vector3(1.9f, 1.1f, 4.5f);
        var fwd = _lookingBack ? -t.Forward : t.Forward;
        var mount = _bumperMount?.LocalPosition;
        float inside = mount is { } m ? MathF.Abs(m.Z) : size.Z / 2 - 0.3f;
        var at = t.Position + fwd * inside + t.Up * (mount?.Y ?? 0.15f);
        WantedDistance = ActualDistance = 0f;
        _placed = false;
        _lean = 0f;
        Transform.Position = at;
        var dir = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : flat;
        Transform.Rotation = LookRotation(dir, t.Up);
    }

    private void Widen(float pace)
    {
        _lens ??= Owner.GetComponentInChildren<Camera>(includeInactive: true);
        if (_lens is null) return;
        if (_baseFov < 0) _baseFov = _lens.FieldOfView;
        _lens.FieldOfView = _baseFov + SpeedWidening * pace;
    }

    /// <summary>The rotation that turns +Z (an object's forward) to <paramref name="dir"/> with no roll.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>The rotation that turns +Z to <paramref name="dir"/> and +Y as near to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 dir, Vector3 up)
    {
        var z = Vector3.Normalize(dir);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-8f) return LookRotation(dir);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
