/*
 * Drives a test car through DrivingFixture and checks that on-screen buttons, wheel and tilt, with
 * keyboard and gamepad beside them, arrive as the right steer and throttle. A test picks a scheme
 * in the static SteeringSettings, places the mouse through the fixture's input and runs frames so
 * that the engine takes it in. Results are read from SteeringControls, the VehicleController or
 * the car's motion, and a second class compares the drawn controls with SteeringControls. The
 * settings outlive a test, so a test that turns one on turns it off again, and both classes share
 * one xUnit collection, which keeps them from running in parallel.
 */
using System.Numerics;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Vehicle;

[Collection(GameProcessCollection.Name)]
public class SteeringSchemeTests
{
    /// <summary>
    /// Writes both flags on each call, so a scheme chosen earlier is cleared. Buttons has no flag:
    /// it is what is left when tilt and wheel are both off.
    /// </summary>
    private static void Use(SteeringScheme scheme)
    {
        SteeringSettings.UseTilt = scheme == SteeringScheme.Tilt;
        SteeringSettings.UseWheel = scheme == SteeringScheme.Wheel;
    }

    /// <summary>Does what a player of the scheme does to steer right (or left) with the mouse, over a few frames.</summary>
    private static void SteerWithPointer(DrivingFixture f, SteeringScheme scheme, int sign)
    {
        // Positions come from the engine's own SteeringControls, so the gesture follows the
        // layout. The caller must already have chosen the same scheme with Use, as this method
        // only moves the mouse.
        var controls = SteeringControls.For(f.Engine);
        var input = f.Input;
        switch (scheme)
        {
            case SteeringScheme.Buttons:
                input.MousePosition = (sign > 0 ? controls.RightButton : controls.LeftButton).Center;
                // The mouse button is still down on return, so the steering goes on through the
                // frames the caller runs next.
                input.SetMouseButton(MouseButton.Left, true);
                f.Run(1);
                break;
            case SteeringScheme.Wheel:
                // Grab the rim at its bottom and drag a quarter turn round to the side.
                var c = controls.WheelCenter;
                float r = controls.WheelRadius;
                input.MousePosition = c + new Vector2(0, r);
                input.SetMouseButton(MouseButton.Left, true);
                // The press gets a frame of its own at the bottom of the rim, so the drag is
                // measured from there.
                f.Run(1);
                // Ten steps of 9°, one a frame. With sign 1 the angle goes from 90° to 180° and
                // the pointer ends at the left of the rim, a clockwise turn that steers right;
                // with sign -1 it ends at 0°, on the right.
                for (int i = 1; i <= 10; i++)
                {
                    // Screen y points down, so a growing angle runs clockwise: the bottom of the rim moving left.
                    float a = MathF.PI / 2 + sign * i * (MathF.PI / 2) / 10;
                    input.MousePosition = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    f.Run(1);
                }
                break;
            case SteeringScheme.Tilt:
                // Tilt goes by where the pointer stands across the screen, with no button pressed:
                // sign 1 puts it at 0.82 of the width, sign -1 at 0.18.
                input.MousePosition = new Vector2(input.ScreenSize.X * (0.5f + sign * 0.32f), input.ScreenSize.Y * 0.4f);
                f.Run(1);
                break;
        }
    }

    [Theory]
    [InlineData(SteeringScheme.Buttons, 1)]
    [InlineData(SteeringScheme.Buttons, -1)]
    [InlineData(SteeringScheme.Wheel, 1)]
    [InlineData(SteeringScheme.Wheel, -1)]
    [InlineData(SteeringScheme.Tilt, 1)]
    [InlineData(SteeringScheme.Tilt, -1)]
    public void Each_scheme_steers_the_players_car_with_the_mouse(SteeringScheme scheme, int sign)
    {
        var f = new DrivingFixture();
        Use(scheme);
        // A pointer in the middle gives tilt nothing to steer by while the car gathers speed.
        f.Input.MousePosition = f.Input.ScreenSize / 2;
        var car = f.Car();
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(2);
        // The heading is taken once the car is rolling and before any steering, so only the turn
        // itself is measured.
        float yaw0 = DrivingFixture.Yaw(car);

        SteerWithPointer(f, scheme, sign);
        // Multiplying by sign lets one limit serve both ways: a steer of -0.6 with sign -1 reads
        // as 0.6. This checks that the input reached the controller; the yaw check below, that the
        // car followed it.
        Assert.True(sign * vc.Steer > 0.45f, $"{scheme} gave steer {vc.Steer:F2}");
        f.RunSeconds(1.5f);
        Assert.True(sign * (DrivingFixture.Yaw(car) - yaw0) > 25f, $"{scheme} turned the car {DrivingFixture.Yaw(car) - yaw0:F0}°");
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
    }

    [Fact]
    public void Changing_the_settings_switches_the_on_screen_input_at_once()
    {
        var f = new DrivingFixture();
        var controls = SteeringControls.For(f.Engine);
        Use(SteeringScheme.Buttons);
        f.Input.MousePosition = controls.RightButton.Center;
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Run(1);
        Assert.Equal(1f, controls.Steer);
        Assert.True(controls.ShowsButtons);

        Use(SteeringScheme.Wheel);
        // The mouse is still held down where the right button was. One frame after the switch that
        // press must count for nothing, neither as a button nor as a grab that turns the wheel.
        f.Run(1);
        Assert.Equal(0f, controls.Steer);
        Assert.True(controls.ShowsWheel);
        Assert.False(controls.RightPressed);

        Use(SteeringScheme.Tilt);
        f.Input.SetMouseButton(MouseButton.Left, false);
        // Half the screen's width is the neutral point of the tilt, so the steer must be exactly
        // zero here.
        f.Input.MousePosition = new Vector2(f.Input.ScreenSize.X * 0.5f, 300);
        f.Run(1);
        Assert.Equal(0f, controls.Steer);
        // Only tilt needs clearing, since Use has already turned the wheel off.
        SteeringSettings.UseTilt = false;
    }

    [Fact]
    public void A_let_go_wheel_turns_back_to_the_centre()
    {
        var f = new DrivingFixture();
        Use(SteeringScheme.Wheel);
        SteerWithPointer(f, SteeringScheme.Wheel, 1);
        var controls = SteeringControls.For(f.Engine);
        // The quarter turn of the drag should show as about 90° on the wheel, with 10° to spare
        // either way.
        Assert.InRange(controls.WheelAngle, 80f, 100f);
        f.Input.SetMouseButton(MouseButton.Left, false);
        // Half a second must be enough for the whole way back, and the angle must end at exactly
        // zero, not just near it.
        f.RunSeconds(0.5f);
        Assert.Equal(0f, controls.WheelAngle);
        Assert.False(controls.WheelHeld);
        SteeringSettings.UseWheel = false;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the action that presses the input, and the
    /// steer and throttle expected from it. Right and forward are positive. The dead-zone row
    /// pushes the stick by 0.1 and expects no steer, while half a left trigger still gives -0.5
    /// throttle.
    /// </summary>
    public static TheoryData<string, Action<InputState>, float, float> OtherInputs => new()
    {
        { "keyboard D + W", i => { i.SetKey(Key.D, true); i.SetKey(Key.W, true); }, 1f, 1f },
        { "keyboard arrows", i => { i.SetKey(Key.Left, true); i.SetKey(Key.Down, true); }, -1f, -1f },
        { "pad stick and trigger", i => { i.GamepadConnected = true; i.SetAxis(PadAxis.LeftX, -1f); i.SetAxis(PadAxis.RightTrigger, 1f); }, -1f, 1f },
        { "pad in the dead zone", i => { i.GamepadConnected = true; i.SetAxis(PadAxis.LeftX, 0.1f); i.SetAxis(PadAxis.LeftTrigger, 0.5f); }, 0f, -0.5f },
        { "tilt by the right stick", i => { i.GamepadConnected = true; i.SetAxis(PadAxis.RightX, 1f); SteeringSettings.UseTilt = true; }, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(OtherInputs))]
    public void Keyboard_and_gamepad_work_beside_every_scheme(string what, Action<InputState> press, float steer, float throttle)
    {
        var f = new DrivingFixture();
        f.Input.MousePosition = f.Input.ScreenSize / 2;
        var vc = f.Car().GetComponent<VehicleController>()!;
        f.Run(2);
        press(f.Input);
        // A single frame must carry the input through at full strength; a steer that eased in over
        // several frames would fail here.
        f.Run(1);
        // The tilt row turns this static setting on inside its action. It is cleared before the
        // asserts, so a failing row can't leave it on for other tests.
        SteeringSettings.UseTilt = false;
        Assert.True(MathF.Abs(vc.Steer - steer) < 1e-4f, $"{what}: steer {vc.Steer}");
        Assert.True(MathF.Abs(vc.Throttle - throttle) < 1e-4f, $"{what}: throttle {vc.Throttle}");
    }

    [Fact]
    public void Space_pulls_the_handbrake_and_the_rear_slides()
    {
        var f = new DrivingFixture();
        var car = f.Car();
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(4);
        // The throttle is let go before the handbrake is pulled, so the slide comes from speed
        // already gathered.
        f.Hold(Key.Up, false);
        f.Hold(Key.Space);
        f.Hold(Key.Right);
        f.RunSeconds(1);
        Assert.True(vc.Handbrake);
        var rb = car.GetComponent<Rigidbody>()!;
        // The part of the velocity along the car's own right axis. A car rolling where it points
        // has almost none, so a large value means that it slides.
        float sideways = MathF.Abs(Vector3.Dot(rb.Velocity, car.Transform.Right));
        Assert.True(sideways > 2f, $"sliding sideways at only {sideways:F1} m/s");
    }
}

[Collection(GameProcessCollection.Name)]
public class SteeringControlsViewTests
{
    /// <summary>
    /// With both flags off the buttons are expected. "Steer right" stands for the pair, so the
    /// check below also wants "Steer left" active in that row.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Steer right")]
    [InlineData(false, true, "Wheel")]
    [InlineData(true, false, "Tilt gauge")]
    public void The_view_shows_the_chosen_schemes_controls_where_they_take_the_pointer(bool tilt, bool wheel, string shown)
    {
        var f = new DrivingFixture();
        SteeringSettings.UseTilt = tilt;
        SteeringSettings.UseWheel = wheel;
        f.Input.ScreenSize = new Vector2(1920, 1080);
        var view = f.Engine.CreateObject("Controls").AddComponent<SteeringControlsView>();
        f.Run(2);
        var controls = SteeringControls.For(f.Engine);
        string[] steering = ["Steer left", "Steer right", "Wheel", "Tilt gauge"];
        foreach (var name in steering)
            Assert.Equal(name == shown || (shown == "Steer right" && name == "Steer left"), view.Owner.FindChild(name)!.ActiveSelf);

        // Reference pixels times the window's scale land on the control's screen rectangle.
        var gas = view.Owner.FindChild("Gas")!.GetComponent<UiRect>()!.Resolve();
        float scale = UiLayout.For(f.Input.ScreenSize).Scale;
        Assert.Equal(controls.GasPedal.X, gas.X * scale, 2);
        Assert.Equal(controls.GasPedal.Height, gas.H * scale, 2);

        // Hiding the view must also stop the pedal from reacting, so the mouse is pressed right
        // where the pedal was.
        view.Owner.SetActive(false);
        f.Input.MousePosition = controls.GasPedal.Center;
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Run(1);
        Assert.False(controls.GasPressed, "hidden controls must not take the pointer");
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
    }

    [Fact]
    public void Driven_from_the_keys_the_controls_fade_and_the_mouse_brings_them_back()
    {
        var f = new DrivingFixture();
        f.Input.ScreenSize = new Vector2(1280, 720);
        f.Input.MousePosition = new Vector2(640, 360);
        var view = f.Engine.CreateObject("Controls").AddComponent<SteeringControlsView>();
        var gas = view.Owner.FindChild("Gas")!.GetComponent<Image>()!;
        var label = view.Owner.FindChild("Gas")!.FindChild("Gas label")!.GetComponent<Text>()!;
        f.Run(2);
        // The opacities in full view are kept because fading multiplies each one by the same
        // factor; label and pedal need not start equal.
        float full = gas.Color.A, fullLabel = label.Color.A;

        f.Hold(Key.Up);
        // At 60 frames a second this ends ten frames short of the moment the fade begins.
        f.Run((int)(SteeringControlsView.FadeAfter * 60) - 10);
        Assert.Equal(1f, view.Shown); // still in full view: the fade waits a few seconds
        // Covers those ten frames and the whole fade, with ten more to spare.
        f.Run((int)(SteeringControlsView.FadeTime * 60) + 20);
        Assert.Equal(SteeringControlsView.FadedTo, view.Shown, 3);
        Assert.Equal(full * SteeringControlsView.FadedTo, gas.Color.A, 3);
        Assert.Equal(fullLabel * SteeringControlsView.FadedTo, label.Color.A, 3);
        var controls = SteeringControls.For(f.Engine);
        Assert.True(controls.PointerIdle); // the window hides its pointer

        f.Input.MousePosition = new Vector2(700, 400);
        // One frame after the mouse moves everything is back at full strength, though the Up key
        // is still held.
        f.Run(1);
        Assert.Equal(1f, view.Shown);
        Assert.Equal(full, gas.Color.A, 3);
        Assert.False(controls.PointerIdle);

        // A pointer held down on a pedal keeps them in view, however still it is.
        f.Input.MousePosition = controls.GasPedal.Center;
        f.Input.SetMouseButton(MouseButton.Left, true);
        f.Run(60 * 6);
        Assert.Equal(1f, view.Shown);

        // Faded again, then put away (a cut-scene, the result): the pointer is wanted back.
        f.Input.SetMouseButton(MouseButton.Left, false);
        f.Run(60 * 4);
        Assert.True(controls.PointerIdle);
        view.Owner.SetActive(false);
        // No frame runs after the view is hidden, so the pointer must count as wanted at once.
        Assert.False(controls.PointerIdle);
    }
}
