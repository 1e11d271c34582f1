using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using UiImage = SirenCity.Platform.Ui.Image;

namespace SirenCity.Tests.Desktop;

/// <summary>The window leaves the world undrawn only when the UI's first paint covers every pixel of it.</summary>
public sealed class UiHidesWorldTests
{
    public static TheoryData<string, int, int, Action<UiImage>?, Action<Engine, SceneObject>?, bool> Cases => new()
    {
        // what, window w, h, change to the full-window backdrop (null: no backdrop at all), what comes before it, hidden
        { "a menu's opaque backdrop", 1280, 720, _ => { }, null, true },
        { "the same at 1920x1080", 1920, 1080, _ => { }, null, true },
        { "a window whose canvas works out a hair short", 704, 720, _ => { }, null, true },
        { "a backdrop the world shows through", 1280, 720, i => i.Color = new Color(0.05f, 0.07f, 0.14f, 0.92f), null, false },
        { "a backdrop with rounded corners", 1280, 720, i => i.CornerRadius = 12, null, false },
        { "a picture over the window", 1280, 720, i => i.Sprite = new Sprite("sky", new Texture("sky", 1, 1)), null, false },
        { "a backdrop filling from the left", 1280, 720, i => { i.Filled = true; i.FillAmount = 0.5f; }, null, false },
        { "a backdrop switched off", 1280, 720, i => i.Enabled = false, null, false },
        { "a label painted under the backdrop", 1280, 720, _ => { }, (e, canvas) => Make(e, canvas, "Label").AddComponent<Text>().Value = "HUD", false },
        { "an empty holder before the backdrop", 1280, 720, _ => { }, (e, canvas) => Make(e, canvas, "Holder"), true },
        { "no UI but the canvas", 1280, 720, null, null, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void The_world_is_hidden_only_under_an_opaque_plain_backdrop_over_the_whole_window(
        string what, int width, int height, Action<UiImage>? backdrop, Action<Engine, SceneObject>? before, bool hidden)
    {
        var engine = EngineSetup.Create();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        before?.Invoke(engine, canvas);
        if (backdrop is not null)
        {
            var image = Make(engine, canvas, "Background").AddComponent<UiImage>();
            image.Color = new Color(0.05f, 0.08f, 0.16f, 1f);
            backdrop(image);
        }
        var tree = new UiTree();
        tree.Build(engine, UiLayout.For(new Vector2(width, height)));
        Assert.True(hidden == UiRenderer.HidesWorld(tree, width, height), what);
    }

    [Fact]
    public void A_backdrop_short_of_the_window_leaves_the_world_drawn()
    {
        var engine = EngineSetup.Create();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var strip = Make(engine, canvas, "Background");
        strip.GetComponent<UiRect>()!.Offset = new Vector2(0, 2); // two canvas pixels of the world show at the top
        strip.AddComponent<UiImage>().Color = Color.Black;
        var tree = new UiTree();
        tree.Build(engine, UiLayout.For(new Vector2(1280, 720)));
        Assert.False(UiRenderer.HidesWorld(tree, 1280, 720));
    }

    private static SceneObject Make(Engine engine, SceneObject parent, string name)
    {
        var o = engine.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
        r.Offset = Vector2.Zero;
        return o;
    }
}
