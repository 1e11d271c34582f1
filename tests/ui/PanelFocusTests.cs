using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

/// <summary>Where the keyboard goes when panels open and close over a screen whose own controls don't take it.</summary>
public sealed class PanelFocusTests
{
    private sealed class Screen
    {
        public readonly UiFixture F = new();
        public readonly List<string> Clicked = new();
        public readonly SceneObject Pause, Options, Other;

        public Screen()
        {
            F.Canvas.GetComponent<Canvas>()!.KeyboardNavigation = false;
            Button("HudPause", F.Canvas, 10, 10);
            Pause = Panel("Pause", F.Canvas);
            Button("Resume", Pause, 100, 100);
            Button("Options", Pause, 100, 200);
            Options = Panel("Options", F.Canvas);
            Button("Done", Options, 400, 100);
            Button("Reset", Options, 400, 200);
            // A screen on another canvas that does take the keyboard (a persistent overlay's dialog, say) is not reached from a panel.
            Other = F.Engine.CreateObject("Other");
            Other.AddComponent<Canvas>().SortOrder = -5;
            Button("Elsewhere", Other, 0, 600);
            F.Frame();
        }

        private SceneObject Panel(string name, SceneObject parent)
        {
            var p = F.Widget(name, 0, 0, 1280, 720, parent);
            p.SetActive(false);
            p.AddComponent<UiPanel>();
            return p;
        }

        private void Button(string name, SceneObject parent, float x, float y) =>
            F.Widget(name, x, y, 150, 50, parent).AddComponent<Button>().AddListener(() => Clicked.Add(name));

        public string? Selected => F.Ui.Selected?.Name;

        public void Open(SceneObject panel, bool open) { panel.SetActive(open); F.Frame(); }
    }

    [Fact]
    public void With_no_panel_open_the_keys_select_and_press_nothing_not_even_a_clicked_button()
    {
        var s = new Screen();
        s.Other.SetActive(false);
        foreach (var key in new[] { Key.Tab, Key.Down, Key.Up, Key.Left, Key.Right, Key.Enter, Key.Space })
        {
            s.F.Tap(key);
            Assert.Null(s.Selected);
        }
        s.F.Click(20, 20);
        Assert.Equal(["HudPause"], s.Clicked);
        Assert.Null(s.Selected);
        s.F.Tap(Key.Enter);
        s.F.Engine.Input.SetPadButton(PadButton.South, true); s.F.Frame();
        s.F.Engine.Input.SetPadButton(PadButton.South, false); s.F.Frame();
        Assert.Equal(["HudPause"], s.Clicked);

        // A canvas that allows the keyboard keeps it, beside the one that doesn't.
        s.Other.SetActive(true);
        s.F.Tap(Key.Tab);
        s.F.Tap(Key.Tab);
        Assert.Equal("Elsewhere", s.Selected);
    }

    [Fact]
    public void A_panel_starts_on_its_first_button_keeps_the_keys_inside_and_the_one_beneath_gets_them_back()
    {
        var s = new Screen();
        s.Open(s.Pause, true);
        Assert.Equal("Resume", s.Selected);
        Assert.True(s.F.Ui.SelectionShown);
        s.F.Tap(Key.Tab);
        Assert.Equal("Options", s.Selected);
        s.F.Tap(Key.Tab);
        Assert.Equal("Resume", s.Selected); // round inside the panel, never to the HUD or another canvas

        s.Open(s.Options, true);
        Assert.Equal("Done", s.Selected);
        s.F.Tap(Key.Down);
        s.F.Tap(Key.Enter);
        s.F.Tap(Key.Space); // Space is a driving key: it presses nothing
        Assert.Equal(["Reset"], s.Clicked);

        s.Open(s.Options, false);
        Assert.Equal("Resume", s.Selected);
        s.Open(s.Pause, false);
        Assert.Null(s.Selected);
        s.F.Tap(Key.Enter);
        Assert.Equal(["Reset"], s.Clicked);
    }
}
