using System.Numerics;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

/// <summary>Floating markers over the 3D view: over their object, at the edge towards it, never on a HUD region.</summary>
public sealed class MarkerLayoutTests
{
    /// <summary>A character-count stand-in for the font: the layout only needs widths that grow with the text.</summary>
    private static float Measure(string s, float size) => s.Length * size * 0.6f;

    private static readonly CameraPose Eye = new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, 0.1f, 600);

    private static (UiFixture Ui, MarkerLayout Layout) Scene(Vector2 screen)
    {
        var f = new UiFixture(screen);
        f.Engine.CreateObject("Markers").AddComponent<MarkerManager>();
        return (f, new MarkerLayout(Measure));
    }

    private static Marker MarkerAt(UiFixture f, Vector3 world, string label = "FINISH")
    {
        var o = f.Engine.CreateObject(label);
        o.Transform.Position = world - new Vector3(0, 3, 0); // markers float 3 m over their object
        var m = o.AddComponent<Marker>();
        m.Label = label;
        return m;
    }

    private static void Box(UiFixture f, string name, float x, float y, float w, float h) =>
        f.Widget(name, x, y, w, h).AddComponent<Image>();

    private static void AssertClear(MarkerLayout layout, Vector2 canvas)
    {
        var placed = layout.Placed;
        for (int i = 0; i < placed.Count; i++)
        {
            var b = placed[i].Bounds;
            Assert.True(b.X >= 0 && b.Y >= HudLayout.BannerStrip && b.X + b.W <= canvas.X && b.Y + b.H <= canvas.Y, $"{placed[i].Source.Owner.Name} at {b} is not clear of the window's edge and the banner strip.");
            for (int j = 0; j < layout.Occupied.Count; j++)
            {
                var o = layout.Occupied[j];
                // Each marker's own reserved box is in the list too, grown by the gap.
                if (o.X <= b.X && o.Y <= b.Y && o.X + o.W >= b.X + b.W && o.Y + o.H >= b.Y + b.H) continue;
                Assert.False(HudLayout.Overlaps(b, o), $"{placed[i].Source.Owner.Name} at {b} overlaps {o}.");
            }
        }
    }

    [Fact]
    public void A_marker_in_the_open_sits_over_its_object_and_one_on_a_box_moves_to_the_nearest_free_spot()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        var open = MarkerAt(f, new Vector3(-20, 0, 60), "OPEN");
        MarkerAt(f, new Vector3(0, 0, 60), "COVERED"); // straight ahead: the middle of the screen
        Box(f, "Speed", 560, 330, 160, 60);
        f.Frame();
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), f.Ui.Tree.Nodes);

        var (want, _) = Eye.Project(open.Transform.Position + new Vector3(0, 3, 0), 1280, 720);
        Assert.Equal(want, layout.Placed.Single(p => p.Source == open).Point);
        var moved = layout.Placed.Single(p => p.Source != open);
        Assert.False(moved.Pinned);
        // Above or below the box, whichever is nearer: it moves no further than it must.
        Assert.InRange(MathF.Abs(moved.Point.X - 640), 0, 1);
        Assert.InRange(MathF.Abs(moved.Point.Y - 360), 30, 30 + MarkerLayout.Radius + MarkerLayout.LabelSize * 1.2f + 10);
        AssertClear(layout, new Vector2(1280, 720));
    }

    [Fact]
    public void Markers_over_the_same_spot_stand_apart()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        for (int i = 0; i < 4; i++) MarkerAt(f, new Vector3(0.1f * i, 0, 60), "SUSPECT");
        f.Frame();
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), f.Ui.Tree.Nodes);
        Assert.Equal(4, layout.Placed.Count);
        AssertClear(layout, new Vector2(1280, 720));
    }

    public static TheoryData<float, float> Windows => new()
    {
        { 1280, 720 }, { 960, 720 }, { 1024, 768 }, { 1920, 1080 }, { 2560, 1080 }, { 800, 600 }, { 640, 360 }, { 720, 1280 },
    };

    [Theory, MemberData(nameof(Windows))]
    public void An_objective_off_screen_or_behind_is_pinned_to_the_edge_pointing_its_way_and_clear_of_the_corners_boxes(float w, float h)
    {
        var screen = new Vector2(w, h);
        var (f, layout) = Scene(screen);
        var right = MarkerAt(f, new Vector3(200, 0, 20), "RIGHT");
        var behind = MarkerAt(f, new Vector3(-30, 0, -80), "BEHIND");
        var up = MarkerAt(f, new Vector3(0, 400, 30), "UP");
        var canvas = UiLayout.For(screen).CanvasSize;
        // The right edge's column of boxes, as the HUD has (clock, speed, light switches), and the top row.
        Box(f, "Column", canvas.X - 190, 0, 190, 380);
        Box(f, "TopRow", 0, HudLayout.BannerStrip, canvas.X, 80);
        f.Frame();
        layout.Layout(f.Engine, Eye, screen, f.Ui.Tree.Nodes);

        var r = layout.Placed.Single(p => p.Source == right);
        Assert.True(r.Pinned && r.Towards.X > 0.7f, $"pinned {r.Pinned}, towards {r.Towards}");
        Assert.True(r.Point.X > canvas.X - 300, $"the marker to the right stays near the right edge, at {r.Point}");
        var b = layout.Placed.Single(p => p.Source == behind);
        Assert.True(b.Pinned);
        // Behind and to the left: the way to turn is left.
        Assert.True(b.Towards.X < 0 && b.Point.X < canvas.X / 2, $"towards {b.Towards} at {b.Point}");
        var u = layout.Placed.Single(p => p.Source == up);
        Assert.True(u.Pinned && u.Towards.Y < -0.7f);
        AssertClear(layout, canvas);
    }

    [Fact]
    public void Laying_out_again_each_frame_allocates_nothing()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        for (int i = 0; i < 6; i++) MarkerAt(f, new Vector3(i * 0.2f - 0.5f, 0, 40 + i), "SUSPECT");
        MarkerAt(f, new Vector3(0, 0, -50), "BEHIND");
        var bar = f.Engine.CreateObject("Bar").AddComponent<HealthBar>();
        bar.Transform.Position = new Vector3(0, 0, 30);
        Box(f, "Speed", 560, 330, 160, 60);
        f.Frame();
        var nodes = f.Ui.Tree.Nodes;
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), nodes);
        Assert.Equal(0, SirenCity.Tests.Level.Allocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 60; i++) layout.Layout(f.Engine, Eye, new Vector2(1280, 720), nodes);
        }));
    }

    [Fact]
    public void A_marker_given_a_new_label_is_laid_out_at_the_new_labels_width_and_the_markers_handed_in_are_laid_out_alike()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        var m = MarkerAt(f, new Vector3(0, 0, 60), "CAR");
        f.Frame();
        var nodes = f.Ui.Tree.Nodes;
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), nodes);
        float narrow = layout.Placed[0].Bounds.W;
        m.Label = "THE GETAWAY CAR";
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), nodes);
        var wide = layout.Placed[0].Bounds;
        Assert.Equal(Measure(m.Label, MarkerLayout.LabelSize) + 4, wide.W, 2);
        Assert.True(wide.W > narrow);
        // The window hands in the markers of its own walk of the components: the same layout.
        layout.Layout(Eye, new Vector2(1280, 720), nodes, shown: true, [], [m]);
        Assert.Equal(wide, layout.Placed[0].Bounds);
    }

    /// <summary>A marker tells its distance from the manager's car (the chase camera stands metres behind it); with no car live, from the camera.</summary>
    [Fact]
    public void A_markers_distance_is_from_the_car_the_manager_measures_from()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        MarkerAt(f, new Vector3(0, 0, 40));
        var car = f.Engine.CreateObject("Police");
        car.Transform.Position = new Vector3(0, 0, 33); // the marker's object stands 40 m ahead of the eye
        var manager = f.Engine.FindComponent<MarkerManager>()!;
        manager.MeasuredFrom = car;
        f.Frame();
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), f.Ui.Tree.Nodes);
        Assert.Equal(7, layout.Placed[0].Metres);
        car.SetActive(false);
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), f.Ui.Tree.Nodes);
        Assert.Equal(40, layout.Placed[0].Metres);
    }

    [Fact]
    public void Nothing_is_laid_out_while_the_markers_are_switched_off()
    {
        var (f, layout) = Scene(new Vector2(1280, 720));
        MarkerAt(f, new Vector3(0, 0, 60));
        f.Engine.FindComponent<MarkerManager>()!.Enabled = false;
        f.Frame();
        layout.Layout(f.Engine, Eye, new Vector2(1280, 720), f.Ui.Tree.Nodes);
        Assert.Empty(layout.Placed);
    }
}
