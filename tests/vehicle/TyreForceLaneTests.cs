using System.Runtime.Intrinsics;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Tests.Vehicle;

/// <summary>
/// The four tyres worked out side by side must push exactly as the one-wheel formula does, to the bit: a replay
/// recorded before would otherwise part from its run. Speeds, loads and the car's settings come from a seeded
/// table that leans on the formula's edges: standing wheels (+0 and −0), a speed of exactly 1 m/s (coasting's
/// two rates), slips of exactly 1 cm/s, unloaded tyres, and locked rear wheels.
/// </summary>
public class TyreForceLaneTests
{
    private static readonly float[] Edges = [0f, -0f, 1f, -1f, 0.01f, -0.01f, 1e-7f, -1e-7f, 0.5f, 3f, -12.5f, 40f];

    private static float Speed(Random rng) => rng.Next(3) switch
    {
        0 => Edges[rng.Next(Edges.Length)],
        1 => (float)(rng.NextDouble() * 2 - 1) * 0.05f,
        _ => (float)(rng.NextDouble() * 2 - 1) * 40f,
    };

    private static TyreCase Case(Random rng)
    {
        float mass = rng.Next(2) == 0 ? 1400f : (float)(600 + rng.NextDouble() * 3000);
        int grounded = 1 + rng.Next(4);
        float share = mass / grounded;
        float Load() => rng.Next(5) switch { 0 => 0f, 1 => share * 9.81f, _ => (float)(rng.NextDouble() * share * 40) };
        bool handbrake = rng.Next(3) == 0, coasting = !handbrake && rng.Next(3) == 0;
        float drive = rng.Next(3) == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1) * mass * 8f;
        float brake = rng.Next(3) switch { 0 => 0f, 1 => 1f, _ => (float)rng.NextDouble() };
        return new TyreCase
        {
            VLong = Vector128.Create(Speed(rng), Speed(rng), Speed(rng), Speed(rng)),
            VLat = Vector128.Create(Speed(rng), Speed(rng), Speed(rng), Speed(rng)),
            Load = Vector128.Create(Load(), Load(), Load(), Load()),
            Share = share,
            Dt = 1f / 60f,
            DrivePerWheel = drive / grounded,
            BrakeForce = brake * 9f * share,
            Coasting = coasting,
            HandbrakeDrag = handbrake && rng.Next(2) == 0,
            RearLocked = handbrake,
            Mu = 1.1f,
            SlideMu = 1.1f * (float)(0.6 + rng.NextDouble() * 0.4),
            Cornering = (float)(rng.NextDouble() * 12),
            Mass = mass,
        };
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_lanes_give_the_one_wheel_formula_bit_for_bit(int seed)
    {
        var rng = new Random(seed);
        for (int n = 0; n < 20_000; n++)
        {
            var c = Case(rng);
            TyreForces.Lanes(c, out var longLanes, out var latLanes);
            TyreForces.OneByOne(c, out var longOne, out var latOne);
            for (int i = 0; i < 4; i++)
            {
                Assert.True(BitConverter.SingleToInt32Bits(longLanes[i]) == BitConverter.SingleToInt32Bits(longOne[i]),
                    $"case {n}, wheel {i}: along {longLanes[i]:R} against {longOne[i]:R} (speed {c.VLong[i]:R}, {c.VLat[i]:R}, load {c.Load[i]:R})");
                Assert.True(BitConverter.SingleToInt32Bits(latLanes[i]) == BitConverter.SingleToInt32Bits(latOne[i]),
                    $"case {n}, wheel {i}: across {latLanes[i]:R} against {latOne[i]:R} (speed {c.VLong[i]:R}, {c.VLat[i]:R}, load {c.Load[i]:R})");
            }
        }
    }

    [Fact]
    public void A_NaN_speed_is_refused_as_the_one_wheel_formula_refuses_it()
    {
        var c = new TyreCase { VLong = Vector128.Create(0f, float.NaN, 0f, 0f), Load = Vector128.Create(100f), Share = 350f, Dt = 1f / 60f, Mu = 1.1f, SlideMu = 0.9f, Mass = 1400f };
        Assert.Throws<ArithmeticException>(() => TyreForces.Lanes(c, out _, out _));
    }
}
