using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Level;

/// <summary>
/// A level pauses itself, with the pause panel, when the window loses the focus: a player who alt-tabs away
/// comes back to a paused game rather than to a lost one. Coming back leaves it paused until Resume.
/// </summary>
public sealed class FocusPause : Component
{
    public ZAV_GameController? Controller;
    private bool _hadFocus = true;

    protected override void Update()
    {
        bool focus = Engine.Platform.HasFocus;
        if (focus == _hadFocus) return;
        _hadFocus = focus;
        if (focus || Controller is null) return;
        if (PauseKeys.Pause(Controller)) Log.Info("The window lost the focus: the level is paused.");
    }
}
