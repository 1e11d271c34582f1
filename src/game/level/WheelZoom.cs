using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>
/// The mouse wheel brings the chase camera nearer or takes it farther while a level is driven: the same setting as
/// the options' camera distance, a twentieth of it a notch. The camera follows at once; the setting is written to
/// the preferences once the wheel has rested a moment, not at every notch.
/// </summary>
public sealed class WheelZoom : Component
{
    public const float StepPerNotch = 0.05f;
    private const float SaveAfter = 0.5f;

    public ZAV_GameController? Controller;
    private float _setting = float.NaN;
    private float _restingFor;

    protected override void Update()
    {
        var input = Engine.Input;
        float wheel = input.MouseWheel;
        if (wheel != 0 && Driving())
        {
            if (float.IsNaN(_setting)) _setting = PlayerOptions.CameraSetting(Engine.Prefs);
            // Up, away from the player, brings the camera in.
            _setting = Math.Clamp(_setting - wheel * StepPerNotch, 0f, 1f);
            if (Engine.FindComponent<ChaseCamera>() is { } chase) chase.Distance = PlayerOptions.CameraDistance(_setting);
            _restingFor = 0f;
            return;
        }
        if (float.IsNaN(_setting)) return;
        _restingFor += Engine.Time.UnscaledDeltaTime;
        if (_restingFor >= SaveAfter) Save();
    }

    protected override void OnEnable() => Engine.Platform.QuitRequestedEvent += SaveIfZoomed;

    // Leaving the level, or closing the window straight after a turn of the wheel, keeps the distance too.
    protected override void OnDisable()
    {
        Engine.Platform.QuitRequestedEvent -= SaveIfZoomed;
        SaveIfZoomed();
    }

    private void SaveIfZoomed()
    {
        if (!float.IsNaN(_setting)) Save();
    }

    private void Save()
    {
        PlayerOptions.SetPercent(Engine, PlayerOptions.CameraDistanceKey, _setting);
        _setting = float.NaN;
    }

    /// <summary>The level is being driven: the HUD up, nothing over it, not a replay (whose own camera takes the wheel), the pointer not on a control.</summary>
    private bool Driving()
    {
        if (Controller is not { } c) return false;
        if (Engine.Services.Get<IWatchedRunControls>() is { IsWatching: true }) return false;
        if (!PauseKeys.Driving(c)) return false;
        return Engine.GetSystem<UiSystem>() is not { PointerOverUi: true };
    }
}
