namespace SirenCity.Platform;

/// <summary>
/// The player's driving input: the keyboard (arrows or WASD, space for the handbrake) and a gamepad (left stick,
/// triggers, south button for the handbrake) always work, beside the on-screen scheme chosen in the settings.
/// </summary>
public static class PlayerDrivingInput
{
    public static void Apply(VehicleController car, InputState input, SteeringControls controls)
    {
        float steer = 0f, gas = 0f, reverse = 0f;
        bool handbrake = false;

        if (input.IsHeld(Key.Left) || input.IsHeld(Key.A)) steer -= 1f;
        if (input.IsHeld(Key.Right) || input.IsHeld(Key.D)) steer += 1f;
        if (input.IsHeld(Key.Up) || input.IsHeld(Key.W)) gas = 1f;
        if (input.IsHeld(Key.Down) || input.IsHeld(Key.S)) reverse = 1f;
        if (input.IsHeld(Key.Space)) handbrake = true;

        if (input.GamepadConnected)
        {
            steer += input.Axis(PadAxis.LeftX);
            if (input.IsHeld(PadButton.DPadLeft)) steer -= 1f;
            if (input.IsHeld(PadButton.DPadRight)) steer += 1f;
            gas = MathF.Max(gas, input.Axis(PadAxis.RightTrigger));
            reverse = MathF.Max(reverse, input.Axis(PadAxis.LeftTrigger));
            handbrake |= input.IsHeld(PadButton.South);
        }

        steer += controls.Steer;
        if (controls.GasPressed) gas = 1f;
        if (controls.BrakePressed) reverse = 1f;
        handbrake |= controls.HandbrakePressed;

        car.SetInputs(gas - reverse, Math.Clamp(steer, -1f, 1f), 0f, handbrake);
    }
}
