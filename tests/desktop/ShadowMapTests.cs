using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform.Render;
using SirenCity.Platform.Services;

namespace SirenCity.Tests.Desktop;

public sealed class ShadowMapTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    [Fact]
    public void The_square_around_the_focus_lands_on_the_map_and_depth_grows_along_the_sun()
    {
        var focus = new Vector3(120, 0, -40);
        var m = ShadowMap.LightMatrix(focus, Sun);
        float half = ShadowMap.Extent * 0.5f - 2f;
        foreach (var corner in new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, half), new Vector3(half, 0, -half), new Vector3(-half, 0, half) })
        {
            var p = Vector4.Transform(new Vector4(focus + corner * 0.7f, 1), m);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
        }
        // A roof between the sun and the road is nearer the sun: smaller depth, so the road behind it is shadowed.
        var road = Vector4.Transform(new Vector4(focus, 1), m);
        var roof = Vector4.Transform(new Vector4(focus - Sun * 20f, 1), m);
        Assert.True(roof.Z < road.Z);
        Assert.Equal(road.X, roof.X, 3);
        Assert.Equal(road.Y, roof.Y, 3);
    }

    [Fact]
    public void Moving_the_focus_less_than_a_texel_leaves_the_map_where_it_was()
    {
        int size = SceneRenderer.ShadowMapSize(ShadowQuality.High);
        var a = ShadowMap.LightMatrix(new Vector3(10, 0, 10), Sun);
        var b = ShadowMap.LightMatrix(new Vector3(10.01f, 0, 10.01f), Sun);
        var probe = new Vector4(13, 0, 7, 1);
        var pa = Vector4.Transform(probe, a);
        var pb = Vector4.Transform(probe, b);
        // In texels: snapped to the same grid, the same ground point falls on the same spot of the same texel
        // (unsnapped, it would slide by a tenth of one, and the shadows' edges would crawl).
        Assert.True(MathF.Abs(pa.X - pb.X) * size / 2 < 0.01f, $"slid {(pa.X - pb.X) * size / 2:0.000} texels across");
        Assert.True(MathF.Abs(pa.Y - pb.Y) * size / 2 < 0.01f, $"slid {(pa.Y - pb.Y) * size / 2:0.000} texels up");
    }
}

public sealed class ShadowCasterTests
{
    public static TheoryData<string, Vector3, float, int> Pieces => new()
    {
        // name, size, height of its centre, triangles left to cast (-1: nothing to draw at all)
        { "the ground, its top at the road", new Vector3(400, 1, 400), -0.5f, -1 },
        { "a lot floor on the kerb", new Vector3(40, 0.02f, 40), 0.13f, -1 },
        { "a tower on the kerb: all but its floor", new Vector3(10, 30, 10), 15.12f, 10 },
        { "a lamp's head up in the air: all of it", new Vector3(0.6f, 0.3f, 0.6f), 5.5f, 12 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Only_what_rises_above_the_kerb_goes_into_the_map(string name, Vector3 size, float y, int triangles)
    {
        var mesh = Primitives.Box(name, size, Color.White);
        var caster = ShadowMap.AboveGround(mesh, Matrix4x4.CreateTranslation(30, y, -12));
        if (triangles < 0) { Assert.Null(caster); return; }
        Assert.NotNull(caster);
        Assert.Equal(triangles, caster.TriangleCount);
        Assert.Equal(mesh.BoundsMax, caster.BoundsMax);
        // What is kept is the same surface, where it was.
        Assert.All(caster.Positions, p => Assert.Contains(p, mesh.Positions));
    }
}

public sealed class StillShadowScheduleTests
{
    // Straight down, the sun's axes lie along the world's x and z, so a test can say where the map's edges are.
    private static readonly Vector3 Noon = new(0, -1, 0);

    private static StillCaster At(float x, float z, float radius = 5f, int triangles = 100, int id = 0) =>
        new() { Centre = new Vector3(x, 10, z), Radius = radius, Triangles = triangles, Id = id == 0 ? HashCode.Combine(x, z) : id };

    /// <summary>A street of blocks every 20 m along x, each as costly to draw.</summary>
    private static List<StillCaster> Street() => Enumerable.Range(-10, 21).Select(i => At(i * 20f, 0, triangles: 100)).ToList();

    private static readonly float Half = ShadowMap.MapExtent * 0.5f;

    public static TheoryData<string, float, float, float, bool> Reach => new()
    {
        // what, its middle's x and z, its radius, whether the map at the origin takes it
        { "a block in the middle", 0, 0, 5, true },
        { "one whose middle is off the map but whose side is on it", Half + 4f, 0, 5, true },
        { "one wholly off the map across", Half + 6f, 0, 5, false },
        { "one wholly off the map along", 0, -Half - 30f, 20, false },
        { "a tall tower far off whose sphere still reaches in", -Half - 30f, 0, 40, true },
    };

    [Theory]
    [MemberData(nameof(Reach))]
    public void A_map_takes_what_can_throw_a_shadow_onto_it(string what, float x, float z, float radius, bool taken)
    {
        var s = new StillShadowSchedule();
        s.Plan(Vector3.Zero, Noon, [At(x, z, radius), At(1, 1)]);
        Assert.True(s.Draw.Count == (taken ? 2 : 1), what);
    }

    [Fact]
    public void The_first_map_is_drawn_whole_at_once_and_then_kept_while_the_focus_stays_near()
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        Assert.Equal(s.Current, s.DrawSlot);
        Assert.True(s.ClearFirst);
        int inRange = street.Count(c => MathF.Abs(c.Centre.X) < Half + c.Radius);
        Assert.Equal(inRange, s.Draw.Count);
        int version = s.Version;
        for (float x = 0.5f; x < ShadowMap.Drift; x += 0.5f)
        {
            s.Plan(new Vector3(x, 0, 0), Noon, street);
            Assert.Equal(-1, s.DrawSlot);
            Assert.Empty(s.Draw);
        }
        Assert.Equal(version, s.Version);
    }

    [Fact]
    public void Driving_on_draws_the_next_map_in_slices_and_swaps_it_in_only_when_whole()
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        int first = s.Current, version = s.Version;
        var focus = new Vector3(ShadowMap.Drift + 1f, 0, 0);
        var drawn = new List<StillCaster>();
        int frames = 0;
        do
        {
            s.Plan(focus, Noon, street);
            frames++;
            if (frames > StillShadowSchedule.SliceFrames) { Assert.Equal(-1, s.DrawSlot); break; }
            Assert.Equal(1 - first, s.DrawSlot);
            Assert.Equal(frames == 1, s.ClearFirst);
            // The heaviest frame draws no more than its share and one caster more.
            int taken = street.Count(c => MathF.Abs(c.Centre.X - focus.X) < Half + c.Radius);
            Assert.InRange(s.Draw.Sum(c => c.Triangles), 0, taken * 100 / StillShadowSchedule.SliceFrames + 100);
            drawn.AddRange(s.Draw);
            Assert.Equal(first, s.Current);
        }
        while (frames < 20);
        // Swapped in the frame after its last slice, with nothing more to draw.
        Assert.Equal(StillShadowSchedule.SliceFrames + 1, frames);
        Assert.False(s.Building);
        Assert.Equal(1 - first, s.Current);
        Assert.NotEqual(version, s.Version);
        // Every caster the new map reaches, each once, and nothing from the far end it no longer covers.
        // (The blocks stand well clear of the map's edges, wherever the snapped middle falls.)
        var expected = street.Where(c => MathF.Abs(c.Centre.X - focus.X) < Half + c.Radius).ToList();
        Assert.Equal(expected.Select(c => c.Id).Order(), drawn.Select(c => c.Id).Order());
        s.Plan(focus, Noon, street);
        Assert.Equal(-1, s.DrawSlot);
    }

    [Fact]
    public void Drawing_the_next_map_allocates_nothing_once_the_first_was_drawn()
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        var focus = new Vector3(ShadowMap.Drift + 1f, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i <= StillShadowSchedule.SliceFrames; i++) s.Plan(focus, Noon, street);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(s.Building);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Changes => new()
    {
        // what happened, the new focus, the new sun, whether the map in use is drawn again at once (else the next in slices)
        { "the sun drifted a little with the evening", Vector3.Zero, Vector3.Normalize(new Vector3(0.002f, -1, 0)), false },
        { "the sun jumped (another level's light)", Vector3.Zero, Vector3.Normalize(new Vector3(0.3f, -1, 0)), true },
        { "the camera cut far away", new Vector3(ShadowMap.MaxDrift + 1f, 0, 0), Noon, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_map_the_frame_cannot_use_is_drawn_again_at_once_else_the_next_is_begun(string what, Vector3 focus, Vector3 sun, bool atOnce)
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        int current = s.Current;
        s.Plan(focus, sun, street);
        Assert.True(s.DrawSlot >= 0, what);
        Assert.Equal(atOnce, s.DrawSlot == current);
        Assert.Equal(!atOnce, s.Building);
    }

    [Fact]
    public void A_changed_caster_redraws_at_once_even_halfway_through_the_next_map()
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        s.Plan(new Vector3(ShadowMap.Drift + ShadowMap.Step, 0, 0), Noon, street);
        Assert.True(s.Building);
        int current = s.Current;
        // A prop knocked loose leaves the still casters: its shadow must not stay behind in the map.
        street.RemoveAt(street.Count / 2);
        s.Plan(new Vector3(ShadowMap.Drift + ShadowMap.Step, 0, 0), Noon, street);
        Assert.False(s.Building);
        Assert.Equal(current, s.DrawSlot);
        Assert.Equal(current, s.Current);
        Assert.DoesNotContain(s.Draw, c => c.Centre.X == 0);
    }
}

public sealed class TexelRectTests
{
    [Fact]
    public void A_sphere_covers_the_texels_round_its_place_on_the_map_and_none_off_it()
    {
        int size = SceneRenderer.ShadowMapSize(ShadowQuality.High);
        var m = ShadowMap.LightMatrix(Vector3.Zero, new Vector3(0, -1, 0));
        Assert.True(TexelRect.Around(m, size, Vector3.Zero, 2f, out var r));
        float texels = 2f / ShadowMap.MapExtent * size;
        Assert.InRange(r.W, 2 * texels, 2 * texels + 6);
        Assert.InRange(r.X + r.W / 2, size / 2 - 1, size / 2 + 1);
        Assert.InRange(r.Y + r.H / 2, size / 2 - 1, size / 2 + 1);
        // Half on at an edge: cut to the map.
        Assert.True(TexelRect.Around(m, size, new Vector3(ShadowMap.MapExtent * 0.5f, 0, 0), 2f, out var edge));
        Assert.True(edge.X + edge.W <= size && edge.X >= 0);
        Assert.False(TexelRect.Around(m, size, new Vector3(ShadowMap.MapExtent, 0, 0), 2f, out _));
    }

    [Fact]
    public void Touching_rects_are_copied_as_one_and_apart_ones_apart()
    {
        var rects = new List<TexelRect>();
        TexelRect.Add(rects, new TexelRect(10, 10, 20, 20));
        TexelRect.Add(rects, new TexelRect(25, 12, 10, 10));
        TexelRect.Add(rects, new TexelRect(300, 300, 5, 5));
        Assert.Equal([new TexelRect(10, 10, 25, 20), new TexelRect(300, 300, 5, 5)], rects);
    }
}
