using System.Numerics;
using SirenCity.Desktop.Window;

namespace SirenCity.Tests.Desktop;

public sealed class MinimapFrameTests
{
    // A 200-pixel box at (10, 20) showing 100 m across: 2 pixels a metre, centre (110, 120).
    private static MinimapFrame Facing(Vector3 forward) => new(new Vector2(10, 20), 200, 100, new Vector3(500, 3, -40), forward);

    public static TheoryData<string, Vector3, Vector3, Vector2> Places => new()
    {
        // facing, a point 10 m from the car, where it shows
        { "north, ahead", Vector3.UnitZ, new Vector3(0, 0, 10), new Vector2(110, 100) },
        { "north, east", Vector3.UnitZ, new Vector3(10, 0, 0), new Vector2(130, 120) },
        { "east, ahead", Vector3.UnitX, new Vector3(10, 0, 0), new Vector2(110, 100) },
        { "east, south is its right", Vector3.UnitX, new Vector3(0, 0, -10), new Vector2(130, 120) },
        { "south, north is behind", -Vector3.UnitZ, new Vector3(0, 0, 10), new Vector2(110, 140) },
        // a car nosed up a ramp still faces the way it drives
        { "north, nose up", Vector3.Normalize(new Vector3(0, 1, 1)), new Vector3(0, 0, 10), new Vector2(110, 100) },
    };

    [Theory, MemberData(nameof(Places))]
    public void What_lies_ahead_shows_above_the_car_and_its_right_hand_to_the_right(string why, Vector3 forward, Vector3 offset, Vector2 expected)
    {
        var frame = Facing(forward);
        var at = new Vector3(500, 3, -40);
        var p = frame.ToScreen(at + offset);
        Assert.True(Vector2.Distance(expected, p) < 1e-3f, $"{why}: {p}");
        // The city's picture is read through the way back: the same ground again.
        var back = frame.ToWorld(p);
        Assert.True(Vector2.Distance(new Vector2(at.X + offset.X, at.Z + offset.Z), new Vector2(back.X, back.Z)) < 1e-3f, $"{why}: {back}");
    }

    public static TheoryData<string, Vector2, Vector2, bool, Vector2, Vector2> Cuts => new()
    {
        // the box is x 10..210, y 20..220; cut 5 pixels in: 15..205, 25..215
        { "inside stays whole", new(50, 50), new(150, 150), true, new(50, 50), new(150, 150) },
        { "out through the top", new(110, 120), new(110, -100), true, new(110, 120), new(110, 25) },
        { "in from the left", new(-90, 100), new(60, 100), true, new(15, 100), new(60, 100) },
        { "across the whole box", new(0, 120), new(300, 120), true, new(15, 120), new(205, 120) },
        { "all outside", new(300, 50), new(400, 150), false, default, default },
        { "past a corner", new(0, 40), new(30, 0), false, default, default },
    };

    [Theory, MemberData(nameof(Cuts))]
    public void A_route_segment_is_cut_at_the_edge_of_the_map(string why, Vector2 a, Vector2 b, bool kept, Vector2 ea, Vector2 eb)
    {
        var frame = Facing(Vector3.UnitZ);
        Assert.Equal(kept, frame.Clip(ref a, ref b, 5));
        if (!kept) return;
        Assert.True(Vector2.Distance(ea, a) < 1e-3f && Vector2.Distance(eb, b) < 1e-3f, $"{why}: {a} {b}");
    }
}
