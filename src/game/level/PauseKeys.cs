using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>
/// The bound pause keys (Escape, P and the pad's start button by default) pause a running level (with the
/// pause panel) and, pressed again, resume it; only while the driving HUD is up: once the level has ended there
/// is nothing to pause. The restart key (R) retries the level the way the pause panel's Retry does: while the
/// car is being driven only once it has been held for <see cref="RestartHoldSeconds"/> (R sits among the
/// driving keys, and a brushed key must not throw a run away), with <see cref="RestartHint"/> filling up
/// meanwhile; over the pause panel or a result, at once.
/// </summary>
public sealed class PauseKeys : Component
{
    public const float RestartHoldSeconds = 0.8f;

    public ZAV_GameController? Controller;
    /// <summary>Shown while the restart key is held in a running level; its <see cref="RestartFill"/> fills as it is held.</summary>
    public SceneObject? RestartHint;
    public Image? RestartFill;
    public Text? RestartLabel;
    /// <summary>What <see cref="RestartLabel"/> says, asked each time the hint comes up: the key may have been rebound since.</summary>
    public Func<string>? RestartText;

    private float _restartHeld;
    private bool _restartArmed;

    protected override void Update()
    {
        if (Controller is null) return;
        // A replay being watched answers these keys itself, in its paused frames too.
        if (Engine.Services.Get<IWatchedRunControls>() is { IsWatching: true }) { ShowRestartHold(0f); return; }
        var input = Engine.Input;
        var keys = DrivingBindings.For(Engine);
        long frame = Engine.Time.FrameCount;
        if (Driving(Controller))
        {
            // Only a press made while driving counts: a key still held from the last run doesn't restart this one.
            if (keys.WasPressed(input, DrivingAction.Restart, frame)) _restartArmed = true;
            if (!keys.IsHeld(input, DrivingAction.Restart) || keys.Capturing) _restartArmed = false;
            _restartHeld = _restartArmed ? _restartHeld + Engine.Time.UnscaledDeltaTime : 0f;
            if (_restartHeld >= RestartHoldSeconds)
            {
                DropRestartHold();
                Restart(Controller);
                return;
            }
            ShowRestartHold(_restartHeld / RestartHoldSeconds);
        }
        else
        {
            DropRestartHold();
            if (keys.WasPressed(input, DrivingAction.Restart, frame))
            {
                Restart(Controller);
                return;
            }
        }
        if (!keys.WasPressed(input, DrivingAction.Pause, frame)) return;
        // Escape that closed a page's panel through its DONE has done its work.
        if (Engine.GetSystem<UiSystem>() is { EscapeTaken: true }) return;
        if (Controller.Game_Elements.PauseMenu is { ActiveSelf: true })
        {
            // Over the pause panel the key goes back one page at a time, as the back key does on a phone:
            // resuming under an open options page would leave it over the running level.
            if (CloseTopPage()) return;
            Controller.ResumeGame();
        }
        else Pause(Controller);
    }

    /// <summary>The car is being driven: the HUD is up, with no pause panel and no loading panel over it.</summary>
    internal static bool Driving(ZAV_GameController c)
    {
        var ui = c.Game_Elements;
        return ui.HUD is { ActiveInHierarchy: true } && ui.PauseMenu is not { ActiveSelf: true } && ui.LoadingScreen is not { ActiveSelf: true };
    }

    /// <summary>The hold is over (it restarted, or the car is no longer being driven): it starts from nothing again.</summary>
    private void DropRestartHold()
    {
        _restartArmed = false;
        _restartHeld = 0f;
        ShowRestartHold(0f);
    }

    private void ShowRestartHold(float share)
    {
        if (RestartHint is null) return;
        bool shown = share > 0f;
        if (RestartHint.ActiveSelf != shown)
        {
            RestartHint.SetActive(shown);
            if (shown && RestartLabel is not null && RestartText is not null) RestartLabel.Value = RestartText();
        }
        if (RestartFill is not null) RestartFill.FillAmount = share;
    }

    /// <summary>The options page opened from the pause panel, and the driving keys page opened from it.</summary>
    public SceneObject? Options;

    private bool CloseTopPage()
    {
        if (Options is not { ActiveSelf: true } options) return false;
        if (options.FindChild(KeyBindingsPanel.ObjectName) is { ActiveSelf: true } keysPage) keysPage.SetActive(false);
        else options.SetActive(false);
        return true;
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
        // A replay being watched has a pause panel of its own.
        if (controller.Engine.Services.Get<IWatchedRunControls>() is { IsWatching: true } replay) return replay.OpenPanel();
        var ui = controller.Game_Elements;
        if (ui.PauseMenu is { ActiveSelf: true }) return false;
        if (ui.HUD is not { ActiveInHierarchy: true } || ui.LoadingScreen is { ActiveSelf: true }) return false;
        ui.PauseMenu?.SetActive(true);
        controller.PauseGame();
        return true;
    }
}
