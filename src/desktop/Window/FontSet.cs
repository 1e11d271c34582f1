using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace SirenCity.Desktop.Window;

/// <summary>
/// The UI font: DejaVu Sans where it is installed, raylib's own otherwise. Glyphs are rasterised at the
/// sizes the window needs (a small and a large atlas, redone when the UI scale changes), so text stays
/// sharp at any window size instead of being stretched from one atlas.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
    };
    private const int SmallBase = 28, LargeBase = 64;

    private readonly string? _path;
    private readonly int[] _codepoints;
    private Font _small, _large;
    private float _loadedScale = -1;
    private bool _ownFonts;

    public FontSet()
    {
        foreach (var c in Candidates) if (File.Exists(c)) { _path = c; break; }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A: names and countries
        cps.AddRange(new[] { 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        _codepoints = cps.ToArray();
    }

    public bool IsTrueType => _path is not null;
    public string Description => _path ?? "raylib's built-in font";

    /// <summary>Makes sure the atlases suit a UI drawn at <paramref name="scale"/> screen pixels per canvas pixel.</summary>
    public void Ensure(float scale)
    {
        if (_loadedScale > 0 && MathF.Abs(scale - _loadedScale) / _loadedScale < 0.15f) return;
        Unload();
        _loadedScale = scale;
        if (_path is null)
        {
            _small = _large = Raylib.GetFontDefault();
            _ownFonts = false;
            return;
        }
        _small = Load((int)MathF.Ceiling(SmallBase * scale));
        _large = Load((int)MathF.Ceiling(LargeBase * scale));
        _ownFonts = true;
    }

    private Font Load(int size)
    {
        var f = Raylib.LoadFontEx(_path!, Math.Max(8, size), _codepoints, _codepoints.Length);
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>The atlas to draw text of <paramref name="pixelSize"/> screen pixels from.</summary>
    public Font For(float pixelSize)
    {
        // Whoever draws text first (the HUD's markers can come before the UI) gets loaded atlases, never empty ones.
        if (_loadedScale < 0) Ensure(1f);
        return pixelSize <= _small.BaseSize * 1.1f ? _small : _large;
    }

    public static float Advance(Font font, int codepoint, float size)
    {
        int i = Raylib.GetGlyphIndex(font, codepoint);
        var g = font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        return adv * size / font.BaseSize;
    }

    public static float Spacing(float size, Font font) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    /// <summary>Width of <paramref name="text"/>[start..start+length) at <paramref name="size"/> pixels.</summary>
    public static float Measure(Font font, ReadOnlySpan<char> text, int start, int length, float size)
    {
        float w = 0, sp = Spacing(size, font);
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(font, cp, size) + sp;
        }
        return w;
    }

    public static float Draw(Font font, ReadOnlySpan<char> text, int start, int length, Vector2 at, float size, RlColor colour)
    {
        float x = at.X, sp = Spacing(size, font);
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(at.Y)), size, colour);
            x += Advance(font, cp, size) + sp;
        }
        return x - at.X;
    }

    private void Unload()
    {
        if (!_ownFonts) return;
        Raylib.UnloadFont(_small);
        Raylib.UnloadFont(_large);
        _ownFonts = false;
    }

    public void Dispose() => Unload();
}
