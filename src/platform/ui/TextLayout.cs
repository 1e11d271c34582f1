namespace SirenCity.Platform.Ui;

/// <summary>Text width at a pixel size, as the window's font measures it.</summary>
public interface ITextMeasure
{
    float Measure(ReadOnlySpan<char> text, float pixelSize);
}

/// <summary>
/// How the UI breaks a text into lines inside its box: at spaces, where the line would grow wider than the box,
/// and at each newline. The window draws by it and the headless layout check measures by it, so both agree.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="breaks"/> with the end of each line (the index of the space, newline or end).</summary>
    public static void Lines(ReadOnlySpan<char> plain, float maxWidth, float pixelSize, bool wrap, ITextMeasure measure, List<int> breaks)
    {
        breaks.Clear();
        int lineStart = 0, lastSpace = -1;
        for (int i = 0; i <= plain.Length; i++)
        {
            bool end = i == plain.Length;
            if (!end && plain[i] == '\n') { breaks.Add(i); lineStart = i + 1; lastSpace = -1; continue; }
            if (!end && plain[i] == ' ') lastSpace = i;
            if (wrap && !end && lastSpace > lineStart && measure.Measure(plain.Slice(lineStart, i + 1 - lineStart), pixelSize) > maxWidth)
            {
                breaks.Add(lastSpace);
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
        }
        breaks.Add(plain.Length);
    }

    /// <summary>
    /// The pixel size at which <paramref name="plain"/>, on one line, is no wider than <paramref name="maxWidth"/>:
    /// <paramref name="pixelSize"/> when it fits, else smaller in proportion (a text's width grows with its size).
    /// </summary>
    public static float FitOneLine(ReadOnlySpan<char> plain, float maxWidth, float pixelSize, ITextMeasure measure)
    {
        float w = measure.Measure(plain, pixelSize);
        return w > maxWidth && w > 0 ? pixelSize * (maxWidth / w) : pixelSize;
    }

    /// <summary>Height of one line for a font of <paramref name="pixelSize"/>.</summary>
    public static float LineHeight(float pixelSize) => pixelSize * 1.2f;
}

/// <summary>
/// A stand-in for the window's font (DejaVu Sans, rasterised by raylib) for measuring text without a window:
/// the font's own advance widths, scaled as raylib scales them (to the font's ascent-to-descent height, whole
/// pixels at the atlas's size) and with the window's choice of a small or a large atlas. Deterministic, and
/// within a pixel or so of what the window draws.
/// </summary>
public sealed class FontMetrics : ITextMeasure
{
    private const float UnitsTall = 1901f + 483f; // ascent and descent in font units
    private const int SmallBase = 28, LargeBase = 64;
    private const int Fallback = 1300;

    // Advance widths in font units: the printable ASCII range from the space, then U+00A0 to U+017F.
    private static readonly short[] Ascii =
    [
        651, 821, 942, 1716, 1303, 1946, 1597, 563, 799, 799, 1024, 1716, 651, 739, 651, 690, 1303, 1303, 1303, 1303,
        1303, 1303, 1303, 1303, 1303, 1303, 690, 690, 1716, 1716, 1716, 1087, 2048, 1401, 1405, 1430, 1577, 1294,
        1178, 1587, 1540, 604, 604, 1343, 1141, 1767, 1532, 1612, 1235, 1612, 1423, 1300, 1251, 1499, 1401, 2025,
        1403, 1251, 1403, 799, 690, 799, 1716, 1024, 1024, 1255, 1300, 1126, 1300, 1260, 721, 1300, 1298, 569, 569,
        1186, 569, 1995, 1298, 1253, 1300, 1300, 842, 1067, 803, 1298, 1212, 1675, 1212, 1212, 1075, 1303, 690, 1303,
        1716
    ];
    private static readonly short[] Latin =
    [
        651, 821, 1303, 1303, 1303, 1303, 690, 1024, 1024, 2048, 965, 1253, 1716, 739, 2048, 1024, 1024, 1716, 821,
        821, 1024, 1303, 1303, 651, 1024, 821, 965, 1253, 1985, 1985, 1985, 1087, 1401, 1401, 1401, 1401, 1401, 1401,
        1995, 1430, 1294, 1294, 1294, 1294, 604, 604, 604, 604, 1587, 1532, 1612, 1612, 1612, 1612, 1612, 1716, 1612,
        1499, 1499, 1499, 1499, 1251, 1239, 1290, 1255, 1255, 1255, 1255, 1255, 1255, 2011, 1126, 1260, 1260, 1260,
        1260, 569, 569, 569, 569, 1253, 1298, 1253, 1253, 1253, 1253, 1253, 1716, 1253, 1298, 1298, 1298, 1298, 1212,
        1300, 1212, 1401, 1255, 1401, 1255, 1401, 1255, 1430, 1126, 1430, 1126, 1430, 1126, 1430, 1126, 1577, 1300,
        1587, 1300, 1294, 1260, 1294, 1260, 1294, 1260, 1294, 1260, 1294, 1260, 1587, 1300, 1587, 1300, 1587, 1300,
        1587, 1300, 1540, 1298, 1876, 1423, 604, 569, 604, 569, 604, 569, 604, 569, 604, 569, 1208, 1138, 604, 569,
        1343, 1186, 1186, 1141, 569, 1141, 569, 1141, 768, 1141, 700, 1151, 582, 1532, 1298, 1532, 1298, 1532, 1298,
        1666, 1532, 1298, 1612, 1253, 1612, 1253, 1612, 1253, 2191, 2095, 1423, 842, 1423, 842, 1423, 842, 1300, 1067,
        1300, 1067, 1300, 1067, 1300, 1067, 1251, 803, 1251, 803, 1251, 803, 1499, 1298, 1499, 1298, 1499, 1298, 1499,
        1298, 1499, 1298, 1499, 1298, 2025, 1675, 1251, 1212, 1251, 1403, 1075, 1403, 1075, 1403, 1075, 721
    ];
    private static readonly (int Codepoint, short Advance)[] Symbols =
    [
        (0x2022, 1208), (0x2026, 2048), (0x20AC, 1303), (0x2190, 1716), (0x2191, 1716), (0x2192, 1716), (0x2193, 1716), (0x2605, 1836), (0x2713, 1716), (0x2212, 1716),
    ];

    private readonly int _small, _large;

    /// <param name="uiScale">Screen pixels per canvas pixel, which sets the atlases' sizes as the window's do.</param>
    public FontMetrics(float uiScale)
    {
        _small = Math.Max(8, (int)MathF.Ceiling(SmallBase * uiScale));
        _large = Math.Max(8, (int)MathF.Ceiling(LargeBase * uiScale));
    }

    public float Measure(ReadOnlySpan<char> text, float pixelSize)
    {
        int atlas = pixelSize <= _small * 1.1f ? _small : _large;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += (int)(Units(cp) * atlas / UnitsTall);
        }
        return w * pixelSize / atlas;
    }

    private static int Units(int cp)
    {
        if (cp >= 32 && cp < 127) return Ascii[cp - 32];
        if (cp >= 160 && cp < 384) return Latin[cp - 160];
        foreach (var (c, a) in Symbols) if (c == cp) return a;
        return Fallback;
    }
}
