using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// The bound pause keys (Escape, P and the pad's start button by default) pause a running level (with the
/// pause panel) and, pressed again, resume it; only while the driving HUD is up: once the level has ended there
/// is nothing to pause. The restart key (R) retries the level the way the pause panel's Retry does.
/// </summary>
public sealed class PauseKeys : Component
{
    public ZAV_GameController? Controller;

    protected override void Update()
    {
        if (Controller is null) return;
        var input = Engine.Input;
        var keys = DrivingBindings.For(Engine);
        long frame = Engine.Time.FrameCount;
        if (keys.WasPressed(input, DrivingAction.Restart, frame))
        {
            Restart(Controller);
            return;
        }
        if (!keys.WasPressed(input, DrivingAction.Pause, frame)) return;
        if (Controller.Game_Elements.PauseMenu is { ActiveSelf: true }) Controller.ResumeGame();
        else Pause(Controller);
    }

    /// <summary>
    /// Retries the level through the pause panel's Retry; false while a scene is already being left (the
    /// loading panel is up), so a held or repeated key retries once.
    /// </summary>
    public static bool Restart(ZAV_GameController controller)
    {
        if (controller.Game_Elements.LoadingScreen is { ActiveSelf: true }) return false;
        controller.RetryLevel();
        return true;
    }

    /// <summary>
    /// Pauses a running level with its pause panel (the keys, the HUD's button, a lost focus all come here);
    /// false when there is nothing to pause: the level has ended, it is loading, or it is paused already.
    /// </summary>
    public static bool Pause(ZAV_GameController controller)
    {
        var ui = controller.Game_Elements;
        if (ui.PauseMenu is { ActiveSelf: true }) return false;
        if (ui.HUD is not { ActiveInHierarchy: true } || ui.LoadingScreen is { ActiveSelf: true }) return false;
        ui.PauseMenu?.SetActive(true);
        controller.PauseGame();
        return true;
    }
}
