using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;
using PColor = SirenCity.Platform.Render.Color;
using RlColor = Raylib_cs.Color;
using UiImage = SirenCity.Platform.Ui.Image;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Draws the UI canvases over the 3D view: panels, images (with fill), text with colour tags,
/// buttons in their normal, hovered, pressed and disabled looks, sliders, toggles and input fields.
/// The layout and state come from the headless UI; this only paints them at the window's scale.
/// </summary>
internal sealed class UiRenderer
{
    private readonly UiTree _tree = new();
    private readonly FontSet _fonts;
    private readonly GpuCache _gpu;
    private readonly ConditionalWeakTable<Text, RichText> _parsed = new();
    private readonly ConditionalWeakTable<InputField, RichText> _fieldText = new();
    private readonly List<int> _breaks = new();
    private readonly FontMeasure _measure = new();
    private float _scale;
    private double _time;

    public UiRenderer(FontSet fonts, GpuCache gpu)
    {
        _fonts = fonts;
        _gpu = gpu;
    }

    private readonly UiLook _look = new();
    private SceneObject? _selected;
    private int _from;
    private bool _hidesWorld;

    /// <summary>
    /// Lays the frame's widgets out for a window of this size, before anything is drawn; true when the frame
    /// would look different from the last one compared (<paramref name="frame"/>: what lies round the widgets).
    /// <see cref="HidesWorld"/> answers from it.
    /// </summary>
    public bool Prepare(Engine engine, in UiLook.Frame frame, bool compare)
    {
        var layout = UiLayout.For(new Vector2(frame.Width, frame.Height));
        _scale = layout.Scale;
        _time = engine.Time.UnscaledTime;
        _tree.Build(engine, layout);
        int cover = LastCover(_tree, frame.Width, frame.Height);
        _hidesWorld = cover >= 0;
        _from = Math.Max(0, cover);
        var ui = engine.GetSystem<UiSystem>();
        _selected = ui is { SelectionShown: true } ? ui.Selected : null;
        if (compare) return _look.Changed(_tree.Nodes, _selected, CaretShown, frame);
        // Outside the menus every frame is drawn anyway: comparing would only cost the frame. The next menu
        // frame is compared with nothing, as what is on screen by then is not what was last compared.
        _look.Forget();
        return true;
    }

    /// <summary>Whether the prepared UI covers the whole window with an opaque backdrop, so the world under it can't show.</summary>
    public bool HidesWorld => _hidesWorld;

    /// <summary>
    /// Where in <paramref name="tree"/>'s drawing order the last plain opaque rectangle over the whole window is (a
    /// menu's backdrop, a wizard's over the menu), or -1. Nothing drawn before it can show: neither the world nor
    /// the UI it covers is drawn.
    /// </summary>
    internal static int LastCover(UiTree tree, int width, int height)
    {
        var nodes = tree.Nodes;
        float s = tree.Layout.Scale;
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var o = nodes[i].Object;
            if (o.GetComponent<UiImage>() is not { Enabled: true } image) continue;
            if (image.Sprite is not null || image.CornerRadius > 0 || (image.Filled && image.FillAmount < 1) || o.GetComponent<Button>() is not null) continue;
            if (SceneRenderer.ToRl(image.Color).A != 255) continue;
            var b = nodes[i].Box;
            // Every pixel's centre inside: a canvas worked back from the window's size may come out a hair short.
            if (b.X * s <= 0.25f && b.Y * s <= 0.25f && (b.X + b.W) * s >= width - 0.25f && (b.Y + b.H) * s >= height - 0.25f) return i;
        }
        return -1;
    }

    /// <summary>The caret of a focused field blinks: on for a little over half of each second.</summary>
    private bool CaretShown => (_time % 1.0) < 0.55;

    /// <summary>Paints what <see cref="Prepare"/> laid out, over whatever is on screen, from its last full-window backdrop on.</summary>
    public void Draw()
    {
        _fonts.Ensure(_scale);
        var nodes = _tree.Nodes; // indexed: a foreach through the interface would box its enumerator every frame
        for (int i = _from; i < nodes.Count; i++) DrawNode(nodes[i], ReferenceEquals(nodes[i].Object, _selected));
    }

    private Rectangle Screen(UiBox b) => new(b.X * _scale, b.Y * _scale, b.W * _scale, b.H * _scale);

    private void DrawNode(in UiNode node, bool selected)
    {
        var o = node.Object;
        var box = node.Box;
        var button = o.GetComponent<Button>();
        var image = o.GetComponent<UiImage>();
        if (image is not null && image.Enabled) DrawImage(image, box, button);
        else if (button is not null && button.Enabled) DrawButtonFace(button, box);

        if (o.GetComponent<Slider>() is { Enabled: true } slider) DrawSlider(slider, box);
        if (o.GetComponent<Toggle>() is { Enabled: true } toggle) DrawToggle(toggle, box);
        if (o.GetComponent<InputField>() is { Enabled: true } field) DrawField(field, box);
        if (o.GetComponent<Text>() is { Enabled: true } text) DrawText(text, box, button);
        else if (button is not null && button.Label.Length > 0 && o.GetComponentInChildren<Text>() is null)
            DrawLabel(button, button.Label, box, 26, Tint(PColor.White, button), TextAlign.Center);

        if (selected) Raylib.DrawRectangleRoundedLinesEx(Grow(Screen(box), 3 * _scale), 0.25f, 8, 3 * _scale, new RlColor(255, 227, 11, 255));
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A button's look: brighter under the pointer, darker while held, grey and faded when it can't be pressed.</summary>
    private static PColor Tint(PColor c, Button? b)
    {
        if (b is null) return c;
        if (!b.Interactable) return new PColor(c.R * 0.5f + 0.2f, c.G * 0.5f + 0.2f, c.B * 0.5f + 0.2f, c.A * 0.5f);
        if (b.IsPressed) return c.Scale(0.75f);
        if (b.IsHovered) return new PColor(MathF.Min(1, c.R * 1.12f + 0.04f), MathF.Min(1, c.G * 1.12f + 0.04f), MathF.Min(1, c.B * 1.12f + 0.04f), c.A);
        return c;
    }

    private void DrawImage(UiImage img, UiBox box, Button? button)
    {
        var r = Screen(box);
        var colour = SceneRenderer.ToRl(Tint(img.Color, button));
        float fill = img.Filled ? Math.Clamp(img.FillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;
        if (img.Sprite is { } sprite)
        {
            var tex = _gpu.Texture(sprite.Texture);
            var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
            var dst = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, colour);
            return;
        }
        var fr = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        if (img.CornerRadius > 0)
            Raylib.DrawRectangleRounded(fr, Roundness(img.CornerRadius, box), 8, colour);
        else
            Raylib.DrawRectangleRec(fr, colour);
    }

    private static float Roundness(float radius, UiBox box) => Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(box.W, box.H)), 0f, 1f);

    private void DrawButtonFace(Button b, UiBox box)
    {
        var face = Tint(new PColor(0.13f, 0.38f, 0.85f), b);
        Raylib.DrawRectangleRounded(Screen(box), Roundness(12, box), 8, SceneRenderer.ToRl(face));
    }

    private void DrawSlider(Slider s, UiBox box)
    {
        var r = Screen(box);
        float trackH = MathF.Max(4, r.Height * 0.3f);
        var track = new Rectangle(r.X, r.Y + (r.Height - trackH) / 2, r.Width, trackH);
        Raylib.DrawRectangleRounded(track, 1f, 6, new RlColor(40, 44, 56, 220));
        // The knob's centre runs from one radius in at each end, so at 0 % and 100 % it stays on its track.
        float knob = r.Height * 0.45f;
        float x = r.X + knob + MathF.Max(0, r.Width - 2 * knob) * s.Value;
        var fill = track with { Width = x - track.X };
        Raylib.DrawRectangleRounded(fill, 1f, 6, s.Interactable ? new RlColor(255, 196, 20, 255) : new RlColor(150, 150, 150, 255));
        Raylib.DrawCircleV(new Vector2(x, r.Y + r.Height / 2), knob, RlColor.RayWhite);
    }

    private void DrawToggle(Toggle t, UiBox box)
    {
        var r = Screen(box);
        float side = r.Height;
        var b = new Rectangle(r.X, r.Y, side, side);
        Raylib.DrawRectangleRounded(b, 0.3f, 6, new RlColor(235, 238, 245, 255));
        if (t.IsOn) Raylib.DrawRectangleRounded(Grow(b, -side * 0.22f), 0.3f, 6, new RlColor(30, 120, 230, 255));
        if (t.Label.Length > 0)
            DrawLabel(t, t.Label, new UiBox(box.X + box.H * 1.3f, box.Y, box.W - box.H * 1.3f, box.H), box.H * 0.6f, PColor.White, TextAlign.Left);
    }

    private void DrawField(InputField f, UiBox box)
    {
        var r = Screen(box);
        Raylib.DrawRectangleRounded(r, Roundness(8, box), 6, new RlColor(250, 250, 252, f.Interactable ? 255 : 160));
        if (f.Focused) Raylib.DrawRectangleRoundedLinesEx(r, Roundness(8, box), 6, 2 * _scale, new RlColor(30, 120, 230, 255));
        float size = box.H * 0.5f;
        var inner = new UiBox(box.X + 12, box.Y, box.W - 24, box.H);
        // Text longer than the field stays inside it.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        bool empty = f.Text.Length == 0;
        var shown = empty ? f.Placeholder : f.Text;
        var colour = empty ? new PColor(0.55f, 0.55f, 0.6f) : new PColor(0.08f, 0.08f, 0.1f);
        if (f.Focused && f.AllSelected && !empty)
        {
            // The selected text on the selection's blue, as a desktop field shows it.
            var font = _fonts.For(size * _scale);
            float w = FontSet.Measure(font, f.Text, 0, f.Text.Length, size * _scale);
            Raylib.DrawRectangleRec(new Rectangle(inner.X * _scale - 2 * _scale, r.Y + r.Height * 0.18f, w + 4 * _scale, r.Height * 0.64f), new RlColor(170, 205, 250, 255));
        }
        var rich = _fieldText.GetValue(f, static _ => new RichText());
        rich.Set(shown, colour, markup: false);
        DrawRich(rich, inner, size, TextAlign.Left, wrap: false);
        if (f.Focused && CaretShown)
        {
            var font = _fonts.For(size * _scale);
            float caretX = FontSet.Measure(font, f.Text, 0, Math.Clamp(f.Caret, 0, f.Text.Length), size * _scale);
            float x = inner.X * _scale + caretX;
            Raylib.DrawRectangleRec(new Rectangle(x, r.Y + r.Height * 0.2f, MathF.Max(1, 2 * _scale), r.Height * 0.6f), new RlColor(20, 20, 30, 255));
        }
        Raylib.EndScissorMode();
    }

    private void DrawText(Text t, UiBox box, Button? button)
    {
        var rich = _parsed.GetValue(t, static _ => new RichText());
        rich.Set(t.Value, Tint(t.Color, button), t.RichText);
        float size = t.FontSize;
        if (t.ShrinkToFit && rich.PlainSpan.Length > 0)
        {
            float px = size * _scale;
            _measure.Font = _fonts.For(px);
            size = TextLayout.FitOneLine(rich.PlainSpan, box.W * _scale, px, _measure) / _scale;
        }
        DrawRich(rich, box, size, t.Align, wrap: !t.ShrinkToFit);
    }

    private readonly ConditionalWeakTable<Component, RichText> _labels = new();

    /// <summary>A widget's own label; each widget keeps its parsed text, so labels are laid out again only when they change.</summary>
    private void DrawLabel(Component owner, string s, UiBox box, float size, PColor colour, TextAlign align)
    {
        var rich = _labels.GetValue(owner, static _ => new RichText());
        rich.Set(s, colour, markup: false);
        DrawRich(rich, box, size, align, wrap: false);
    }

    /// <summary>Lays the text out in lines that fit the box (breaking at spaces), centred vertically, and paints each run.</summary>
    private void DrawRich(RichText rich, UiBox box, float size, TextAlign align, bool wrap)
    {
        var plain = rich.PlainSpan;
        if (plain.Length == 0) return;
        float px = size * _scale;
        var font = _fonts.For(px);
        float maxW = box.W * _scale;
        _measure.Font = font;
        TextLayout.Lines(plain, maxW, px, wrap, _measure, _breaks);

        float lineH = TextLayout.LineHeight(px);
        float top = box.Y * _scale + (box.H * _scale - lineH * _breaks.Count) / 2 + (lineH - px) / 2;
        int start = 0;
        var runs = rich.Runs;
        for (int li = 0; li < _breaks.Count; li++)
        {
            int stop = _breaks[li];
            float w = FontSet.Measure(font, plain, start, stop - start, px);
            float x = align switch
            {
                TextAlign.Left => box.X * _scale,
                TextAlign.Right => (box.X + box.W) * _scale - w,
                _ => (box.X + box.W / 2) * _scale - w / 2,
            };
            float y = top + li * lineH;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                int a = Math.Max(run.Start, start), b = Math.Min(run.Start + run.Length, stop);
                if (b <= a) continue;
                float off = FontSet.Measure(font, plain, start, a - start, px);
                FontSet.Draw(font, plain, a, b - a, new Vector2(x + off, y), px, SceneRenderer.ToRl(run.Color));
            }
            start = stop + 1;
        }
    }
}

/// <summary>The window's font as the UI's line breaking measures it.</summary>
internal sealed class FontMeasure : ITextMeasure
{
    public Font Font;

    public float Measure(ReadOnlySpan<char> text, float pixelSize) => FontSet.Measure(Font, text, 0, text.Length, pixelSize);
}
