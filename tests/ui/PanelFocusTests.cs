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
        s.F.Tap(Key.Tab);

        s.Open(s.Options, true);
        Assert.Equal("Done", s.Selected);
        s.F.Tap(Key.Down);
        s.F.Tap(Key.Enter);
        s.F.Tap(Key.Space); // Space is a driving key: it presses nothing
        Assert.Equal(["Reset"], s.Clicked);

        // The pause panel, uncovered, has the keyboard back where it was: on the button that opened the options.
        s.Open(s.Options, false);
        Assert.Equal("Options", s.Selected);
        Assert.True(s.F.Ui.SelectionShown);
        s.Open(s.Pause, false);
        Assert.Null(s.Selected);
        s.F.Tap(Key.Enter);
        Assert.Equal(["Reset"], s.Clicked);
    }

    /// <summary>A menu screen of four buttons on a canvas that takes the keyboard; the marks are given as ranks (null: none).</summary>
    private sealed class Menu
    {
        public readonly UiFixture F = new();
        public readonly List<string> Clicked = new();
        public readonly Dictionary<string, Button> Buttons = new();

        public Menu(params int?[] ranks)
        {
            for (int i = 0; i < ranks.Length; i++)
            {
                string name = "B" + i;
                var o = F.Widget(name, 100, 100 + 80 * i, 200, 60);
                var b = o.AddComponent<Button>();
                b.AddListener(() => Clicked.Add(name));
                Buttons[name] = b;
                if (ranks[i] is int rank) o.AddComponent<StartsSelected>().Rank = rank;
            }
        }

        public string? Selected => F.Ui.Selected?.Name;
    }

    [Fact]
    public void A_screen_opens_on_its_lowest_ranked_live_mark_and_enter_presses_it()
    {
        var m = new Menu(null, 1, 0, 2);
        m.Buttons["B2"].Interactable = false; // the best mark, but locked: the next one is chosen
        m.F.Frame();
        Assert.Equal("B1", m.Selected);
        Assert.True(m.F.Ui.SelectionShown);
        m.F.Tap(Key.Enter);
        Assert.Equal(["B1"], m.Clicked);
    }

    [Fact]
    public void Enter_on_a_screen_with_nothing_selected_first_shows_what_it_would_press()
    {
        var m = new Menu(null, null, null);
        m.F.Frame();
        Assert.Null(m.Selected);
        m.F.Tap(Key.Enter);
        Assert.Equal("B0", m.Selected);
        Assert.True(m.F.Ui.SelectionShown);
        Assert.Empty(m.Clicked);
        m.F.Tap(Key.Enter);
        Assert.Equal(["B0"], m.Clicked);
    }

    [Fact]
    public void Escape_or_the_pads_east_button_presses_the_top_panels_closing_button_and_nothing_else()
    {
        var s = new Screen();
        s.Options.FindChild("Done")!.AddComponent<ClosesPanel>();
        s.Open(s.Pause, true);
        s.F.Tap(Key.Escape); // the pause panel has no closing button: Escape is the game's there
        Assert.Empty(s.Clicked);
        Assert.False(s.F.Ui.EscapeTaken);

        s.Open(s.Options, true);
        s.F.Engine.Input.SetKey(Key.Escape, true);
        s.F.Frame();
        Assert.True(s.F.Ui.EscapeTaken); // what else listens for Escape this frame leaves it
        s.F.Engine.Input.SetKey(Key.Escape, false);
        s.F.Frame();
        Assert.False(s.F.Ui.EscapeTaken);
        s.F.Engine.Input.SetPadButton(PadButton.East, true); s.F.Frame();
        s.F.Engine.Input.SetPadButton(PadButton.East, false); s.F.Frame();
        Assert.Equal(["Done", "Done"], s.Clicked);

        // Where Escape is a phone's back key, the screens answer it themselves.
        s.F.Ui.EscapeClosesPanels = false;
        s.F.Tap(Key.Escape);
        Assert.Equal(["Done", "Done"], s.Clicked);
    }

    [Fact]
    public void A_panel_over_the_screen_gives_the_selection_back_when_it_closes()
    {
        var m = new Menu(null, 0, null);
        var panel = m.F.Widget("Panel", 0, 0, 1280, 720);
        panel.AddComponent<UiPanel>();
        m.F.Widget("Close", 500, 300, 200, 60, panel).AddComponent<Button>().AddListener(() => panel.SetActive(false));
        // Open as the screen comes in (a dialog asking first): the screen's start waits for it to close.
        m.F.Frame();
        Assert.Equal("Close", m.Selected);
        m.F.Tap(Key.Enter);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("B1", m.Selected);

        // Opened from a button chosen with the keys, the panel hands the keyboard back to that button.
        m.Buttons["B2"].AddListener(() => panel.SetActive(true));
        m.F.Tap(Key.Down);
        Assert.Equal("B2", m.Selected);
        m.F.Tap(Key.Enter);
        Assert.Equal("Close", m.Selected);
        m.F.Tap(Key.Enter);
        Assert.Equal("B2", m.Selected);
        Assert.True(m.F.Ui.SelectionShown);
    }

    public static TheoryData<string> Layouts => new() { "a grid", "a menu", "a form beside a card" };

    /// <summary>
    /// The arrows go to the nearest control that way, and past the last one round to the other end of its column
    /// or row; a control alone in its row keeps the selection (the level selection's first level, the rest locked,
    /// went round to BACK, and Enter then left the screen). Under a wide button, a row of two comes before the
    /// wide button below it (the main menu's Down went from PLAY past CONTROLS and OPTIONS to RESET PROGRESS).
    /// </summary>
    [Theory, MemberData(nameof(Layouts))]
    public void The_arrows_go_to_the_nearest_control_that_way_and_round_within_its_column_or_row(string layout)
    {
        var f = new UiFixture();
        var (widgets, keys) = layout switch
        {
            // E lies below D, more below than off to the side; right of D it is more off to the side, so Right goes
            // round D's row. Nothing shares E's row or column: there it stays. Tab keeps to drawing order.
            "a grid" => (new[] { ("A", 100f, 100f, 150f, 60f), ("B", 300f, 100f, 150f, 60f), ("C", 100f, 200f, 150f, 60f), ("D", 300f, 200f, 150f, 60f), ("E", 500f, 420f, 150f, 60f) },
                new[] { (Key.Down, "C"), (Key.Right, "D"), (Key.Up, "B"), (Key.Left, "A"), (Key.Right, "B"), (Key.Down, "D"), (Key.Right, "C"), (Key.Right, "D"), (Key.Down, "E"), (Key.Right, "E"), (Key.Down, "E"), (Key.Tab, "A"), (Key.Up, "C"), (Key.Left, "D") }),
            // The bottom row's middle button is the one under QUIT; Right from PLAY, alone in its row, stays.
            "a menu" => (new[] { ("Play", 240f, 175f, 160f, 42f), ("Controls", 240f, 222f, 78f, 26f), ("Options", 322f, 222f, 78f, 26f), ("Reset", 240f, 255f, 160f, 26f), ("Quit", 240f, 288f, 160f, 26f),
                    ("Rate", 130f, 330f, 95f, 25f), ("More", 272f, 330f, 95f, 25f), ("Privacy", 415f, 330f, 95f, 25f) },
                new[] { (Key.Down, "Controls"), (Key.Right, "Options"), (Key.Right, "Controls"), (Key.Down, "Reset"), (Key.Up, "Controls"), (Key.Up, "Play"), (Key.Right, "Play"),
                    (Key.Down, "Controls"), (Key.Down, "Reset"), (Key.Down, "Quit"), (Key.Down, "More"), (Key.Left, "Rate"), (Key.Left, "Privacy") }),
            // An options form (a slider over a row of two toggles, a toggle alone in its row, a button) and a card of
            // two below it to the right: Right from a toggle keeps to its row (not up to the slider, nor down to the
            // card; a toggle alone in its row goes to the one just off it), and past the card's last control Down goes
            // round the card, not across to the form.
            _ => (new[] { ("Slider", 325f, 139f, 150f, 12f), ("Full", 325f, 162f, 16f, 16f), ("Ghost", 445f, 162f, 16f, 16f), ("Vsync", 325f, 188f, 16f, 16f), ("Rate", 325f, 240f, 110f, 16f),
                    ("Wheel", 480f, 400f, 100f, 30f), ("Tilt", 480f, 440f, 100f, 30f) },
                new[] { (Key.Down, "Full"), (Key.Right, "Ghost"), (Key.Right, "Full"), (Key.Left, "Ghost"), (Key.Left, "Full"), (Key.Down, "Vsync"), (Key.Right, "Ghost"), (Key.Down, "Rate"), (Key.Up, "Vsync"),
                    (Key.Tab, "Rate"), (Key.Tab, "Wheel"), (Key.Down, "Tilt"), (Key.Down, "Wheel"), (Key.Up, "Rate") }),
        };
        foreach (var (name, x, y, w, h) in widgets) f.Widget(name, x, y, w, h).AddComponent<Button>();
        f.Frame();
        f.Tap(Key.Down);
        Assert.Equal(widgets[0].Item1, f.Ui.Selected?.Name); // nothing chosen: the first
        foreach (var (key, expected) in keys)
        {
            f.Tap(key);
            Assert.Equal(expected, f.Ui.Selected?.Name);
        }
    }
}
