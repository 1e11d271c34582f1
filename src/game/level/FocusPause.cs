using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Level;

/// <summary>
/// A level pauses itself, with the pause panel, when the window loses the focus: a player who alt-tabs away
/// comes back to a paused game rather than to a lost one. So it does when the pad goes (unplugged, or its
/// battery flat): the car would otherwise drive on with nobody at the wheel. Coming back, or plugging the pad
/// in again, leaves it paused until Resume.
/// </summary>
public sealed class FocusPause : Component
{
    public ZAV_GameController? Controller;
    private bool _hadFocus = true;
    private bool _hadPad;

    protected override void Start() => _hadPad = Engine.Input.GamepadConnected;

    protected override void Update()
    {
        bool focus = Engine.Platform.HasFocus, pad = Engine.Input.GamepadConnected;
        bool lostFocus = _hadFocus && !focus, lostPad = _hadPad && !pad;
        _hadFocus = focus;
        _hadPad = pad;
        if (Controller is null || !(lostFocus || lostPad)) return;
        if (!PauseKeys.Pause(Controller)) return;
        Log.Info(lostFocus ? "The window lost the focus: the level is paused." : "The pad was disconnected: the level is paused.");
    }
}
