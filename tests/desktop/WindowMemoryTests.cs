using SirenCity.Desktop.Window;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Desktop;

/// <summary>The window opens at the size the player left it at, made to fit the display.</summary>
public sealed class WindowMemoryTests
{
    private static Preferences Prefs(int? width, int? height)
    {
        var p = new Preferences(new Log());
        if (width is { } w) p.SetInt(WindowMemory.WidthKey, w);
        if (height is { } h) p.SetInt(WindowMemory.HeightKey, h);
        return p;
    }

    public static TheoryData<int?, int?, int, int, string> Kept => new()
    {
        // kept width, height; the display's; the size opened at ("" for the command line's or default size)
        { null, null, 1920, 1080, "" },
        { 900, 650, 1920, 1080, "900x650" },
        { 2560, 1440, 1920, 1080, "1920x1080" },  // a window from a larger display fits this one
        { 2560, 1440, 0, 0, "2560x1440" },        // no display size known: taken as kept
        { 300, 200, 1920, 1080, "" },             // smaller than the window may be: not a size we kept
        { 900, null, 1920, 1080, "" },
        { 99999, 700, 1920, 1080, "" },
    };

    [Theory, MemberData(nameof(Kept))]
    public void A_start_opens_at_the_size_kept_within_the_display(int? width, int? height, int displayW, int displayH, string expected)
    {
        var size = WindowMemory.Remembered(Prefs(width, height), displayW, displayH);
        Assert.Equal(expected, size is { } s ? $"{s.Width}x{s.Height}" : "");
    }

    [Fact]
    public void The_last_size_in_a_window_is_kept_not_the_full_screen_or_a_minimised_one()
    {
        var prefs = Prefs(null, null);
        var memory = new WindowMemory();
        memory.Keep(prefs);
        Assert.False(prefs.HasKey(WindowMemory.WidthKey)); // a run that never drew keeps nothing

        memory.Note(1280, 720, fullScreen: false);
        memory.Note(1100, 700, fullScreen: false);
        memory.Note(1920, 1080, fullScreen: true);
        memory.Note(0, 0, fullScreen: false);
        memory.Keep(prefs);
        Assert.Equal("1100x700", WindowMemory.Remembered(prefs, 1920, 1080) is { } s ? $"{s.Width}x{s.Height}" : "");
    }
}
