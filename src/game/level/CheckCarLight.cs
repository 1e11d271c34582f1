using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>The headlight switch of the gameplay screen: one button for on, one for off; neither toggles.</summary>
public sealed class CheckCarLight : Component
{
    public void LightOn() => Switch(true);

    public void LightOff() => Switch(false);

    private static void Switch(bool on)
    {
        // A controller left over from an unloaded scene is as good as none.
        if (CarLightController.instance is not { IsDestroyed: false } lights) return;
        lights.isOn = on;
        lights.carLight?.SetActive(on);
    }
}
