using System.Buffers.Binary;
using Raylib_cs;
using SirenCity.Platform.Render;
using EngineColor = SirenCity.Platform.Render.Color;

namespace SirenCity.Desktop.Packaging;

/// <summary>
/// The icon the packages carry (the Linux desktop entry's PNG, the macOS bundle's .icns): the game's own
/// emblem on a rounded tile of the menu's night blue, painted by the same code as the menu's pictures.
/// </summary>
internal static unsafe class AppIcon
{
    public const int Size = 256;

    public static Texture Paint()
    {
        var icon = new Texture("AppIcon", Size, Size);
        new Painter(icon).Rect(8, 8, Size - 16, Size - 16, new EngineColor(0.36f, 0.42f, 0.58f), 52)
            .Rect(14, 14, Size - 28, Size - 28, new EngineColor(0.05f, 0.08f, 0.16f), 46);
        DrawOver(icon, SpriteFactory.Logo.Texture, scale: 0.8f, dx: Size * 0.1f, dy: Size * 0.13f);
        return icon;
    }

    /// <summary>Writes the icon as PNG, or as a macOS .icns when the name ends so; false when it can't be written.</summary>
    public static bool Write(string path)
    {
        var png = Png(Paint());
        var bytes = path.EndsWith(".icns", StringComparison.OrdinalIgnoreCase) ? Icns(png) : png;
        try
        {
            File.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The icon could not be written to {path}: {ex.Message}");
            return false;
        }
    }

    public static byte[] Png(Texture t)
    {
        fixed (byte* px = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(img, type, &size);
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>
    /// An .icns holding one 256×256 PNG ("ic08"): macOS has read PNG entries since 10.7, so no other
    /// encoding is needed. Lengths are big-endian and count the 8-byte headers.
    /// </summary>
    public static byte[] Icns(byte[] png256)
    {
        var icns = new byte[16 + png256.Length];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length);
        "ic08"u8.CopyTo(icns.AsSpan(8));
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(12), 8 + png256.Length);
        png256.CopyTo(icns.AsSpan(16));
        return icns;
    }

    /// <summary>Lays <paramref name="src"/>, scaled and sampled bilinearly, over <paramref name="dst"/> (straight alpha).</summary>
    private static void DrawOver(Texture dst, Texture src, float scale, float dx, float dy)
    {
        for (int y = 0; y < dst.Height; y++)
            for (int x = 0; x < dst.Width; x++)
            {
                float u = (x + 0.5f - dx) / scale - 0.5f, v = (y + 0.5f - dy) / scale - 0.5f;
                if (u < -1 || v < -1 || u > src.Width || v > src.Height) continue;
                var s = Sample(src, u, v);
                if (s.A <= 0) continue;
                var d = dst.GetPixel(x, y);
                float a = s.A + d.A * (1 - s.A);
                float Mix(float sc, float dc) => (sc * s.A + dc * d.A * (1 - s.A)) / a;
                dst.SetPixel(x, y, new EngineColor(Mix(s.R, d.R), Mix(s.G, d.G), Mix(s.B, d.B), a));
            }
    }

    private static EngineColor Sample(Texture t, float u, float v)
    {
        int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
        float fx = u - x0, fy = v - y0;
        EngineColor At(int x, int y) => (uint)x < t.Width && (uint)y < t.Height ? t.GetPixel(x, y) : new EngineColor(0, 0, 0, 0);
        // Weighted by alpha, so the transparent surround doesn't darken the emblem's edge.
        float r = 0, g = 0, b = 0, a = 0;
        foreach (var (px, w) in (ReadOnlySpan<(EngineColor, float)>)[(At(x0, y0), (1 - fx) * (1 - fy)), (At(x0 + 1, y0), fx * (1 - fy)), (At(x0, y0 + 1), (1 - fx) * fy), (At(x0 + 1, y0 + 1), fx * fy)])
        {
            r += px.R * px.A * w; g += px.G * px.A * w; b += px.B * px.A * w; a += px.A * w;
        }
        return a <= 0 ? new EngineColor(0, 0, 0, 0) : new EngineColor(r / a, g / a, b / a, a);
    }
}
