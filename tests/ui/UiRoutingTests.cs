/*
 * Checks how pointer, keyboard and pad input reaches buttons, toggles, sliders, text fields and
 * custom pointer targets. Each test places widgets with UiFixture, plays input frame by frame and
 * then reads widget state, listener counts or the UI system's Hovered, Selected and Focused.
 * Selected is the widget the keyboard would act on, while a focused field is one being edited; a
 * field can stay selected after its edit has ended. Small helpers build the common set-ups of one
 * button or one field.
 */
using System.Numerics;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

public sealed class UiRoutingTests
{
    /// <summary>
    /// Notes each callback as a word in order of arrival, so a test can compare the whole sequence
    /// at once. Drags also carry their horizontal movement, rounded to a whole number.
    /// </summary>
    private sealed class PointerLog : Component, IPointerTarget
    {
        public List<string> Seen { get; } = new();
        public void OnPointerDown(PointerEvent e) => Seen.Add("down");
        public void OnPointerUp(PointerEvent e) => Seen.Add("up");
        public void OnPointerClick(PointerEvent e) => Seen.Add("click");
        public void OnDrag(PointerEvent e) => Seen.Add($"drag {e.Delta.X:0}");
    }

    /// <summary>
    /// Gives a button covering x 100 to 300 and y 100 to 160, with a frame already run so it is in
    /// the tree. Clicks is a function because an int in the tuple would be copied at 0 and never
    /// show later clicks.
    /// </summary>
    private static (UiFixture F, Button B, Func<int> Clicks) OneButton()
    {
        var f = new UiFixture();
        var o = f.Widget("Play", 100, 100, 200, 60);
        var b = o.AddComponent<Button>();
        int clicks = 0;
        b.AddListener(() => clicks++);
        f.Frame();
        return (f, b, () => clicks);
    }

    [Fact]
    public void A_press_and_release_on_a_button_clicks_it_once_with_hover_and_pressed_looks_on_the_way()
    {
        var (f, b, clicks) = OneButton();
        f.MoveTo(150, 120);
        Assert.True(b.IsHovered);
        f.Press(150, 120);
        Assert.True(b.IsPressed);
        // The click belongs to the release; the press by itself only changes the look.
        Assert.Equal(0, clicks());
        f.Release(150, 120);
        Assert.False(b.IsPressed);
        Assert.Equal(1, clicks());
        f.MoveTo(10, 10);
        Assert.False(b.IsHovered);
        // One more idle frame, to show the click isn't raised again.
        f.Frame();
        Assert.Equal(1, clicks());
    }

    /// <summary>The player's presses are heard (the pointer, Enter, a toggle), a press made by code is not; the menus were silent under the hand.</summary>
    [Fact]
    public void A_press_by_the_player_sounds_the_click_and_one_by_code_does_not()
    {
        var (f, b, clicks) = OneButton();
        var toggle = f.Widget("Toggle", 100, 300, 60, 60).AddComponent<Toggle>();
        // The samples are all zero: the test counts queued shots and doesn't need anything
        // audible.
        f.Ui.ClickSound = new AudioClip("Click", new float[480], 48000);
        long Heard() => f.Engine.Audio.ShotsQueued;
        f.Click(150, 120);
        Assert.Equal((1, 1L), (clicks(), Heard()));
        f.Tap(Key.Enter); // the button the click chose
        Assert.Equal((2, 2L), (clicks(), Heard()));
        f.Click(130, 330);
        Assert.True(toggle.IsOn);
        Assert.Equal(3L, Heard());
        // The listener still runs, taking the clicks to 3, while the sound count stays at 3 from
        // the toggle.
        b.Click();
        Assert.Equal((3, 3L), (clicks(), Heard()));
    }

    public static TheoryData<string> NoClick => new() { "slid off", "pressed elsewhere", "not interactable", "disabled", "inactive", "covered" };

    [Theory, MemberData(nameof(NoClick))]
    public void Some_presses_do_not_click(string how)
    {
        // Both points start inside the button, where a press and release would click. Each case
        // then spoils one condition, so a failure names the rule that broke.
        var (f, b, clicks) = OneButton();
        (float px, float py, float rx, float ry) = (150, 120, 150, 120);
        switch (how)
        {
            case "slid off": (rx, ry) = (600, 600); break;
            case "pressed elsewhere": (px, py) = (600, 600); break;
            case "not interactable": b.Interactable = false; break;
            case "disabled": b.Enabled = false; break;
            case "inactive": b.Owner.SetActive(false); break;
            case "covered":
                // A dialog's backdrop drawn over the button takes the pointer.
                var backdrop = f.Widget("Backdrop", 0, 0, 1280, 720);
                // Order decides drawing among siblings, and the pointer goes to what is drawn
                // last, so 10 puts the backdrop above the button.
                backdrop.GetComponent<UiRect>()!.Order = 10;
                backdrop.AddComponent<Image>();
                break;
        }
        f.Press(px, py);
        // The pattern takes in both names before && applies. Only these two cases are checked in
        // mid-press; "slid off", for one, may rightly look pressed here. After the release every
        // case must be unpressed.
        Assert.False(b.IsPressed && how is "not interactable" or "covered");
        f.Release(rx, ry);
        Assert.Equal(0, clicks());
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_backdrop_that_is_not_a_raycast_target_lets_the_click_through()
    {
        var (f, _, clicks) = OneButton();
        var glow = f.Widget("Glow", 0, 0, 1280, 720);
        glow.GetComponent<UiRect>()!.Order = 10;
        // Same set-up as the "covered" case except for this flag, so the flag alone accounts for
        // the click getting through.
        glow.AddComponent<Image>().RaycastTarget = false;
        f.Click(150, 120);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void The_pointer_in_a_scaled_window_lands_where_the_widget_is_drawn()
    {
        // The scale is 1.5, so the button at canvas x 100 to 300 is drawn from 150 to 450 in the
        // window. The second click, at 460, falls just past its right edge.
        var f = new UiFixture(new Vector2(1920, 1080));
        var b = f.Widget("Play", 100, 100, 200, 60).AddComponent<Button>();
        int clicks = 0;
        b.AddListener(() => clicks++);
        f.Click(160, 160); // canvas (106, 106): inside
        f.Click(460, 160); // canvas (306, 106): outside
        Assert.Equal(1, clicks);
        // The two must agree: the pointer can't count as over the UI with no widget hovered.
        Assert.False(f.Ui.PointerOverUi && f.Ui.Hovered is null);
    }

    [Fact]
    public void Pointer_targets_get_down_drag_up_and_click()
    {
        var f = new UiFixture();
        var pad = f.Widget("Pedal", 0, 400, 200, 200);
        var log = pad.AddComponent<PointerLog>();
        f.Press(50, 450);
        f.MoveTo(80, 450);
        f.Release(80, 450);
        // The drag is 80 - 50 = 30. The release is still inside the pad, so a click follows the
        // up.
        Assert.Equal(["down", "drag 30", "up", "click"], log.Seen);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_across_its_track_and_clamps_past_its_ends()
    {
        var f = new UiFixture();
        var s = f.Widget("Volume", 100, 100, 400, 30).AddComponent<Slider>();
        var seen = new List<float>();
        s.ValueChanged += seen.Add;
        // The track runs from x 100 to 500, so the value is (200 - 100) / 400 = 0.25. Likewise 400
        // gives 0.75, and 900 gives 2, clamped to 1.
        f.Press(200, 115);
        Assert.Equal(0.25f, s.Value, 3);
        f.MoveTo(400, 300); // dragging off the track vertically keeps control
        Assert.Equal(0.75f, s.Value, 3);
        f.MoveTo(900, 115);
        Assert.Equal(1f, s.Value);
        f.Release(900, 115);
        // With the button up the pointer no longer drives the slider; were it still held, this
        // would set 0.
        f.MoveTo(100, 115);
        Assert.Equal(1f, s.Value);
        // Three entries also show that neither the release nor the later move raised ValueChanged.
        Assert.Equal([0.25f, 0.75f, 1f], seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_toggle_flips_on_each_click_unless_it_is_not_interactable()
    {
        var f = new UiFixture();
        var t = f.Widget("Sound", 10, 10, 40, 40).AddComponent<Toggle>();
        f.Click(20, 20);
        Assert.True(t.IsOn);
        f.Click(20, 20);
        Assert.False(t.IsOn);
        // The toggle is off by now, so a click that got through would show as on.
        t.Interactable = false;
        f.Click(20, 20);
        Assert.False(t.IsOn);
    }

    /// <summary>
    /// Gives a field covering x 100 to 400 and y 100 to 150. A limit of 0 means no limit. No frame
    /// is run here, so the caller's first input also brings the field into the tree.
    /// </summary>
    private static (UiFixture F, InputField Field) Field(int limit)
    {
        var f = new UiFixture();
        var field = f.Widget("Name", 100, 100, 300, 50).AddComponent<InputField>();
        field.CharacterLimit = limit;
        return (f, field);
    }

    [Fact]
    public void A_clicked_field_takes_typing_at_the_caret_and_backspace_deletes_before_it()
    {
        var (f, field) = Field(0);
        var ended = new List<string>();
        field.EndEdit += ended.Add;
        f.Type("ignored"); // nothing focused yet
        f.Click(150, 120);
        Assert.True(field.Focused);
        f.Type("Bob");
        // The caret goes from 3 to 2, so "x" lands before the last "b" and leaves the caret at 3.
        // Two backspaces then remove "x" and "o", leaving "Bb" with the caret at 1.
        f.Tap(Key.Left);
        f.Type("x");
        Assert.Equal("Boxb", field.Text);
        Assert.Equal(3, field.Caret);
        f.Tap(Key.Backspace);
        f.Tap(Key.Backspace);
        Assert.Equal("Bb", field.Text);
        f.Tap(Key.Home);
        f.Tap(Key.Backspace); // nothing before the caret
        // From the start of "Bb", Delete takes the character after the caret, where Backspace
        // found nothing to take.
        f.Tap(Key.Delete);
        Assert.Equal("b", field.Text);
        f.Click(900, 600); // clicking elsewhere ends the edit
        Assert.False(field.Focused);
        Assert.Equal(["b"], ended);
        // Typing after a click elsewhere doesn't reopen the edit, unlike typing after Enter, which
        // leaves the field selected.
        f.Type("zz");
        Assert.Equal("b", field.Text);
    }

    /// <summary>
    /// In the third row the result is five characters to a reader but seven UTF-16 units: "é" with
    /// its extra accent takes two, and so does the emoji. A limit counted in units would cut it
    /// short.
    /// </summary>
    public static TheoryData<string, string, string> Limits => new()
    {
        // typed in two goes into a field of at most 5 -> text
        { "abc", "defg", "abcde" },
        { "abcde", "f", "abcde" },
        { "ab", "\u00e9\u0301\ud83d\ude93x", "ab\u00e9\u0301\ud83d\ude93x" }, // an accent and a police car are one character each
        { "a\tb", "\n", "ab" },                                              // control characters are not typed
    };

    [Theory, MemberData(nameof(Limits))]
    public void Typing_stops_at_the_length_limit_counting_what_a_reader_sees_as_characters(string first, string second, string expected)
    {
        // Typing comes in two parts so the limit has to count text already in the field as well as
        // the new text.
        var (f, field) = Field(5);
        f.Click(150, 120);
        f.Type(first);
        f.Type(second);
        Assert.Equal(expected, field.Text);
        // The caret is a position in UTF-16 units, not in the visible characters the limit counts,
        // so at the end it equals Text.Length.
        Assert.Equal(field.Text.Length, field.Caret);
    }

    [Fact]
    public void Backspace_removes_a_whole_character_made_of_several_code_units()
    {
        var (f, field) = Field(0);
        f.Click(150, 120);
        f.Type("a\ud83d\ude93");
        // The emoji is a surrogate pair; removing one unit would leave half of it behind as
        // invalid text.
        f.Tap(Key.Backspace);
        Assert.Equal("a", field.Text);
    }

    [Fact]
    public void A_field_reached_with_the_keyboard_takes_typing_and_backspace_without_an_Enter_first()
    {
        var (f, field) = Field(0);
        field.Text = "Guest";
        var ok = f.Widget("Ok", 100, 300, 200, 50).AddComponent<Button>();
        int clicks = 0;
        ok.AddListener(() => clicks++);
        f.Frame();
        // Tab selects the field without a click or Enter; the typing that follows is what opens
        // the edit.
        f.Tap(Key.Tab);
        Assert.Same(field.Owner, f.Ui.Selected);
        // The game's own text is selected whole as the edit starts: the first letter typed replaces it.
        f.Type("Jo");
        Assert.True(field.Focused);
        Assert.Equal("Jo", field.Text);
        // The first letter used up the whole-text selection, so Backspace now takes one character
        // and not everything.
        f.Tap(Key.Backspace);
        Assert.Equal("J", field.Text);
        f.Tap(Key.Enter);
        Assert.False(field.Focused);
        f.Type("o!");
        Assert.Equal("Jo!", field.Text); // the field is still the one selected: the player's typing goes on at its end

        // Tab ends the edit and moves on; typed on a button, the letters go nowhere and press nothing.
        f.Tap(Key.Tab);
        Assert.False(field.Focused);
        Assert.Same(ok.Owner, f.Ui.Selected);
        f.Type("abc");
        f.Tap(Key.Backspace);
        Assert.Equal("Jo!", field.Text);
        Assert.False(field.Focused);
        // The letters and the Backspace went to a selected button, and none of them may activate
        // it.
        Assert.Equal(0, clicks);
    }

    /// <summary>A field is one line: Down (or Up) ends the edit there and goes on to the control below, as Tab does.</summary>
    [Fact]
    public void Down_in_a_field_ends_the_edit_and_goes_to_the_control_below()
    {
        var (f, field) = Field(0);
        var ok = f.Widget("Ok", 100, 300, 200, 50).AddComponent<Button>();
        f.Frame();
        f.Tap(Key.Tab);
        f.Type("Jo");
        // Makes sure an edit is really open; otherwise Down would only show ordinary movement
        // between widgets.
        Assert.True(field.Focused);
        f.Tap(Key.Down);
        Assert.False(field.Focused);
        Assert.Same(ok.Owner, f.Ui.Selected);
        Assert.Equal("Jo", field.Text);
    }

    /// <summary>
    /// Left goes to the start of the selection, caret 0, and not one step back from the end, which
    /// would be 4. Only the refused letter leaves the text selected.
    /// </summary>
    public static TheoryData<string, string, int> OverTheSelection => new()
    {
        // the key pressed first on a field holding the game's "Guest" -> its text, caret
        { "Backspace", "", 0 },
        { "Delete", "", 0 },
        { "Home", "Guest", 0 },
        { "Left", "Guest", 0 },
        { "End", "Guest", 5 },
        { "digit", "Guest", 5 }, // a field of digits alone: the letter isn't taken, the text stays selected
    };

    /// <summary>Once the selection has gone, the keys work at the caret as they always do.</summary>
    [Theory, MemberData(nameof(OverTheSelection))]
    public void A_key_on_the_selected_whole_text_clears_it_or_ends_the_selection_at_one_end(string key, string text, int caret)
    {
        var (f, field) = Field(0);
        field.Text = "Guest";
        if (key == "digit") field.DigitsOnly = true;
        f.Click(150, 120);
        // Clicking into a field whose text was set by code selects all of it; without that, the
        // rows would test plain caret keys.
        Assert.True(field.AllSelected);
        // "digit" is no key name and has to be caught before Enum.Parse, which throws on unknown
        // names. The other rows must be spelled like members of Key.
        if (key == "digit") f.Type("x");
        else f.Tap(Enum.Parse<Key>(key));
        Assert.Equal((text, caret, key == "digit"), (field.Text, field.Caret, field.AllSelected));
    }

    [Fact]
    public void Enter_submits_the_field_and_gives_the_keyboard_back()
    {
        var (f, field) = Field(0);
        // Starts as null so that EndEdit not being raised can't be mistaken for an empty text.
        string? submitted = null;
        field.EndEdit += s => submitted = s;
        f.Click(150, 120);
        f.Type("Ann");
        f.Tap(Key.Enter);
        Assert.Equal("Ann", submitted);
        Assert.False(field.Focused);
        Assert.Null(f.Ui.Focused);
    }

    [Fact]
    public void Tab_moves_the_selection_through_the_live_widgets_in_drawing_order_and_Enter_or_the_pad_activates_it()
    {
        var f = new UiFixture();
        var names = new List<string>();
        // Adds a button whose listener records its name, so the list shows which buttons were
        // activated and in what order.
        Button Make(string name, float y)
        {
            var b = f.Widget(name, 100, y, 200, 50).AddComponent<Button>();
            b.AddListener(() => names.Add(name));
            return b;
        }
        Make("First", 100);
        var locked = Make("Locked", 200);
        locked.Interactable = false;
        Make("Third", 300);
        f.Frame();
        f.Tap(Key.Tab);
        Assert.Equal("First", f.Ui.Selected?.Name);
        f.Tap(Key.Tab);
        Assert.Equal("Third", f.Ui.Selected?.Name); // the locked one is passed over
        f.Tap(Key.Enter);
        // Third is the last live widget, so Down wraps to First and the pad press then activates
        // that one. Up wraps the other way, back to Third.
        f.Tap(Key.Down);
        Assert.Equal("First", f.Ui.Selected?.Name); // round again
        // A pad press needs separate frames for down and up, as Tap does for a key.
        f.Engine.Input.SetPadButton(PadButton.South, true); f.Frame();
        f.Engine.Input.SetPadButton(PadButton.South, false); f.Frame();
        f.Tap(Key.Up);
        Assert.Equal("Third", f.Ui.Selected?.Name);
        Assert.Equal(["Third", "First"], names);
        // The outline is for keyboard and pad users: a click moves the selection but doesn't show it.
        Assert.True(f.Ui.SelectionShown);
        // Comes after the check of names because this click activates First again and would add a
        // third entry.
        f.Click(150, 125);
        Assert.Equal("First", f.Ui.Selected?.Name);
        Assert.False(f.Ui.SelectionShown);
    }

    [Fact]
    public void The_arrow_keys_nudge_a_selected_slider()
    {
        var f = new UiFixture();
        var s = f.Widget("Volume", 100, 100, 400, 30).AddComponent<Slider>();
        s.Value = 0.5f;
        f.Frame();
        f.Tap(Key.Tab);
        f.Tap(Key.Right);
        f.Tap(Key.Right);
        f.Tap(Key.Left);
        // Two steps right and one left come to one step net, so a single arrow press moves this
        // slider by 0.1.
        Assert.Equal(0.6f, s.Value, 3);
    }
}
