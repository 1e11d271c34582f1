using SirenCity.Platform.Core;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The window's size from one run to the next: the last size the window had (not full screen) is kept in the
/// preferences when the game quits, and a start that names no --window-size opens at it, made to fit the display.
/// </summary>
internal sealed class WindowMemory
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight";
    private int _width, _height;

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

    /// <summary>At the end of the run: the last size noted goes into the preferences (written only if it changed).</summary>
    public void Keep(Preferences prefs)
    {
        if (_width == 0) return;
        prefs.SetInt(WidthKey, _width);
        prefs.SetInt(HeightKey, _height);
    }
}
