using System.Numerics;
using Jitter2.LinearMath;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Physics;

/// <summary>
/// A wheel's ray over an unturned box passes over the axes it can't leave through within its reach. These hold
/// that shortcut to the full slab test it stands for: every hit nearer than the reach found, missed or placed
/// to the bit alike; hits at or past the reach are thrown away by the caller either way.
/// </summary>
public class WheelRayTests
{
    private const float Reach = 0.75f;
    private static readonly Vector3 Down = Vector3.Normalize(new Vector3(0.003f, -1f, -0.002f));

    private static JBoundingBox Box(Vector3 min, Vector3 max) => new(min, max);

    // A road slab, a kerb beside it and a lamp post's base, as the city lays them out.
    private static readonly JBoundingBox Road = Box(new Vector3(-4f, -0.2f, -60f), new Vector3(4f, 0f, 60f));
    private static readonly JBoundingBox Kerb = Box(new Vector3(4f, 0f, -60f), new Vector3(5f, 0.15f, 60f));
    private static readonly JBoundingBox Post = Box(new Vector3(6.35f, 0f, 10.35f), new Vector3(6.65f, 5.5f, 10.65f));

    public static TheoryData<string, JBoundingBox, Vector3, Vector3> Cases => new()
    {
        { "over the middle of the road", Road, new Vector3(1.2f, 0.55f, 3.1f), Down },
        { "straight down with no sideways drift", Road, new Vector3(1.2f, 0.55f, 3.1f), -Vector3.UnitY },
        { "a hair inside the road's edge", Road, new Vector3(4f - 1e-4f, 0.55f, 3.1f), Down },
        { "exactly on the road's edge", Road, new Vector3(4f, 0.55f, 3.1f), Down },
        { "a hair past the road's edge", Road, new Vector3(4f + 1e-4f, 0.55f, 3.1f), Down },
        { "onto the kerb", Kerb, new Vector3(4.5f, 0.7f, -20f), Down },
        { "straddling the kerb's inner face, leaning in", Kerb, new Vector3(4.0005f, 0.7f, -20f), Vector3.Normalize(new Vector3(-0.01f, -1f, 0f)) },
        { "beside the post", Post, new Vector3(6.3f, 0.6f, 10.5f), Down },
        { "starting inside the post", Post, new Vector3(6.5f, 0.6f, 10.5f), Down },
        { "too high to reach the road", Road, new Vector3(1.2f, 0.76f, 3.1f), Down },
        { "exactly a reach above the road", Road, new Vector3(1.2f, Reach, 3.1f), -Vector3.UnitY },
        { "from below the road", Road, new Vector3(1.2f, -0.5f, 3.1f), Down },
        { "sideways along the kerb's face", Kerb, new Vector3(3.9f, 0.1f, 0f), Vector3.UnitX },
        { "a corner ray toward the post", Post, new Vector3(6.5f, 0.6f, 9.8f), Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_over_a_box_finds_the_hit_the_full_slab_test_finds(string place, JBoundingBox box, Vector3 origin, Vector3 dir)
    {
        AssertSame(box, origin, dir, place);
    }

    [Fact]
    public void Rays_scattered_about_a_box_s_faces_and_edges_agree_with_the_full_slab_test()
    {
        // Origins crowd each face to within a few millimetres, where passing an axis over is decided.
        var rng = new Random(19);
        var box = Box(new Vector3(-2f, -0.3f, -5f), new Vector3(2f, 0.1f, 5f));
        float Near(float min, float max) => rng.Next(3) switch
        {
            0 => min + (float)(rng.NextDouble() - 0.5) * 0.004f,
            1 => max + (float)(rng.NextDouble() - 0.5) * 0.004f,
            _ => min - 0.5f + (float)rng.NextDouble() * (max - min + 1f),
        };
        for (int i = 0; i < 20000; i++)
        {
            var origin = new Vector3(Near(box.Min.X, box.Max.X), Near(box.Min.Y, box.Max.Y + Reach), Near(box.Min.Z, box.Max.Z));
            var tilt = i % 4 == 0 ? Vector3.Zero : new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * (i % 3 == 0 ? 2f : 0.02f);
            AssertSame(box, origin, Vector3.Normalize(-Vector3.UnitY + tilt), $"ray {i}");
        }
    }

    [Fact]
    public void Four_wheel_rays_cast_together_find_what_each_finds_alone_to_the_bit()
    {
        // Four rays meet unturned boxes side by side and anything else one by one; alone, a ray takes the
        // one-ray way through every box. A road with a kerb and a post, a turned crate and loose boxes light and
        // heavy, under car-sized sets of rays placed across their edges, straight down and leaning.
        var fx = new PhysicsFixture();
        fx.StaticBox("Kerb", new Vector3(4.5f, 0.075f, 0f), new Vector3(1f, 0.15f, 120f));
        fx.StaticBox("Post", new Vector3(6.5f, 2.75f, 10.5f), new Vector3(0.3f, 5.5f, 0.3f));
        var crate = fx.StaticBox("Crate", new Vector3(-3f, 0.4f, 6f), new Vector3(1.2f, 0.8f, 1.2f));
        crate.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        fx.DynamicBox("Cone", new Vector3(2f, 0.25f, -4f), new Vector3(0.4f, 0.5f, 0.4f), mass: 5f);
        fx.DynamicBox("Barrel", new Vector3(-1f, 0.45f, -8f), new Vector3(0.8f, 0.9f, 0.8f), mass: 400f);
        var self = fx.Engine.CreateObject("Car");
        fx.Run(1);

        var rng = new Random(7);
        Span<Vector3> origins = stackalloc Vector3[4];
        Span<float> together = stackalloc float[4], alone = stackalloc float[1];
        Span<Vector3> togetherAt = stackalloc Vector3[4], aloneAt = stackalloc Vector3[1];
        for (int n = 0; n < 4000; n++)
        {
            var centre = new Vector3((float)(rng.NextDouble() * 14 - 6), 0.3f + (float)rng.NextDouble() * 0.6f, (float)(rng.NextDouble() * 24 - 12));
            float yaw = (float)(rng.NextDouble() * MathF.Tau), halfWidth = 0.7f + (float)rng.NextDouble() * 0.3f, halfLength = 1.2f + (float)rng.NextDouble();
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, n % 5 == 0 ? 0f : yaw);
            for (int w = 0; w < 4; w++)
                origins[w] = centre + Vector3.Transform(new Vector3(w % 2 == 0 ? -halfWidth : halfWidth, 0f, w < 2 ? halfLength : -halfLength), turn);
            var down = n % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(new Vector3((float)(rng.NextDouble() - 0.5) * 0.1f, -1f, (float)(rng.NextDouble() - 0.5) * 0.1f));
            float reach = n % 4 == 0 ? 1.5f : Reach;
            fx.World.RayCastMany(self, origins, down, reach, together, togetherAt, ignoreLighterThan: 140f);
            for (int w = 0; w < 4; w++)
            {
                fx.World.RayCastMany(self, origins.Slice(w, 1), down, reach, alone, aloneAt, ignoreLighterThan: 140f);
                Assert.True(BitConverter.SingleToInt32Bits(together[w]) == BitConverter.SingleToInt32Bits(alone[0]), $"set {n}, ray {w}: {together[w]:R} together, {alone[0]:R} alone");
                Assert.Equal(aloneAt[0], togetherAt[w]);
            }
        }
    }

    private static void AssertSame(JBoundingBox box, Vector3 origin, Vector3 dir, string what)
    {
        bool full = PhysicsWorld.RaySlab(origin, dir, box, out float fullLambda);
        bool quick = PhysicsWorld.RaySlab(origin, dir, box, PhysicsWorld.SlabInset(dir, Reach), out float quickLambda);
        bool fullCounts = full && fullLambda >= 0 && fullLambda < Reach;
        bool quickCounts = quick && quickLambda >= 0 && quickLambda < Reach;
        Assert.True(fullCounts == quickCounts, $"{what}: the full test {(fullCounts ? "hits" : "misses")}, the shortcut does not");
        if (fullCounts) Assert.True(BitConverter.SingleToInt32Bits(fullLambda) == BitConverter.SingleToInt32Bits(quickLambda), $"{what}: {fullLambda:R} against {quickLambda:R}");
    }
}
