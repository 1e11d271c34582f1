using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Platform.Kits;

/// <summary>What the 3D view is seen through, for projecting world points onto the screen.</summary>
public readonly record struct CameraPose(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public static bool TryMain(Engine engine, out CameraPose view)
    {
        var cam = Camera.Main(engine);
        if (cam is null) { view = default; return false; }
        var t = cam.Transform;
        view = new CameraPose(t.Position, t.Forward, t.Up, cam.FieldOfView, cam.Near, cam.Far);
        return true;
    }

    /// <summary>World to screen pixels, and whether the point is in front of the eye.</summary>
    public (Vector2 Screen, bool InFront) Project(Vector3 world, float width, float height) => Projector(width, height).Project(world);

    /// <summary>The eye's projection onto a screen of this size, made once for every point projected in a frame.</summary>
    public ScreenProjection Projector(float width, float height)
    {
        var viewM = Matrix4x4.CreateLookAt(Position, Position + Forward, Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, width / height, Near, Far);
        return new ScreenProjection(viewM * proj, width, height);
    }
}

/// <summary>World points to screen pixels through one eye and one screen size.</summary>
public readonly record struct ScreenProjection(Matrix4x4 ViewProjection, float Width, float Height)
{
    public (Vector2 Screen, bool InFront) Project(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        bool inFront = clip.W > 0.01f;
        float w = MathF.Abs(clip.W) < 1e-5f ? 1e-5f : clip.W;
        // Our world's +X is the screen's right: the mirror of a right-handed projection.
        float sx = (1 - clip.X / w) * 0.5f * Width;
        float sy = (1 - clip.Y / w) * 0.5f * Height;
        return (new Vector2(sx, sy), inFront);
    }
}

/// <summary>A marker or health bar as it is drawn this frame, in canvas pixels.</summary>
public readonly record struct PlacedMarker(Component Source, Vector2 Point, UiBox Bounds, bool Pinned, Vector2 Towards, int Metres, float Fill = 0);

/// <summary>
/// Lays out the floating markers (diamond, label above, distance below) and the health bars over the 3D view.
/// Each goes over its object, or to the screen's edge towards it when that is off screen; wherever that spot
/// falls on a HUD region (the banner strip, a box or button, the minimap, the controls, the objective bar) or on
/// a marker placed before it, it moves to the nearest free spot instead. Works in reused lists: nothing is
/// allocated per frame once they have grown.
/// </summary>
public sealed class MarkerLayout
{
    public const float Radius = 14f;
    public const float LabelSize = 18f;
    /// <summary>Inset from the window's edge of a marker pinned there.</summary>
    public const float EdgeMargin = 40f;
    private const float Gap = 4f;

    private readonly List<Marker> _markers = new(16);
    private readonly List<HealthBar> _bars = new(16);
    // Label widths by the label's string: a label is one of a few texts, set once, so it is measured through the
    // window's font again only when a new text comes or the window's size (the font's scale) changes.
    private readonly List<string> _labels = new(16);
    private readonly List<float> _labelWidths = new(16);
    private Vector2 _measuredAt = new(-1, -1);
    private readonly List<UiBox> _occupied = new(128);
    private readonly List<PlacedMarker> _placed = new(32);
    private readonly List<Vector2> _candidates = new(1024);
    private readonly List<int> _near = new(64);
    private readonly Func<string, float, float> _measure;
    private float _distanceWidth;

    /// <param name="measure">Width in canvas pixels of a text at a font size in canvas pixels.</param>
    public MarkerLayout(Func<string, float, float> measure)
    {
        _measure = measure;
    }

    public IReadOnlyList<PlacedMarker> Placed => _placed;
    /// <summary>The regions markers kept out of this frame, in canvas pixels.</summary>
    public IReadOnlyList<UiBox> Occupied => _occupied;

    /// <summary>
    /// Places every shown marker and every health bar in front of the eye. <paramref name="nodes"/> is the UI as
    /// it is drawn; every widget of it that shows something is a region, as is the banner strip.
    /// </summary>
    public void Layout(Engine engine, in CameraPose view, Vector2 screen, IReadOnlyList<UiNode>? nodes)
    {
        var manager = engine.FindComponent<MarkerManager>();
        bool shown = manager is { IsActiveAndEnabled: true };
        _bars.Clear();
        _markers.Clear();
        if (shown)
        {
            engine.FindComponents(_bars);
            engine.FindComponents(_markers);
        }
        Layout(view, screen, nodes, shown, _bars, _markers, manager?.Origin);
    }

    /// <summary>
    /// The same with the live health bars and markers found by the caller (the window's own walk of the frame's
    /// components), in the engine's order; <paramref name="shown"/> is whether a marker manager is live, and
    /// <paramref name="measuredFrom"/> where the markers' distances are told from (the camera when null).
    /// </summary>
    public void Layout(in CameraPose view, Vector2 screen, IReadOnlyList<UiNode>? nodes, bool shown, IReadOnlyList<HealthBar> bars, IReadOnlyList<Marker> markers, Vector3? measuredFrom = null)
    {
        _placed.Clear();
        _occupied.Clear();
        if (!shown) return;
        // Measured at the first layout, when the window's font is there to measure with, and again at each new
        // window size: the font's pixel size, and with it a text's width in canvas pixels, goes with the scale.
        if (screen != _measuredAt)
        {
            _distanceWidth = _measure("999 m", LabelSize);
            _labels.Clear();
            _labelWidths.Clear();
            _measuredAt = screen;
        }
        var layout = UiLayout.For(screen);
        var canvas = layout.CanvasSize;
        var eye = view.Projector(screen.X, screen.Y);
        _occupied.Add(HudLayout.Strip(canvas));
        if (nodes is not null) CollectRegions(nodes, canvas, _occupied);

        for (int i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            // Read every frame, on screen or not: the first read of a bar's field builds its accessor, which is
            // better done as the level starts than when the car first comes into view.
            float fill = HealthBarReader.Fraction(bar);
            var world = bar.Transform.Position + new Vector3(0, bar.HeightAbove, 0);
            var (p, inFront) = eye.Project(world);
            float dist = Vector3.Distance(world, view.Position);
            if (!inFront || dist > 120) continue;
            p = layout.ToCanvas(p);
            if (p.X < 0 || p.Y < 0 || p.X > canvas.X || p.Y > canvas.Y) continue;
            float w = Math.Clamp(900f / dist, 40f, 120f) + 4, h = MathF.Max(5, w * 0.12f) + 4;
            Place(bar, p, new Vector2(w, h), h / 2, canvas, pinned: false, Vector2.Zero, 0, fill);
        }

        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.Hidden) continue;
            var world = m.Transform.Position + new Vector3(0, 3f, 0);
            var (projected, inFront) = eye.Project(world);
            var c = layout.ToCanvas(projected);
            var p = MarkerPlacement.OnScreen(c, inFront, canvas.X, canvas.Y, EdgeMargin);
            bool pinned = p != c || !inFront;
            var towards = pinned ? Vector2.Normalize(p - canvas / 2 + new Vector2(1e-3f, 0)) : Vector2.Zero;
            float w = MathF.Max(2 * Radius, MathF.Max(_distanceWidth, m.Label.Length > 0 ? LabelWidth(m.Label) : 0)) + 4;
            float above = Radius + (m.Label.Length > 0 ? LabelSize * 1.2f : 0);
            float below = Radius + LabelSize * 1.2f;
            int metres = (int)Math.Clamp(Vector3.Distance(m.Transform.Position, measuredFrom ?? view.Position), 0, 999);
            Place(m, p, new Vector2(w, above + below), above, canvas, pinned, towards, metres);
        }
    }

    private float LabelWidth(string label)
    {
        for (int i = 0; i < _labels.Count; i++)
            if (ReferenceEquals(_labels[i], label)) return _labelWidths[i];
        float w = _measure(label, LabelSize);
        // A label that keeps changing (none does today) is measured each time rather than filling the list.
        if (_labels.Count < 32)
        {
            _labels.Add(label);
            _labelWidths.Add(w);
        }
        return w;
    }

    /// <summary>Every widget that shows something and is not a whole-screen backdrop.</summary>
    public static void CollectRegions(IReadOnlyList<UiNode> nodes, Vector2 canvas, List<UiBox> into)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var b = n.Box;
            if (b.W >= canvas.X * 0.9f && b.H >= canvas.Y * 0.9f) continue;
            if (!Shows(n.Object)) continue;
            into.Add(b);
        }
    }

    /// <summary>Whether a live widget paints anything: an image, a button's face, a text.</summary>
    public static bool Shows(SceneObject o)
    {
        if (o.GetComponent<Image>() is { Enabled: true } img && img.Color.A > 0.01f && (!img.Filled || img.FillAmount > 0)) return true;
        if (o.GetComponent<Button>() is { Enabled: true }) return true;
        if (o.GetComponent<HudRegion>() is { Enabled: true }) return true;
        return o.GetComponent<Text>() is { Enabled: true } t && t.Value.Length > 0;
    }

    private void Place(Component source, Vector2 p, Vector2 size, float above, Vector2 canvas, bool pinned, Vector2 towards, int metres, float fill = 0)
    {
        var at = FreeSpot(p, size, above, canvas);
        var bounds = new UiBox(at.X - size.X / 2, at.Y - above, size.X, size.Y);
        _placed.Add(new PlacedMarker(source, at, bounds, pinned, towards, metres, fill));
        _occupied.Add(new UiBox(bounds.X - Gap, bounds.Y - Gap, bounds.W + 2 * Gap, bounds.H + 2 * Gap));
    }

    /// <summary>
    /// The spot nearest <paramref name="p"/> where a box of <paramref name="size"/> (its anchor <paramref name="above"/>
    /// from its top) lies inside the canvas and on no region: just beside each region in turn, then beside two at once.
    /// </summary>
    private Vector2 FreeSpot(Vector2 p, Vector2 size, float above, Vector2 canvas)
    {
        p = Clamp(p, size, above, canvas);
        if (IsFree(p, size, above)) return p;
        _candidates.Clear();
        float hw = size.X / 2, below = size.Y - above;
        for (int i = 0; i < _occupied.Count; i++)
        {
            var o = _occupied[i];
            _candidates.Add(p with { X = o.X - Gap - hw });
            _candidates.Add(p with { X = o.X + o.W + Gap + hw });
            _candidates.Add(p with { Y = o.Y - Gap - below });
            _candidates.Add(p with { Y = o.Y + o.H + Gap + above });
        }
        if (Nearest(p, size, above, canvas, out var best)) return best;
        // Hemmed in on both axes: try the sides of the regions near the spot, each one's x with another's y.
        // Only the near ones: every pair of every region is quadratic in a busy HUD, and a far spot is no use.
        int n = _candidates.Count;
        float reach = 4 * MathF.Max(size.X, size.Y);
        _near.Clear();
        for (int i = 0; i < _occupied.Count; i++)
        {
            var o = _occupied[i];
            float dx = MathF.Max(0, MathF.Max(o.X - p.X, p.X - (o.X + o.W))), dy = MathF.Max(0, MathF.Max(o.Y - p.Y, p.Y - (o.Y + o.H)));
            if (dx <= reach && dy <= reach) _near.Add(4 * i);
        }
        for (int a = 0; a < _near.Count; a++)
            for (int b = 0; b < _near.Count; b++)
            {
                int i = _near[a], j = _near[b] + 2;
                _candidates.Add(new Vector2(_candidates[i].X, _candidates[j].Y));
                _candidates.Add(new Vector2(_candidates[i + 1].X, _candidates[j].Y));
                _candidates.Add(new Vector2(_candidates[i].X, _candidates[j + 1].Y));
                _candidates.Add(new Vector2(_candidates[i + 1].X, _candidates[j + 1].Y));
            }
        _candidates.RemoveRange(0, n);
        return Nearest(p, size, above, canvas, out best) ? best : p;
    }

    private bool Nearest(Vector2 p, Vector2 size, float above, Vector2 canvas, out Vector2 best)
    {
        best = p;
        float bestD = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (Clamp(c, size, above, canvas) != c) continue;
            float d = Vector2.DistanceSquared(c, p);
            if (d >= bestD || !IsFree(c, size, above)) continue;
            best = c;
            bestD = d;
        }
        return bestD < float.MaxValue;
    }

    private static Vector2 Clamp(Vector2 p, Vector2 size, float above, Vector2 canvas) => new(
        Math.Clamp(p.X, size.X / 2 + 2, MathF.Max(size.X / 2 + 2, canvas.X - size.X / 2 - 2)),
        Math.Clamp(p.Y, above + 2, MathF.Max(above + 2, canvas.Y - (size.Y - above) - 2)));

    private bool IsFree(Vector2 p, Vector2 size, float above)
    {
        var b = new UiBox(p.X - size.X / 2, p.Y - above, size.X, size.Y);
        for (int i = 0; i < _occupied.Count; i++)
            if (HudLayout.Overlaps(b, _occupied[i])) return false;
        return true;
    }
}

/// <summary>Where a floating marker is wanted: over its object when that is on screen, else held at the screen's edge.</summary>
public static class MarkerPlacement
{
    /// <summary>
    /// <paramref name="projected"/> is the object's projected point (mirrored through the eye when behind it).
    /// Off screen, or behind, the marker slides along the line from the screen's centre to the edge, inset by
    /// <paramref name="margin"/>, so it points the way to turn.
    /// </summary>
    public static Vector2 OnScreen(Vector2 projected, bool inFront, float width, float height, float margin)
    {
        bool inside = inFront && projected.X >= margin && projected.X <= width - margin && projected.Y >= margin && projected.Y <= height - margin;
        if (inside) return projected;
        var c = new Vector2(width / 2f, height / 2f);
        var dir = projected - c;
        if (!inFront) dir = -dir;
        if (dir.LengthSquared() < 1e-4f) dir = new Vector2(0, 1);
        float kx = (width / 2f - margin) / MathF.Max(MathF.Abs(dir.X), 1e-3f);
        float ky = (height / 2f - margin) / MathF.Max(MathF.Abs(dir.Y), 1e-3f);
        return c + dir * MathF.Min(kx, ky);
    }
}
