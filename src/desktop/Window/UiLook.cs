using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using UiImage = SirenCity.Platform.Ui.Image;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Everything the UI renderer paints a frame from, node by node, so the window can tell whether a frame would
/// look the same as the last one: which widgets, where, and every value of theirs that a face, a label, a
/// slider, a toggle, a field or the selection ring is drawn from (a sprite's picture by its version too, as
/// pictures are repainted in place). Kept in reused arrays: comparing allocates nothing once they have grown.
/// </summary>
internal sealed class UiLook
{
    private Entry[] _last = new Entry[64], _now = new Entry[64];
    private int _lastCount = -1;
    private Frame _lastFrame;

    /// <summary>What is drawn round the widgets: the window's size and the world's view behind them (none without a camera).</summary>
    internal readonly record struct Frame(int Width, int Height, bool HaveView, View View);

    private record struct Entry(
        SceneObject Object, UiBox Box, bool Selected,
        UiImage? Image, bool ImageOn, Sprite? Sprite, int PictureVersion, Color ImageColor, bool Filled, float Fill, float Corner,
        Button? Button, bool ButtonOn, bool Interactable, bool Hovered, bool Pressed, string? Label,
        Slider? Slider, bool SliderOn, float SliderValue, bool SliderInteractable,
        Toggle? Toggle, bool ToggleOn, bool IsOn, string? ToggleLabel,
        InputField? Field, bool FieldOn, bool FieldInteractable, string? FieldText, string? Placeholder, bool Focused, bool AllSelected, int Caret, bool CaretShown,
        Text? Text, bool TextOn, string? Value, Color TextColor, float FontSize, TextAlign Align, bool Rich);

    /// <summary>
    /// Takes this frame's look and says whether it differs from the one before (the first always does).
    /// <paramref name="caretShown"/> is the blinking caret's phase, drawn only in a focused field.
    /// </summary>
    public bool Changed(IReadOnlyList<UiNode> nodes, SceneObject? selected, bool caretShown, in Frame frame)
    {
        int n = nodes.Count;
        if (_now.Length < n) _now = new Entry[Math.Max(n, _now.Length * 2)];
        for (int i = 0; i < n; i++) _now[i] = Take(nodes[i], ReferenceEquals(nodes[i].Object, selected), caretShown);
        bool changed = n != _lastCount || !frame.Equals(_lastFrame);
        for (int i = 0; i < n && !changed; i++) changed = !_now[i].Equals(_last[i]);
        // Entries past the count are cleared, so a closed scene's widgets aren't kept alive by the comparison.
        for (int i = n; i < _lastCount && i < _last.Length; i++) _last[i] = default;
        (_last, _now) = (_now, _last);
        _lastCount = n;
        _lastFrame = frame;
        return changed;
    }

    /// <summary>The next frame counts as changed, whatever it shows.</summary>
    public void Forget()
    {
        if (_lastCount < 0) return;
        Array.Clear(_last);
        Array.Clear(_now);
        _lastCount = -1;
    }

    private static Entry Take(in UiNode node, bool selected, bool caretShown)
    {
        var o = node.Object;
        var e = new Entry { Object = o, Box = node.Box, Selected = selected };
        if (o.GetComponent<UiImage>() is { } image)
        {
            e.Image = image;
            e.ImageOn = image.Enabled;
            e.Sprite = image.Sprite;
            e.PictureVersion = image.Sprite?.Texture.Version ?? 0;
            e.ImageColor = image.Color;
            e.Filled = image.Filled;
            e.Fill = image.FillAmount;
            e.Corner = image.CornerRadius;
        }
        if (o.GetComponent<Button>() is { } button)
        {
            e.Button = button;
            e.ButtonOn = button.Enabled;
            e.Interactable = button.Interactable;
            e.Hovered = button.IsHovered;
            e.Pressed = button.IsPressed;
            e.Label = button.Label;
        }
        if (o.GetComponent<Slider>() is { } slider)
        {
            e.Slider = slider;
            e.SliderOn = slider.Enabled;
            e.SliderValue = slider.Value;
            e.SliderInteractable = slider.Interactable;
        }
        if (o.GetComponent<Toggle>() is { } toggle)
        {
            e.Toggle = toggle;
            e.ToggleOn = toggle.Enabled;
            e.IsOn = toggle.IsOn;
            e.ToggleLabel = toggle.Label;
        }
        if (o.GetComponent<InputField>() is { } field)
        {
            e.Field = field;
            e.FieldOn = field.Enabled;
            e.FieldText = field.Text;
            e.Placeholder = field.Placeholder;
            e.Focused = field.Focused;
            e.AllSelected = field.Focused && field.AllSelected;
            e.Caret = field.Caret;
            e.CaretShown = field.Focused && caretShown;
            e.FieldInteractable = field.Interactable;
        }
        if (o.GetComponent<Text>() is { } text)
        {
            e.Text = text;
            e.TextOn = text.Enabled;
            e.Value = text.Value;
            e.TextColor = text.Color;
            e.FontSize = text.FontSize;
            e.Align = text.Align;
            e.Rich = text.RichText;
        }
        return e;
    }
}
