using SirenCity.Platform.Core;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The window's size and place from one run to the next: the last size the window had (not full screen) and
/// where it stood are kept in the preferences when the game quits, and a start that names no --window-size
/// opens at them, on the display the window was left on if it is still there, made to fit that display.
/// </summary>
internal sealed class WindowMemory
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY";
    private int _width, _height;

    /// <summary>A display's place on the desktop and its size, in pixels.</summary>
    public readonly record struct Display(int X, int Y, int Width, int Height)
    {
        public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
    }

    /// <summary>
    /// The display the window opens on: the one the middle of its top edge (where its title bar is taken hold
    /// of) was left on, if that display is still connected; otherwise <paramref name="current"/>. The second
    /// value says whether the kept place is on it.
    /// </summary>
    public static (int Display, bool KeptPlace) DisplayFor(Preferences prefs, IReadOnlyList<Display> displays, int current)
    {
        if (prefs.HasKey(XKey) && prefs.HasKey(YKey))
        {
            int x = prefs.GetInt(XKey) + Math.Max(0, prefs.GetInt(WidthKey)) / 2, y = prefs.GetInt(YKey) + 10;
            for (int i = 0; i < displays.Count; i++)
                if (displays[i].Contains(x, y)) return (i, true);
        }
        return (current, false);
    }

    /// <summary>
    /// Where a window of <paramref name="width"/> by <paramref name="height"/> opens on <paramref name="on"/>: at
    /// its kept place moved in just enough to lie on the display whole (as far as it fits), or in the middle.
    /// </summary>
    public static (int X, int Y) PlaceOn(Preferences prefs, int width, int height, Display on, bool keptPlace)
    {
        if (!keptPlace) return (on.X + Math.Max(0, (on.Width - width) / 2), on.Y + Math.Max(0, (on.Height - height) / 2));
        int x = Math.Max(on.X, Math.Min(prefs.GetInt(XKey), on.X + on.Width - width));
        int y = Math.Max(on.Y, Math.Min(prefs.GetInt(YKey), on.Y + on.Height - height));
        return (x, y);
    }

    /// <summary>
    /// The size kept, no larger than the display (a side of 0: not known); null when none is kept or it is not
    /// a size the window takes (a file edited by hand).
    /// </summary>
    public static (int Width, int Height)? Remembered(Preferences prefs, int displayWidth, int displayHeight)
    {
        int w = prefs.GetInt(WidthKey), h = prefs.GetInt(HeightKey);
        if (w < WindowSize.MinWidth || h < WindowSize.MinHeight || w > WindowSize.MaxSide || h > WindowSize.MaxSide) return null;
        if (displayWidth >= WindowSize.MinWidth) w = Math.Min(w, displayWidth);
        if (displayHeight >= WindowSize.MinHeight) h = Math.Min(h, displayHeight);
        return (w, h);
    }

    /// <summary>Each frame: the window's size, unless it fills the screen or is folded away (a minimised window).</summary>
    public void Note(int width, int height, bool fullScreen)
    {
        if (fullScreen || width < WindowSize.MinWidth || height < WindowSize.MinHeight) return;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// At the end of the run: the last size noted goes into the preferences, and the window's place when it is
    /// known (not full screen or minimised at the end: the place kept before stays). Each is written only if it changed.
    /// </summary>
    public void Keep(Preferences prefs, (int X, int Y)? place = null)
    {
        if (_width == 0) return;
        prefs.SetInt(WidthKey, _width);
        prefs.SetInt(HeightKey, _height);
        if (place is not { } p) return;
        prefs.SetInt(XKey, p.X);
        prefs.SetInt(YKey, p.Y);
    }
}
