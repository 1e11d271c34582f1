/*
 * Drives the key bindings page as a player would, inside a started level that has been paused.
 * Open walks from the pause panel through the options to the page and returns a Rig, whose helpers
 * click buttons, tap keys and read slot labels. Clicking a slot makes the panel wait, and the next
 * suitable key or pad button is bound or refused with a message. The tests compare the label on
 * the page with the engine's live DrivingBindings, and also watch the selection, the pause state
 * and the stored preferences, since one key press could reach all of them.
 */
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Options;

/// <summary>The driving keys page, opened from the pause panel's options in a running level.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class KeyBindingsPanelTests
{
    /// <summary>
    /// Disposing the rig disposes T alone, so the tests hold it with using for as long as they
    /// touch the engine or the page.
    /// </summary>
    private sealed record Rig(TestEngine T, Engine E, ZAV_GameController C, SceneObject Page, KeyBindingsPanel Panel) : IDisposable
    {
        public void Dispose() => T.Dispose();

        /// <summary>
        /// Calls the button directly, with no pointer or key in the input state. A name missing
        /// from the page ends the test with a null reference.
        /// </summary>
        public void Click(string name) => Page.FindDescendant(name)!.GetComponent<Button>()!.Click();

        /// <summary>
        /// A slot's object is named from the action, the word Slot and the column, as in
        /// HandbrakeSlot2. Columns 0 and 1 are keys, 2 is the pad button.
        /// </summary>
        public string Shown(DrivingAction a, int column) =>
            Page.FindDescendant(DrivingBindings.Name(a) + "Slot" + column)!.FindChild("Label")!.GetComponent<Text>()!.Value;

        /// <summary>
        /// One frame with the key down and one with it up. Without the second, tapping the same key
        /// again would not be a new press, as the three Escapes in a row need.
        /// </summary>
        public void Tap(Key key)
        {
            E.Input.SetKey(key, true);
            E.Step(1f / 60);
            E.Input.SetKey(key, false);
            E.Step(1f / 60);
        }

        public void Tap(PadButton b)
        {
            E.Input.SetPadButton(b, true);
            E.Step(1f / 60);
            E.Input.SetPadButton(b, false);
            E.Step(1f / 60);
        }
    }

    private static Rig Open()
    {
        var t = new TestEngine();
        var (engine, c) = ShippedLevel.Start(t, 2);
        // The order matters: each page is looked up after the click that opens it, and the level
        // is paused before any of them.
        PauseKeys.Pause(c);
        var pause = c.Game_Elements.PauseMenu!;
        pause.FindDescendant("Options")!.GetComponent<Button>()!.Click();
        var options2 = engine.Find(OptionsPanel.ObjectName)!;
        options2.FindDescendant("KeysBtn")!.GetComponent<Button>()!.Click();
        var page = engine.Find(KeyBindingsPanel.ObjectName)!;
        // Gives the open page a frame of its own before a test presses anything.
        engine.Step(1f / 60);
        return new Rig(t, engine, c, page, page.GetComponent<KeyBindingsPanel>()!);
    }

    [Fact]
    public void Escape_over_the_pause_panel_closes_the_open_page_first_and_resumes_only_from_the_pause_panel()
    {
        using var r = Open();
        var options = r.E.Find(OptionsPanel.ObjectName)!;
        var pause = r.C.Game_Elements.PauseMenu!;
        // Each press may close one layer only: the keys page, then the options, then the pause
        // panel. A press seen by two of them would skip a step.
        r.Tap(Key.Escape);
        Assert.False(r.Page.ActiveSelf);
        Assert.True(options.ActiveSelf);
        r.Tap(Key.Escape);
        Assert.False(options.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        r.Tap(Key.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.NotEqual(0f, r.E.Time.TimeScale);
    }

    [Fact]
    public void A_slot_clicked_takes_the_next_key_shows_it_and_keeps_it_in_the_preferences()
    {
        using var r = Open();
        Assert.Equal("UP", r.Shown(DrivingAction.Throttle, 0));
        r.Click("ThrottleSlot0");
        // Capturing is the action and column being waited for, and null when nothing is. The label
        // shows dots meanwhile in place of the old key.
        Assert.Equal((DrivingAction.Throttle, 0), r.Panel.Capturing);
        Assert.Equal("...", r.Shown(DrivingAction.Throttle, 0));
        r.Tap(Key.I);
        Assert.Null(r.Panel.Capturing);
        Assert.Equal("I", r.Shown(DrivingAction.Throttle, 0));
        Assert.Equal(Key.I, DrivingBindings.For(r.E).KeyOf(DrivingAction.Throttle, 0));

        // A separate table read from the file shows that the key was saved, not just changed in
        // the live table.
        var stored = new DrivingBindings();
        stored.Load(new Preferences(new Log(), Path.Combine(r.T.DataFolder!, Preferences.FileName)));
        Assert.Equal(Key.I, stored.KeyOf(DrivingAction.Throttle, 0));
        // The pause panel's line of keys follows.
        Assert.Contains("I/DOWN drive", r.C.Game_Elements.PauseMenu!.FindDescendant("Bindings")!.GetComponent<Text>()!.Value);

        // The pad column waits for a pad button, and Delete empties a slot.
        r.Click("HandbrakeSlot2");
        // A keyboard key neither fills the pad column nor ends the wait; East then does both.
        r.Tap(Key.J);
        Assert.NotNull(r.Panel.Capturing);
        r.Tap(PadButton.East);
        Assert.Equal(PadButton.East, DrivingBindings.For(r.E).PadOf(DrivingAction.Handbrake));
        r.Click("PauseSlot1");
        // Delete is not bound as a key here: it empties the slot, which then shows a dash.
        r.Tap(Key.Delete);
        Assert.Equal("-", r.Shown(DrivingAction.Pause, 1));
    }

    [Fact]
    public void With_the_keyboard_alone_the_page_takes_its_own_slots_and_a_key_for_a_slot_moves_no_selection()
    {
        using var r = Open();
        r.E.Input.Connect();
        r.E.Step(1f / 60);
        var ui = r.E.GetSystem<UiSystem>()!;
        Assert.Equal("SteerLeftSlot0", ui.Selected?.Name); // the page's own first slot, not the options beneath
        // The arrows go across the grid: down a column, along a row.
        r.Tap(Key.Down);
        Assert.Equal("SteerRightSlot0", ui.Selected?.Name);
        r.Tap(Key.Right);
        Assert.Equal("SteerRightSlot1", ui.Selected?.Name);
        // Enter presses the selected slot. The same press must not be taken as the key for it, so
        // the panel is still waiting after Enter is released.
        r.Tap(Key.Enter);
        Assert.Equal((DrivingAction.SteerRight, 1), r.Panel.Capturing);
        // The arrow for the slot is the key being bound (refused: it steers already), not a move.
        r.Tap(Key.Left);
        Assert.Equal("Left is already bound to STEER LEFT.", r.Panel.Message);
        Assert.Equal("SteerRightSlot1", ui.Selected?.Name);
        // Enter is pressed once more after the refusal, so that the slot is waiting when J
        // arrives.
        r.Tap(Key.Enter);
        r.Tap(Key.J);
        Assert.Equal(Key.J, DrivingBindings.For(r.E).KeyOf(DrivingAction.SteerRight, 1));
        Assert.Equal("SteerRightSlot1", ui.Selected?.Name);
        // Bound, the keys move the selection again.
        r.Tap(Key.Down);
        Assert.Equal("ThrottleSlot1", ui.Selected?.Name);
    }

    [Fact]
    public void A_key_another_action_has_is_refused_with_a_message_and_the_key_press_moves_nothing_else()
    {
        using var r = Open();
        var pause = r.C.Game_Elements.PauseMenu!;
        r.Click("HornSlot0");
        // Space also presses the selected button, here the waiting one, before the page sees the key.
        r.E.Input.SetKey(Key.Space, true);
        // A second click on a waiting slot normally gives up. With Space down it must count as
        // part of the key press, so the wait goes on and the Tap below gets Space refused as a
        // key.
        r.Click("HornSlot0");
        r.Tap(Key.Space);
        Assert.Equal("Space is already bound to HANDBRAKE.", r.Panel.Message);
        Assert.Equal("H", r.Shown(DrivingAction.Horn, 0));

        // Escape, pressed for a slot, is the pause key's: refused, and the level stays paused.
        r.Click("CameraSlot1");
        // Outside a capture this press would close the page; here it has to end as a refused key
        // and go no further.
        r.Tap(Key.Escape);
        Assert.Equal("Escape is already bound to PAUSE.", r.Panel.Message);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, r.E.Time.TimeScale);

        // Clicking the waiting slot again gives up, keeping the key it had.
        r.Click("LookBackSlot0");
        // No key is down this time, so the second click does cancel the wait and the label returns
        // from dots to C.
        r.Click("LookBackSlot0");
        Assert.Null(r.Panel.Capturing);
        Assert.Equal("C", r.Shown(DrivingAction.LookBack, 0));
    }

    [Fact]
    public void Reset_to_defaults_restores_every_key_on_the_page_and_in_the_table()
    {
        using var r = Open();
        // One slot is given another key and one is emptied, so the reset has to undo both kinds of
        // change.
        r.Click("RestartSlot0");
        r.Tap(Key.F5);
        r.Click("SteerLeftSlot1");
        r.Tap(Key.Delete);
        Assert.Equal("F5", r.Shown(DrivingAction.Restart, 0));
        r.Click("ResetKeysBtn");
        Assert.Equal("R", r.Shown(DrivingAction.Restart, 0));
        Assert.Equal("A", r.Shown(DrivingAction.SteerLeft, 1));
        Assert.Equal(Key.A, DrivingBindings.For(r.E).KeyOf(DrivingAction.SteerLeft, 1));
        Assert.Equal("The default keys are back.", r.Panel.Message);
    }

    [Fact]
    public void The_camera_view_button_cycles_the_view_of_the_live_chase_camera_and_keeps_it()
    {
        using var r = Open();
        // This button sits on the options page beneath, out of reach of the rig's Click, which
        // searches the keys page.
        var button = r.E.Find(OptionsPanel.ObjectName)!.FindDescendant("CameraViewBtn")!;
        var chase = r.E.FindComponent<ChaseCamera>()!;
        button.GetComponent<Button>()!.Click();
        // No frame is stepped after the click: the camera in the scene changes at once, even with
        // the level paused.
        Assert.Equal(CameraView.ChaseFar, chase.View);
        Assert.Equal("CHASE FAR", button.FindChild("Label")!.GetComponent<Text>()!.Value);
        button.GetComponent<Button>()!.Click();
        Assert.Equal(CameraView.Bumper, ChaseCamera.StoredView(r.E.Prefs));
    }
}
