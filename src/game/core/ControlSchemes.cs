using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Core;

/// <summary>Control scheme index: 1 steering wheel, 2 buttons, 3 tilt, onto the vehicle kit's two settings.</summary>
public static class ControlSchemes
{
    public const int Wheel = 1;
    public const int Buttons = 2;
    public const int Tilt = 3;

    /// <summary>Any index but 1, 2 or 3 leaves the settings as they are.</summary>
    public static void Apply(int index)
    {
        switch (index)
        {
            case Tilt: SteeringSettings.UseTilt = true; SteeringSettings.UseWheel = false; break;
            case Buttons: SteeringSettings.UseTilt = false; SteeringSettings.UseWheel = false; break;
            case Wheel: SteeringSettings.UseTilt = false; SteeringSettings.UseWheel = true; break;
        }
    }
}
