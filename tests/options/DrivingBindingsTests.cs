/*
 * Tests of the table that ties driving actions to keys and pad buttons, and of the pad rumble that
 * answers impacts. The binding tests build a DrivingBindings, change it or load it from a
 * Preferences, then read it back or pass it to Drive, which gives the inputs a car receives from
 * it. The setters return null on success and a message on refusal, so a refusal is checked
 * together with what the table holds afterwards. The rumble tests check the strengths worked out
 * for a hit, then what reaches the input when a hit is reported.
 */
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Tests.Vehicle;

namespace SirenCity.Tests.Options;

[Collection(GameProcessCollection.Name)]
public sealed class DrivingBindingsTests
{
    /// <summary>The car's inputs after one frame with <paramref name="key"/> held under <paramref name="bindings"/>.</summary>
    private static VehicleController Drive(DrivingBindings bindings, Key key = Key.None, PadButton pad = DrivingBindings.NoPad)
    {
        // A new fixture for each call means no key or button is still held from an earlier one;
        // only the bindings table carries over between calls.
        var f = new DrivingFixture();
        var car = f.Car().GetComponent<VehicleController>()!;
        if (key != Key.None) f.Hold(key);
        if (pad != DrivingBindings.NoPad) f.Input.SetPadButton(pad, true);
        PlayerDrivingInput.Apply(car, f.Input, SteeringControls.For(f.Engine), bindings);
        return car;
    }

    /// <summary>
    /// The columns are key, throttle, steer and handbrake. H, the horn's key, is listed to show
    /// that a bound key which steers nothing leaves the three values at rest.
    /// </summary>
    public static TheoryData<Key, float, float, bool> DefaultKeys() => new()
    {
        { Key.Up, 1, 0, false }, { Key.W, 1, 0, false },
        { Key.Down, -1, 0, false }, { Key.S, -1, 0, false },
        { Key.Left, 0, -1, false }, { Key.A, 0, -1, false },
        { Key.Right, 0, 1, false }, { Key.D, 0, 1, false },
        { Key.Space, 0, 0, true },
        { Key.H, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(DefaultKeys))]
    public void The_default_keys_drive_the_car(Key key, float throttle, float steer, bool handbrake)
    {
        var car = Drive(new DrivingBindings(), key);
        Assert.Equal((throttle, steer, handbrake), (car.Throttle, car.Steer, car.Handbrake));
    }

    [Fact]
    public void A_rebound_action_follows_its_new_key_and_the_old_one_is_free()
    {
        var b = new DrivingBindings();
        Assert.Null(b.TrySetKey(DrivingAction.Throttle, 0, Key.I));
        Assert.Equal(1f, Drive(b, Key.I).Throttle);
        Assert.Equal(0f, Drive(b, Key.Up).Throttle);
        Assert.Equal(1f, Drive(b, Key.W).Throttle);
        // The freed key can go to another action.
        Assert.Null(b.TrySetKey(DrivingAction.Horn, 1, Key.Up));
        Assert.Equal(DrivingAction.Horn, b.OwnerOf(Key.Up));

        // The pad setter takes no slot number: an action has one button, and East replaces
        // whatever it was.
        Assert.Null(b.TrySetPad(DrivingAction.Handbrake, PadButton.East));
        Assert.True(Drive(b, pad: PadButton.East).Handbrake);
        Assert.False(Drive(b, pad: PadButton.South).Handbrake);
    }

    [Fact]
    public void A_key_or_pad_button_bound_twice_is_refused_with_a_message_and_nothing_changes()
    {
        var b = new DrivingBindings();
        // Both sides of the clash are read back, since a half-done change could leave Space with
        // two owners or the horn without its key.
        var why = b.TrySetKey(DrivingAction.Horn, 0, Key.Space);
        Assert.Equal("Space is already bound to HANDBRAKE.", why);
        Assert.Equal(Key.H, b.KeyOf(DrivingAction.Horn, 0));
        Assert.Equal(DrivingAction.Handbrake, b.OwnerOf(Key.Space));

        Assert.Equal("F11 is kept for full screen.", b.TrySetKey(DrivingAction.Horn, 1, Key.F11));
        Assert.Equal("Pad Start is already bound to PAUSE.", b.TrySetPad(DrivingAction.Camera, PadButton.Start));
        Assert.Equal(PadButton.RightBumper, b.PadOf(DrivingAction.Camera));

        // Setting a slot to the key it already has, or clearing one, is no clash.
        Assert.Null(b.TrySetKey(DrivingAction.Pause, 1, Key.P));
        Assert.Null(b.TrySetKey(DrivingAction.Pause, 1, Key.None));
        // Pause's second slot was emptied just above, so a duplicate check that counted None as a
        // key would refuse this.
        Assert.Null(b.TrySetKey(DrivingAction.Camera, 1, Key.None));
    }

    [Fact]
    public void Bindings_are_kept_in_the_preferences_and_reset_to_the_defaults()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, Preferences.FileName);
        var prefs = new Preferences(new Log(), path);
        var b = new DrivingBindings();
        // Load also ties the table to prefs: the two changes below reach the file without any save
        // call, as the second table, read from the same path, shows.
        b.Load(prefs);
        Assert.Null(b.TrySetKey(DrivingAction.LookBack, 0, Key.B));
        Assert.Null(b.TrySetPad(DrivingAction.Restart, DrivingBindings.NoPad));

        var next = new DrivingBindings();
        next.Load(new Preferences(new Log(), path));
        Assert.Equal(Key.B, next.KeyOf(DrivingAction.LookBack, 0));
        Assert.Equal(DrivingBindings.NoPad, next.PadOf(DrivingAction.Restart));
        Assert.Equal(Key.R, next.KeyOf(DrivingAction.Restart, 0));

        // The reset has to be written out as well, because the check reads a third table from the
        // file and not b itself.
        b.ResetToDefaults();
        var reset = new DrivingBindings();
        reset.Load(new Preferences(new Log(), path));
        // The loop relies on the actions being numbered without gaps from SteerLeft up to Count,
        // which is the end mark; an action placed before SteerLeft would go unchecked.
        for (var a = DrivingAction.SteerLeft; a < DrivingAction.Count; a++)
        {
            for (int s = 0; s < DrivingBindings.KeySlots; s++) Assert.Equal(DrivingBindings.DefaultKey(a, s), reset.KeyOf(a, s));
            Assert.Equal(DrivingBindings.DefaultPad(a), reset.PadOf(a));
        }
    }

    /// <summary>
    /// A stored value has three parts split by commas: two keys, then the pad button. The first two
    /// rows cannot be read; the last two read well but clash with another action's default.
    /// </summary>
    [Theory]
    [InlineData("Bind.Throttle", "Up,W")]              // a slot missing
    [InlineData("Bind.Throttle", "Up,Flux,None")]      // no such key
    [InlineData("Bind.Horn", "Space,None,None")]       // the handbrake's key
    [InlineData("Bind.Horn", "H,None,Start")]          // the pause's pad button
    public void A_stored_table_that_cannot_be_used_leaves_the_defaults_with_a_warning(string key, string value)
    {
        var prefs = new Preferences(new Log());
        // Stored beside the bad entry to tell dropping the whole table from dropping one action:
        // LookBack must come back as C, not as the B given here.
        prefs.SetString("Bind.LookBack", "B,None,North");
        prefs.SetString(key, value);
        // This log goes to Load alone and prefs has another, so the single warning counted below
        // comes from loading the table.
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var b = new DrivingBindings();
        b.Load(prefs, log);
        Assert.Equal(Key.C, b.KeyOf(DrivingAction.LookBack, 0));
        Assert.Equal(Key.Up, b.KeyOf(DrivingAction.Throttle, 0));
        Assert.Single(lines.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void While_a_key_is_being_captured_and_in_the_frame_it_is_taken_the_game_ignores_it()
    {
        var input = new InputState();
        var b = new DrivingBindings();
        // The input is not stepped after this, so Escape stays newly pressed throughout and the
        // answers differ only through Capturing, CapturedFrame and the frame number.
        input.SetKey(Key.Escape, true);
        Assert.True(b.WasPressed(input, DrivingAction.Pause, frame: 5));
        b.Capturing = true;
        Assert.False(b.WasPressed(input, DrivingAction.Pause, frame: 5));
        b.Capturing = false;
        // Capturing may already be off while the captured key still counts as pressed, so the
        // frame number blocks the rest of that frame: 5 is refused, 6 goes through.
        b.CapturedFrame = 5;
        Assert.False(b.WasPressed(input, DrivingAction.Pause, frame: 5));
        Assert.True(b.WasPressed(input, DrivingAction.Pause, frame: 6));
    }

    /// <summary>
    /// Equal bounds pin an exact value: nothing at 2 or 3, full strength at 40. At 6 a ram and a
    /// crash fall in the same narrow band.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 0f, 0f)]
    [InlineData(true, 3f, 0f, 0f)]
    [InlineData(true, 6f, 0.4f, 0.45f)]
    [InlineData(false, 6f, 0.4f, 0.45f)]
    [InlineData(true, 40f, 1f, 1f)]
    [InlineData(false, 40f, 1f, 1f)]
    public void Rumble_grows_with_the_impact_a_ram_on_the_low_motor_a_crash_on_the_high(bool ram, float speed, float min, float max)
    {
        var (low, high, seconds) = ImpactRumble.For(ram, speed);
        float strongest = MathF.Max(low, high);
        Assert.InRange(strongest, min, max);
        // A silent result must also have no length. It returns here because neither motor can be
        // stronger when both are zero.
        if (strongest == 0) { Assert.Equal(0f, seconds); return; }
        Assert.True(ram ? low > high : high > low);
        Assert.True(seconds > 0.1f);
    }

    [Fact]
    public void A_ram_rumbles_harder_than_a_touch_and_asks_through_the_input()
    {
        var f = new DrivingFixture();
        var other = f.Car(at: new System.Numerics.Vector3(0, 0, 10), name: "Suspect");
        var wall = f.Wall("Wall", new System.Numerics.Vector3(0, 2, 40), new System.Numerics.Vector3(4, 4, 1));
        ImpactRumble.Request(f.Input, other, 5f);
        // Each request is taken before the next is made, so every reading belongs to one hit.
        var touch = f.Input.TakeRumble();
        ImpactRumble.Request(f.Input, other, 15f);
        var ram = f.Input.TakeRumble();
        Assert.True(ram.Low > touch.Low && ram.Seconds > touch.Seconds);
        ImpactRumble.Request(f.Input, wall, 15f);
        var crash = f.Input.TakeRumble();
        Assert.True(crash.High > crash.Low);
        ImpactRumble.Request(f.Input, wall, 1f);
        Assert.Equal(0f, f.Input.TakeRumble().Seconds);
    }
}
