using System.Numerics;

namespace SirenCity.Platform.Ui;

/// <summary>
/// The driving screen's one layout, in canvas pixels: the top strip the banner ad takes, the row of HUD boxes
/// under it, the minimap under the rank, the guidance arrow at the top centre, the banners below all of those
/// and the objective bar at the bottom between the driving controls. The HUD places its widgets from here, the
/// controls keep their gauges out of the strip, and markers keep out of every region.
/// </summary>
public static class HudLayout
{
    /// <summary>The top banner ad's strip: nothing of the game is drawn in it.</summary>
    public const float BannerStrip = 60f;
    public const float Margin = 20f;

    /// <summary>Centre line of the HUD's top row of boxes (rank, pause, clock).</summary>
    public const float TopRowY = BannerStrip + 48f;
    public const float TopRowBottom = BannerStrip + 82f;

    public static readonly UiBox Minimap = new(Margin, TopRowBottom + 18f, 220f, 220f);

    public static readonly Vector2 GuidanceSize = new(84f, 64f);
    /// <summary>The route arrow, centred under the banner strip on the top row.</summary>
    public static UiBox Guidance(Vector2 canvas) => new(canvas.X / 2 - GuidanceSize.X / 2, BannerStrip + 14f, GuidanceSize.X, GuidanceSize.Y);

    /// <summary>Where a message banner (SUSPECT ARRESTED, TIME PENALTY) stands while shown: below the top row.</summary>
    public static float BannerTop(int slot) => TopRowBottom + 40f + slot * 76f;

    /// <summary>The tilt gauge: under the guidance arrow, never in the banner strip.</summary>
    public static UiBox TiltGauge(Vector2 canvas) => new(canvas.X * 0.35f, BannerStrip + 86f, canvas.X * 0.3f, 30f);

    /// <summary>The banner strip across the whole canvas.</summary>
    public static UiBox Strip(Vector2 canvas) => new(0, 0, canvas.X, BannerStrip);

    public static bool Overlaps(in UiBox a, in UiBox b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
