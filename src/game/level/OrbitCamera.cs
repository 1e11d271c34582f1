using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>
/// The free view of a replay: it circles the car at the bearing, height and distance the viewer gives it (a
/// drag turns it, the wheel brings it in or out), and never into a building: a wall between the car and the
/// lens pulls it in along the same line, as the chase camera is pulled in. Its camera outranks the chase
/// camera while on and yields to the end-of-level view. It is moved by the replay's controls every window
/// frame, held frames of a paused replay too, so it keeps to real time and works while the run stands still.
/// </summary>
public sealed class OrbitCamera : Component
{
    public const float MinPitch = 5f, MaxPitch = 80f;
    public const float MinDistance = 3f, MaxDistance = 30f;
    /// <summary>Degrees turned for a pixel dragged, across and up.</summary>
    public const float DegreesPerPixel = 0.3f;
    /// <summary>Each notch of the wheel brings the view in by this share of its distance.</summary>
    public const float ZoomStep = 0.12f;
    /// <summary>Metres above the car's origin that the view circles and looks at.</summary>
    public const float PivotHeight = 1f;

    public Camera? View;
    private SceneObject? _target;
    private float _allowed = -1f;

    /// <summary>Bearing round the car, degrees: 0 looks at the car from its world +z side.</summary>
    public float Yaw { get; private set; }
    public float Pitch { get; private set; } = 20f;
    public float Distance { get; private set; } = 9f;
    /// <summary>How far the lens stands from the pivot now; less than <see cref="Distance"/> while a wall is in the way.</summary>
    public float ActualDistance { get; private set; }
    public bool On => View is { Enabled: true };

    /// <summary>Switches the view on, starting from behind <paramref name="car"/> as the chase camera sees it.</summary>
    public void Begin(SceneObject car)
    {
        _target = car;
        var f = car.Transform.Forward;
        Yaw = f.X * f.X + f.Z * f.Z > 1e-6f ? MathF.Atan2(-f.X, -f.Z) * MathUtil.Rad2Deg : 0f;
        _allowed = -1f;
        if (View is not null) View.Enabled = true;
    }

    public void End()
    {
        if (View is not null) View.Enabled = false;
        _target = null;
    }

    /// <summary>A drag of <paramref name="pixels"/> (canvas pixels): across turns round the car, up and down tilts, within its limits.</summary>
    public void Turn(Vector2 pixels)
    {
        Yaw = Wrap(Yaw - pixels.X * DegreesPerPixel);
        Pitch = Math.Clamp(Pitch + pixels.Y * DegreesPerPixel, MinPitch, MaxPitch);
    }

    /// <summary>Wheel notches: forward (positive) comes in, back goes out, within its limits.</summary>
    public void Zoom(float notches)
    {
        if (!float.IsFinite(notches) || notches == 0) return;
        Distance = Math.Clamp(Distance * MathF.Pow(1f - ZoomStep, notches), MinDistance, MaxDistance);
    }

    /// <summary>Puts the lens where it belongs this frame; <paramref name="dt"/> real seconds ease it back out past a wall.</summary>
    public void Place(float dt)
    {
        if (_target is not { IsDestroyed: false } car) return;
        var pivot = car.Transform.Position + new Vector3(0, PivotHeight, 0);
        var wanted = pivot + Offset();
        var at = wanted;
        ActualDistance = Distance;
        if (PhysicsWorld.Find(Engine) is { } world)
        {
            float allowed = CameraSight.AllowedDistance(world, pivot, wanted, car);
            // In at once (the lens never passes through a wall), out gently as the view clears it.
            _allowed = _allowed < 0 || allowed < _allowed ? allowed : _allowed + (allowed - _allowed) * (1f - MathF.Exp(-4f * dt));
            ActualDistance = MathF.Max(0.5f, MathF.Min(_allowed, Distance));
            at = pivot + (wanted - pivot) * (ActualDistance / Distance);
        }
        Transform.Position = at;
        Transform.Rotation = ChaseCamera.LookRotation(Vector3.Normalize(pivot - at));
    }

    private Vector3 Offset()
    {
        float yaw = Yaw * MathUtil.Deg2Rad, pitch = Pitch * MathUtil.Deg2Rad;
        float flat = MathF.Cos(pitch) * Distance;
        return new Vector3(MathF.Sin(yaw) * flat, MathF.Sin(pitch) * Distance, MathF.Cos(yaw) * flat);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
