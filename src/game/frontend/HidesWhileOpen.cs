using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>
/// Hides an object of the panel beneath while this panel is open over it, and gives it back on close. The pause
/// panel's MREC box sits where the options card's lower rows are: the ad goes while the options are open.
/// </summary>
public sealed class HidesWhileOpen : Component
{
    public SceneObject? Beneath;

    protected override void OnEnable() => Beneath?.SetActive(false);

    protected override void OnDisable()
    {
        if (Beneath is { IsDestroyed: false }) Beneath.SetActive(true);
    }
}
