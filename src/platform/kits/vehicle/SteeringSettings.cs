namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// The vehicle kit's process-wide steering settings: tilt, on-screen wheel, or (both off) on-screen buttons.
/// Plain flags the game may set at any time; <see cref="SteeringControls"/> reads them every frame, so a change
/// takes effect at once. Tilt wins if both are set.
/// </summary>
public static class SteeringSettings
{
    public static bool UseTilt { get; set; }
    public static bool UseWheel { get; set; }

    public static SteeringScheme Scheme => UseTilt ? SteeringScheme.Tilt : UseWheel ? SteeringScheme.Wheel : SteeringScheme.Buttons;
}

public enum SteeringScheme { Buttons, Wheel, Tilt }
