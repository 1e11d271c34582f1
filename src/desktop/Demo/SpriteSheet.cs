/*
 * Collects the sprites SpriteFactory makes into one list, draws them in that order onto a grid
 * held in memory, and exports the grid as an image.
 */
using Raylib_cs;
using SirenCity.Platform.Render;

namespace SirenCity.Desktop.Demo;

/// <summary>Writes every generated sprite side by side into one PNG, for looking them over.</summary>
internal static unsafe class SpriteSheet
{
    public static bool Write(string path)
    {
        var sprites = new List<Sprite>();
        for (int i = 0; i < SpriteFactory.RankCount; i++) sprites.Add(SpriteFactory.RankBadge(i));
        for (int i = 0; i < SpriteFactory.AvatarCount; i++) sprites.Add(SpriteFactory.Avatar(i));
        foreach (var c in SpriteFactory.FlagCodes) sprites.Add(SpriteFactory.Flag(c));
        sprites.Add(SpriteFactory.Flag("XX"));
        foreach (var icon in Enum.GetValues<Icon>()) sprites.Add(SpriteFactory.IconSprite(icon));
        sprites.Add(SpriteFactory.Logo);

        const int cell = 136, cols = 8;
        // Rounds up, so 17 sprites get 3 rows.
        int rows = (sprites.Count + cols - 1) / cols;
        var sheet = Raylib.GenImageColor(cols * cell, rows * cell, new Raylib_cs.Color(70, 74, 84, 255));
        for (int i = 0; i < sprites.Count; i++)
        {
            var t = sprites[i].Texture;
            fixed (byte* px = t.Pixels)
            {
                // Borrows the pinned managed pixels, so img is not unloaded and must not outlive
                // the fixed block.
                var img = new Raylib_cs.Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                // Only shrinks: 256×128 becomes 128×64, while smaller sprites keep their size.
                float k = MathF.Min(1f, 128f / MathF.Max(t.Width, t.Height));
                // 128 plus 4 on each side fills a cell; sprite 10 lands in column 2, row 1, at
                // (276, 140).
                var dst = new Rectangle(i % cols * cell + 4, i / cols * cell + 4, t.Width * k, t.Height * k);
                Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, t.Width, t.Height), dst, Raylib_cs.Color.White);
            }
        }
        bool ok = Raylib.ExportImage(sheet, Path.GetFullPath(path));
        // The sheet is native memory, which the garbage collector doesn't free.
        Raylib.UnloadImage(sheet);
        return ok;
    }
}
