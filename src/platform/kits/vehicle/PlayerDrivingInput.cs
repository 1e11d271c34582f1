using SirenCity.Platform.Input;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// The player's driving input: the bound keys and pad buttons (<see cref="DrivingBindings"/>) and the pad's
/// left stick and triggers always work, beside the on-screen scheme chosen in the settings.
/// </summary>
public static class PlayerDrivingInput
{
    public static void Apply(VehicleController car, InputState input, SteeringControls controls) =>
        Apply(car, input, controls, DrivingBindings.For(car.Engine));

    public static void Apply(VehicleController car, InputState input, SteeringControls controls, DrivingBindings keys)
    {
        float steer = 0f, gas = 0f, reverse = 0f;

        if (keys.IsHeld(input, DrivingAction.SteerLeft)) steer -= 1f;
        if (keys.IsHeld(input, DrivingAction.SteerRight)) steer += 1f;
        if (keys.IsHeld(input, DrivingAction.Throttle)) gas = 1f;
        if (keys.IsHeld(input, DrivingAction.Brake)) reverse = 1f;
        bool handbrake = keys.IsHeld(input, DrivingAction.Handbrake);

        if (input.GamepadConnected)
        {
            steer += input.Axis(PadAxis.LeftX);
            gas = MathF.Max(gas, input.Axis(PadAxis.RightTrigger));
            reverse = MathF.Max(reverse, input.Axis(PadAxis.LeftTrigger));
        }

        steer += controls.Steer;
        if (controls.GasPressed) gas = 1f;
        if (controls.BrakePressed) reverse = 1f;
        handbrake |= controls.HandbrakePressed;

        car.SetInputs(gas - reverse, Math.Clamp(steer, -1f, 1f), 0f, handbrake);
    }
}
