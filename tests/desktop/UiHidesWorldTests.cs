/*
 * Builds small canvases without opening a window and asks the renderer for the index of the last
 * UI node that covers the whole window, or -1 if none does. Drawing can start at that node, since
 * what comes before it in the tree is hidden. The helpers create full-size widgets, and the tree
 * is laid out for a given window size only after the test has finished changing them. Creation
 * order matters, because later siblings are painted over earlier ones.
 */
using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using UiImage = SirenCity.Platform.Ui.Image;

namespace SirenCity.Tests.Desktop;

/// <summary>What the window leaves undrawn under a UI backdrop: only what no pixel of the frame can show.</summary>
public sealed class UiHidesWorldTests
{
    /// <summary>
    /// The first row leaves the backdrop as the helper makes it; the rows that expect false each
    /// break one condition for covering the window, so a failure points at that condition.
    /// </summary>
    public static TheoryData<string, int, int, Action<UiImage>, bool> Backdrops => new()
    {
        // what, window w, h, change to a full-window backdrop, whether it hides what is under it
        { "a menu's opaque backdrop", 1280, 720, _ => { }, true },
        { "the same at 1920x1080", 1920, 1080, _ => { }, true },
        { "a window whose canvas works out a hair short", 704, 720, _ => { }, true },
        { "a backdrop the world shows through", 1280, 720, i => i.Color = new Color(0.05f, 0.07f, 0.14f, 0.92f), false },
        { "a backdrop with rounded corners", 1280, 720, i => i.CornerRadius = 12, false },
        { "a picture over the window", 1280, 720, i => i.Sprite = new Sprite("sky", new Texture("sky", 1, 1)), false },
        { "a backdrop filling from the left", 1280, 720, i => { i.Filled = true; i.FillAmount = 0.5f; }, false },
        { "a backdrop switched off", 1280, 720, i => i.Enabled = false, false },
        { "a backdrop two canvas pixels short at the top", 1280, 720, i => i.Owner.GetComponent<UiRect>()!.Offset = new Vector2(0, 2), false },
    };

    [Theory, MemberData(nameof(Backdrops))]
    public void Only_a_plain_opaque_backdrop_over_the_whole_window_hides_what_is_under_it(string what, int width, int height, Action<UiImage> change, bool hides)
    {
        var (engine, canvas) = Canvas();
        // The label is made before the backdrop so that something lies under it, and the cover is
        // not simply the first widget added.
        Full(engine, canvas, "Label").AddComponent<Text>().Value = "under the backdrop";
        var backdrop = Backdrop(engine, canvas, "Background");
        // The change must come before the layout, as the tree is built from the widgets' state at
        // that moment.
        change(backdrop);
        var tree = Laid(engine, width, height);
        int from = UiRenderer.LastCover(tree, width, height);
        // The node's name is checked as well as the index, so finding some other node as the cover
        // fails too.
        Assert.True(hides ? from >= 0 && tree.Nodes[from].Object.Name == "Background" : from == -1, $"{what}: drawn from {from}");
    }

    [Fact]
    public void Drawing_starts_at_the_last_backdrop_so_a_wizard_hides_the_menu_under_it_and_not_its_own_panels()
    {
        var (engine, canvas) = Canvas();
        Backdrop(engine, canvas, "MenuBackground");
        Full(engine, canvas, "PlayButton").AddComponent<Button>().Label = "PLAY";
        var wizard = Full(engine, canvas, "Wizard");
        Backdrop(engine, wizard, "WizardBackground");
        Full(engine, wizard, "Title").AddComponent<Text>().Value = "WHO'S ON DUTY?";
        // A see-through panel over it all doesn't hide the wizard.
        Backdrop(engine, canvas, "Dim").Color = new Color(0, 0, 0, 0.5f);

        var tree = Laid(engine, 1280, 720);
        int from = UiRenderer.LastCover(tree, 1280, 720);
        // Two opaque backdrops qualify here and the later one must win. The dim panel comes later
        // still, but its alpha of 0.5 rules it out.
        Assert.Equal("WizardBackground", tree.Nodes[from].Object.Name);
        // What is left to draw keeps its order and still includes the see-through panel, while the
        // menu's background and button are skipped.
        Assert.Equal(new[] { "WizardBackground", "Title", "Dim" }, tree.Nodes.Skip(from).Select(n => n.Object.Name));
    }

    [Fact]
    public void Without_a_backdrop_everything_is_drawn()
    {
        var (engine, canvas) = Canvas();
        Full(engine, canvas, "Label").AddComponent<Text>().Value = "HUD";
        Assert.Equal(-1, UiRenderer.LastCover(Laid(engine, 1280, 720), 1280, 720));
    }

    private static (Engine, SceneObject) Canvas()
    {
        var engine = EngineSetup.Create();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (engine, canvas);
    }

    private static UiTree Laid(Engine engine, int width, int height)
    {
        var tree = new UiTree();
        // The layout is worked out from the window size, so the same widgets can be tested against
        // different windows.
        tree.Build(engine, UiLayout.For(new Vector2(width, height)));
        return tree;
    }

    private static UiImage Backdrop(Engine engine, SceneObject parent, string name)
    {
        var image = Full(engine, parent, name).AddComponent<UiImage>();
        // The alpha of 1 is what makes this a cover; tests that need a see-through panel replace
        // the colour afterwards.
        image.Color = new Color(0.05f, 0.08f, 0.16f, 1f);
        return image;
    }

    private static SceneObject Full(Engine engine, SceneObject parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Anchors at opposite corners with zero size and offset stretch the widget over its whole
        // parent. A child of a full-size parent therefore fills the window too, as the wizard's
        // background does.
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.Offset = Vector2.Zero;
        return o;
    }
}
