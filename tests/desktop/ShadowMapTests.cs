using System.Numerics;
using SirenCity.Desktop.Window;

namespace SirenCity.Tests.Desktop;

public sealed class ShadowMapTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));

    [Fact]
    public void The_square_around_the_focus_lands_on_the_map_and_depth_grows_along_the_sun()
    {
        var focus = new Vector3(120, 0, -40);
        var m = ShadowMap.LightMatrix(focus, Sun, 1024);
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
        var a = ShadowMap.LightMatrix(new Vector3(10, 0, 10), Sun, size);
        var b = ShadowMap.LightMatrix(new Vector3(10.01f, 0, 10.01f), Sun, size);
        var probe = new Vector4(13, 0, 7, 1);
        var pa = Vector4.Transform(probe, a);
        var pb = Vector4.Transform(probe, b);
        // In texels: snapped to the same grid, the same ground point falls on the same spot of the same texel
        // (unsnapped, it would slide by a tenth of one, and the shadows' edges would crawl).
        Assert.True(MathF.Abs(pa.X - pb.X) * size / 2 < 0.01f, $"slid {(pa.X - pb.X) * size / 2:0.000} texels across");
        Assert.True(MathF.Abs(pa.Y - pb.Y) * size / 2 < 0.01f, $"slid {(pa.Y - pb.Y) * size / 2:0.000} texels up");
    }
}
