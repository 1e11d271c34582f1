using System.Globalization;
using System.Numerics;
using System.Text;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;

namespace SirenCity.Platform.Ui;

/// <summary>A pointer event in canvas pixels, handed to components that take them (on-screen pedals, the steering wheel).</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, UiBox Box);

/// <summary>A component on a UI object that wants raw pointer events as well as (or instead of) a widget's.</summary>
public interface IPointerTarget
{
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
    void OnPointerClick(PointerEvent e) { }
    void OnDrag(PointerEvent e) { }
}

/// <summary>
/// Routes the frame's pointer, keyboard and gamepad input to the UI: hover and pressed looks, clicks,
/// slider drags, toggles, text typed into the focused field, and moving a selection between widgets
/// with Tab, the arrow keys or the pad. Headless: the window backend only fills <see cref="Engine.Input"/>
/// and draws what this leaves in the widgets.
/// The keyboard selects only inside the topmost open <see cref="UiPanel"/>, or, with none open, among the
/// controls of canvases that allow it (<see cref="Canvas.KeyboardNavigation"/>): on the driving screen the
/// arrows and Space steer and brake and nothing else until a panel opens.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    private readonly UiTree _tree = new();
    private readonly List<IPointerTarget> _targets = new();
    private readonly List<SceneObject> _selectables = new();
    private SceneObject? _hovered;
    private SceneObject? _pressed;
    private UiBox _pressedBox;
    private Button? _hoveredButton;
    private SceneObject? _openPanel;
    // The selection of what a panel opened over (the screen, or a panel still open beneath: the options over the
    // pause panel), given back when that is on top again; the screen's under this key.
    private readonly Dictionary<object, (SceneObject Selected, bool Shown)> _covered = new(ReferenceEqualityComparer.Instance);
    private static readonly object TheScreen = new();
    // Whether this screen's starting control (see StartsSelected) has been chosen since its scene came in.
    private bool _screenStarted;

    /// <summary>The engine's UI system.</summary>
    public static UiSystem For(Engine engine) =>
        engine.Services.Get<UiSystem>() ?? throw ServiceBag.Missing(nameof(UiSystem));

    public static UiSystem? Find(Engine engine) => engine.Services.Get<UiSystem>();

    private readonly Engine _engine;
    private bool _treeCurrent;

    private UiSystem(Engine engine) => _engine = engine;

    /// <summary>
    /// Heard on the effects bus each time the player presses a button or flips a toggle (the pointer, the keyboard,
    /// the pad, a shortcut, Escape on a panel); a press made by code is silent. Null: no sound.
    /// </summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Loudness of <see cref="ClickSound"/> before the effects volume.</summary>
    public float ClickVolume { get; set; } = 0.5f;

    private void Clicked()
    {
        if (ClickSound is { } clip) _engine.Audio.QueueOneShot(clip, ClickVolume * _engine.Audio.BusVolume(AudioBus.Effects));
    }

    private void Press(Button b)
    {
        if (b.Click()) Clicked();
    }

    private void Flip(Toggle t)
    {
        t.IsOn = !t.IsOn;
        Clicked();
    }

    internal static void Install(Engine engine)
    {
        var s = new UiSystem(engine);
        engine.Services.Set(s);
        engine.AddSystem(s);
    }

    /// <summary>This frame's widgets in drawing order, laid out for the screen.</summary>
    public UiTree Tree
    {
        get
        {
            if (!_treeCurrent) BuildTree(_engine.Input);
            return _tree;
        }
    }

    private void BuildTree(InputState input)
    {
        _tree.Build(_engine, UiLayout.For(input.ScreenSize));
        _treeCurrent = true;
    }
    /// <summary>The pointer in canvas pixels.</summary>
    public Vector2 Pointer { get; private set; }
    /// <summary>The topmost widget under the pointer that takes pointer input, if any; the game ignores clicks that land on it.</summary>
    public SceneObject? Hovered => _hovered;
    public bool PointerOverUi => _hovered is not null;
    /// <summary>The input field taking typed text.</summary>
    public InputField? Focused { get; private set; }
    /// <summary>The widget chosen with the keyboard or pad; Enter or the pad's south button activates it.</summary>
    public SceneObject? Selected { get; private set; }
    /// <summary>Whether the selection was last moved with the keyboard or pad, so its outline is worth showing (after a click it isn't).</summary>
    public bool SelectionShown { get; private set; }
    /// <summary>
    /// Set while a page waits for a key or pad button to bind: the next press is the key being bound, so it
    /// neither moves the selection nor presses it.
    /// </summary>
    public bool KeysTaken { get; set; }

    /// <summary>Escape closes the top panel through its <see cref="ClosesPanel"/> button (off where Escape is a phone's back key).</summary>
    public bool EscapeClosesPanels { get; set; } = true;

    /// <summary>
    /// Whether the screen's font draws a character (a Unicode code point); a text field refuses what it can't show,
    /// rather than take a letter that would be a "?" in the player's name. Unset, every character is taken.
    /// </summary>
    public Func<int, bool>? CanDraw { get; set; }

    /// <summary>This frame's Escape closed a panel (see <see cref="ClosesPanel"/>): it means nothing more this frame.</summary>
    public bool EscapeTaken { get; private set; }

    public void PreUpdate(Engine engine)
    {
        var input = engine.Input;
        _treeCurrent = false;
        EscapeTaken = false;
        if (_shortcutTook)
        {
            Array.Clear(_shortcutKeys);
            Array.Clear(_shortcutPads);
            _shortcutTook = false;
        }
        // With nothing at the keys or the pointer (a headless run) there is nothing to route: the tree is laid
        // out only if something asks for it.
        if (!input.Live) return;
        BuildTree(input);
        Pointer = _tree.Layout.ToCanvas(input.MousePosition);
        var delta = input.MouseDelta / _tree.Layout.Scale;

        if (_pressed is not null && (_pressed.IsDestroyed || !_pressed.ActiveInHierarchy)) _pressed = null;
        if (Focused is not null && !Focused.IsActiveAndEnabled) Unfocus();
        if (Selected is not null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) Selected = null;

        _hovered = HitTest(Pointer, out var hoverBox);
        var button = _hovered?.GetComponent<Button>();
        if (!ReferenceEquals(button, _hoveredButton))
        {
            if (_hoveredButton is not null) _hoveredButton.IsHovered = false;
            _hoveredButton = button;
        }
        if (button is not null) button.IsHovered = button.Interactable;

        if (input.WasPressed(MouseButton.Left)) PointerDown(hoverBox, delta);
        else if (_pressed is not null && input.IsHeld(MouseButton.Left)) Drag(delta);
        if (input.WasReleased(MouseButton.Left)) PointerUp(delta);

        FollowPanels();
        if (Focused is null && !KeysTaken && EscapeClosesPanels) CloseTopPanel(input);
        if (Focused is null && !KeysTaken) StartTypingInSelected(input);
        if (Focused is null && !KeysTaken) PressShortcuts(input);
        if (Focused is not null)
        {
            Type(input);
            // Tab, or Up or Down (a field is one line), ends the edit and goes on to the next control, as in any form.
            bool onward = input.WasPressed(Key.Tab) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down);
            if (Focused is null && onward && !KeysTaken) Navigate(input);
        }
        else if (!KeysTaken) Navigate(input);
    }

    // Keys and pad buttons a shortcut took this frame (see KeyShortcut): the selection doesn't move with them.
    private readonly bool[] _shortcutKeys = new bool[(int)Key.Count];
    private readonly bool[] _shortcutPads = new bool[(int)PadButton.Count];
    private bool _shortcutTook;
    private int _shortcuts;

    internal void ShortcutEnabled(int change) => _shortcuts += change;

    private bool Pressed(InputState input, Key key) => input.WasPressed(key) && !(_shortcutTook && _shortcutKeys[(int)key]);
    private bool Pressed(InputState input, PadButton pad) => input.WasPressed(pad) && !(_shortcutTook && _shortcutPads[(int)pad]);

    /// <summary>The shortcuts in the keyboard's scope whose key or pad button went down this frame press their buttons.</summary>
    private void PressShortcuts(InputState input)
    {
        // Only a screen with shortcuts, in a frame with a key or a pad button pressed, looks.
        if (_shortcuts <= 0 || !input.AnyPressed) return;
        var nodes = _tree.Nodes;
        int top = _tree.TopPanel, from = 0, to = nodes.Count;
        if (top >= 0)
        {
            from = top + 1;
            to = from;
            while (to < nodes.Count && nodes[to].Depth > nodes[top].Depth) to++;
        }
        bool allowed = true;
        for (int i = from; i < to; i++)
        {
            var o = nodes[i].Object;
            if (top < 0 && nodes[i].Depth == 0) allowed = o.GetComponent<Canvas>() is not { KeyboardNavigation: false };
            if (!allowed) continue;
            var comps = o.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not KeyShortcut { IsActiveAndEnabled: true } k) continue;
                bool key = k.Key != Key.None && input.WasPressed(k.Key), pad = k.Pad != PadButton.Count && input.WasPressed(k.Pad);
                if (!key && !pad) continue;
                if (key) _shortcutKeys[(int)k.Key] = true;
                if (pad) _shortcutPads[(int)k.Pad] = true;
                _shortcutTook = true;
                if (k.Target is { IsActiveAndEnabled: true, Interactable: true } target) Press(target);
            }
        }
    }

    /// <summary>Escape or the pad's east button, over a panel with a <see cref="ClosesPanel"/> button: that button is pressed.</summary>
    private void CloseTopPanel(InputState input)
    {
        if (_openPanel is null || !(input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East))) return;
        CollectScope();
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i].GetComponent<ClosesPanel>() is not { IsActiveAndEnabled: true }) continue;
            if (_selectables[i].GetComponent<Button>() is not { } close) continue;
            EscapeTaken = true;
            Press(close);
            return;
        }
    }

    /// <summary>
    /// A field the keyboard has reached (its ring shown) takes what is typed straight away, as a desktop form
    /// does: letters, or Backspace and Delete, start the edit without an Enter first (Enter still starts it, and
    /// ends it). A field left by a click elsewhere is not reached: typing then goes nowhere.
    /// </summary>
    private void StartTypingInSelected(InputState input)
    {
        if (!SelectionShown || Selected?.GetComponent<InputField>() is not { Interactable: true, IsActiveAndEnabled: true } f) return;
        if (!input.HasTypedText && !input.WasPressed(Key.Backspace) && !input.WasPressed(Key.Delete)) return;
        if (!InKeyboardScope(Selected)) return;
        Focus(f);
        SelectionShown = true;
    }

    // --- pointer ---------------------------------------------------------------

    private SceneObject? HitTest(Vector2 p, out UiBox box)
    {
        var nodes = _tree.Nodes;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Box.Contains(p) || !TakesPointer(n.Object)) continue;
            box = n.Box;
            return n.Object;
        }
        box = default;
        return null;
    }

    /// <summary>Widgets and pointer targets take the pointer, and so do images (a panel's backdrop stops clicks reaching what is behind it).</summary>
    private static bool TakesPointer(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Button or Slider or Toggle or InputField or IPointerTarget) return true;
            if (c is Image img && img.RaycastTarget) return true;
        }
        return false;
    }

    private void PointerDown(UiBox box, Vector2 delta)
    {
        _pressed = _hovered;
        _pressedBox = box;
        if (Focused is not null && (_pressed is null || _pressed.GetComponent<InputField>() != Focused)) Unfocus();
        if (_pressed is null) return;

        var e = new PointerEvent(Pointer, delta, box);
        ForTargets(_pressed, e, static (t, ev) => t.OnPointerDown(ev));
        if (_pressed.GetComponent<Button>() is { } b && b.Interactable) b.IsPressed = true;
        if (_pressed.GetComponent<Slider>() is { } s && s.Interactable) SlideTo(s, box);
        if (_pressed.GetComponent<InputField>() is { } f && f.Interactable && f.IsActiveAndEnabled)
        {
            Focus(f);
        }
        if (IsSelectable(_pressed) && InKeyboardScope(_pressed)) Selected = _pressed;
        SelectionShown = false;
    }

    private void Drag(Vector2 delta)
    {
        if (_pressed is null) return;
        if (_pressed.GetComponent<Slider>() is { } s && s.Interactable) SlideTo(s, _pressedBox);
        if (delta != Vector2.Zero) ForTargets(_pressed, new PointerEvent(Pointer, delta, _pressedBox), static (t, ev) => t.OnDrag(ev));
    }

    private void PointerUp(Vector2 delta)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null) return;
        var e = new PointerEvent(Pointer, delta, _pressedBox);
        ForTargets(pressed, e, static (t, ev) => t.OnPointerUp(ev));
        var b = pressed.GetComponent<Button>();
        if (b is not null) b.IsPressed = false;
        // A click is a press and a release on the same widget; sliding off before letting go cancels it.
        if (!ReferenceEquals(pressed, _hovered)) return;
        ForTargets(pressed, e, static (t, ev) => t.OnPointerClick(ev));
        if (b is not null) Press(b);
        if (pressed.GetComponent<Toggle>() is { } t && t.Interactable && t.IsActiveAndEnabled) Flip(t);
    }

    private void SlideTo(Slider s, UiBox box)
    {
        if (box.W <= 0 || !s.IsActiveAndEnabled) return;
        s.Value = (Pointer.X - box.X) / box.W;
    }

    private void ForTargets(SceneObject o, PointerEvent e, Action<IPointerTarget, PointerEvent> call)
    {
        _targets.Clear();
        o.GetComponents(_targets);
        foreach (var t in _targets)
            if (t is Component { IsActiveAndEnabled: true }) call(t, e);
    }

    // --- typing ----------------------------------------------------------------

    private void Focus(InputField f)
    {
        if (ReferenceEquals(Focused, f)) return;
        Unfocus();
        Focused = f;
        f.Focused = true;
        f.Caret = f.Text.Length;
        f.AllSelected = !f.Typed && f.Text.Length > 0;
    }

    private void Unfocus()
    {
        var f = Focused;
        if (f is null) return;
        Focused = null;
        f.Focused = false;
        f.AllSelected = false;
        f.SubmitEdit();
    }

    private void Type(InputState input)
    {
        var f = Focused!;
        if (!f.Interactable) { Unfocus(); return; }
        if (f.AllSelected && TypeOverSelection(f, input)) return;
        if (input.HasTypedText) Insert(f, input.TypedText);
        if (input.WasPressed(Key.Backspace) && f.Caret > 0)
        {
            int start = PreviousElement(f.Text, f.Caret);
            var text = f.Text.Remove(start, f.Caret - start);
            f.Caret = start;
            f.SetTyped(text);
        }
        if (input.WasPressed(Key.Delete) && f.Caret < f.Text.Length)
        {
            int len = StringInfo.GetNextTextElementLength(f.Text, f.Caret);
            f.SetTyped(f.Text.Remove(f.Caret, len));
        }
        if (input.WasPressed(Key.Left) && f.Caret > 0) f.Caret = PreviousElement(f.Text, f.Caret);
        if (input.WasPressed(Key.Right) && f.Caret < f.Text.Length) f.Caret += StringInfo.GetNextTextElementLength(f.Text, f.Caret);
        if (input.WasPressed(Key.Home)) f.Caret = 0;
        if (input.WasPressed(Key.End)) f.Caret = f.Text.Length;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape) || input.WasPressed(Key.Tab) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down)) Unfocus();
    }

    /// <summary>
    /// Puts typed text in at the caret. Past the length limit the extra characters are refused, not
    /// the end of the text cut off, so typing into a full field changes nothing.
    /// </summary>
    private void Insert(InputField f, string typed)
    {
        string add = Accepted(f, typed);
        if (add.Length == 0) return;
        if (f.CharacterLimit > 0)
        {
            int room = f.CharacterLimit - new StringInfo(f.Text).LengthInTextElements;
            if (room <= 0) return;
            add = InputField.TruncateToTextElements(add, room);
        }
        int caret = Math.Clamp(f.Caret, 0, f.Text.Length);
        var text = f.Text.Insert(caret, add);
        f.SetTyped(text);
        f.Caret = caret + add.Length;
    }

    /// <summary>What of <paramref name="typed"/> the field takes: digits alone in an age, letters the font draws.</summary>
    private string Accepted(InputField f, string typed)
    {
        var clean = new StringBuilder(typed.Length);
        Span<char> units = stackalloc char[2];
        foreach (var rune in typed.EnumerateRunes())
        {
            bool takes = f.DigitsOnly ? rune.IsAscii && Rune.IsDigit(rune) : !Rune.IsControl(rune) && CanDraw?.Invoke(rune.Value) != false;
            if (takes) clean.Append(units[..rune.EncodeToUtf16(units)]);
        }
        return clean.ToString();
    }

    /// <summary>
    /// A key on a field whose whole text is selected: a letter the field takes replaces the text, Backspace or
    /// Delete clears it, an arrow, Home or End ends the selection at that end. True when the key was used up so.
    /// </summary>
    private bool TypeOverSelection(InputField f, InputState input)
    {
        bool toStart = input.WasPressed(Key.Left) || input.WasPressed(Key.Home);
        bool toEnd = input.WasPressed(Key.Right) || input.WasPressed(Key.End);
        bool clear = input.WasPressed(Key.Backspace) || input.WasPressed(Key.Delete);
        if (input.HasTypedText)
        {
            // Nothing the field takes (a letter in an age): the text stays, still selected.
            string add = Accepted(f, input.TypedText);
            if (add.Length == 0) return true;
            if (f.CharacterLimit > 0) add = InputField.TruncateToTextElements(add, f.CharacterLimit);
            f.SetTyped(add);
            f.Caret = add.Length;
        }
        else if (clear)
        {
            f.Caret = 0;
            f.SetTyped("");
        }
        else if (toStart || toEnd) f.Caret = toStart ? 0 : f.Text.Length;
        else return false;
        f.AllSelected = false;
        return true;
    }

    private static int PreviousElement(string s, int caret)
    {
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= caret) break;
            last = e.ElementIndex;
        }
        return last;
    }

    // --- keyboard and pad navigation ---------------------------------------------

    private static bool IsSelectable(SceneObject o)
    {
        if (o.GetComponent<Button>() is { } b) return b.Interactable && b.IsActiveAndEnabled;
        if (o.GetComponent<Toggle>() is { } t) return t.Interactable && t.IsActiveAndEnabled;
        if (o.GetComponent<Slider>() is { } s) return s.Interactable && s.IsActiveAndEnabled;
        if (o.GetComponent<InputField>() is { } f) return f.Interactable && f.IsActiveAndEnabled;
        return false;
    }

    /// <summary>
    /// A panel that opens puts the selection on its marked starting control (<see cref="StartsSelected"/>), else
    /// its first; one that closes gives the keyboard back to what is beneath.
    /// </summary>
    private void FollowPanels()
    {
        int top = _tree.TopPanel;
        var panel = top >= 0 ? _tree.Nodes[top].Object : null;
        if (!ReferenceEquals(panel, _openPanel))
        {
            // The screen, or a panel still open under the new one (covered, not closed), keeps its selection.
            if (Selected is not null && (_openPanel is null || _openPanel.ActiveInHierarchy))
                _covered[(object?)_openPanel ?? TheScreen] = (Selected, SelectionShown);
            _openPanel = panel;
            Selected = null;
            SelectionShown = false;
            bool kept = _covered.Remove((object?)panel ?? TheScreen, out var was);
            // Back on the screen, every panel is closed: nothing else is kept.
            if (panel is null) _covered.Clear();
            if (kept) GiveBack(was.Selected, was.Shown);
        }
        if (panel is null)
        {
            if (!_screenStarted && Selected is null) SelectStart();
            return;
        }
        // A panel just opened, or one whose control comes later (an ad's close button after its count), gets the
        // keyboard on its start as soon as it has one.
        if (Selected is not null) return;
        CollectScope();
        if (_selectables.Count == 0) return;
        Selected = MarkedStart() ?? _selectables[0];
        SelectionShown = true;
    }

    /// <summary>The selection something had when a panel opened over it, if it can still be selected.</summary>
    private void GiveBack(SceneObject? selected, bool shown)
    {
        if (selected is null || selected.IsDestroyed || !selected.ActiveInHierarchy) return;
        CollectScope();
        if (!_selectables.Contains(selected)) return;
        Selected = selected;
        SelectionShown = shown;
    }

    /// <summary>
    /// Puts the selection on the screen's starting control: of the controls the keyboard may select, the
    /// one marked <see cref="StartsSelected"/> with the lowest rank. Once a screen, when no panel is over it.
    /// </summary>
    private void SelectStart()
    {
        _screenStarted = true;
        CollectScope();
        if (MarkedStart() is not { } start) return;
        Selected = start;
        SelectionShown = true;
    }

    /// <summary>Of the controls in the keyboard's scope (collected), the one marked to start on with the lowest rank.</summary>
    private SceneObject? MarkedStart()
    {
        SceneObject? best = null;
        int bestRank = int.MaxValue;
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i].GetComponent<StartsSelected>() is not { } mark || mark.Rank >= bestRank) continue;
            best = _selectables[i];
            bestRank = mark.Rank;
        }
        return best;
    }

    void IEngineSystem.OnSceneUnloaded(Engine engine, Scene scene)
    {
        _screenStarted = false;
        _covered.Clear();
        KeysTaken = false;
    }

    private void Navigate(InputState input)
    {
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        // Tab goes through the controls in drawing order; the arrows and the pad's d-pad go to the nearest
        // control that way on the screen (down a column of keys, along a row of levels).
        int step = 0;
        if (Pressed(input, Key.Tab)) step = shift ? -1 : 1;
        var way = Vector2.Zero;
        if (Pressed(input, Key.Down) || Pressed(input, PadButton.DPadDown)) way = new Vector2(0, 1);
        if (Pressed(input, Key.Up) || Pressed(input, PadButton.DPadUp)) way = new Vector2(0, -1);
        bool left = Pressed(input, Key.Left) || Pressed(input, PadButton.DPadLeft);
        bool right = Pressed(input, Key.Right) || Pressed(input, PadButton.DPadRight);
        // Space is not among these: it is the handbrake, and a tutorial card can be open while the car is driven.
        bool activate = Pressed(input, Key.Enter) || Pressed(input, PadButton.South);
        if (step == 0 && way == Vector2.Zero && !left && !right && !activate) return;

        CollectScope();
        if (Selected is not null && !_selectables.Contains(Selected)) Selected = null;

        var slider = Selected?.GetComponent<Slider>();
        if (slider is not null && slider.Interactable)
        {
            if (right) slider.Value += 0.1f;
            if (left) slider.Value -= 0.1f;
        }
        else
        {
            if (right) way = new Vector2(1, 0);
            if (left) way = new Vector2(-1, 0);
        }
        if (_selectables.Count > 0 && (step != 0 || way != Vector2.Zero))
        {
            if (step != 0) MoveSelection(step);
            else if (Selected is null) Selected = MarkedStart() ?? _selectables[way.X + way.Y > 0 ? 0 : ^1];
            else if ((NearestToward(Selected, way) ?? FarthestAgainst(Selected, way)) is { } near) Selected = near;
            SelectionShown = true;
        }
        else if (activate && Selected is null && _selectables.Count > 0)
        {
            // Enter with nothing chosen shows what it would press (the screen's starting control, or the
            // first), rather than doing nothing the player can see; the next Enter presses it.
            Selected = MarkedStart() ?? _selectables[0];
            SelectionShown = true;
            return;
        }

        if (Selected is not null && activate)
        {
            if (Selected.GetComponent<Button>() is { } b) Press(b);
            else if (Selected.GetComponent<Toggle>() is { } t) Flip(t);
            else if (Selected.GetComponent<InputField>() is { } f) Focus(f);
        }
    }

    /// <summary>
    /// Of the controls in scope, the next from <paramref name="from"/> in the direction <paramref name="way"/> (a unit
    /// axis, y down), among those whose centre lies beyond its edge that way: first the nearest in the same column or
    /// row (boxes overlapping across the way; of two as near, one straight across from its middle, then the one drawn first);
    /// else the nearest of those more that way than off to the side (the gap across no wider than the gap along), scored
    /// by the gap along the way plus twice the gap across. Null when none.
    /// </summary>
    /// <remarks>
    /// Gaps, not centres: a menu's wide button over a row of two narrow ones goes down to the row's first, not past
    /// the row to the wide button under it, whose centre lies straight below. And not just anything that way: Right
    /// from an options row's toggle went up to the slider above it, and Left from a key went down to RESET TO
    /// DEFAULTS; a control alone in its row keeps the selection rather than leave the row.
    /// </remarks>
    private SceneObject? NearestToward(SceneObject from, Vector2 way)
    {
        if (BoxOf(from) is not { } here) return null;
        SceneObject? inLine = null, nearly = null;
        float inLineGap = float.MaxValue, nearlyScore = float.MaxValue;
        bool inLineCentred = false;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var o = _selectables[i];
            if (ReferenceEquals(o, from) || BoxOf(o) is not { } box) continue;
            var d = box.Centre - here.Centre;
            if (Vector2.Dot(d, way) <= (way.X != 0 ? here.W : here.H) / 2) continue;
            var (along, across) = Gaps(here, box, way);
            if (across == 0f)
            {
                // Straight across from the selected one's middle (the bottom row's middle button under QUIT).
                bool centred = way.X != 0 ? box.Y <= here.Centre.Y && here.Centre.Y <= box.Y + box.H : box.X <= here.Centre.X && here.Centre.X <= box.X + box.W;
                bool nearer = along < inLineGap - 0.5f || (along < inLineGap + 0.5f && centred && !inLineCentred);
                if (nearer) { inLine = o; inLineGap = along; inLineCentred = centred; }
            }
            else if (across <= along && along + 2f * across < nearlyScore - 0.5f)
            {
                nearly = o;
                nearlyScore = along + 2f * across;
            }
        }
        return inLine ?? nearly;
    }

    /// <summary>
    /// Past the last control that way, round to the first at the other end of the same column or row (boxes
    /// overlapping across the way); null when <paramref name="from"/> stands alone in it, and the selection stays.
    /// </summary>
    private SceneObject? FarthestAgainst(SceneObject from, Vector2 way)
    {
        if (BoxOf(from) is not { } here) return null;
        SceneObject? best = null;
        float farthest = 1f;
        for (int i = 0; i < _selectables.Count; i++)
        {
            var o = _selectables[i];
            if (ReferenceEquals(o, from) || BoxOf(o) is not { } box || Gaps(here, box, way).Across > 0f) continue;
            float back = Vector2.Dot(here.Centre - box.Centre, way);
            if (back > farthest + 0.5f) { farthest = back; best = o; }
        }
        return best;
    }

    /// <summary>The empty space between two boxes along an axis <paramref name="way"/> and across it, 0 where they overlap.</summary>
    private static (float Along, float Across) Gaps(UiBox a, UiBox b, Vector2 way)
    {
        float gapX = MathF.Max(0f, MathF.Max(b.X - (a.X + a.W), a.X - (b.X + b.W)));
        float gapY = MathF.Max(0f, MathF.Max(b.Y - (a.Y + a.H), a.Y - (b.Y + b.H)));
        return way.X != 0 ? (gapX, gapY) : (gapY, gapX);
    }

    private UiBox? BoxOf(SceneObject o)
    {
        var nodes = _tree.Nodes;
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].Object, o)) return nodes[i].Box;
        return null;
    }

    private void MoveSelection(int step)
    {
        int at = Selected is null ? -1 : _selectables.IndexOf(Selected);
        if (at < 0) at = step > 0 ? -1 : 0;
        Selected = _selectables[((at + step) % _selectables.Count + _selectables.Count) % _selectables.Count];
    }

    /// <summary>The live controls the keyboard may select now, in drawing order.</summary>
    private void CollectScope()
    {
        _selectables.Clear();
        var nodes = _tree.Nodes;
        int top = _tree.TopPanel;
        if (top >= 0)
        {
            int depth = nodes[top].Depth;
            for (int i = top + 1; i < nodes.Count && nodes[i].Depth > depth; i++)
                if (IsSelectable(nodes[i].Object)) _selectables.Add(nodes[i].Object);
            return;
        }
        bool allowed = true;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Depth == 0) allowed = n.Object.GetComponent<Canvas>() is not { KeyboardNavigation: false };
            if (allowed && IsSelectable(n.Object)) _selectables.Add(n.Object);
        }
    }

    private bool InKeyboardScope(SceneObject o)
    {
        CollectScope();
        return _selectables.Contains(o);
    }
}
