using SirenCity.Desktop.Window;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Desktop;

/// <summary>The window opens at the size and place the player left it at, made to fit the display.</summary>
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

    private static readonly WindowMemory.Display Primary = new(0, 0, 1920, 1080), Right = new(1920, 0, 2560, 1440), Left = new(-1280, 200, 1280, 1024);

    public static TheoryData<int?, int?, int, string> Places => new()
    {
        // kept x, y of a kept 900x650 window; the displays connected (p: primary, r: right of it, l: left of it); where it opens
        { null, null, 3, "0: 510,215" },           // none kept: the middle of the current display
        { 700, 350, 1, "0: 700,350" },
        { 1300, 600, 1, "0: 1020,430" },           // hanging off the display's corner: moved in to lie on it whole
        { 2500, 100, 3, "1: 2500,100" },           // on the display to the right
        { 2500, 100, 1, "0: 510,215" },            // that display is gone: the middle of the current one
        { -1000, 300, 7, "2: -1000,300" },         // a display left of the primary, at negative places
        { 1700, 100, 3, "1: 1920,100" },           // its top middle is on the right display: opens there, moved in
        { 300, -400, 1, "0: 510,215" },            // its top edge above every display: the middle
    };

    [Theory, MemberData(nameof(Places))]
    public void A_start_opens_where_the_window_was_left_while_that_display_is_there(int? x, int? y, int connected, string expected)
    {
        var prefs = Prefs(900, 650);
        if (x is { } kx) prefs.SetInt(WindowMemory.XKey, kx);
        if (y is { } ky) prefs.SetInt(WindowMemory.YKey, ky);
        var displays = new List<WindowMemory.Display>();
        if ((connected & 1) != 0) displays.Add(Primary);
        if ((connected & 2) != 0) displays.Add(Right);
        if ((connected & 4) != 0) displays.Add(Left);
        var (display, kept) = WindowMemory.DisplayFor(prefs, displays, current: 0);
        var (px, py) = WindowMemory.PlaceOn(prefs, 900, 650, displays[display], kept);
        Assert.Equal(expected, $"{display}: {px},{py}");
    }

    [Fact]
    public void The_place_is_kept_only_when_the_window_stands_anywhere_of_its_own()
    {
        var prefs = Prefs(null, null);
        var memory = new WindowMemory();
        memory.Note(1100, 700, fullScreen: false);
        memory.Keep(prefs, (300, 200));
        memory.Keep(prefs, null); // full screen or minimised at the end: the place before stays
        Assert.Equal((300, 200), (prefs.GetInt(WindowMemory.XKey), prefs.GetInt(WindowMemory.YKey)));
    }
}
