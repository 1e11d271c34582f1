using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>Shows a lock over a button for as long as the button can't be pressed.</summary>
public sealed class LockedLook : Component
{
    public Button? Target;
    public SceneObject? Icon;

    protected override void LateUpdate()
    {
        if (Target is not null) Icon?.SetActive(!Target.Interactable);
    }
}
