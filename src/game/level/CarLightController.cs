using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The headlights of a vehicle; the HUD's headlight switch acts on the one that started last.</summary>
public sealed class CarLightController : Component
{
    public static CarLightController? instance;

    public SceneObject? carLight;
    public bool isOn;

    protected override void Start() => instance = this;
}
