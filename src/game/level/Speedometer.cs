/*
 * Shows the player's vehicle speed on the HUD as a whole number. Update looks the vehicle
 * component up again only when the controller's player object changes, then hands the speed, or 0
 * without a vehicle, to Show, which writes the text only when the rounded number changes.
 */
using System.Globalization;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>The HUD's speed readout for the player's vehicle. The texts are made once, so the frame allocates nothing.</summary>
public sealed class Speedometer : Component
{
    private const int MaxShown = 399;
    private static readonly string[] Readouts = MakeReadouts();

    public ZAV_GameController? Controller;
    public Text? Readout;

    private VehicleController? _vehicle;
    private SceneObject? _vehicleOf;
    /// <summary>
    /// Starts outside the range shown, so the first Show writes its text even at 0.
    /// </summary>
    private int _shown = -1;

    protected override void Update()
    {
        if (Controller is null || Readout is null) return;
        var car = Controller.PlayerMain;
        if (!ReferenceEquals(car, _vehicleOf))
        {
            _vehicleOf = car;
            _vehicle = car?.GetComponent<VehicleController>();
        }
        Show(_vehicle?.SpeedKmh ?? 0f);
    }

    /// <summary>Shows a speed; reversing shows the speed, not a sign.</summary>
    public void Show(float speedKmh)
    {
        if (Readout is null) return;
        float abs = float.IsNaN(speedKmh) ? 0f : MathF.Abs(speedKmh);
        // Capping before the cast keeps the index inside Readouts: 1000 gives 399, -42.4 gives 42.
        int kmh = (int)MathF.Round(MathF.Min(abs, MaxShown));
        if (kmh == _shown) return;
        _shown = kmh;
        Readout.Value = Readouts[kmh];
    }

    private static string[] MakeReadouts()
    {
        var all = new string[MaxShown + 1];
        for (int i = 0; i <= MaxShown; i++) all[i] = i.ToString(CultureInfo.InvariantCulture) + " km/h";
        return all;
    }
}
