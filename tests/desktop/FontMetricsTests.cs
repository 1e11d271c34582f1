using SirenCity.Desktop.Window;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Desktop;

/// <summary>The headless font stand-in measures as the window's font does, so the layout check sees what the window draws.</summary>
public sealed class FontMetricsTests
{
    public static TheoryData<string, float, float> Texts => new()
    {
        // text, UI scale, font size in canvas pixels
        { "LEVEL COMPLETE", 1f, 52 },
        { "A stolen car is fleeing: ram it until it stops", 0.75f, 22 },
        { "KEYS  arrows/WASD drive, Space handbrake", 1.5f, 17 },
        { "Café Zürich · naïve", 2f, 26 },
        { "MAIN MENU", 0.625f, 26 },
        { "\u22121.4 s  +0.8 s", 1f, 26 },
    };

    [Theory, MemberData(nameof(Texts))]
    public void The_stand_in_measures_within_a_pixel_of_the_real_font(string text, float scale, float size)
    {
        float px = size * scale;
        int small = Math.Max(8, (int)MathF.Ceiling(28 * scale)), large = Math.Max(8, (int)MathF.Ceiling(64 * scale));
        int atlas = px <= small * 1.1f ? small : large;
        var real = FontSet.MeasureWithoutWindow(text, atlas, px);
        if (real is null) return; // no DejaVu Sans here: the window falls back to raylib's own font, which the stand-in doesn't model
        Assert.Equal(real.Value, new FontMetrics(scale).Measure(text, px), 0.5f);
    }
}
