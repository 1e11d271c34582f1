using System.Numerics;

namespace SirenCity.Platform.Ui;

/// <summary>
/// How the 1280×720 reference layout maps onto a window. The UI scales by the smaller of the two ratios,
/// so nothing is cut off and the aspect is kept; the canvas then grows along the longer side, so widgets
/// anchored to an edge stay on the window's real edge on a wider or taller window.
/// </summary>
public readonly record struct UiLayout(float Scale, Vector2 CanvasSize)
{
    public static readonly Vector2 Reference = new(UiRect.ReferenceWidth, UiRect.ReferenceHeight);

    public static UiLayout For(Vector2 screenSize)
    {
        if (!(screenSize.X > 0) || !(screenSize.Y > 0)) return new UiLayout(1f, Reference);
        float scale = MathF.Min(screenSize.X / Reference.X, screenSize.Y / Reference.Y);
        return new UiLayout(scale, screenSize / scale);
    }

    public Vector2 ToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 ToScreen(Vector2 canvas) => canvas * Scale;
}

/// <summary>A rectangle in canvas pixels, top-left origin.</summary>
public readonly record struct UiBox(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);
}
