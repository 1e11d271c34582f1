using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Bench.Handling;

/// <summary>
/// The scripted manoeuvres, one method each, every one driven from the keyboard on a fresh test pad and
/// returning what it measured. The figures are the worst over every vehicle of the content.
/// </summary>
public static class Manoeuvres
{
    public readonly record struct RollResult(float MaxRollDeg, int LiftedFrames);

    /// <summary>Full lock held for a few seconds at a steady <paramref name="kmh"/>.</summary>
    public static RollResult FullLockCircle(VehicleParameters car, float kmh, float seconds = 5f)
    {
        var t = new HandlingTrack(car, at: new Vector3(0, 0, -900));
        t.RunUpTo(kmh);
        return Watch(t, seconds, () =>
        {
            t.Hold(Key.Right);
            t.HoldSpeed(kmh);
        });
    }

    /// <summary>A right-angle turn at <paramref name="kmh"/>: full lock until the car faces the new street, then straight on.</summary>
    public static RollResult JunctionTurn(VehicleParameters car, float kmh)
    {
        var t = new HandlingTrack(car, at: new Vector3(0, 0, -900));
        t.RunUpTo(kmh);
        float yaw0 = t.Yaw;
        return Watch(t, 6f, () =>
        {
            bool turning = MathF.Abs(HandlingTrack.TurnedBetween(yaw0, t.Yaw)) < 90f;
            t.Hold(Key.Right, turning);
            t.HoldSpeed(kmh);
        });
    }

    private static RollResult Watch(HandlingTrack t, float seconds, Action drive)
    {
        float worst = 0;
        int lifted = 0;
        for (int i = 0; i < seconds / HandlingTrack.Dt; i++)
        {
            drive();
            t.Step();
            worst = MathF.Max(worst, t.Roll);
            if (t.Vehicle.GroundedWheels < VehicleController.WheelCount) lifted++;
        }
        return new RollResult(worst, lifted);
    }

    public enum Obstacle { Kerb, Bench, Cone, Barrel }

    /// <summary>
    /// Drives at <paramref name="kmh"/> into <paramref name="what"/>, met at <paramref name="angle"/> degrees off
    /// square, and keeps going for a few seconds; the most the body leaned, degrees.
    /// </summary>
    public static float PropHit(VehicleParameters car, Obstacle what, float kmh, float angle)
    {
        float a = angle * MathF.PI / 180f;
        var t = new HandlingTrack(car, yawDegrees: angle, at: new Vector3(-MathF.Sin(a), 0, -MathF.Cos(a)) * 25f);
        switch (what)
        {
            case Obstacle.Kerb:
                t.Solid("Kerb", new Vector3(0, 0.06f, 6f), new Vector3(60f, 0.12f, 12f));
                break;
            case Obstacle.Bench:
                // As the city has them: at the kerb's inner edge, on the raised sidewalk.
                t.Solid("Kerb", new Vector3(0, 0.06f, 3f), new Vector3(60f, 0.12f, 6f));
                t.Solid("Bench", new Vector3(0, 0.12f + 0.25f, 0.5f), new Vector3(1.8f, 0.5f, 0.6f));
                break;
            default:
                KnockOver(t, what == Obstacle.Cone ? new Vector3(0.45f, 0.75f, 0.45f) : new Vector3(0.6f, 1f, 0.6f));
                break;
        }
        float worst = 0;
        for (int i = 0; i < 6f / HandlingTrack.Dt; i++)
        {
            t.HoldSpeed(kmh);
            t.Step();
            worst = MathF.Max(worst, t.Tilt);
        }
        return worst;
    }

    /// <summary>A knock-over prop as the levels place them: a still trigger until a car touches it, then loose.</summary>
    private static void KnockOver(HandlingTrack t, Vector3 size)
    {
        var prop = t.Engine.CreateObject("Prop");
        var box = prop.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        box.IsTrigger = true;
        prop.AddComponent<CollisionDetection>();
    }

    /// <summary>Handbrake alone from 50 km/h: the mean deceleration down to 5 km/h, m/s².</summary>
    public static float HandbrakeStop(VehicleParameters car)
    {
        var t = new HandlingTrack(car, at: new Vector3(0, 0, -900));
        t.RunUpTo(50);
        t.Release();
        float v0 = t.Vehicle.SpeedKmh / 3.6f;
        int frames = 0;
        t.Hold(Key.Space);
        while (t.Vehicle.SpeedKmh > 5f && frames < 600)
        {
            t.Step();
            frames++;
        }
        return (v0 - t.Vehicle.SpeedKmh / 3.6f) / (frames * HandlingTrack.Dt);
    }

    public readonly record struct SlideResult(float TurnedDeg, float ExitSeconds);

    /// <summary>
    /// Handbrake and full lock at 50 km/h for 1.5 s: degrees turned. Then handbrake off and throttle on: seconds
    /// until the car drives straight again (under 1 m/s sideways and over 20 km/h), or 99.
    /// </summary>
    public static SlideResult HandbrakeTurn(VehicleParameters car)
    {
        var t = new HandlingTrack(car, at: new Vector3(0, 0, -900));
        t.RunUpTo(50);
        t.Release();
        float yaw0 = t.Yaw, turned = 0;
        t.Hold(Key.Space);
        t.Hold(Key.Right);
        for (int i = 0; i < 1.5f / HandlingTrack.Dt; i++)
        {
            t.Step();
            turned = MathF.Max(turned, MathF.Abs(HandlingTrack.TurnedBetween(yaw0, t.Yaw)));
        }
        t.Release();
        t.Hold(Key.Up);
        for (int i = 0; i < 5f / HandlingTrack.Dt; i++)
        {
            t.Step();
            float sideways = MathF.Abs(Vector3.Dot(t.Body.Velocity, t.Car.Transform.Right));
            if (sideways < 1f && t.Vehicle.SpeedKmh > 20f) return new SlideResult(turned, (i + 1) * HandlingTrack.Dt);
        }
        return new SlideResult(turned, 99f);
    }

    /// <summary>
    /// Drives into a wall at <paramref name="angle"/> degrees off square, then holds throttle with
    /// <paramref name="steer"/> (a key, or none) for 4 s, then reverse for 3 s: the longest spell the car stood
    /// at 0 km/h under either, seconds.
    /// </summary>
    public static float WallStuck(VehicleParameters car, float angle, Key? steer)
    {
        var t = new HandlingTrack(car, yawDegrees: angle, at: new Vector3(0, 0, 0));
        t.Solid("Wall", new Vector3(0, 1.5f, 14f), new Vector3(80f, 3f, 1f));
        // Into the wall at a parking-lot pace, until it stops the car.
        for (int i = 0; i < 8f / HandlingTrack.Dt; i++)
        {
            t.HoldSpeed(15);
            t.Step();
            if (t.Car.Transform.Position.Z > 8f && t.Vehicle.SpeedKmh < 1f) break;
        }
        t.Release();
        float worst = 0;
        worst = MathF.Max(worst, LongestStill(t, 4f, () => { t.Hold(Key.Up); if (steer is { } k) t.Hold(k); }));
        t.Release();
        worst = MathF.Max(worst, LongestStill(t, 3f, () => t.Hold(Key.Down)));
        return worst;
    }

    private static float LongestStill(HandlingTrack t, float seconds, Action hold)
    {
        float still = 0, longest = 0;
        for (int i = 0; i < seconds / HandlingTrack.Dt; i++)
        {
            hold();
            t.Step();
            still = MathF.Abs(t.Vehicle.SpeedKmh) < 1f ? still + HandlingTrack.Dt : 0f;
            longest = MathF.Max(longest, still);
        }
        return longest;
    }
}
