/*
 * Checks the comparison that tells whether the painted UI differs from the last time it was looked
 * at. A small screen holds one of each widget, and its check rebuilds the UI tree from the live
 * widgets before passing it to the look, which remembers what it saw. Each check is therefore also
 * the new baseline: a change is reported once, then counts as the known state. Tests must make a
 * first check before the change they want to see.
 */
using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Ui;
using UiImage = SirenCity.Platform.Ui.Image;

namespace SirenCity.Tests.Desktop;

public sealed class UiLookTests
{
    /// <summary>A small screen with one of each widget the window paints.</summary>
    private sealed class Screen
    {
        public readonly UiFixture Ui = new();
        public readonly UiTree Tree = new();
        public readonly UiLook Look = new();
        public readonly SceneObject ButtonObject;
        public readonly Button Button;
        public readonly Text Caption;
        public readonly UiImage Picture;
        public readonly Slider Slider;
        public readonly Toggle Toggle;
        public readonly InputField Field;
        /// <summary>
        /// Selection, caret phase and frame are not read from the widgets but passed in with each
        /// check, so a test changes them by setting these fields.
        /// </summary>
        public SceneObject? Selected;
        public bool Caret;
        public UiLook.Frame Frame = new(1280, 720, false, default);

        public Screen()
        {
            ButtonObject = Ui.Widget("Play", 100, 100, 200, 60);
            Button = ButtonObject.AddComponent<Button>();
            Button.Label = "PLAY";
            Caption = Ui.Widget("Caption", 100, 200, 300, 40).AddComponent<Text>();
            Caption.Value = "SIREN CITY";
            Picture = Ui.Widget("Logo", 500, 100, 64, 64).AddComponent<UiImage>();
            Picture.Sprite = new Sprite("logo", new Texture("logo", 4, 4));
            Slider = Ui.Widget("Volume", 100, 300, 300, 30).AddComponent<Slider>();
            Toggle = Ui.Widget("Vsync", 100, 350, 300, 30).AddComponent<Toggle>();
            Field = Ui.Widget("Name", 100, 400, 300, 40).AddComponent<InputField>();
            Field.Text = "Guest";
            Ui.Frame();
        }

        public bool Changed()
        {
            // The tree is rebuilt on each check so that moved and hidden widgets reach the
            // comparison; an old tree would still hold the previous layout.
            Tree.Build(Ui.Engine, UiLayout.For(new Vector2(Frame.Width, Frame.Height)));
            return Look.Changed(Tree.Nodes, Selected, Caret, Frame);
        }
    }

    /// <summary>
    /// These names are matched by the switch below, which throws on one it doesn't know, so a name
    /// added only here fails its row.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "text", "text colour", "button label", "hover", "button disabled", "picture swapped", "picture repainted",
        "image fill", "slider", "toggle", "field text", "field focus", "caret moved", "selection", "widget hidden",
        "widget moved", "window size", "world view",
    };

    private static void Make(Screen s, string change)
    {
        switch (change)
        {
            case "text": s.Caption.Value = "SIREN CITY!"; break;
            case "text colour": s.Caption.Color = Color.Red; break;
            case "button label": s.Button.Label = "GO"; break;
            case "hover": s.Ui.MoveTo(150, 130); break;
            case "button disabled": s.Button.Interactable = false; break;
            // The new picture has the same size as the old one, so only its identity or name can
            // give the swap away.
            case "picture swapped": s.Picture.Sprite = new Sprite("other", new Texture("other", 4, 4)); break;
            // The sprite and texture stay the same objects, so comparing references alone would
            // miss this.
            case "picture repainted": s.Picture.Sprite!.Texture.Touch(); break;
            // Filling is switched on as well as set to half, because the picture is not a filled
            // one to begin with.
            case "image fill": s.Picture.Filled = true; s.Picture.FillAmount = 0.5f; break;
            case "slider": s.Slider.Value = 0.7f; break;
            case "toggle": s.Toggle.IsOn = true; break;
            case "field text": s.Field.Text = "Ada"; break;
            case "field focus": s.Field.Focused = true; break;
            case "caret moved": s.Field.Caret = 2; break;
            case "selection": s.Selected = s.ButtonObject; break;
            case "widget hidden": s.Caption.Owner.SetActive(false); break;
            case "widget moved": s.Caption.Owner.GetComponent<UiRect>()!.Offset += new Vector2(1, 0); break;
            case "window size": s.Frame = s.Frame with { Width = 1920, Height = 1080 }; break;
            case "world view": s.Frame = s.Frame with { HaveView = true }; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_anything_painted_is_seen_once_and_the_same_look_again_is_not(string change)
    {
        var s = new Screen();
        Assert.True(s.Changed()); // nothing to compare the first frame with
        Assert.False(s.Changed());
        Make(s, change);
        Assert.True(s.Changed());
        // Proves that the check before it stored the changed state; without that, one edit would
        // count as a change on every later frame.
        Assert.False(s.Changed());
    }

    [Fact]
    public void The_caret_blinking_counts_only_in_a_focused_field_and_a_forgotten_look_counts_as_changed()
    {
        var s = new Screen();
        s.Changed();
        s.Caret = !s.Caret;
        // No field has focus, so no caret is painted and flipping its phase must not cause a
        // repaint.
        Assert.False(s.Changed());
        s.Field.Focused = true;
        // Gaining focus is a change in itself. This call takes it in, so that the next assertion
        // sees the blink alone.
        s.Changed();
        s.Caret = !s.Caret;
        Assert.True(s.Changed());
        Assert.False(s.Changed());
        s.Look.Forget();
        // Nothing on the screen differs here; forgetting puts the look back to where it has no
        // earlier frame to compare with.
        Assert.True(s.Changed());
    }

    [Fact]
    public void Comparing_an_unchanged_look_allocates_nothing()
    {
        var s = new Screen();
        s.Changed();
        // The calls before the count let first-use costs, such as growing storage, happen outside
        // the measurement.
        s.Changed();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the look directly, since the screen's own check would also rebuild the tree and
        // its allocations would be counted. The null selection and false caret match the screen's
        // starting values, which keeps this on the unchanged path.
        for (int i = 0; i < 100; i++) s.Look.Changed(s.Tree.Nodes, null, false, s.Frame);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
