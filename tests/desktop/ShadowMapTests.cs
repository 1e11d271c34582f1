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
        // name, size, height of its centre, triangles left to cast (0: nothing to draw at all)
        { "the ground, its top at the road", new Vector3(400, 1, 400), -0.5f, 0 },
        { "a lot floor on the kerb", new Vector3(40, 0.02f, 40), 0.13f, 0 },
        { "a tower on the kerb: all but its floor", new Vector3(10, 30, 10), 15.12f, 10 },
        { "a lamp's head up in the air: all of it", new Vector3(0.6f, 0.3f, 0.6f), 5.5f, 12 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Only_what_rises_above_the_kerb_goes_into_the_map(string name, Vector3 size, float y, int triangles)
    {
        var mesh = Primitives.Box(name, size, Color.White);
        var pieces = ShadowCasterMeshes.Pieces(mesh, Matrix4x4.CreateTranslation(30, y, -12));
        Assert.Equal(triangles, pieces.Sum(p => p.TriangleCount));
        if (triangles == 0) return;
        var caster = Assert.Single(pieces);
        Assert.Equal(mesh.BoundsMax, caster.BoundsMax);
        // What is kept is the same surface, where it was.
        Assert.All(caster.Positions, p => Assert.Contains(p, mesh.Positions));
    }

    public static TheoryData<string, float, float, float, float, bool> Faces => new()
    {
        // what, the face's distance out from the wall, its left and right edge along the wall (the wall runs
        // from -5 to 5 m), its height, whether it stays in the map
        { "a window 3 cm proud of its wall", 0.03f, -1, 1, 2, false },
        { "a window set 3 cm into its wall", -0.03f, -1, 1, 2, false },
        { "a sign 30 cm out from the wall", 0.3f, -1, 1, 2, true },
        { "a panel reaching past the wall's edge", 0.03f, 4, 6, 2, true },
        { "a face as large as the wall", 0.03f, -5, 5, 10, true },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_face_flush_with_a_larger_one_behind_it_is_left_out(string what, float outward, float left, float right, float height, bool stays)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-5, 0.2f, -5), new Vector3(5, 10.2f, 5), Color.White, bottom: false);
        float z = 5 + outward, y0 = 1f;
        b.AddQuad(new Vector3(left, y0, z), new Vector3(right, y0, z), new Vector3(right, y0 + height, z), new Vector3(left, y0 + height, z), Color.Black);
        var pieces = ShadowCasterMeshes.Pieces(b.Build(what), Matrix4x4.Identity);
        Assert.True(pieces.Sum(p => p.TriangleCount) == 10 + (stays ? 2 : 0), what);
    }

    [Fact]
    public void A_face_over_the_gap_between_two_walls_stays()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-10, 0.2f, -5), new Vector3(-1, 10.2f, 5), Color.White, bottom: false);
        b.AddBox(new Vector3(1, 0.2f, -5), new Vector3(10, 10.2f, 5), Color.White, bottom: false);
        // Its corners are all on one wall or the other, but its middle is over the gap: it throws a shadow of its own there.
        b.AddQuad(new Vector3(-1.5f, 2, 5.03f), new Vector3(1.5f, 2, 5.03f), new Vector3(1.5f, 3, 5.03f), new Vector3(-1.5f, 3, 5.03f), Color.Black);
        Assert.Equal(22, ShadowCasterMeshes.Pieces(b.Build("two walls"), Matrix4x4.Identity).Sum(p => p.TriangleCount));
    }

    [Fact]
    public void A_building_keeps_its_walls_and_ledges_and_leaves_its_windows_out()
    {
        var tower = MeshFactory.Building(20, 16, 40, Color.White, seed: 3);
        var pieces = ShadowCasterMeshes.Pieces(tower, Matrix4x4.CreateTranslation(0, 0.12f, 0));
        // The walls, the roof's ledge and the base course: three boxes without floors.
        Assert.Equal(30, pieces.Sum(p => p.TriangleCount));
        Assert.Equal(tower.BoundsMax.Y, pieces.Max(p => p.BoundsMax.Y));
    }

    [Fact]
    public void A_mesh_spread_over_the_city_is_cut_into_pieces_a_map_can_take_or_leave()
    {
        // A post every 6 m along a 300 m street, each a box of 10 triangles above the ground: one mesh, as the city's lamps are.
        var b = new MeshBuilder();
        for (int i = 0; i < 50; i++) b.AddBox(new Vector3(i * 6 - 150, 0, 0), new Vector3(i * 6 - 149.8f, 5, 0.2f), Color.White);
        var pieces = ShadowCasterMeshes.Pieces(b.Build("posts"), Matrix4x4.Identity);
        Assert.Equal(50 * 10, pieces.Sum(p => p.TriangleCount));
        // Cut while a piece is wider than a map can use and has triangles enough to be worth a draw of its own.
        Assert.Equal(4, pieces.Length);
        Assert.All(pieces, p => Assert.InRange(p.BoundsMax.X - p.BoundsMin.X, 60, 80));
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

    public static TheoryData<string, int[]> Streets => new()
    {
        // what stands along the street (the triangles of each caster, one every 20 m)
        { "blocks all alike", Enumerable.Repeat(100, 21).ToArray() },
        { "one block far heavier than the rest", [100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 3000, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(Streets))]
    public void Driving_on_draws_the_next_map_in_slices_copies_it_in_bands_and_swaps_it_in_only_when_whole(string what, int[] triangles)
    {
        var s = new StillShadowSchedule();
        var street = triangles.Select((t, i) => At((i - 10) * 20f, 0, triangles: t)).ToList();
        s.Plan(Vector3.Zero, Noon, street);
        int first = s.Current, version = s.Version;
        Assert.True(s.DrawnAtOnce);
        var focus = new Vector3(ShadowMap.Drift + 1f, 0, 0);
        var expected = street.Where(c => MathF.Abs(c.Centre.X - focus.X) < Half + c.Radius).ToList();
        int share = expected.Sum(c => c.Triangles) / StillShadowSchedule.SliceFrames;
        var drawn = new List<StillCaster>();
        var bands = new List<int>();
        int frames = 0;
        while (!s.Swapped && frames < 40)
        {
            s.Plan(focus, Noon, street);
            frames++;
            Assert.False(s.DrawnAtOnce, what);
            if (s.Swapped) break;
            Assert.Equal(first, s.Current);
            Assert.Equal(frames == 1, s.ClearFirst);
            if (s.CopyBand >= 0)
            {
                // Copied only once drawn whole, and nothing drawn while copying.
                Assert.Equal(-1, s.DrawSlot);
                Assert.Equal(expected.Count, drawn.Count);
                bands.Add(s.CopyBand);
                continue;
            }
            Assert.Equal(1 - first, s.DrawSlot);
            // No frame draws more than its share and one caster more.
            Assert.InRange(s.Draw.Sum(c => c.Triangles), 0, share + s.Draw.Select(c => c.Triangles).DefaultIfEmpty(0).Max());
            drawn.AddRange(s.Draw);
        }
        Assert.InRange(frames, StillShadowSchedule.CopyFrames + 2, StillShadowSchedule.SliceFrames + StillShadowSchedule.CopyFrames + 1);
        Assert.Equal(Enumerable.Range(0, StillShadowSchedule.CopyFrames), bands);
        Assert.False(s.Building);
        Assert.Equal(1 - first, s.Current);
        Assert.NotEqual(version, s.Version);
        // Every caster the new map reaches, each once, and nothing from the far end it no longer covers.
        // (The blocks stand well clear of the map's edges, wherever the snapped middle falls.)
        Assert.Equal(expected.Select(c => c.Id).Order(), drawn.Select(c => c.Id).Order());
        s.Plan(focus, Noon, street);
        Assert.Equal(-1, s.DrawSlot);
        Assert.Equal(-1, s.CopyBand);
        Assert.False(s.Swapped);
    }

    [Fact]
    public void Drawing_the_next_map_allocates_nothing_once_the_first_was_drawn()
    {
        var s = new StillShadowSchedule();
        var street = Street();
        s.Plan(Vector3.Zero, Noon, street);
        var focus = new Vector3(ShadowMap.Drift + 1f, 0, 0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i <= StillShadowSchedule.SliceFrames + StillShadowSchedule.CopyFrames; i++) s.Plan(focus, Noon, street);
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
