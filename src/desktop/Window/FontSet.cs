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
    private const int GlyphPadding = 4;

    private readonly string? _path;
    private readonly int[] _codepoints;
    private Font _small, _large;
    private float _loadedScale = -1;
    private bool _ownFonts;
    private Task<(Atlas Small, Atlas Large)>? _prefetch;
    private float _prefetchScale;

    public FontSet()
    {
        foreach (var c in Candidates) if (File.Exists(c)) { _path = c; break; }
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c); // Latin-1 and Latin Extended-A: names and countries
        cps.AddRange(new[] { 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2212 });
        _codepoints = cps.ToArray();
    }

    public bool IsTrueType => _path is not null;

    /// <summary>Whether the UI's font draws <paramref name="codepoint"/>: the set rasterised from the TrueType font, or raylib's built-in ASCII.</summary>
    public bool Draws(int codepoint) => IsTrueType ? Array.IndexOf(_codepoints, codepoint) >= 0 : codepoint is >= 32 and < 127;

    public string Description => _path ?? "raylib's built-in font";

    private static (int Small, int Large) Sizes(float scale) =>
        (Math.Max(8, (int)MathF.Ceiling(SmallBase * scale)), Math.Max(8, (int)MathF.Ceiling(LargeBase * scale)));

    private static bool Suits(float wanted, float made) => MathF.Abs(wanted - made) / made < 0.15f;

    /// <summary>
    /// Starts rasterising the atlases for <paramref name="scale"/> on a worker (glyphs and packing need no
    /// graphics context), so a window opening meanwhile only has to upload them.
    /// </summary>
    public void Prefetch(float scale)
    {
        if (_path is null || _prefetch is not null) return;
        var (small, large) = Sizes(scale);
        var path = _path;
        var cps = _codepoints;
        _prefetchScale = scale;
        _prefetch = Task.Run(() =>
        {
            var data = File.ReadAllBytes(path);
            return (Rasterise(data, small, cps), Rasterise(data, large, cps));
        });
    }

    /// <summary>Makes sure the atlases suit a UI drawn at <paramref name="scale"/> screen pixels per canvas pixel.</summary>
    public void Ensure(float scale)
    {
        if (_loadedScale > 0 && Suits(scale, _loadedScale)) return;
        Unload();
        _loadedScale = scale;
        if (_path is null)
        {
            _small = _large = Raylib.GetFontDefault();
            _ownFonts = false;
            return;
        }
        if (TakePrefetched(scale) is not var (small, large))
        {
            var (smallSize, largeSize) = Sizes(scale);
            var data = File.ReadAllBytes(_path);
            (small, large) = (Rasterise(data, smallSize, _codepoints), Rasterise(data, largeSize, _codepoints));
        }
        _small = Upload(small);
        _large = Upload(large);
        _ownFonts = true;
    }

    /// <summary>The prefetched atlases when they were made for this scale; otherwise they are freed.</summary>
    private (Atlas, Atlas)? TakePrefetched(float scale)
    {
        if (_prefetch is null) return null;
        var atlases = _prefetch.GetAwaiter().GetResult();
        _prefetch = null;
        if (Suits(scale, _prefetchScale)) return atlases;
        atlases.Small.Free();
        atlases.Large.Free();
        return null;
    }

    /// <summary>A font's glyphs and their packed atlas image with its mip chain, in native memory, not yet on the GPU.</summary>
    private readonly struct Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Raylib_cs.Image image)
    {
        public readonly int Size = size, Count = count;
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly Raylib_cs.Image Image = image;

        public void Free()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
            Raylib.UnloadImage(Image);
        }
    }

    private static Atlas Rasterise(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            Raylib.ImageMipmaps(&image); // made here, not by the driver at upload: see GpuCache
            return new Atlas(size, codepoints.Length, glyphs, recs, image);
        }
    }

    /// <summary>Puts an atlas on the GPU; the font then owns the glyphs and rectangles (UnloadFont frees them).</summary>
    private static Font Upload(Atlas atlas)
    {
        var f = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas.Image),
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        Raylib.UnloadImage(atlas.Image);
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

    /// <summary>
    /// Width of <paramref name="text"/> at <paramref name="pixelSize"/> from glyphs rasterised at <paramref name="atlasSize"/>,
    /// without a window or GPU: what the headless font stand-in is checked against. Null when the font isn't installed.
    /// </summary>
    internal static float? MeasureWithoutWindow(string text, int atlasSize, float pixelSize)
    {
        var path = Array.Find(Candidates, File.Exists);
        if (path is null) return null;
        var data = File.ReadAllBytes(path);
        var cps = new int[text.Length];
        for (int i = 0; i < text.Length; i++) cps[i] = text[i];
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, atlasSize, c, cps.Length, FontType.Default);
            float w = 0;
            for (int i = 0; i < cps.Length; i++) w += glyphs[i].AdvanceX * pixelSize / atlasSize;
            Raylib.UnloadFontData(glyphs, cps.Length);
            return w;
        }
    }

    private void Unload()
    {
        if (!_ownFonts) return;
        Raylib.UnloadFont(_small);
        Raylib.UnloadFont(_large);
        _ownFonts = false;
    }

    public void Dispose()
    {
        Unload();
        TakePrefetched(float.NaN); // an atlas never taken is freed
    }
}
