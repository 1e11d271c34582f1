using System.Numerics;
using Raylib_cs;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Ui;
using EngineColor = SirenCity.Platform.Render.Color;
using EngineTransform = SirenCity.Platform.Core.Transform;
using RlColor = Raylib_cs.Color;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The HUD kits in the window: the minimap in the lower-left corner (the city seen from above, turned with
/// the target), floating markers with their distance (held at the screen's
/// edge when their object is off screen) and health bars over their objects.
/// </summary>
internal sealed class HudRenderer : IDisposable
{
    private static readonly string[] Metres = BuildMetres();

    private readonly SceneRenderer _scene;
    private readonly FontSet _fonts;
    private bool _haveTexture;
    // Beyond the city's picture the map shows this: its picture's outermost texels are painted with it.
    private static readonly RlColor MapBackdrop = new(60, 70, 60, 255);

    public HudRenderer(SceneRenderer scene, FontSet fonts)
    {
        _scene = scene;
        _fonts = fonts;
        _layout = new MarkerLayout(MeasureCanvas);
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
    /// Brings the minimap's picture of the city up to date; call before BeginDrawing. The city's static geometry
    /// is drawn from above into a large picture, again only when it changes. Each frame <see cref="Draw"/> lays
    /// that picture, turned and moved under the target, straight into the map's box on screen, and what moves
    /// on top as icons: a picture of the map's own, drawn every frame, cost the software renderer a whole pass.
    /// </summary>
    public void RenderMinimap(Engine engine)
    {
        var map = LiveMap(engine);
        if (map?.Target is null || map.Target.IsDestroyed) return;
        if (!_haveTexture)
        {
            _cityTexture = Raylib.LoadRenderTexture(CityPixels, CityPixels);
            Raylib.SetTextureFilter(_cityTexture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_cityTexture.Texture, TextureWrap.Clamp);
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
            var top = new View(_cityCentre with { Y = 300 }, -Vector3.UnitY, Vector3.UnitZ, 60, 1, 600, 1, _cityMetres, EngineColor.Black);
            Raylib.BeginTextureMode(_cityTexture);
            _scene.Draw(engine, top, CityPixels, CityPixels, sky: false, staticOnly: true);
            Raylib.DrawRectangleLines(0, 0, CityPixels, CityPixels, MapBackdrop);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>
    /// The city's picture in the map's box: one quad over the box whose corners read the picture where their
    /// ground is (the picture's texture coordinates run east and north over the city's extent).
    /// </summary>
    private void DrawCity(in MinimapFrame frame)
    {
        float x0 = _cityCentre.X - _cityMetres / 2, z0 = _cityCentre.Z - _cityMetres / 2;
        Span<Vector2> corners = [frame.Min, new(frame.Min.X, frame.Max.Y), frame.Max, new(frame.Max.X, frame.Min.Y)];
        Rlgl.SetTexture(_cityTexture.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (int i = 0; i < corners.Length; i++)
        {
            var ground = frame.ToWorld(corners[i]);
            Rlgl.TexCoord2f((ground.X - x0) / _cityMetres, (ground.Z - z0) / _cityMetres);
            Rlgl.Vertex2f(corners[i].X, corners[i].Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The way to the objective, from the car along the streets, cut at the map's edge.</summary>
    private static void DrawRoute(RouteGuide? guide, in MinimapFrame frame, float size)
    {
        if (guide is not { IsActiveAndEnabled: true, HasRoute: true }) return;
        var colour = new RlColor(80, 200, 255, 235);
        // As thick as it always was against the map's side (6 and 3 pixels of 256).
        float width = size * 6f / 256f, dot = size * 3f / 256f;
        var from = frame.Centre;
        for (int i = 0; i < guide.Points.Count; i++)
        {
            var to = frame.ToScreen(guide.Points[i]);
            Vector2 a = from, b = to;
            if (frame.Clip(ref a, ref b, width / 2)) Raylib.DrawLineEx(a, b, width, colour);
            if (frame.Contains(to, dot)) Raylib.DrawCircleV(to, dot, colour);
            from = to;
        }
    }

    private long _lookedUpFrame = -1;
    private Minimap? _map;
    private RouteGuide? _guide;

    /// <summary>The live minimap, looked up once a frame (the map's picture and the HUD both ask); the route guide with it.</summary>
    private Minimap? LiveMap(Engine engine)
    {
        if (_lookedUpFrame == engine.Time.FrameCount) return _map;
        _lookedUpFrame = engine.Time.FrameCount;
        var census = _scene.Census;
        census.Take(engine);
        _map = census.Maps.Count > 0 ? census.Maps[0] : null;
        _guide = engine.FindComponent<RouteGuide>();
        return _map;
    }

    /// <summary>
    /// The 2D layer under the UI: the minimap with the route, the route arrow, and the health bars and markers
    /// where the marker layout put them (off every HUD region and off each other).
    /// </summary>
    public void Draw(Engine engine, in View view, int width, int height)
    {
        var layout = UiLayout.For(new Vector2(width, height));
        float scale = layout.Scale;
        _measureScale = scale;
        _fonts.Ensure(scale); // the markers' labels come before the UI in the frame
        var ui = engine.GetSystem<UiSystem>();
        var nodes = ui?.Tree.Nodes;
        DrawMinimap(engine, nodes, scale);
        var guide = _guide;
        if (guide is { IsActiveAndEnabled: true, HasRoute: true } && BoxOf(nodes, guide.Owner) is { } arrowBox) DrawArrow(guide, arrowBox, scale);
        var camera = new CameraPose(view.Position, view.Forward, view.Up, view.FieldOfView, view.Near, view.Far);
        var census = _scene.Census;
        census.Take(engine);
        _layout!.Layout(camera, new Vector2(width, height), nodes, census.MarkersShown, census.HealthBars, census.Markers, census.MarkersMeasuredFrom);
        DrawPlaced(scale);
    }

    private MarkerLayout? _layout;
    private float _measureScale = 1;

    /// <summary>Text width in canvas pixels through the window's own font, for the marker layout.</summary>
    private float MeasureCanvas(string text, float size)
    {
        float scale = _measureScale;
        var font = _fonts.For(size * scale);
        return FontSet.Measure(font, text, 0, text.Length, size * scale) / scale;
    }

    private static UiBox? BoxOf(IReadOnlyList<UiNode>? nodes, SceneObject o)
    {
        if (nodes is null) return null;
        for (int i = 0; i < nodes.Count; i++)
            if (ReferenceEquals(nodes[i].Object, o)) return nodes[i].Box;
        return null;
    }

    private static Rectangle Screen(UiBox b, float scale) => new(b.X * scale, b.Y * scale, b.W * scale, b.H * scale);

    private void DrawMinimap(Engine engine, IReadOnlyList<UiNode>? nodes, float scale)
    {
        var map = LiveMap(engine);
        if (map?.Target is null || !_haveTexture) return;
        // The map is drawn in its widget's box; with the widget hidden (the cut-scene) there is no map.
        var widget = map.Owner.Parent;
        if (widget is null || BoxOf(nodes, widget) is not { } box) return;
        var dst = Screen(box, scale);
        float size = dst.Width;
        Raylib.DrawRectangleRounded(new Rectangle(dst.X - 4 * scale, dst.Y - 4 * scale, dst.Width + 8 * scale, dst.Height + 8 * scale), 0.08f, 6, new RlColor(10, 14, 24, 220));
        var target = map.Target.Transform;
        var frame = new MinimapFrame(new Vector2(dst.X, dst.Y), size, map.MetresAcross, target.Position, target.Forward);
        DrawCity(frame);
        DrawRoute(_guide, frame, size);
        var centre = frame.Centre;

        _scene.Census.Take(engine);
        var items = _scene.Census.MapItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Removed) continue;
            var p = Vector2.Clamp(frame.ToScreen(item.Transform.Position), new Vector2(dst.X + 6, dst.Y + 6), new Vector2(dst.X + size - 6, dst.Y + size - 6));
            if (item.Icon == MapIcon.Player && ReferenceEquals(item.Owner, map.Target)) continue;
            Raylib.DrawCircleV(p, 6 * scale, SceneRenderer.ToRl(item.Color));
        }
        // The target itself: an arrow in the middle, pointing up the map (the map turns with it).
        float a = 9 * scale;
        Raylib.DrawTriangle(centre + new Vector2(0, -a * 1.3f), centre + new Vector2(-a, a), centre + new Vector2(a, a), new RlColor(255, 227, 11, 255));
    }

    /// <summary>The arrow at the top of the screen: a card with an arrow turned the way to drive now.</summary>
    private static void DrawArrow(RouteGuide guide, UiBox box, float scale)
    {
        var r = Screen(box, scale);
        Raylib.DrawRectangleRounded(r, 0.3f, 8, new RlColor(10, 14, 24, 200));
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float a = guide.ArrowDegrees * MathF.PI / 180f, len = r.Height * 0.36f;
        var up = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var side = new Vector2(-up.Y, up.X);
        var colour = new RlColor(80, 200, 255, 255);
        var tip = c + up * len;
        var baseMid = c - up * len * 0.1f;
        Triangle(tip, baseMid + side * len * 0.75f, baseMid - side * len * 0.75f, colour);
        Raylib.DrawLineEx(baseMid, c - up * len, len * 0.5f, colour);
    }

    /// <summary>raylib fills only counter-clockwise triangles; a turning arrow's winding changes with its angle.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor colour)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) Raylib.DrawTriangle(a, b, c, colour);
        else Raylib.DrawTriangle(a, c, b, colour);
    }

    private void DrawPlaced(float scale)
    {
        var font = _fonts.For(MarkerLayout.LabelSize * scale);
        float px = MarkerLayout.LabelSize * scale;
        var placed = _layout!.Placed;
        for (int i = 0; i < placed.Count; i++)
        {
            var pm = placed[i];
            var p = pm.Point * scale;
            if (pm.Source is HealthBar)
            {
                float w = (pm.Bounds.W - 4) * scale, h = (pm.Bounds.H - 4) * scale;
                float f = pm.Fill;
                Raylib.DrawRectangleRec(Screen(pm.Bounds, scale), new RlColor(10, 10, 14, 200));
                var fill = EngineColor.Lerp(new EngineColor(0.9f, 0.15f, 0.1f), new EngineColor(0.2f, 0.85f, 0.25f), f);
                Raylib.DrawRectangleRec(new Rectangle(p.X - w / 2, p.Y - h / 2, w * f, h), SceneRenderer.ToRl(fill));
                continue;
            }
            if (pm.Source is not Marker m) continue;
            var colour = SceneRenderer.ToRl(m.Color);
            float r = MarkerLayout.Radius * scale;
            Raylib.DrawPoly(p, 4, r, 45, new RlColor(10, 14, 24, 200));
            if (pm.Pinned)
            {
                // Held at the edge: the diamond carries an arrow pointing the way to its object.
                float towards = MathF.Atan2(pm.Towards.Y, pm.Towards.X) * 180f / MathF.PI;
                Raylib.DrawPoly(p + pm.Towards * r * 0.15f, 3, r * 0.7f, towards, colour);
            }
            else Raylib.DrawPoly(p, 4, r * 0.75f, 45, colour);
            // The distance under the marker, its name above: each with a dark shadow, so a yellow name over a
            // sunlit wall or a car's roof still reads.
            Shadowed(font, Metres[pm.Metres], p.X, p.Y + r, px, RlColor.White);
            if (m.Label.Length > 0) Shadowed(font, m.Label, p.X, p.Y - r - px * 1.2f, px, colour);
        }
    }

    /// <summary>A marker's line of text centred on <paramref name="centreX"/>, over its shadow one pixel down and right.</summary>
    private static void Shadowed(Font font, string text, float centreX, float y, float px, RlColor colour)
    {
        float x = centreX - FontSet.Measure(font, text, 0, text.Length, px) / 2;
        FontSet.Draw(font, text, 0, text.Length, new Vector2(x + 1, y + 1), px, new RlColor(0, 0, 0, 180));
        FontSet.Draw(font, text, 0, text.Length, new Vector2(x, y), px, colour);
    }

    public void Dispose()
    {
        if (_haveTexture)
        {
            Raylib.UnloadRenderTexture(_cityTexture);
        }
        _haveTexture = false;
    }
}
