using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>
/// On the pause panel: the tutorial's message card goes while the panel is open (its text showed between the
/// panel's buttons) and comes back as it was when the panel closes.
/// </summary>
public sealed class CoverTutorial : Component
{
    private SceneObject? _hidden;

    protected override void OnEnable()
    {
        var panel = Engine.FindComponent<GameTutorial>()?.MsgPanel;
        if (panel is not { ActiveSelf: true }) return;
        panel.SetActive(false);
        _hidden = panel;
    }

    protected override void OnDisable()
    {
        if (_hidden is { IsDestroyed: false }) _hidden.SetActive(true);
        _hidden = null;
    }
}
