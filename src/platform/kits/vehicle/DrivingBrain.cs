using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// How a computer drives toward a point: steer at it, pick a speed that the next corner allows, and when the
/// car is stuck against something, back up for a moment with the wheels turned the other way and try again.
/// Shared by the AI driver and the autopilot.
/// </summary>
internal sealed class DrivingBrain
{
    private const float StuckSpeed = 0.8f;      // m/s
    private const float StuckSeconds = 1.2f;
    private const float ReverseSeconds = 1.4f;
    private const float CornerSlowKmh = 22f;    // speed for a right-angle corner
    private const float PlannedDeceleration = 5f;

    private const float SameSpot = 5f;           // m: a new hold-up this close to the last is the same one
    private const int MostRepeats = 3;
    private static readonly Vector3 NoHoldUp = new(float.NaN); // no distance to it is ever short

    private float _stuckFor;
    private float _reverseFor;
    private float _reverseSteer;
    private Vector3 _lastHoldUp = NoHoldUp;
    private int _repeats;

    public bool IsReversing => _reverseFor > 0;

    /// <summary>
    /// How hard the car is driven, 1 being this brain's own best: speeds are taken at this share, and pulling
    /// away and braking at its square, so a run at pace 0.8 takes about 1 / 0.8 times as long on the same route.
    /// </summary>
    public float Pace { get; set; } = 1f;
    /// <summary>Times the car has backed up to get free, for tests and the HUD.</summary>
    public int Recoveries { get; private set; }

    public void Reset()
    {
        _stuckFor = 0;
        _reverseFor = 0;
        _repeats = 0;
        _lastHoldUp = NoHoldUp;
    }

    /// <param name="next">The point after the target, to judge the corner at the target; null when there is none.</param>
    /// <param name="stopAtTarget">The target is the end of the road: arrive there at rest.</param>
    public void Drive(VehicleController car, in Vector3 position, in Quaternion rotation, in Vector3 target, in Vector3? next, float speedLimitKmh, bool stopAtTarget, float dt)
    {
        var toTarget = target - position;
        var local = Vector3.Transform(toTarget, Quaternion.Inverse(rotation));
        float distance = new Vector2(toTarget.X, toTarget.Z).Length();
        float heading = MathF.Atan2(local.X, local.Z); // positive: the target is to the right
        float speed = car.SpeedKmh / 3.6f;

        float steerLimit = MathF.Max(car.MaxSteerAngle(speed), 0.05f);
        float steer = Math.Clamp(heading / steerLimit, -1f, 1f);

        if (_reverseFor > 0)
        {
            _reverseFor -= dt;
            car.SetInputs(-1f, _reverseSteer, 0f, false);
            return;
        }

        float pace = Math.Clamp(Pace, 0.1f, 1f), push = pace * pace;
        float desired = DesiredSpeed(toTarget, target, next, distance, heading, speedLimitKmh / 3.6f * pace, pace, push, stopAtTarget);

        float throttle = 0f, brake = 0f;
        float error = desired - speed;
        if (error > 0f) throttle = Math.Clamp(error / 3f, 0.25f, 1f) * push;
        else if (error < -1.5f) brake = Math.Clamp(-error / 4f, 0f, 1f);
        if (stopAtTarget && distance < 2.5f) { throttle = 0f; brake = 1f; }

        BackOffIfStuck(position, throttle, speed, steer, dt);
        car.SetInputs(throttle, steer, brake, false);
    }

    /// <summary>The speed to drive at now, m/s: the limit, less for a target off to the side, and slow enough to make the corner at the target.</summary>
    private static float DesiredSpeed(Vector3 toTarget, Vector3 target, Vector3? next, float distance, float heading, float limit, float pace, float push, bool stopAtTarget)
    {
        float desired = limit;
        // A target far off to the side or behind: turn at walking pace rather than run wide.
        float off = MathF.Abs(heading);
        if (off > 0.6f) desired = MathF.Min(desired, MathF.Max(5f, limit * (1.2f - off)));

        // The speed braking gently from the corner's own speed reaches at the point is never below what braking
        // to a stop there reaches: far enough off, that is above the speed wanted anyway and the corner can wait.
        float braking = 2f * PlannedDeceleration * push * MathF.Max(0f, distance - 3f);
        if (MathF.Sqrt(braking) >= desired) return desired;

        float cornerSpeed = limit;
        if (next is { } n && distance > 0.1f)
        {
            var a = Vector3.Normalize(new Vector3(toTarget.X, 0, toTarget.Z));
            var bRaw = n - target;
            bRaw.Y = 0;
            if (bRaw.LengthSquared() > 0.01f)
            {
                var b = Vector3.Normalize(bRaw);
                float turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
                cornerSpeed = MathUtil.Lerp(limit, CornerSlowKmh / 3.6f * pace, turn / (MathF.PI / 2));
                cornerSpeed = MathF.Max(cornerSpeed, 4f * pace);
            }
        }
        if (stopAtTarget) cornerSpeed = 0f;
        // Slow in time for the corner: the speed from which braking gently reaches the corner speed at the point.
        float arrive = MathF.Sqrt(cornerSpeed * cornerSpeed + braking);
        return MathF.Min(desired, arrive);
    }

    /// <summary>Pushing without moving: blocked by a wall, a car or a kerb. Back off and retry.</summary>
    private void BackOffIfStuck(Vector3 position, float throttle, float speed, float steer, float dt)
    {
        if (throttle > 0.2f && MathF.Abs(speed) < StuckSpeed) _stuckFor += dt;
        else _stuckFor = 0f;
        if (_stuckFor <= StuckSeconds) return;
        _stuckFor = 0f;
        // Held up at the same spot again: back off further each time, and swing the other way every
        // other time, so a car wedged against a lamp post or a corner gets out instead of trying the
        // same way in for ever.
        _repeats = Vector3.Distance(position, _lastHoldUp) < SameSpot ? Math.Min(_repeats + 1, MostRepeats) : 0;
        _lastHoldUp = position;
        _reverseFor = ReverseSeconds * (1 + _repeats);
        // Backing up, the wheels turn the other way to swing the nose toward the target.
        float away = -steer;
        if (MathF.Abs(away) < 0.3f) away = _repeats % 2 == 0 ? 0.6f : -0.6f;
        _reverseSteer = _repeats % 2 == 0 ? away : -away;
        Recoveries++;
    }
}
