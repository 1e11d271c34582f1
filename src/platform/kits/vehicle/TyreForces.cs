using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// What the four tyres of a car are asked for in one step, wheel by wheel in the four lanes (front left, front
/// right, rear left, rear right), and what holds for the whole car.
/// </summary>
internal struct TyreCase
{
    /// <summary>Each wheel's speed over the road along its heading and across it, m/s (0 for a wheel in the air).</summary>
    public Vector128<float> VLong, VLat;
    /// <summary>Newtons each spring presses its tyre down with.</summary>
    public Vector128<float> Load;
    /// <summary>The car's mass over its grounded wheels, and the step.</summary>
    public float Share, Dt;
    /// <summary>Each driven wheel's share of the engine's push.</summary>
    public float DrivePerWheel;
    /// <summary>Brake force a wheel would apply at the pedal's setting, before the coasting and handbrake rules.</summary>
    public float BrakeForce;
    public bool Coasting;
    /// <summary>The handbrake pulled straight with no drive: the front wheels drag too.</summary>
    public bool HandbrakeDrag;
    /// <summary>The rear wheels are locked by the handbrake.</summary>
    public bool RearLocked;
    public float Mu, SlideMu, Cornering, Mass;
}

/// <summary>
/// The tyres' grip: how hard each wheel pushes along and across its heading, within its friction circle. The
/// four wheels are worked out side by side in vector lanes, every lane taking the very steps the one-wheel
/// formula takes, in its order (IEEE adds, multiplies, divisions and roots give the same bits in a lane as
/// alone), so a car drives exactly as it did wheel by wheel; <see cref="OneByOne"/> is that formula, kept to
/// hold the lanes to it.
/// </summary>
internal static class TyreForces
{
    // The handbrake pulled straight also drags the front wheels a little (m/s²): the locked rear alone carries
    // only half the car. Turning, the fronts keep all their grip for swinging the nose round.
    private const float HandbrakeFrontDrag = 3f;

    /// <summary>Each wheel's push along its heading and across it, newtons; NaN in <paramref name="c"/> takes the one-wheel way, which refuses it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lanes(in TyreCase c, out Vector128<float> fLong, out Vector128<float> fLat)
    {
        var vLong = c.VLong;
        var vLat = c.VLat;
        // A NaN speed is a broken body: the one-wheel formula's sign of it throws, as it always did.
        if (!Vector128.EqualsAll(vLong, vLong) || !Vector128.EqualsAll(vLat, vLat))
        {
            OneByOne(c, out fLong, out fLat);
            return;
        }
        var load = c.Load;
        var share = Vector128.Create(c.Share);
        var dt = Vector128.Create(c.Dt);
        var zero = Vector128<float>.Zero;
        var one = Vector128.Create(1f);
        var minusOne = Vector128.Create(-1f);
        var absLong = Vector128.Abs(vLong);
        var absLat = Vector128.Abs(vLat);
        var stopLong = absLong * share / dt;
        var stopLat = absLat * share / dt;

        // Rolling: the engine's share less the brakes, held to what stops the wheel's share of the car in the step.
        Vector128<float> brakeForce;
        if (c.Coasting) brakeForce = Vector128.ConditionalSelect(Vector128.LessThan(absLong, one), Vector128.Create(3f * c.Share), Vector128.Create(0.4f * c.Share));
        else brakeForce = Vector128.Create(c.HandbrakeDrag ? MathF.Max(c.BrakeForce, HandbrakeFrontDrag * c.Share) : c.BrakeForce);
        // The signs as whole numbers turned to floats: 1, -1 or +0, and the negated sign's +0 has no minus either.
        var signLong = Vector128.ConditionalSelect(Vector128.GreaterThan(vLong, zero), one, Vector128.ConditionalSelect(Vector128.LessThan(vLong, zero), minusOne, zero));
        var minusSignLat = Vector128.ConditionalSelect(Vector128.GreaterThan(vLat, zero), minusOne, Vector128.ConditionalSelect(Vector128.LessThan(vLat, zero), one, zero));
        var rollLong = Vector128.Create(c.DrivePerWheel) - signLong * Vector128.Min(brakeForce, stopLong);
        var rollLat = minusSignLat * Vector128.Min(absLat * Vector128.Create(c.Cornering) * Vector128.Create(c.Mass), stopLat);
        var most = Vector128.Create(c.Mu) * load;
        var total = Vector128.Sqrt(rollLong * rollLong + rollLat * rollLat);
        var slides = Vector128.GreaterThan(total, most) & Vector128.GreaterThan(total, zero);
        var scale = Vector128.Create(c.SlideMu) * load / total;
        rollLong = Vector128.ConditionalSelect(slides, rollLong * scale, rollLong);
        rollLat = Vector128.ConditionalSelect(slides, rollLat * scale, rollLat);
        if (!c.RearLocked)
        {
            fLong = rollLong;
            fLat = rollLat;
            return;
        }

        // Locked: friction against the way the tyre moves over the road, up to what stops it in the step.
        var slip = Vector128.Sqrt(vLong * vLong + vLat * vLat);
        var slideMost = Vector128.Min(Vector128.Create(c.SlideMu) * load, slip * share / dt);
        var moving = Vector128.GreaterThan(slip, Vector128.Create(0.01f));
        var lockedLong = Vector128.ConditionalSelect(moving, -vLong / slip * slideMost, zero);
        var lockedLat = Vector128.ConditionalSelect(moving, -vLat / slip * slideMost, zero);
        var rear = Vector128.Create(0, 0, -1, -1).AsSingle();
        fLong = Vector128.ConditionalSelect(rear, lockedLong, rollLong);
        fLat = Vector128.ConditionalSelect(rear, lockedLat, rollLat);
    }

    /// <summary>The same, one wheel after another, as the car was first written.</summary>
    public static void OneByOne(in TyreCase c, out Vector128<float> fLong, out Vector128<float> fLat)
    {
        Span<float> outLong = stackalloc float[4], outLat = stackalloc float[4];
        float share = c.Share, dt = c.Dt;
        for (int i = 0; i < 4; i++)
        {
            float vLong = c.VLong.GetElement(i), vLat = c.VLat.GetElement(i), load = c.Load.GetElement(i);
            float stopLong = MathF.Abs(vLong) * share / dt, stopLat = MathF.Abs(vLat) * share / dt;
            float fl, ft;
            if (c.RearLocked && i >= 2)
            {
                float slip = MathF.Sqrt(vLong * vLong + vLat * vLat);
                float most = MathF.Min(c.SlideMu * load, slip * share / dt);
                fl = slip > 0.01f ? -vLong / slip * most : 0f;
                ft = slip > 0.01f ? -vLat / slip * most : 0f;
            }
            else
            {
                fl = c.DrivePerWheel;
                float brakeForce = c.BrakeForce;
                if (c.Coasting) brakeForce = (MathF.Abs(vLong) < 1f ? 3f : 0.4f) * share;
                else if (c.HandbrakeDrag) brakeForce = MathF.Max(brakeForce, HandbrakeFrontDrag * share);
                fl -= MathF.Sign(vLong) * MathF.Min(brakeForce, stopLong);
                ft = -MathF.Sign(vLat) * MathF.Min(MathF.Abs(vLat) * c.Cornering * c.Mass, stopLat);
                float max = c.Mu * load, total = MathF.Sqrt(fl * fl + ft * ft);
                if (total > max && total > 0f)
                {
                    float scale = c.SlideMu * load / total;
                    fl *= scale;
                    ft *= scale;
                }
            }
            outLong[i] = fl;
            outLat[i] = ft;
        }
        fLong = Vector128.Create(outLong[0], outLong[1], outLong[2], outLong[3]);
        fLat = Vector128.Create(outLat[0], outLat[1], outLat[2], outLat[3]);
    }
}
