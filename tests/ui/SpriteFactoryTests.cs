/*
 * Checks the sprites SpriteFactory paints by reading their pixels, four bytes to a pixel with
 * alpha last. Badges, flags, icons and avatars are each asked for by rank, code, enum value or
 * index. Where two requests should mean one sprite, the tests compare references, so the factory
 * has to hand back the same object for both.
 */
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Ui;

public sealed class SpriteFactoryTests
{
    /// <summary>
    /// Counts the pixels that are more than about half opaque, stepping from one alpha byte to the
    /// next; colour plays no part.
    /// </summary>
    private static int Covered(Texture t)
    {
        int n = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 128) n++;
        return n;
    }

    [Fact]
    public void The_five_rank_badges_are_painted_differently_and_ranks_outside_them_are_refused()
    {
        var badges = Enumerable.Range(0, SpriteFactory.RankCount).Select(SpriteFactory.RankBadge).ToArray();
        foreach (var b in badges) Assert.InRange(Covered(b.Texture), b.Texture.Width * b.Texture.Height / 4, b.Texture.Width * b.Texture.Height);
        // Arrays compare by reference, so Distinct on the pixel arrays themselves would pass even
        // for identical badges. Hashing them compares content.
        Assert.Equal(badges.Length, badges.Select(b => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(b.Texture.Pixels))).Distinct().Count());
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFactory.RankBadge(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteFactory.RankBadge(SpriteFactory.RankCount));
    }

    [Fact]
    public void Flags_are_looked_up_by_code_in_any_case_and_an_unknown_country_gets_the_plain_flag()
    {
        // The lookup must ignore both case and surrounding spaces, and return the same instance
        // rather than an equal copy.
        Assert.Same(SpriteFactory.Flag("FR"), SpriteFactory.Flag(" fr "));
        Assert.Same(SpriteFactory.Flag("XX"), SpriteFactory.Flag(""));
        Assert.NotSame(SpriteFactory.Flag("FR"), SpriteFactory.Flag("XX"));
        // A tricolour really is three colours side by side: blue, white, red across the middle row.
        var fr = SpriteFactory.Flag("FR").Texture;
        var (l, m, r) = (fr.GetPixel(10, 32), fr.GetPixel(48, 32), fr.GetPixel(86, 32));
        Assert.True(l.B > l.R && m.R > 0.9f && m.B > 0.9f && r.R > r.B, $"{l} {m} {r}");
    }

    [Fact]
    public void Icons_are_white_on_transparent_so_the_UI_can_tint_them_and_holes_are_cut_through()
    {
        foreach (var icon in Enum.GetValues<Icon>())
        {
            var t = SpriteFactory.IconSprite(icon).Texture;
            Assert.True(Covered(t) > 200, $"{icon} is nearly empty");
            Assert.Equal(0, t.GetPixel(0, 0).A);
            // Pixels with alpha of 250 or less are skipped, so soft edges aren't held to pure
            // white.
            for (int i = 0; i < t.Pixels.Length; i += 4)
                if (t.Pixels[i + 3] > 250) Assert.True(t.Pixels[i] > 250 && t.Pixels[i + 1] > 250 && t.Pixels[i + 2] > 250, $"{icon} has a non-white pixel");
        }
        // This point lies inside the pin's outline, so zero alpha here means a hole and not the
        // empty surround that (0, 0) checks.
        Assert.Equal(0, SpriteFactory.IconSprite(Icon.Pin).Texture.GetPixel(32, 24).A);
    }

    [Fact]
    public void Avatars_wrap_around_their_count()
    {
        Assert.Same(SpriteFactory.Avatar(1), SpriteFactory.Avatar(1 + SpriteFactory.AvatarCount));
        // A plain % would leave -1 negative; the index has to wrap to the last avatar.
        Assert.Same(SpriteFactory.Avatar(SpriteFactory.AvatarCount - 1), SpriteFactory.Avatar(-1));
    }
}
