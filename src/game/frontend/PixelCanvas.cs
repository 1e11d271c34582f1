/*
 * Shapes are drawn by asking, for each pixel centre, how much of it the shape covers, and blending
 * the colour over what the texture already holds. Circle, Rect and the other shapes only supply
 * that coverage function; Paint runs it over the whole canvas and Blend writes the pixel. Later
 * calls therefore land on top of earlier ones, and a small shape scans as many pixels as a large
 * one. ToSprite belongs after the drawing, as it touches the texture before wrapping it.
 */
using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>Draws simple shapes into a texture, with soft edges, for the pictures the front end makes in code.</summary>
internal sealed class PixelCanvas
{
    public PixelCanvas(string name, int width, int height) => Texture = new Texture(name, width, height);

    public Texture Texture { get; }
    public int W => Texture.Width;
    public int H => Texture.Height;

    public Sprite ToSprite()
    {
        Texture.Touch();
        return new Sprite(Texture.Name, Texture);
    }

    /// <summary>Paints every pixel whose centre has coverage &gt; 0 under <paramref name="coverage"/> (0..1).</summary>
    public void Paint(Color c, Func<Vector2, float> coverage)
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            float a = Math.Clamp(coverage(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
            if (a <= 0) continue;
            Blend(x, y, c, a);
        }
    }

    private void Blend(int x, int y, Color c, float a)
    {
        var under = Texture.GetPixel(x, y);
        float sa = c.A * a;
        // Colours are weighted by their alpha and divided by the total again, so soft edges keep
        // their hue. Opaque red at coverage 0.5 over a clear pixel gives sa 0.5 and outA 0.5, and
        // red comes out as 0.5 / 0.5 = 1.
        float outA = sa + under.A * (1 - sa);
        if (outA <= 0) return;
        var r = (c.R * sa + under.R * under.A * (1 - sa)) / outA;
        var g = (c.G * sa + under.G * under.A * (1 - sa)) / outA;
        var b = (c.B * sa + under.B * under.A * (1 - sa)) / outA;
        Texture.SetPixel(x, y, new Color(r, g, b, outA));
    }

    /// <summary>
    /// The distance is in pixels, negative inside the shape. It gives 1 at -0.5, 0.5 on the outline
    /// and 0 at 0.5, a ramp one pixel wide.
    /// </summary>
    private static float Edge(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    public void Fill(Color c) => Paint(c, _ => 1f);

    public void Circle(Vector2 centre, float radius, Color c) =>
        Paint(c, p => Edge(Vector2.Distance(p, centre) - radius));

    public void Ring(Vector2 centre, float radius, float thickness, Color c) =>
        Paint(c, p => Edge(MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2));

    public void Rect(float x, float y, float w, float h, Color c, float corner = 0) =>
        Paint(c, p =>
        {
            var half = new Vector2(w / 2, h / 2);
            // Abs folds the four corners into one, and adding the corner radius shrinks the box
            // that is measured. With w and h 10 and corner 2, a point 5 right of the centre has q
            // (2, -3): outside 2, inside 0, less 2 is 0, exactly on the outline.
            var q = Vector2.Abs(p - new Vector2(x + w / 2, y + h / 2)) - half + new Vector2(corner);
            float outside = Vector2.Max(q, Vector2.Zero).Length();
            float inside = MathF.Min(MathF.Max(q.X, q.Y), 0);
            return Edge(outside + inside - corner);
        });

    public void Line(Vector2 a, Vector2 b, float thickness, Color c) =>
        Paint(c, p =>
        {
            var ab = b - a;
            // Clamping t keeps the nearest point on the segment, which rounds the ends. The small
            // minimum avoids dividing by zero when a equals b, which draws a dot.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            return Edge(Vector2.Distance(p, a + ab * t) - thickness / 2);
        });

    /// <summary>A filled convex or star-shaped polygon (even-odd rule).</summary>
    public void Polygon(Vector2[] points, Color c) =>
        Paint(c, p =>
        {
            bool inside = false;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var pi = points[i]; var pj = points[j];
                // The first test passes only if the two ends lie on different sides of p.Y, so the
                // division never meets equal Y values.
                if ((pi.Y > p.Y) != (pj.Y > p.Y) && p.X < (pj.X - pi.X) * (p.Y - pi.Y) / (pj.Y - pi.Y) + pi.X) inside = !inside;
            }
            return inside ? 1f : 0f;
        });

    public static Vector2[] Star(Vector2 centre, float outer, float inner, int points, float turn = -MathF.PI / 2)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Outer and inner corners alternate at half steps: five points make ten corners, 36
            // degrees apart.
            float a = turn + i * MathF.PI / points;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }
}
