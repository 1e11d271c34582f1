using SirenCity.Platform.Core;

namespace SirenCity.Platform.Input;

/// <summary>What the player can do at the wheel; each has keys and a pad button in <see cref="DrivingBindings"/>.</summary>
public enum DrivingAction { SteerLeft, SteerRight, Throttle, Brake, Handbrake, Horn, LookBack, Camera, Pause, Restart, Count }

/// <summary>
/// The player's driving keys: two keyboard keys and one pad button per action, kept in the preferences.
/// A key or pad button belongs to one action at most, so a press always means one thing; a rebinding that
/// would share one is refused and says which action already has it. The pad's sticks and triggers (steer,
/// throttle, brake) are not rebound: they are read beside whatever buttons are bound.
/// One table per engine, loaded from the preferences when first asked for.
/// </summary>
public sealed class DrivingBindings
{
    public const int KeySlots = 2;
    public const string PrefsPrefix = "Bind.";

    private static readonly string[] ActionNames = Enum.GetNames<DrivingAction>();

    private readonly Key[,] _keys = new Key[(int)DrivingAction.Count, KeySlots];
    private readonly PadButton[] _pad = new PadButton[(int)DrivingAction.Count];
    private Preferences? _prefs;
    private Log? _log;

    public DrivingBindings() => ResetToDefaults(save: false);

    /// <summary>The engine's table, loaded from its preferences on first use.</summary>
    public static DrivingBindings For(Engine engine)
    {
        var b = engine.Services.Get<DrivingBindings>();
        if (b is not null) return b;
        b = new DrivingBindings();
        b.Load(engine.Prefs, engine.Log);
        engine.Services.Set(b);
        return b;
    }

    /// <summary>The frame in which a rebinding panel last took a key: game keys ignore that press.</summary>
    public long CapturedFrame { get; set; } = -1;
    /// <summary>True while a rebinding panel waits for a key: presses of the game's keys are ignored.</summary>
    public bool Capturing { get; set; }

    /// <summary>Goes up at every change, so a text showing the keys knows when to be written again.</summary>
    public int Version { get; private set; }

    public static string Name(DrivingAction a) => ActionNames[(int)a];

    public Key KeyOf(DrivingAction a, int slot) => _keys[(int)a, slot];
    public PadButton PadOf(DrivingAction a) => _pad[(int)a];

    /// <summary>"Unbound" is kept as <see cref="PadButton.Count"/>, the enum's end marker.</summary>
    public const PadButton NoPad = PadButton.Count;

    public static Key DefaultKey(DrivingAction a, int slot) => (a, slot) switch
    {
        (DrivingAction.SteerLeft, 0) => Key.Left, (DrivingAction.SteerLeft, 1) => Key.A,
        (DrivingAction.SteerRight, 0) => Key.Right, (DrivingAction.SteerRight, 1) => Key.D,
        (DrivingAction.Throttle, 0) => Key.Up, (DrivingAction.Throttle, 1) => Key.W,
        (DrivingAction.Brake, 0) => Key.Down, (DrivingAction.Brake, 1) => Key.S,
        (DrivingAction.Handbrake, 0) => Key.Space,
        (DrivingAction.Horn, 0) => Key.H,
        (DrivingAction.LookBack, 0) => Key.C,
        (DrivingAction.Camera, 0) => Key.V,
        (DrivingAction.Pause, 0) => Key.Escape, (DrivingAction.Pause, 1) => Key.P,
        (DrivingAction.Restart, 0) => Key.R,
        _ => Key.None,
    };

    public static PadButton DefaultPad(DrivingAction a) => a switch
    {
        DrivingAction.SteerLeft => PadButton.DPadLeft,
        DrivingAction.SteerRight => PadButton.DPadRight,
        DrivingAction.Handbrake => PadButton.South,
        DrivingAction.Horn => PadButton.West,
        DrivingAction.LookBack => PadButton.North,
        DrivingAction.Camera => PadButton.RightBumper,
        DrivingAction.Pause => PadButton.Start,
        DrivingAction.Restart => PadButton.Select,
        _ => NoPad,
    };

    // --- reading, for the driving code ---------------------------------------------

    public bool IsHeld(InputState input, DrivingAction a)
    {
        int i = (int)a;
        for (int s = 0; s < KeySlots; s++)
            if (_keys[i, s] != Key.None && input.IsHeld(_keys[i, s])) return true;
        return _pad[i] != NoPad && input.IsHeld(_pad[i]);
    }

    /// <summary>Pressed this frame, unless a rebinding panel is taking (or just took) the press.</summary>
    public bool WasPressed(InputState input, DrivingAction a, long frame)
    {
        if (Capturing || frame == CapturedFrame) return false;
        int i = (int)a;
        for (int s = 0; s < KeySlots; s++)
            if (_keys[i, s] != Key.None && input.WasPressed(_keys[i, s])) return true;
        return _pad[i] != NoPad && input.WasPressed(_pad[i]);
    }

    // --- changing ------------------------------------------------------------------

    /// <summary>The action that already has <paramref name="key"/>, other than the slot being set.</summary>
    public DrivingAction? OwnerOf(Key key, DrivingAction except = DrivingAction.Count, int exceptSlot = -1)
    {
        if (key == Key.None) return null;
        for (int a = 0; a < (int)DrivingAction.Count; a++)
            for (int s = 0; s < KeySlots; s++)
                if (_keys[a, s] == key && !(a == (int)except && s == exceptSlot)) return (DrivingAction)a;
        return null;
    }

    public DrivingAction? OwnerOf(PadButton button, DrivingAction except = DrivingAction.Count)
    {
        if (button == NoPad) return null;
        for (int a = 0; a < (int)DrivingAction.Count; a++)
            if (_pad[a] == button && a != (int)except) return (DrivingAction)a;
        return null;
    }

    /// <summary>Binds <paramref name="key"/> (or <see cref="Key.None"/> to clear the slot); null when done, else why not.</summary>
    public string? TrySetKey(DrivingAction a, int slot, Key key)
    {
        if ((uint)slot >= KeySlots || a >= DrivingAction.Count) throw new ArgumentOutOfRangeException(nameof(slot));
        if (key == Key.Count) return "That key can't be bound.";
        // The window keeps F11 for full screen whatever the table says.
        if (key == Key.F11) return "F11 is kept for full screen.";
        if (OwnerOf(key, a, slot) is { } owner) return $"{key} is already bound to {Label(owner)}.";
        _keys[(int)a, slot] = key;
        Save();
        return null;
    }

    public string? TrySetPad(DrivingAction a, PadButton button)
    {
        if (a >= DrivingAction.Count) throw new ArgumentOutOfRangeException(nameof(a));
        if (OwnerOf(button, a) is { } owner) return $"Pad {button} is already bound to {Label(owner)}.";
        _pad[(int)a] = button;
        Save();
        return null;
    }

    public void ResetToDefaults(bool save = true)
    {
        for (int a = 0; a < (int)DrivingAction.Count; a++)
        {
            for (int s = 0; s < KeySlots; s++) _keys[a, s] = DefaultKey((DrivingAction)a, s);
            _pad[a] = DefaultPad((DrivingAction)a);
        }
        if (save) Save();
    }

    /// <summary>The words the options panel shows for an action.</summary>
    public static string Label(DrivingAction a) => a switch
    {
        DrivingAction.SteerLeft => "STEER LEFT",
        DrivingAction.SteerRight => "STEER RIGHT",
        DrivingAction.Throttle => "THROTTLE",
        DrivingAction.Brake => "BRAKE / REVERSE",
        DrivingAction.Handbrake => "HANDBRAKE",
        DrivingAction.Horn => "HORN",
        DrivingAction.LookBack => "LOOK BACK",
        DrivingAction.Camera => "CAMERA",
        DrivingAction.Pause => "PAUSE",
        DrivingAction.Restart => "RESTART",
        _ => a.ToString(),
    };

    // --- the preferences -------------------------------------------------------------
    // One text per action, "Key,Key,PadButton" by name ("None" for an empty slot), so the file reads plainly.

    /// <summary>
    /// Takes the stored bindings; an action with no entry keeps its defaults. A stored table that names an
    /// unknown key or gives one key to two actions (an edited file) is not taken at all: the defaults stay.
    /// </summary>
    public void Load(Preferences prefs, Log? log = null)
    {
        _prefs = prefs;
        _log = log;
        var keys = new Key[(int)DrivingAction.Count, KeySlots];
        var pad = new PadButton[(int)DrivingAction.Count];
        for (int a = 0; a < (int)DrivingAction.Count; a++)
        {
            var action = (DrivingAction)a;
            for (int s = 0; s < KeySlots; s++) keys[a, s] = DefaultKey(action, s);
            pad[a] = DefaultPad(action);
            var key = PrefsPrefix + Name(action);
            if (!prefs.HasKey(key)) continue;
            var parts = prefs.GetString(key).Split(',');
            if (parts.Length != KeySlots + 1) { Reject(key); return; }
            for (int s = 0; s < KeySlots; s++)
            {
                if (!Enum.TryParse<Key>(parts[s], out var k) || k is Key.Count or Key.F11 || !Enum.IsDefined(k)) { Reject(key); return; }
                keys[a, s] = k;
            }
            if (parts[KeySlots] == "None") pad[a] = NoPad;
            else if (!Enum.TryParse<PadButton>(parts[KeySlots], out var p) || p == NoPad || !Enum.IsDefined(p)) { Reject(key); return; }
            else pad[a] = p;
        }
        var seenKeys = new HashSet<Key>();
        var seenPad = new HashSet<PadButton>();
        for (int a = 0; a < (int)DrivingAction.Count; a++)
        {
            for (int s = 0; s < KeySlots; s++)
                if (keys[a, s] != Key.None && !seenKeys.Add(keys[a, s])) { Reject("a key bound twice (" + keys[a, s] + ")"); return; }
            if (pad[a] != NoPad && !seenPad.Add(pad[a])) { Reject("a pad button bound twice (" + pad[a] + ")"); return; }
        }
        Array.Copy(keys, _keys, keys.Length);
        Array.Copy(pad, _pad, pad.Length);
        Version++;
    }

    private void Reject(string what)
    {
        ResetToDefaults(save: false);
        _log?.Warning("The stored driving keys are not usable (" + what + "): the default keys are used.");
    }

    private void Save()
    {
        Version++;
        if (_prefs is null) return;
        for (int a = 0; a < (int)DrivingAction.Count; a++)
        {
            var action = (DrivingAction)a;
            var pad = _pad[a] == NoPad ? "None" : _pad[a].ToString();
            _prefs.SetString(PrefsPrefix + Name(action), _keys[a, 0] + "," + _keys[a, 1] + "," + pad);
        }
    }
}
