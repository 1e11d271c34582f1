using System.Numerics;
using Jitter2.Dynamics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Kits.Vehicle;

// The vehicle's helping hands, beside the plain physics of the main file: swinging a pinned car off a wall,
// the arcade handbrake turn, and the rescues that set a car down level when it is stuck for good.
public sealed partial class VehicleController
{
    /// <summary>
    /// Throttle or reverse held hard with the car going nowhere for a moment, and the wheels turned: the car is
    /// swung round on the spot toward the steering (backing, the other way), so it comes off a wall or a car it
    /// is pressed against instead of standing there; the "set down level" rescue is left for a car hung up.
    /// </summary>
    private void TurnIfPinned(RigidBody body, Vector3 up, ref Vector3 w, float fwdSpeed, float dt)
    {
        float throttle = Math.Clamp(Throttle, -1f, 1f), steer = Math.Clamp(Steer, -1f, 1f);
        bool pushing = MathF.Abs(throttle) > 0.5f && MathF.Abs(fwdSpeed) < PinnedSpeed;
        _pinnedFor = pushing ? _pinnedFor + dt : 0f;
        if (_pinnedFor < PinnedSeconds) return;
        float turn = steer * MathF.Sign(throttle);
        if (MathF.Abs(steer) < 0.2f)
        {
            // Not steering: met at a slant, the car turns the way that lays it along the obstacle, as a car
            // glancing off a wall would; met square, toward the side with more room.
            turn = GlancingSide(body, MathF.Sign(throttle)) * 0.6f;
            if (turn == 0f) return;
        }
        float yawRate = Vector3.Dot(w, up), want = PinnedTurnRate * turn;
        w += up * (want - yawRate);
        body.AngularVelocity = w;
    }

    /// <summary>
    /// Which way the car is slanted against what it pushes at (<paramref name="way"/> 1 ahead, -1 behind): +1 to
    /// turn right, -1 left; met square, the side with more room; 0 when the rays find nothing (a post between them).
    /// </summary>
    private float GlancingSide(RigidBody body, float way)
    {
        var size = _collider?.Size ?? Parameters.BodySize;
        Quaternion rot = body.Orientation;
        Vector3 pos = body.Position, fwd = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot);
        Span<Vector3> origins = stackalloc Vector3[2];
        Span<Vector3> hits = stackalloc Vector3[2];
        Span<float> reach = stackalloc float[2];
        Vector3 end = pos + fwd * (way * (size.Z / 2 - 0.3f));
        origins[0] = end - right * (size.X / 2 - 0.05f);
        origins[1] = end + right * (size.X / 2 - 0.05f);
        _world!.RayCastMany(Owner, origins, fwd * way, 1f, reach, hits, _cornerCache);
        float left = reach[0] < 0 ? 9f : reach[0], rightSide = reach[1] < 0 ? 9f : reach[1];
        if (left == 9f && rightSide == 9f) return 0f;
        if (MathF.Abs(left - rightSide) < 0.03f)
        {
            float roomLeft = Room(pos, -right), roomRight = Room(pos, right);
            return (roomRight >= roomLeft ? 1f : -1f) * way;
        }
        // Left corner nearer: turn right, away from it (backing, the tail swings the other way).
        return (left < rightSide ? 1f : -1f) * way;
    }

    /// <summary>Metres of clear ground beside the car's centre toward <paramref name="dir"/>, up to 6.</summary>
    private float Room(Vector3 from, Vector3 dir)
    {
        Span<Vector3> origin = stackalloc Vector3[1];
        origin[0] = from;
        Span<Vector3> hit = stackalloc Vector3[1];
        Span<float> reach = stackalloc float[1];
        _world!.RayCastMany(Owner, origin, dir, 6f, reach, hit, _cornerCache);
        return reach[0] < 0 ? 6f : reach[0];
    }

    private void SwingIfHandbraked(RigidBody body, Vector3 up, ref Vector3 w, float fwdSpeed, float dt)
    {
        float steer = Math.Clamp(Steer, -1f, 1f);
        if (!Handbrake || MathF.Abs(steer) < 0.2f || MathF.Abs(fwdSpeed) < 3f) return;
        float yawRate = Vector3.Dot(w, up), want = HandbrakeYawRate * steer * MathF.Sign(fwdSpeed);
        // Only ever toward the wanted rate, never braking a spin the player started harder.
        if (MathF.Abs(yawRate) >= MathF.Abs(want) && MathF.Sign(yawRate) == MathF.Sign(want)) return;
        w += up * ((want - yawRate) * MathF.Min(1f, HandbrakeYawGain * dt));
        body.AngularVelocity = w;
    }

    /// <summary>
    /// A car hung up on something (a bench, a kerb-side bin) with its driven wheels in the air goes nowhere
    /// however it is driven: after a few seconds of that it is set down level a few metres back, where it came from.
    /// </summary>
    private bool LiftIfBeached(RigidBody body, in Vector3 v)
    {
        bool hungUp = GroundedWheels <= 2 && MathF.Abs(Throttle) > 0.2f && v.Length() < 0.5f;
        if (!hungUp) { _beachedFor = 0; return false; }
        _beachedFor += GameTime.FixedDeltaTime;
        if (_beachedFor < FlippedSeconds) return false;
        _beachedFor = 0;
        SetDownLevel(body, -3f * MathF.Sign(Throttle));
        return true;
    }

    /// <summary>
    /// The last resort: a car driven hard one way and the other that has gone nowhere for several seconds, on
    /// its wheels or not, is wedged (between a house and a tree, say). It is set down level where it last drove freely.
    /// </summary>
    private bool FreeIfWedged(RigidBody body, in Vector3 v, in Vector3 fwd)
    {
        float dt = GameTime.FixedDeltaTime;
        float planar = new Vector2(v.X, v.Z).Length();
        _sinceFreeSample += dt;
        if (planar > 3f && GroundedWheels == WheelCount && _sinceFreeSample >= 1f)
        {
            _sinceFreeSample = 0;
            (_olderFreeAt, _olderFreeYaw) = _hasFree ? (_freeAt, _freeYaw) : ((Vector3)body.Position, MathF.Atan2(fwd.X, fwd.Z));
            _freeAt = body.Position;
            _freeYaw = MathF.Atan2(fwd.X, fwd.Z);
            _hasFree = true;
        }
        bool held = MathF.Abs(Throttle) > 0.2f && planar < 0.5f;
        _wedgedFor = held ? _wedgedFor + dt : 0f;
        if (_wedgedFor < WedgedSeconds || !_hasFree) return false;
        _wedgedFor = 0;
        body.Position = _olderFreeAt;
        body.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _olderFreeYaw);
        SetDownLevel(body, 0f);
        return true;
    }

    /// <summary>A car on its roof or side, nearly still, for a few seconds is set back on its wheels where it lies.</summary>
    private bool RightIfFlipped(RigidBody body, in Vector3 up, in Vector3 v)
    {
        if (up.Y > 0.3f || v.Length() > 2f) { _flippedFor = 0; return false; }
        _flippedFor += GameTime.FixedDeltaTime;
        if (_flippedFor < FlippedSeconds) return false;
        _flippedFor = 0;
        SetDownLevel(body, 0f);
        return true;
    }

    /// <summary>Lifts the car 1.2 m, <paramref name="ahead"/> metres along its heading, level and at rest, facing the way it faced.</summary>
    private static void SetDownLevel(RigidBody body, float ahead)
    {
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, (Quaternion)body.Orientation);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        var heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        body.Orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        body.Position = body.Position + (Jitter2.LinearMath.JVector)(heading * ahead + new Vector3(0, 1.2f, 0));
        body.Velocity = Jitter2.LinearMath.JVector.Zero;
        body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        body.SetActivationState(true);
    }
}
