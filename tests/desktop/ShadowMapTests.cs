using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform.Render;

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
        const int size = 1024;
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
