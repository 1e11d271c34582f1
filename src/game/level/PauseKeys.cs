using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// Escape and the pad's start button pause a running level (with the pause panel) and, pressed again, resume it.
/// Only while the driving HUD is up: once the level has ended there is nothing to pause.
/// </summary>
public sealed class PauseKeys : Component
{
    public ZAV_GameController? Controller;

    protected override void Update()
    {
        if (Controller is null) return;
        var input = Engine.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(PadButton.Start)) return;
        if (Controller.Game_Elements.PauseMenu is { ActiveSelf: true }) Controller.ResumeGame();
        else Pause(Controller);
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
