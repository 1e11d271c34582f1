using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>The headlights of a vehicle; the HUD's headlight switch acts on the one that started last.</summary>
public sealed class CarLightController : Component
{
    public static CarLightController? instance;

    public SceneObject? carLight;
    public bool isOn;

    protected override void Start() => instance = this;
}
