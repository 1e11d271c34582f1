using System.Globalization;

namespace SirenCity.Game;

/// <summary>
/// The clock's "mm:ss" texts, made once when a level starts rather than every second, so the running
/// clock allocates nothing.
/// </summary>
public static class ClockText
{
    private const int Cached = 100 * 60;
    private static readonly string?[] Texts = new string?[Cached];

    /// <summary>Makes the texts from 0 up to <paramref name="seconds"/> ahead of time.</summary>
    public static void Warm(int seconds)
    {
        for (int s = 0; s <= Math.Min(seconds, Cached - 1); s++) For(s);
    }

    /// <summary>"{0:00}:{1:00}" of whole minutes and the remaining seconds (each at least two digits).</summary>
    public static string For(int s)
    {
        if ((uint)s < Cached) return Texts[s] ??= Format(s);
        return Format(s);
    }

    private static string Format(int s) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
}
