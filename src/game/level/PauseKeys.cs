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
        var ui = Controller.Game_Elements;
        if (ui.PauseMenu is { ActiveSelf: true })
        {
            Controller.ResumeGame();
        }
        else if (ui.HUD is { ActiveInHierarchy: true } && ui.LoadingScreen is not { ActiveSelf: true })
        {
            ui.PauseMenu?.SetActive(true);
            Controller.PauseGame();
        }
    }
}
