using System.Numerics;

namespace SirenCity.Platform;

/// <summary>
/// Follows a target from behind and above, smoothly, and pulls in closer when a wall or building would come
/// between the camera and the car. Rams shake it briefly.
/// </summary>
public sealed class ChaseCamera : Component
{
    private const float WallMargin = 0.4f;

    private VehicleController? _targetCar;
    private Vector3 _position;
    private Vector3 _lookDir = Vector3.UnitZ;
    private bool _placed;
    private float _shake;
    private float _shakeTime;

    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 7f;
    public float Height { get; set; } = 2.8f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float LookHeight { get; set; } = 1.0f;
    /// <summary>How quickly the camera catches up, per second; higher is stiffer.</summary>
    public float Stiffness { get; set; } = 6f;
    /// <summary>Current shake strength, 0 to 1.</summary>
    public float ShakeAmount => _shake;

    /// <summary>Follows <paramref name="target"/> from now on, starting right behind it rather than flying there.</summary>
    public void SetTarget(SceneObject? target)
    {
        if (_targetCar is not null) _targetCar.Collided -= OnTargetCollided;
        Target = target;
        _targetCar = target?.GetComponent<VehicleController>();
        if (_targetCar is not null) _targetCar.Collided += OnTargetCollided;
        _placed = false;
        if (target is not null && IsAttached) Follow(0f);
    }

    /// <summary>Shakes the view; strength 0 to 1, fading over about half a second.</summary>
    public void Shake(float strength) => _shake = Math.Clamp(MathF.Max(_shake, strength), 0f, 1f);

    protected override void OnDestroy()
    {
        if (_targetCar is not null) _targetCar.Collided -= OnTargetCollided;
    }

    private void OnTargetCollided(SceneObject other, float speed)
    {
        if (speed <= 3f) return;
        float strength = Math.Min(1f, speed / 15f);
        Shake(strength);
        // A ram is felt in the hands too, where the pad can rumble.
        Engine.Input.RequestRumble(strength, strength * 0.6f, 0.25f);
    }

    protected override void LateUpdate() => Follow(Time.DeltaTime);

    private void Follow(float dt)
    {
        if (Target is null || Target.IsDestroyed) return;
        var t = Target.Transform;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var look = t.Position + new Vector3(0, LookHeight, 0);
        var desired = t.Position - flat * Distance + new Vector3(0, Height, 0);

        if (!_placed) { _position = desired; _placed = true; }
        else if (dt > 0) _position = Vector3.Lerp(_position, desired, 1f - MathF.Exp(-Stiffness * dt));

        // Keep out of walls: if a building is between the car and the camera, come in front of it.
        var camera = _position;
        var world = PhysicsWorld.Find(Engine);
        var toCam = camera - look;
        float len = toCam.Length();
        if (world is not null && len > 0.01f && world.RayCast(look, toCam, len + WallMargin, out var hit, Target, staticOnly: true))
            camera = look + toCam / len * MathF.Max(0.5f, hit.Distance - WallMargin);

        if (_shake > 0f && dt > 0f)
        {
            _shakeTime += dt;
            float a = _shake * 0.25f;
            camera += new Vector3(MathF.Sin(_shakeTime * 71f) * a, MathF.Sin(_shakeTime * 53f + 1f) * a, 0);
            _shake = MathF.Max(0f, _shake - dt * 2f);
        }

        var dir = look - camera;
        if (dir.LengthSquared() > 1e-6f) _lookDir = Vector3.Normalize(dir);
        Transform.Position = camera;
        Transform.Rotation = LookRotation(_lookDir);
    }

    /// <summary>The rotation that turns +Z (an object's forward) to <paramref name="dir"/> with no roll.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = MathF.Asin(Math.Clamp(-dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}
