/*
 * Checks where widgets end up: first the scale and canvas size UiLayout.For gives for a window,
 * then the boxes and order in the UI tree. The tree tests build objects through UiFixture, run one
 * frame and read Ui.Tree, so a widget changed after that frame needs another before its box is
 * read. Expected boxes are in canvas pixels, not window pixels.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the canvas is the window
    /// divided by it. For 2560×1080 the ratios are 2 and 1.5, so the scale is 1.5 and the canvas
    /// 2560 / 1.5 = 1706.667 by 720.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Windows => new()
    {
        // screen w, h -> scale, canvas w, h
        { 1280, 720, 1f, 1280, 720 },
        { 1920, 1080, 1.5f, 1280, 720 },
        { 640, 360, 0.5f, 1280, 720 },
        { 2560, 1080, 1.5f, 1706.667f, 720 },   // wider: the canvas grows sideways
        { 1280, 1024, 1f, 1280, 1024 },         // taller: it grows downwards
    };

    [Theory, MemberData(nameof(Windows))]
    public void The_reference_layout_scales_by_the_smaller_ratio_and_grows_along_the_longer_side(float w, float h, float scale, float cw, float ch)
    {
        var l = UiLayout.For(new Vector2(w, h));
        Assert.Equal(scale, l.Scale, 3);
        Assert.Equal(cw, l.CanvasSize.X, 2);
        Assert.Equal(ch, l.CanvasSize.Y, 2);
    }

    [Fact]
    public void A_degenerate_window_falls_back_to_the_reference()
    {
        // A zero size would give a scale of 0 and then a division by it, hence the fixed answer.
        Assert.Equal(new UiLayout(1f, UiLayout.Reference), UiLayout.For(Vector2.Zero));
    }

    /// <summary>
    /// On the right, x is the canvas width less the 20 margin and the 200 width; at the bottom, y
    /// is 720 less 20 and 50. The centred box starts half its size before the canvas centre.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Corners => new()
    {
        // widget anchored in a corner at 20 px from both edges, 200×50; expected box on a 2560×1080 window
        { "top-left", 20, 20, 200, 50 },
        { "top-right", 1706.667f - 220, 20, 200, 50 },
        { "bottom-right", 1706.667f - 220, 720 - 70, 200, 50 },
        { "centre", 1706.667f / 2 - 100, 360 - 25, 200, 50 },
    };

    [Theory, MemberData(nameof(Corners))]
    public void Anchored_widgets_keep_to_the_real_window_edges_on_a_wide_window(string where, float x, float y, float w, float h)
    {
        var f = new UiFixture(new Vector2(2560, 1080));
        var o = f.Engine.CreateObject(where, f.Canvas);
        var r = o.AddComponent<UiRect>();
        r.Size = new Vector2(200, 50);
        (r.AnchorMin, r.Pivot, r.Offset) = where switch
        {
            "top-left" => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 20)),
            "top-right" => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20)),
            "bottom-right" => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero),
        };
        // Different anchors would stretch the widget, and Size would then be added to the span
        // between them.
        r.AnchorMax = r.AnchorMin;
        f.Frame();
        var box = Single(f, o).Box;
        Assert.Equal(x, box.X, 2);
        Assert.Equal(y, box.Y, 2);
        Assert.Equal((w, h), (box.W, box.H));
    }

    [Fact]
    public void A_stretched_child_fills_its_parent_less_its_negative_size()
    {
        var f = new UiFixture();
        var panel = f.Widget("Panel", 100, 50, 400, 300);
        var inner = f.Engine.CreateObject("Inner", panel);
        var r = inner.AddComponent<UiRect>();
        // With the anchors at opposite corners, Size is added to the parent's: 400 - 40 = 360 wide
        // and 300 - 20 = 280 high. The default pivot and offset split the difference evenly, so
        // the box starts at 100 + 20 = 120 and 50 + 10 = 60.
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = new Vector2(-40, -20);
        f.Frame();
        Assert.Equal(new UiBox(120, 60, 360, 280), Single(f, inner).Box);
        // The headless resolve, which game code may call, agrees with the tree.
        Assert.Equal((120f, 60f, 360f, 280f), r.Resolve());
    }

    [Fact]
    public void Drawing_order_is_canvas_sort_order_then_depth_first_with_siblings_by_order_and_inactive_objects_left_out()
    {
        var f = new UiFixture();
        var back = f.Widget("Back", 0, 0, 10, 10);
        back.GetComponent<UiRect>()!.Order = 5;
        var front = f.Widget("Front", 0, 0, 10, 10);
        // Back is created first but has the higher Order, so creation order alone would give the
        // wrong result.
        front.GetComponent<UiRect>()!.Order = -1;
        f.Widget("FrontChild", 0, 0, 5, 5, front);
        var hidden = f.Widget("Hidden", 0, 0, 10, 10);
        // This child is active itself; it must drop out because its parent is hidden.
        f.Widget("UnderHidden", 0, 0, 10, 10, hidden);
        hidden.SetActive(false);
        var overlay = f.Engine.CreateObject("Overlay");
        overlay.AddComponent<Canvas>().SortOrder = 10;
        var under = f.Engine.CreateObject("UnderlayCanvas");
        under.AddComponent<Canvas>().SortOrder = -10;
        f.Frame();
        var names = f.Ui.Tree.Nodes.Select(n => n.Object.Name).ToArray();
        // FrontChild comes before Back because a whole subtree is finished before the next sibling
        // starts.
        Assert.Equal(["UnderlayCanvas", "Canvas", "Front", "FrontChild", "Back", "Overlay"], names);
    }

    /// <summary>
    /// Throws unless the object has exactly one node, so a frame must have run since it was
    /// created.
    /// </summary>
    private static UiNode Single(UiFixture f, SceneObject o) => f.Ui.Tree.Nodes.Single(n => n.Object == o);
}
