/*
 * Checks two stores of fixed capacity, one of particles and one of skid mark pieces, which drop
 * their oldest entry to make room, and the impact effects that fill a particle pool. Most tests
 * mark entries by their X coordinate and read back which ones survived. The stores are stepped by
 * hand, so ages and fades come out as known numbers. The allocation checks run the same calls
 * beforehand, so that one-time runtime costs fall outside the measurement.
 */
using System.Numerics;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Particles;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.EngineTests;

[Collection(GameProcessCollection.Name)]
public class ParticlePoolTests
{
    /// <summary>
    /// X is the particle's identity in the assertions. The default life of 10 s outlasts the steps
    /// taken in these tests, so a particle dies of age only where a shorter life is given.
    /// </summary>
    private static Particle Marked(float x, float life = 10f) => new() { Position = new Vector3(x, 5, 0), Life = life, StartSize = 1, EndSize = 1, Colour = Color.White };

    [Fact]
    public void A_full_pool_gives_the_oldest_slot_to_the_new_particle()
    {
        var pool = new ParticlePool(4);
        for (int i = 0; i < 4; i++) pool.Emit(Marked(i));
        pool.Emit(Marked(10));
        pool.Emit(Marked(11));

        Assert.Equal(4, pool.Count);
        var xs = new List<float>();
        foreach (var p in pool.Live) xs.Add(p.Position.X);
        // Slot order is not what is tested, so the values are sorted. Six particles went into four
        // slots, so 0 and 1 must be the ones replaced.
        xs.Sort();
        Assert.Equal(new[] { 2f, 3f, 10f, 11f }, xs);
    }

    [Fact]
    public void Recycling_still_picks_the_oldest_after_deaths_have_reordered_the_slots()
    {
        var pool = new ParticlePool(3);
        pool.Emit(Marked(0, life: 0.5f)); // dies first: the last slot moves into its place
        pool.Emit(Marked(1));
        pool.Emit(Marked(2));
        // Particle 0 dies here and 2 moves into its slot, leaving the order 2, 1. After 3 is added
        // the pool is full again, and a pool that simply recycled its first slot would lose 2
        // instead of 1.
        pool.Step(1f);
        pool.Emit(Marked(3));
        pool.Emit(Marked(4)); // full: particle 1 is now the oldest

        var xs = new List<float>();
        foreach (var p in pool.Live) xs.Add(p.Position.X);
        xs.Sort();
        Assert.Equal(new[] { 2f, 3f, 4f }, xs);
    }

    [Fact]
    public void Particles_age_out_and_fade_as_they_go()
    {
        var pool = new ParticlePool(8);
        pool.Emit(Marked(0, life: 1f) with { StartSize = 1, EndSize = 3 });
        pool.Step(0.5f);
        // Half of the 1 s life has passed: alpha is down from 1 to 0.5, and the size is midway
        // between 1 and 3.
        Assert.Equal(0.5f, pool.Live[0].Alpha, 3);
        Assert.Equal(2f, pool.Live[0].Size, 3);
        // The total age is now 1.1 s, past the life of 1 s.
        pool.Step(0.6f);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Falling_particles_stay_above_the_road()
    {
        var pool = new ParticlePool(1);
        pool.Emit(Marked(0) with { Velocity = new Vector3(0, -20, 0), Gravity = 9.81f });
        // This is 2 s of falling, well within the 10 s life, so Live[0] still exists. At 20 units
        // a second the particle would drop 40 from a height of 5 even without gravity, so only a
        // floor can keep it up.
        for (int i = 0; i < 120; i++) pool.Step(1f / 60);
        Assert.True(pool.Live[0].Position.Y >= 0.02f);
    }

    [Fact]
    public void Emitting_and_stepping_a_busy_pool_allocates_nothing()
    {
        var pool = new ParticlePool(64);
        var effects = new Particle { Life = 0.3f, Velocity = Vector3.UnitX, StartSize = 1, Colour = Color.White };
        for (int i = 0; i < 200; i++) { pool.Emit(effects); pool.Step(1f / 60); } // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A life of 0.3 s is 18 steps, so with two particles a step about 36 are alive at once.
        // Births and deaths therefore go on throughout the measurement without filling the 64
        // slots.
        for (int i = 0; i < 1000; i++) { pool.Emit(effects); pool.Emit(effects); pool.Step(1f / 60); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Impacts_scale_with_the_hit_and_scrapes_give_nothing()
    {
        using var t = new TestEngine();
        var fx = Effects.For(t.Engine);
        fx.Impact(Vector3.Zero, Effects.Strength(ImpactRumble.MinSpeed - 1));
        Assert.Equal(0, fx.Particles.Count);
        fx.Impact(Vector3.Zero, Effects.Strength(6f));
        int light = fx.Particles.Count;
        // Without clearing, the light hit's particles would be counted in with the heavy one's.
        fx.Particles.Clear();
        fx.Impact(Vector3.Zero, Effects.Strength(30f));
        Assert.True(fx.Particles.Count > 2 * light, $"a heavy crash gave {fx.Particles.Count} particles, a light one {light}");
        // Warmed up first, as the busy pool above is: the runtime's first calls and tier-up of these methods
        // (sooner or later, as other tests in the process have called them) are not the effects' allocations.
        for (int i = 0; i < 200; i++) fx.Impact(Vector3.Zero, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) fx.Impact(Vector3.Zero, 1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

[Collection(GameProcessCollection.Name)]
public class SkidMarksTests
{
    [Fact]
    public void The_ring_overwrites_its_oldest_piece_when_full()
    {
        var skids = new SkidMarks(3, fadeSeconds: 10f);
        for (int i = 0; i < 5; i++) Assert.True(skids.Add(new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), 0.2f, 1f));
        Assert.Equal(3, skids.Count);
        // Index 0 is the oldest piece still held, not the first slot of the storage. Pieces 0 and
        // 1 were overwritten by 3 and 4.
        Assert.Equal(new[] { 2f, 3f, 4f }, new[] { skids[0].From.X, skids[1].From.X, skids[2].From.X });
    }

    [Fact]
    public void Pieces_fade_with_age_and_leave_from_the_old_end()
    {
        var skids = new SkidMarks(8, fadeSeconds: 4f);
        skids.Add(Vector3.Zero, Vector3.UnitX, 0.2f, 0.8f);
        skids.Step(2f);
        skids.Add(Vector3.UnitX, 2 * Vector3.UnitX, 0.2f, 0.8f);
        // The first piece is 2 s into a 4 s fade, so its 0.8 has halved. The second was laid after
        // the step and still has its full strength.
        Assert.Equal(0.4f, skids.Alpha(skids[0]), 3);
        Assert.Equal(0.8f, skids.Alpha(skids[1]), 3);
        skids.Step(2.5f); // the first is gone, the second half faded
        Assert.Equal(1, skids.Count);
        Assert.Equal(1f, skids[0].From.X);
        skids.Step(2f);
        Assert.Equal(0, skids.Count);
    }

    [Fact]
    public void Pieces_age_and_fade_in_birth_order_where_the_ring_wraps_round()
    {
        // One piece a second into a ring of 4 that fades at 3.5 s: the held pieces straddle the ring's end.
        var skids = new SkidMarks(4, fadeSeconds: 3.5f);
        for (int i = 0; i < 7; i++)
        {
            skids.Add(new Vector3(i, 0, 0), new Vector3(i + 1, 0, 0), 0.2f, 1f);
            skids.Step(1f);
        }
        Assert.Equal(3, skids.Count);
        Assert.Equal(new[] { 4f, 5f, 6f }, new[] { skids[0].From.X, skids[1].From.X, skids[2].From.X });
        // Piece i is 7 - i seconds old after the loop. Piece 3 would be 4 s old, past the 3.5 s
        // fade, so three pieces remain although the ring has room for four.
        Assert.Equal(new[] { 3f, 2f, 1f }, new[] { skids.AgeOf(skids[0]), skids.AgeOf(skids[1]), skids.AgeOf(skids[2]) });
    }

    [Fact]
    public void A_piece_too_short_to_see_waits_for_the_tyre_to_move_on()
    {
        var skids = new SkidMarks(8, fadeSeconds: 4f);
        // The false result tells the caller that nothing was stored.
        Assert.False(skids.Add(Vector3.Zero, new Vector3(SkidMarks.MinLength * 0.5f, 0, 0), 0.2f, 1f));
        Assert.Equal(0, skids.Count);
    }
}
