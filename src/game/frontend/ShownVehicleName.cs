using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>Puts the name of the vehicle on show into a label; the text changes only when the vehicle does.</summary>
public sealed class ShownVehicleName : Component
{
    public ZAV_PlayerSelection? Screen;
    public Text? Label;
    private int _shown = -1;

    protected override void LateUpdate()
    {
        if (Screen is null || Label is null || Screen.current == _shown) return;
        _shown = Screen.current;
        Label.Value = (uint)_shown < (uint)Screen.Players.Length ? Screen.Players[_shown].Name.ToUpperInvariant() : "";
    }
}
