using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Where a widget sits on screen, laid out against the 1280×720 reference resolution and scaled with the window.
/// Anchors are fractions of the parent's rectangle; the offset and size are in reference pixels.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the widget that sits on the anchor, as a fraction of its size (0,0 top left).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 40);
    /// <summary>Drawing order among siblings; higher draws later (on top).</summary>
    public int Order { get; set; }

    /// <summary>The rectangle in reference pixels (x, y, width, height), top-left origin.</summary>
    public (float X, float Y, float W, float H) Resolve()
    {
        var parent = Owner.Parent?.GetComponent<UiRect>();
        var (px, py, pw, ph) = parent?.Resolve() ?? (0f, 0f, ReferenceWidth, ReferenceHeight);
        var b = Place(new UiBox(px, py, pw, ph));
        return (b.X, b.Y, b.W, b.H);
    }

    /// <summary>This widget's rectangle inside its parent's <paramref name="parent"/> rectangle.</summary>
    public UiBox Place(UiBox parent)
    {
        var (px, py, pw, ph) = (parent.X, parent.Y, parent.W, parent.H);
        float ax0 = px + AnchorMin.X * pw, ay0 = py + AnchorMin.Y * ph;
        float ax1 = px + AnchorMax.X * pw, ay1 = py + AnchorMax.Y * ph;
        float w = (ax1 - ax0) + Size.X, h = (ay1 - ay0) + Size.Y;
        float cx = (ax0 + ax1) * 0.5f + Offset.X, cy = (ay0 + ay1) * 0.5f + Offset.Y;
        return new UiBox(cx - Pivot.X * w, cy - Pivot.Y * h, w, h);
    }

    public bool Contains(Vector2 referencePoint)
    {
        var (x, y, w, h) = Resolve();
        return referencePoint.X >= x && referencePoint.X <= x + w && referencePoint.Y >= y && referencePoint.Y <= y + h;
    }
}

/// <summary>Marks the root of a screen's widgets; the UI draws canvases in <see cref="SortOrder"/>.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    /// <summary>
    /// Whether the keyboard and pad may select this canvas's controls while no panel is open. Off for a
    /// screen whose keys do something else (driving): there only an open panel takes the keyboard.
    /// </summary>
    public bool KeyboardNavigation { get; set; } = true;
}

public sealed class Text : Component
{
    /// <summary>The text; may carry colour tags such as &lt;color=#ffe30bff&gt;…&lt;/color&gt;.</summary>
    public string Value { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool RichText { get; set; } = true;
    /// <summary>Kept on one line, drawn smaller when it is wider than its box (a name the player typed), never past it.</summary>
    public bool ShrinkToFit { get; set; }
}

public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>0 to 1; bars fill from the left by this much.</summary>
    public float FillAmount { get; set; } = 1f;
    public bool Filled { get; set; }
    public float CornerRadius { get; set; }
    /// <summary>Takes the pointer, so a panel's backdrop stops clicks reaching the widgets behind it.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public sealed class Button : Component
{
    private readonly List<Action> _handlers = new();

    public bool Interactable { get; set; } = true;
    public string Label { get; set; } = "";
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>A click, as the pointer or keyboard gives it: ignored while not interactable or not live.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception ex) { Engine.Log.Error($"Button '{Owner.Name}' handler failed: {ex}"); }
        }
        return true;
    }
}

/// <summary>
/// Marks a screen's or a panel's starting control: when the screen comes in (with no panel over it) or the
/// panel opens, the keyboard's selection starts on the selectable control so marked with the lowest
/// <see cref="Rank"/> (a menu's PLAY, the newest level open, a result's NEXT), and Enter presses it straight away.
/// </summary>
public sealed class StartsSelected : Component
{
    public int Rank { get; set; }
}

/// <summary>
/// Marks the button that closes its panel (DONE, CANCEL, OK): with that panel on top, Escape or the pad's east
/// button presses it, as a desktop dialog closes (unless <see cref="UiSystem.EscapeClosesPanels"/> is off: on a
/// phone Escape is the back key, with a meaning of its own).
/// </summary>
public sealed class ClosesPanel : Component;

/// <summary>
/// A key, and a pad button, that press <see cref="Target"/> whatever the keyboard has selected, while the object
/// this sits on is in the keyboard's scope (its screen with no panel over it, or the panel on top): the car
/// selection's Left and Right turn to the car before and after. Pressed, the key does that alone: the arrows
/// don't also move the selection, even while the target is hidden or greyed (no car before the first).
/// </summary>
public sealed class KeyShortcut : Component
{
    public Key Key { get; set; }
    public PadButton Pad { get; set; } = PadButton.Count;
    public Button? Target { get; set; }

    protected override void OnEnable() => UiSystem.Find(Engine)?.ShortcutEnabled(+1);
    protected override void OnDisable() => UiSystem.Find(Engine)?.ShortcutEnabled(-1);
}

public sealed class Slider : Component
{
    private float _value;
    public float Value
    {
        get => _value;
        set
        {
            float v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    public bool Interactable { get; set; } = true;
    public event Action<float>? ValueChanged;
}

public sealed class Toggle : Component
{
    private bool _isOn;
    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; ValueChanged?.Invoke(value); }
    }
    public string Label { get; set; } = "";
    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;
}

public sealed class InputField : Component
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && new System.Globalization.StringInfo(v).LengthInTextElements > CharacterLimit)
                v = TruncateToTextElements(v, CharacterLimit);
            Typed = false;
            if (v == _text) return;
            _text = v;
            Caret = Math.Min(Caret, _text.Length);
            ValueChanged?.Invoke(_text);
        }
    }

    /// <summary>
    /// Whether the whole text is selected: the next letter typed replaces it, Backspace or Delete clears it, and an
    /// arrow, Home or End puts the caret at that end instead. A field that takes the keyboard with a text the
    /// game set (a default name, one loaded) starts so; text the player has typed since is not selected again.
    /// </summary>
    public bool AllSelected { get; internal set; }

    /// <summary>Whether the text is the player's typing rather than one the game set.</summary>
    internal bool Typed { get; private set; }

    /// <summary>The text as typing left it.</summary>
    internal void SetTyped(string value)
    {
        Text = value;
        Typed = true;
    }

    /// <summary>Most characters (user-perceived) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Typing puts in the digits 0 to 9 alone (a number's field: an age); the text set by code is kept as given.</summary>
    public bool DigitsOnly { get; set; }
    public string Placeholder { get; set; } = "";
    public bool Focused { get; set; }
    public int Caret { get; set; }
    public bool Interactable { get; set; } = true;
    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public void SubmitEdit() => EndEdit?.Invoke(_text);

    public static string TruncateToTextElements(string s, int max)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(s);
        int n = 0, end = 0;
        while (e.MoveNext())
        {
            if (n == max) break;
            n++;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return s[..end];
    }
}
