using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>
/// The driving keys page of the options: one row an action with its two keys and its pad button. Clicking
/// one waits for the next key (or pad button) and binds it; Delete clears the slot, clicking it again gives
/// up. A key another action has is refused, and the message says which action has it.
/// </summary>
public sealed class KeyBindingsPanel : Component
{
    public const string ObjectName = "KeyBindingsPanel";
    /// <summary>The column of a row's pad button (the key columns are 0 and 1).</summary>
    public const int PadColumn = DrivingBindings.KeySlots;

    private static readonly Color Waiting = new(0.95f, 0.55f, 0.1f);
    private static readonly Color Refused = new(1f, 0.45f, 0.4f);

    private readonly Text?[,] _labels = new Text?[(int)DrivingAction.Count, PadColumn + 1];
    private readonly Image?[,] _faces = new Image?[(int)DrivingAction.Count, PadColumn + 1];
    private Text? _message;
    private DrivingAction _action = DrivingAction.Count;
    private int _column = -1;
    // The frame the slot began waiting: a key pressed in it is the press that chose the slot (Enter on it).
    private long _waitingFrom = -1;

    /// <summary>The slot waiting for a key, or null.</summary>
    public (DrivingAction Action, int Column)? Capturing => _column < 0 ? null : (_action, _column);
    public string Message => _message?.Value ?? "";

    public static SceneObject Build(Scene scene, SceneObject parent)
    {
        var panel = FrontendUi.Cover(scene, parent, ObjectName);
        // A panel of its own over the options' card: the keyboard moves among the slots, not the options beneath.
        panel.AddComponent<UiPanel>();
        // Below the banner ad's strip at the top of the menus, as the options' card is.
        var card = FrontendUi.CardPanel(scene, panel, "Card", size: new Vector2(900, 624), offset: new Vector2(0, 36)).Owner;
        var page = panel.AddComponent<KeyBindingsPanel>();
        FrontendUi.Label(scene, card, "Title", "DRIVING KEYS", 36, anchor: new Vector2(0.5f, 0), size: new Vector2(600, 50), offset: new Vector2(0, 34));
        var head = new Vector2(0.5f, 0);
        FrontendUi.Label(scene, card, "KeyHeader", "KEY", 18, anchor: head, size: new Vector2(160, 26), offset: new Vector2(-30, 70));
        FrontendUi.Label(scene, card, "AltHeader", "OTHER KEY", 18, anchor: head, size: new Vector2(160, 26), offset: new Vector2(140, 70));
        FrontendUi.Label(scene, card, "PadHeader", "PAD", 18, anchor: head, size: new Vector2(160, 26), offset: new Vector2(310, 70));

        for (int a = 0; a < (int)DrivingAction.Count; a++)
        {
            var action = (DrivingAction)a;
            float y = 102 + a * 42;
            FrontendUi.Label(scene, card, DrivingBindings.Name(action) + "Caption", DrivingBindings.Label(action), 20, anchor: head, size: new Vector2(280, 34), offset: new Vector2(-290, y), TextAlign.Left);
            for (int c = 0; c <= PadColumn; c++)
            {
                int column = c;
                var b = FrontendUi.Button(scene, card, DrivingBindings.Name(action) + "Slot" + c, "", anchor: head, size: new Vector2(160, 36), offset: new Vector2(-30 + c * 170, y), () => page.Choose(action, column), FrontendUi.Card);
                page._faces[a, c] = b.Owner.GetComponent<Image>();
                page._labels[a, c] = b.Owner.FindChild("Label")?.GetComponent<Text>();
            }
        }

        page._message = FrontendUi.Label(scene, card, "Message", "", 20, anchor: new Vector2(0.5f, 1), size: new Vector2(840, 30), offset: new Vector2(0, -92));
        FrontendUi.Button(scene, card, "ResetKeysBtn", "RESET TO DEFAULTS", anchor: new Vector2(0.5f, 1), size: new Vector2(300, 52), offset: new Vector2(-170, -42), page.ResetToDefaults, FrontendUi.Danger);
        FrontendUi.Button(scene, card, "KeysDoneBtn", "DONE", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 52), offset: new Vector2(170, -42), () => panel.SetActive(false)).Owner.AddComponent<ClosesPanel>();
        panel.SetActive(false);
        return panel;
    }

    protected override void OnEnable()
    {
        Show(null);
        Refresh();
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>Starts waiting for a key for a slot; the same slot again stops waiting.</summary>
    public void Choose(DrivingAction action, int column)
    {
        var keys = DrivingBindings.For(Engine);
        var input = Engine.Input;
        // Enter, Space and the pad's south button also press the selected button: while a slot waits, or in
        // the frame one was bound, such a press is the key being bound, not a click.
        if (keys.CapturedFrame == Engine.Time.FrameCount) return;
        if (_column >= 0 && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(PadButton.South))) return;
        if (_column >= 0 && _action == action && _column == column)
        {
            StopWaiting();
            Show(null);
            Refresh();
            return;
        }
        _action = action;
        _column = column;
        _waitingFrom = Engine.Time.FrameCount;
        keys.Capturing = true;
        UiSystem.For(Engine).KeysTaken = true;
        Show((column == PadColumn ? "Press a pad button for " : "Press a key for ") + DrivingBindings.Label(action) + ". Delete clears it; click again to keep it.", Waiting);
        Refresh();
    }

    public void ResetToDefaults()
    {
        StopWaiting();
        DrivingBindings.For(Engine).ResetToDefaults();
        Show("The default keys are back.");
        Refresh();
    }

    protected override void Update()
    {
        if (_column < 0 || Engine.Time.FrameCount == _waitingFrom) return;
        var input = Engine.Input;
        var keys = DrivingBindings.For(Engine);
        if (input.WasPressed(Key.Delete)) { Bind(keys, Key.None, DrivingBindings.NoPad); return; }
        if (_column == PadColumn)
        {
            for (var b = PadButton.South; b < PadButton.Count; b++)
                if (input.WasPressed(b)) { Bind(keys, Key.None, b); return; }
            return;
        }
        for (var k = Key.Escape; k < Key.Count; k++)
            if (input.WasPressed(k)) { Bind(keys, k, DrivingBindings.NoPad); return; }
    }

    private void Bind(DrivingBindings keys, Key key, PadButton pad)
    {
        var action = _action;
        string? refused = _column == PadColumn ? keys.TrySetPad(action, pad) : keys.TrySetKey(action, _column, key);
        StopWaiting();
        keys.CapturedFrame = Engine.Time.FrameCount;
        if (refused is not null) Show(refused, Refused);
        else Show(null);
        Refresh();
    }

    private void StopWaiting()
    {
        _column = -1;
        _action = DrivingAction.Count;
        if (Engine.Services.Get<DrivingBindings>() is { } keys) keys.Capturing = false;
        if (Engine.Services.Get<UiSystem>() is { } ui) ui.KeysTaken = false;
    }

    private void Show(string? text, Color? colour = null)
    {
        if (_message is null) return;
        _message.Value = text ?? "Click a key to change it. The pad's stick and triggers always steer, accelerate and brake.";
        _message.Color = colour ?? Color.White;
    }

    /// <summary>The buttons' texts from the table: a key's name, "-" for an empty slot, "..." while waiting.</summary>
    private void Refresh()
    {
        var keys = DrivingBindings.For(Engine);
        for (int a = 0; a < (int)DrivingAction.Count; a++)
            for (int c = 0; c <= PadColumn; c++)
            {
                bool waiting = _column == c && (int)_action == a;
                string text = waiting ? "..." : c == PadColumn ? PadName(keys.PadOf((DrivingAction)a)) : KeyName(keys.KeyOf((DrivingAction)a, c));
                if (_labels[a, c] is { } label) label.Value = text;
                if (_faces[a, c] is { } face) face.Color = waiting ? Waiting : FrontendUi.ButtonFace;
            }
    }

    public static string KeyName(Key k) => k switch
    {
        Key.None => "-",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (k - Key.Num0))).ToString(),
        Key.LeftShift => "LEFT SHIFT",
        Key.RightShift => "RIGHT SHIFT",
        Key.LeftControl => "LEFT CTRL",
        Key.RightControl => "RIGHT CTRL",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string PadName(PadButton b) => b switch
    {
        DrivingBindings.NoPad => "-",
        PadButton.South => "A (SOUTH)",
        PadButton.East => "B (EAST)",
        PadButton.West => "X (WEST)",
        PadButton.North => "Y (NORTH)",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.DPadUp => "D-PAD UP",
        PadButton.DPadDown => "D-PAD DOWN",
        PadButton.DPadLeft => "D-PAD LEFT",
        PadButton.DPadRight => "D-PAD RIGHT",
        _ => b.ToString().ToUpperInvariant(),
    };
}
