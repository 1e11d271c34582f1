using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

/// <summary>
/// What a screen shows, as the window would draw it, and what is wrong with it: a widget or marker drawn over
/// another (a widget over its own container is fine, as is anything under a backdrop that dims the whole window),
/// a text that doesn't fit its box, anything outside the window. Text is measured with the font stand-in.
/// </summary>
internal static class LayoutCheck
{
    private readonly record struct Drawn(string What, SceneObject? Object, UiBox Box, int Order, bool IsText = false);

    public static List<string> Problems(Engine engine, Vector2 screen)
    {
        var problems = new List<string>();
        var layout = UiLayout.For(screen);
        var canvas = layout.CanvasSize;
        var metrics = new FontMetrics(layout.Scale);
        var ui = engine.GetSystem<UiSystem>()!;
        var nodes = ui.Tree.Nodes;
        var drawn = new List<Drawn>();

        // Markers and health bars come first in the frame, under the whole UI.
        if (CameraPose.TryMain(engine, out var view))
        {
            var markers = new MarkerLayout((s, size) => metrics.Measure(s, size * layout.Scale) / layout.Scale);
            markers.Layout(engine, view, screen, nodes);
            foreach (var p in markers.Placed) drawn.Add(new Drawn($"marker of {p.Source.Owner.Name}", null, p.Bounds, -1));
        }

        var boxes = new Dictionary<SceneObject, UiBox>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < nodes.Count; i++) boxes[nodes[i].Object] = nodes[i].Box;
        var breaks = new List<int>();
        int cover = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var o = n.Object;
            var b = n.Box;
            var image = o.GetComponent<Image>();
            var button = o.GetComponent<Button>();
            if (image is { Enabled: true } && image.Color.A > 0.01f)
            {
                var box = image.Filled ? b with { W = b.W * Math.Clamp(image.FillAmount, 0, 1) } : b;
                if (box.W > 0) drawn.Add(new Drawn(Name(o), o, box, i));
                // A backdrop over the whole window dims all that was drawn before it.
                if (b.X <= 0.5f && b.Y <= 0.5f && b.X + b.W >= canvas.X - 0.5f && b.Y + b.H >= canvas.Y - 0.5f && image.Color.A >= 0.5f) cover = drawn.Count - 1;
            }
            else if (button is { Enabled: true }) drawn.Add(new Drawn(Name(o), o, b, i));
            else if (o.GetComponent<HudRegion>() is { Enabled: true }) drawn.Add(new Drawn(Name(o), o, b, i));

            if (o.GetComponent<Text>() is { Enabled: true } text && text.Value.Length > 0)
            {
                var plain = Plain(text);
                float size = text.ShrinkToFit ? TextLayout.FitOneLine(plain, b.W * layout.Scale, text.FontSize * layout.Scale, metrics) / layout.Scale : text.FontSize;
                AddText(drawn, problems, o, plain, b, size, text.Align, wrap: !text.ShrinkToFit, i, metrics, layout.Scale, breaks, boxes);
            }
            else if (button is { Enabled: true } && button.Label.Length > 0 && o.GetComponentInChildren<Text>() is null)
                AddText(drawn, problems, o, button.Label, b, 26, TextAlign.Center, wrap: false, i, metrics, layout.Scale, breaks, boxes);
            if (o.GetComponent<Toggle>() is { Enabled: true } toggle && toggle.Label.Length > 0)
                AddText(drawn, problems, o, toggle.Label, new UiBox(b.X + b.H * 1.3f, b.Y, b.W - b.H * 1.3f, b.H), b.H * 0.6f, TextAlign.Left, wrap: false, i, metrics, layout.Scale, breaks, boxes);
        }

        foreach (var d in drawn)
            if (d.Box.X < -0.5f || d.Box.Y < -0.5f || d.Box.X + d.Box.W > canvas.X + 0.5f || d.Box.Y + d.Box.H > canvas.Y + 0.5f)
                problems.Add($"{d.What} at {Show(d.Box)} is outside the window ({canvas.X:0}×{canvas.Y:0}).");

        // Only what is drawn after the last whole-window backdrop is seen plainly; the backdrop itself is its container.
        for (int i = cover + 1; i < drawn.Count; i++)
            for (int j = cover + 1; j < i; j++)
            {
                var a = drawn[j];
                var c = drawn[i];
                if (!Overlap(a.Box, c.Box)) continue;
                if (a.Object is not null && c.Object is not null && (Within(a.Object, c.Object) || Within(c.Object, a.Object))) continue;
                // A card or a selection frame drawn behind what lies wholly on it hides nothing: it contains it.
                if (!a.IsText && Contains(a.Box, c.Box)) continue;
                problems.Add($"{c.What} at {Show(c.Box)} overlaps {a.What} at {Show(a.Box)}.");
            }
        return problems;
    }

    private static void AddText(List<Drawn> drawn, List<string> problems, SceneObject o, string plain, UiBox box, float size, TextAlign align, bool wrap,
        int order, FontMetrics metrics, float scale, List<int> breaks, Dictionary<SceneObject, UiBox> boxes)
    {
        float px = size * scale;
        TextLayout.Lines(plain, box.W * scale, px, wrap, metrics, breaks);
        float widest = 0, lineH = TextLayout.LineHeight(px) / scale;
        int start = 0, first = -1, last = -1;
        for (int li = 0; li < breaks.Count; li++)
        {
            int stop = breaks[li];
            float w = metrics.Measure(plain.AsSpan(start, stop - start), px) / scale;
            if (w > 0) { if (first < 0) first = li; last = li; }
            widest = MathF.Max(widest, w);
            start = stop + 1;
        }
        float height = breaks.Count * lineH;
        if (widest > box.W + 1 || height > box.H + 1)
            problems.Add($"The text \"{Short(plain)}\" of {Name(o)} needs {widest:0}×{height:0} and its box is {box.W:0}×{box.H:0}.");
        if (first < 0) return;
        // The lines are centred in the box, blank ones too; the ink is the lines that have any.
        float top = box.Y + (box.H - height) / 2;
        float x = align switch { TextAlign.Left => box.X, TextAlign.Right => box.X + box.W - widest, _ => box.X + (box.W - widest) / 2 };
        var ink = new UiBox(x, top + first * lineH, widest, (last - first + 1) * lineH);
        // Text is drawn over its own widget's image: only its ink counts against others.
        drawn.Add(new Drawn($"text \"{Short(plain)}\" of {Name(o)}", o, ink, order, IsText: true));
        // Set on a card, text keeps off the card's sides: wrapped to the card's whole width, it runs into its rounded edge.
        if (Card(o, boxes) is { } card && ink.W > 0)
        {
            float left = ink.X - card.Box.X, right = card.Box.X + card.Box.W - (ink.X + ink.W);
            if (MathF.Min(left, right) < CardMargin - 0.5f)
                problems.Add($"The text \"{Short(plain)}\" of {Name(o)} comes within {MathF.Min(left, right):0} of the sides of {Name(card.Object)} at {Show(card.Box)}.");
        }
    }

    /// <summary>How near a card's side its text may come, in canvas pixels.</summary>
    private const float CardMargin = 8;

    /// <summary>The nearest widget above <paramref name="o"/> on screen that paints a card of its own under it, with its box.</summary>
    private static (SceneObject Object, UiBox Box)? Card(SceneObject o, Dictionary<SceneObject, UiBox> boxes)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            var owner = t.Owner;
            if (owner.GetComponent<Image>() is not { Enabled: true } image || image.Color.A <= 0.01f) continue;
            return boxes.TryGetValue(owner, out var box) ? (owner, box) : null;
        }
        return null;
    }

    private static string Plain(Text t)
    {
        if (!t.RichText) return t.Value;
        var r = new RichText();
        r.Set(t.Value, t.Color, markup: true);
        return r.PlainSpan.ToString();
    }

    private static bool Overlap(UiBox a, UiBox b)
    {
        float w = MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y);
        return w > 0.5f && h > 0.5f;
    }

    private static bool Contains(UiBox outer, UiBox inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.W <= outer.X + outer.W + 0.5f && inner.Y + inner.H <= outer.Y + outer.H + 0.5f;

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Owner, ancestor)) return true;
        return false;
    }

    private static string Name(SceneObject o) => o.Transform.Parent is { } p ? p.Owner.Name + "/" + o.Name : o.Name;
    private static string Short(string s) => s.Length > 32 ? s[..30].Replace('\n', ' ') + "…" : s.Replace('\n', ' ');
    private static string Show(UiBox b) => $"({b.X:0},{b.Y:0} {b.W:0}×{b.H:0})";
}
