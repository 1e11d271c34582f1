/*
 * Keeps a text of the driving controls in step with the binding table by comparing version numbers
 * in Update, so the string is rebuilt only after a change or a re-enable.
 */
using System.Text;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>The keys as they are bound now, written into a text when the panel opens and again whenever one is changed.</summary>
public sealed class KeyHints : Component
{
    public Text? Target;
    /// <summary>
    /// The table version last written to Target; -1 means none yet, which forces a write as long as
    /// no real version is -1.
    /// </summary>
    private int _shown = -1;

    protected override void OnEnable() => _shown = -1;

    protected override void Update()
    {
        var keys = DrivingBindings.For(Engine);
        // A missing Target leaves _shown alone, so one assigned later is still filled on the next
        // Update.
        if (Target is null || keys.Version == _shown) return;
        _shown = keys.Version;
        Target.Value = Describe(keys);
    }

    public static string Describe(DrivingBindings keys)
    {
        var s = new StringBuilder("KEYS  ");
        s.Append(KeyName(keys, DrivingAction.SteerLeft)).Append('/').Append(KeyName(keys, DrivingAction.SteerRight)).Append(" steer, ");
        s.Append(KeyName(keys, DrivingAction.Throttle)).Append('/').Append(KeyName(keys, DrivingAction.Brake)).Append(" drive, ");
        s.Append(KeyName(keys, DrivingAction.Handbrake)).Append(" handbrake, ").Append(KeyName(keys, DrivingAction.Horn)).Append(" horn, ");
        s.Append(KeyName(keys, DrivingAction.LookBack)).Append(" look back, ").Append(KeyName(keys, DrivingAction.Camera)).Append(" camera, ");
        // F11 and the pad line below are fixed text and do not follow the bindings.
        s.Append(KeyName(keys, DrivingAction.Pause)).Append(" pause, ").Append(KeyName(keys, DrivingAction.Restart)).Append(" (held) restart, F11 full screen\n");
        s.Append("PAD  stick and triggers drive. OPTIONS > DRIVING KEYS changes them");
        return s.ToString();
    }

    /// <summary>The first key bound to <paramref name="a"/>, as the keys page names it.</summary>
    public static string KeyName(DrivingBindings keys, DrivingAction a)
    {
        var k = keys.KeyOf(a, 0);
        // With slot 0 empty and Enter in slot 1 this gives "ENTER"; with both empty, "-".
        if (k == SirenCity.Platform.Input.Key.None) k = keys.KeyOf(a, 1);
        return KeyBindingsPanel.KeyName(k);
    }
}
