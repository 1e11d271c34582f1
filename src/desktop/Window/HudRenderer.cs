using System.Numerics;
using Raylib_cs;
using SirenCity.Platform;
using RlColor = Raylib_cs.Color;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The HUD kits in the window: the minimap in the lower-left corner (the city seen from above into a
/// render texture, turned with the target), floating markers with their distance (held at the screen's
/// edge when their object is off screen) and health bars over their objects.
/// </summary>
internal sealed class HudRenderer : IDisposable
{
    private const int MapPixels = 256;
    private static readonly string[] Metres = BuildMetres();

    private readonly SceneRenderer _scene;
    private readonly FontSet _fonts;
    private readonly List<Minimap> _maps = new();
    private readonly List<MinimapItem> _items = new();
    private readonly List<Marker> _markers = new();
    private readonly List<HealthBar> _bars = new();
    private RenderTexture2D _mapTexture;
    private bool _haveTexture;

    public HudRenderer(SceneRenderer scene, FontSet fonts)
    {
        _scene = scene;
        _fonts = fonts;
    }

    private static string[] BuildMetres()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = i + " m";
        return a;
    }

    private const int CityPixels = 1024;
    private RenderTexture2D _cityTexture;
    private (int Loads, int Statics) _cityVersion = (-1, -1);
    private int _sinceChange;
    private Vector3 _cityCentre;
    private float _cityMetres = 1;

    /// <summary>
    /// Brings the minimap's texture up to date; call before BeginDrawing. The city's static geometry is drawn
    /// from above once, into a large picture (again only when it changes); each frame that picture is turned
    /// and moved under the target into the map's texture, and what moves is drawn on top as icons.
    /// </summary>
    public void RenderMinimap(Engine engine)
    {
        var map = LiveMap(engine);
        if (map?.Target is null || map.Target.IsDestroyed) return;
        if (!_haveTexture)
        {
            _mapTexture = Raylib.LoadRenderTexture(MapPixels, MapPixels);
            _cityTexture = Raylib.LoadRenderTexture(CityPixels, CityPixels);
            Raylib.SetTextureFilter(_cityTexture.Texture, TextureFilter.Bilinear);
            _haveTexture = true;
        }
        _scene.UpdateStatic(engine);
        var version = (engine.Scenes.LoadCount, _scene.StaticVersion);
        if (version != _cityVersion)
        {
            // Drawn at once and again a little later, for what the level's set-up switches on in its first frames.
            _cityVersion = version;
            _sinceChange = 0;
        }
        bool redraw = _sinceChange is 0 or 30;
        if (_sinceChange <= 30) _sinceChange++;
        if (redraw)
        {
            (_cityCentre, _cityMetres) = _scene.StaticExtent(engine);
            // North (+Z) up and east (+X) right.
            var top = new View(_cityCentre with { Y = 300 }, -Vector3.UnitY, Vector3.UnitZ, 60, 1, 600, 1, _cityMetres, Platform.Color.Black);
            Raylib.BeginTextureMode(_cityTexture);
            _scene.Draw(engine, top, CityPixels, CityPixels, sky: false, staticOnly: true);
            Raylib.EndTextureMode();
        }

        var t = map.Target.Transform;
        var p = t.Position;
        var fwd = t.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        float texPerMetre = CityPixels / _cityMetres;
        float mapPerMetre = MapPixels / map.MetresAcross;
        // The texture's rows run from south to north; a negative source height turns it north-up on screen.
        float tx = (p.X - (_cityCentre.X - _cityMetres / 2)) * texPerMetre;
        float ty = (p.Z - (_cityCentre.Z - _cityMetres / 2)) * texPerMetre;
        float srcSide = map.MetresAcross * 1.5f * texPerMetre;
        var src = new Rectangle(tx - srcSide / 2, ty - srcSide / 2, srcSide, -srcSide);
        float dstSide = map.MetresAcross * 1.5f * mapPerMetre;
        var dst = new Rectangle(MapPixels / 2f, MapPixels / 2f, dstSide, dstSide);
        Raylib.BeginTextureMode(_mapTexture);
        Raylib.ClearBackground(new RlColor(60, 70, 60, 255));
        Raylib.DrawTexturePro(_cityTexture.Texture, src, dst, new Vector2(dstSide / 2, dstSide / 2), -heading, RlColor.White);
        Raylib.EndTextureMode();
    }

    private Minimap? LiveMap(Engine engine)
    {
        _maps.Clear();
        engine.FindComponents(_maps);
        return _maps.Count > 0 ? _maps[0] : null;
    }

    /// <summary>The 2D layer under the UI: health bars, the minimap in its corner and the markers, kept off the map.</summary>
    public void Draw(Engine engine, in View view, int width, int height)
    {
        float scale = UiLayout.For(new Vector2(width, height)).Scale;
        _fonts.Ensure(scale); // the markers' labels come before the UI in the frame
        DrawBars(engine, view, width, height, scale);
        DrawMinimap(engine, height, scale);
        DrawMarkers(engine, view, width, height, scale);
    }

    /// <summary>Top left, under the rank (itself under the banner strip): the bottom corners are the driving controls'.</summary>
    private static Rectangle MapRect(float scale) => new(20 * scale, (100 + SirenCity.Game.GamePlayHud.TopInset) * scale, 220 * scale, 220 * scale);

    private void DrawMinimap(Engine engine, int height, float scale)
    {
        var map = LiveMap(engine);
        if (map?.Target is null || !_haveTexture) return;
        var dst = MapRect(scale);
        float size = dst.Width;
        Raylib.DrawRectangleRounded(new Rectangle(dst.X - 4 * scale, dst.Y - 4 * scale, dst.Width + 8 * scale, dst.Height + 8 * scale), 0.08f, 6, new RlColor(10, 14, 24, 220));
        // Render textures come out upside down: a negative source height flips them.
        Raylib.DrawTexturePro(_mapTexture.Texture, new Rectangle(0, 0, MapPixels, -MapPixels), dst, Vector2.Zero, 0, RlColor.White);

        var target = map.Target.Transform;
        var fwd = target.Forward with { Y = 0 };
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var centre = new Vector2(dst.X + size / 2, dst.Y + size / 2);
        float pxPerMetre = size / map.MetresAcross;
        _items.Clear();
        engine.FindComponents(_items);
        foreach (var item in _items)
        {
            if (item.Removed) continue;
            var d = item.Transform.Position - target.Position;
            var p = centre + new Vector2(Vector3.Dot(d, right), -Vector3.Dot(d, fwd)) * pxPerMetre;
            p = Vector2.Clamp(p, new Vector2(dst.X + 6, dst.Y + 6), new Vector2(dst.X + size - 6, dst.Y + size - 6));
            if (item.Icon == MapIcon.Player && ReferenceEquals(item.Owner, map.Target)) continue;
            Raylib.DrawCircleV(p, 6 * scale, SceneRenderer.ToRl(item.Color));
        }
        // The target itself: an arrow in the middle, pointing up the map (the map turns with it).
        float a = 9 * scale;
        Raylib.DrawTriangle(centre + new Vector2(0, -a * 1.3f), centre + new Vector2(-a, a), centre + new Vector2(a, a), new RlColor(255, 227, 11, 255));
    }

    private void DrawMarkers(Engine engine, in View view, int width, int height, float scale)
    {
        var manager = engine.FindComponent<MarkerManager>();
        if (manager is null) return;
        _markers.Clear();
        engine.FindComponents(_markers);
        var font = _fonts.For(18 * scale);
        float margin = 40 * scale;
        bool mapShown = _haveTexture && LiveMap(engine)?.Target is not null;
        var map = MapRect(scale);
        var hud = engine.GetSystem<UiSystem>()?.Tree.Nodes;
        foreach (var m in _markers)
        {
            if (m.Hidden) continue;
            var world = m.Transform.Position + new Vector3(0, 3f, 0);
            var (p, inFront) = Project(world, view, width, height);
            p = MarkerPlacement.OnScreen(p, inFront, width, height, margin);
            if (mapShown) p = MarkerPlacement.OffPanel(p, map, margin, width);
            if (hud is not null) p = OffHudBoxes(hud, p, scale, width, height, margin * 0.6f);
            var colour = SceneRenderer.ToRl(m.Color);
            float r = 14 * scale;
            Raylib.DrawPoly(p, 4, r, 45, new RlColor(10, 14, 24, 200));
            Raylib.DrawPoly(p, 4, r * 0.75f, 45, colour);
            int metres = Math.Clamp((int)Vector3.Distance(m.Transform.Position, view.Position), 0, Metres.Length - 1);
            var label = Metres[metres];
            float px = 18 * scale;
            float w = FontSet.Measure(font, label, 0, label.Length, px);
            float x = LabelLeft(p.X, w, width);
            FontSet.Draw(font, label, 0, label.Length, new Vector2(x + 1, p.Y + r + 1), px, new RlColor(0, 0, 0, 180));
            FontSet.Draw(font, label, 0, label.Length, new Vector2(x, p.Y + r), px, RlColor.White);
            if (m.Label.Length > 0)
            {
                float lw = FontSet.Measure(font, m.Label, 0, m.Label.Length, px);
                FontSet.Draw(font, m.Label, 0, m.Label.Length, new Vector2(LabelLeft(p.X, lw, width), p.Y - r - px * 1.2f), px, colour);
            }
        }
    }

    /// <summary>Keeps a marker off the HUD's own boxes and buttons (the clock, the speed, the light switches).</summary>
    private static Vector2 OffHudBoxes(IReadOnlyList<UiNode> nodes, Vector2 p, float scale, int width, int height, float gap)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var before = p;
            for (int i = 0; i < nodes.Count; i++)
            {
                var b = nodes[i].Box;
                var box = new Rectangle(b.X * scale, b.Y * scale, b.W * scale, b.H * scale);
                // Backdrops and strips as wide as half the screen are not boxes to step round.
                if (box.Width > width / 2f || box.Height > height / 2f) continue;
                if (nodes[i].Object.GetComponent<SirenCity.Platform.Image>() is not { Enabled: true }) continue;
                p = MarkerPlacement.OffPanel(p, box, gap, width);
            }
            if (p == before) break;
        }
        return p;
    }

    /// <summary>A label centred under its marker, but kept whole on screen when the marker is pinned to an edge.</summary>
    private static float LabelLeft(float centre, float labelWidth, int screenWidth) =>
        Math.Clamp(centre - labelWidth / 2, 2, Math.Max(2, screenWidth - labelWidth - 2));

    private void DrawBars(Engine engine, in View view, int width, int height, float scale)
    {
        _bars.Clear();
        engine.FindComponents(_bars);
        foreach (var bar in _bars)
        {
            var world = bar.Transform.Position + new Vector3(0, bar.HeightAbove, 0);
            var (p, inFront) = Project(world, view, width, height);
            if (!inFront) continue;
            float dist = Vector3.Distance(world, view.Position);
            if (dist > 120) continue;
            float w = Math.Clamp(900f / dist, 40f, 120f) * scale, h = MathF.Max(5, w * 0.12f);
            float f = HealthBarReader.Fraction(bar);
            var back = new Rectangle(p.X - w / 2 - 2, p.Y - h / 2 - 2, w + 4, h + 4);
            Raylib.DrawRectangleRec(back, new RlColor(10, 10, 14, 200));
            var fill = Platform.Color.Lerp(new Platform.Color(0.9f, 0.15f, 0.1f), new Platform.Color(0.2f, 0.85f, 0.25f), f);
            Raylib.DrawRectangleRec(new Rectangle(p.X - w / 2, p.Y - h / 2, w * f, h), SceneRenderer.ToRl(fill));
        }
    }

    /// <summary>World to screen pixels through the view, and whether the point is in front of the eye.</summary>
    public static (Vector2 Screen, bool InFront) Project(Vector3 world, in View view, int width, int height)
    {
        var viewM = Matrix4x4.CreateLookAt(view.Position, view.Position + view.Forward, view.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathF.PI / 180f, (float)width / height, view.Near, view.Far);
        var clip = Vector4.Transform(new Vector4(world, 1), viewM * proj);
        bool inFront = clip.W > 0.01f;
        float w = MathF.Abs(clip.W) < 1e-5f ? 1e-5f : clip.W;
        // Our world's +X is the screen's right: the mirror of a right-handed projection.
        float sx = (1 - clip.X / w) * 0.5f * width;
        float sy = (1 - clip.Y / w) * 0.5f * height;
        return (new Vector2(sx, sy), inFront);
    }

    public void Dispose()
    {
        if (_haveTexture)
        {
            Raylib.UnloadRenderTexture(_mapTexture);
            Raylib.UnloadRenderTexture(_cityTexture);
        }
        _haveTexture = false;
    }
}

/// <summary>Where a floating marker is drawn: over its object when that is on screen, else held at the screen's edge.</summary>
internal static class MarkerPlacement
{
    /// <summary>
    /// <paramref name="projected"/> is the object's projected point (mirrored through the eye when behind it).
    /// Off screen, or behind, the marker slides along the line from the screen's centre to the edge, inset by
    /// <paramref name="margin"/>, so it points the way to turn.
    /// </summary>
    public static Vector2 OnScreen(Vector2 projected, bool inFront, int width, int height, float margin)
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

    /// <summary>
    /// A marker that would sit on <paramref name="panel"/> (the minimap, a HUD box; one pinned to a screen edge,
    /// mostly) goes just beside it, on the side towards the middle of the screen.
    /// </summary>
    public static Vector2 OffPanel(Vector2 p, Rectangle panel, float gap, float screenWidth)
    {
        bool over = p.X >= panel.X && p.X <= panel.X + panel.Width && p.Y >= panel.Y && p.Y <= panel.Y + panel.Height;
        if (!over) return p;
        bool leftHalf = panel.X + panel.Width / 2 < screenWidth / 2;
        return p with { X = leftHalf ? panel.X + panel.Width + gap : panel.X - gap };
    }
}
