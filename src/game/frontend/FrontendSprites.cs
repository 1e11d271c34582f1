using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// The front end's pictures, drawn in code once per process: the logo, avatars, flags, rank badges,
/// the lock, the control-scheme buttons and the promoted apps' icons.
/// </summary>
public static class FrontendSprites
{
    private static readonly Color Navy = new(0.07f, 0.12f, 0.28f);
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color PoliceBlue = new(0.1f, 0.35f, 0.9f);
    private static readonly Color SirenRed = new(0.92f, 0.12f, 0.15f);

    public static Sprite Logo => LogoSprite.Value;
    public static Sprite Lock => LockSprite.Value;
    public static IReadOnlyList<Sprite> AvatarPictures => AvatarSprites.Value;
    public static IReadOnlyList<Sprite> Flags => FlagSprites.Value;
    /// <summary>Five badges, by the rank table's badge position.</summary>
    public static IReadOnlyList<Sprite> Badges => BadgeSprites.Value;

    private static readonly (Color Skin, Color Hair, bool Cap)[] Avatars =
    [
        (new Color(0.96f, 0.8f, 0.66f), new Color(0.35f, 0.2f, 0.1f), true),
        (new Color(0.55f, 0.36f, 0.24f), new Color(0.08f, 0.06f, 0.05f), true),
        (new Color(0.98f, 0.86f, 0.74f), new Color(0.95f, 0.78f, 0.35f), false),
        (new Color(0.78f, 0.58f, 0.42f), new Color(0.15f, 0.1f, 0.08f), false),
        (new Color(0.42f, 0.27f, 0.18f), new Color(0.05f, 0.05f, 0.05f), false),
        (new Color(0.9f, 0.72f, 0.58f), new Color(0.6f, 0.25f, 0.1f), true),
    ];

    public sealed record Country(string Name, bool Vertical, Color[] Stripes, Color? Disc = null);

    /// <summary>Countries of the profile, in index order, with flags simple enough to draw from stripes.</summary>
    public static readonly Country[] Countries =
    [
        new("France", true, [new(0f, 0.14f, 0.58f), Color.White, new(0.93f, 0.16f, 0.22f)]),
        new("Germany", false, [Color.Black, new(0.87f, 0f, 0f), new(1f, 0.8f, 0f)]),
        new("Italy", true, [new(0f, 0.57f, 0.27f), Color.White, new(0.81f, 0.17f, 0.21f)]),
        new("Netherlands", false, [new(0.68f, 0.11f, 0.16f), Color.White, new(0.13f, 0.28f, 0.55f)]),
        new("Ireland", true, [new(0.09f, 0.61f, 0.38f), Color.White, new(1f, 0.53f, 0.24f)]),
        new("Japan", false, [Color.White], new Color(0.74f, 0f, 0.18f)),
        new("Poland", false, [Color.White, new(0.86f, 0.08f, 0.24f)]),
        new("Ukraine", false, [new(0f, 0.34f, 0.72f), new(1f, 0.84f, 0f)]),
    ];

    private static readonly Lazy<Sprite> LogoSprite = new(DrawLogo);
    private static readonly Lazy<Sprite> LockSprite = new(DrawLock);
    private static readonly Lazy<Sprite[]> AvatarSprites = new(() => Avatars.Select((a, i) => DrawAvatar(i, a)).ToArray());
    private static readonly Lazy<Sprite[]> FlagSprites = new(() => Countries.Select(DrawFlag).ToArray());
    private static readonly Lazy<Sprite[]> BadgeSprites = new(() => Enumerable.Range(0, 5).Select(DrawBadge).ToArray());

    private static Sprite DrawLogo()
    {
        var c = new PixelCanvas("logo", 256, 256);
        var mid = new Vector2(128, 140);
        // A police star with a light bar over it: the game's badge.
        c.Polygon(PixelCanvas.Star(mid, 104, 52, 7), Gold);
        c.Polygon(PixelCanvas.Star(mid, 92, 46, 7), new Color(0.95f, 0.7f, 0.1f));
        c.Circle(mid, 44, Navy);
        c.Ring(mid, 44, 5, Gold);
        c.Rect(72, 122, 112, 36, Color.White, 6);
        c.Rect(76, 126, 50, 28, SirenRed, 4);
        c.Rect(130, 126, 50, 28, PoliceBlue, 4);
        c.Rect(60, 18, 136, 26, new Color(0.15f, 0.15f, 0.18f), 10);
        c.Rect(66, 22, 60, 18, SirenRed, 7);
        c.Rect(130, 22, 60, 18, PoliceBlue, 7);
        return c.ToSprite();
    }

    private static Sprite DrawLock()
    {
        var c = new PixelCanvas("lock", 64, 64);
        c.Ring(new Vector2(32, 26), 14, 6, new Color(0.85f, 0.85f, 0.9f));
        c.Rect(12, 26, 40, 30, Gold, 6);
        c.Circle(new Vector2(32, 38), 5, new Color(0.3f, 0.2f, 0.05f));
        c.Rect(30, 38, 4, 10, new Color(0.3f, 0.2f, 0.05f));
        return c.ToSprite();
    }

    private static Sprite DrawAvatar(int index, (Color Skin, Color Hair, bool Cap) a)
    {
        var c = new PixelCanvas("avatar" + index, 128, 128);
        c.Circle(new Vector2(64, 64), 62, new Color(0.2f, 0.3f, 0.5f));
        c.Rect(24, 96, 80, 40, Navy, 20);           // shoulders in uniform
        c.Rect(58, 98, 12, 20, Gold, 3);            // tie clip
        c.Circle(new Vector2(64, 60), 30, a.Skin);  // face
        if (a.Cap)
        {
            c.Rect(30, 22, 68, 24, Navy, 10);
            c.Rect(26, 40, 76, 8, Color.Black, 4);
            c.Polygon(PixelCanvas.Star(new Vector2(64, 32), 8, 4, 5), Gold);
        }
        else
        {
            c.Rect(34, 28, 60, 18, a.Hair, 9);
        }
        c.Circle(new Vector2(53, 60), 3.5f, Color.Black);
        c.Circle(new Vector2(75, 60), 3.5f, Color.Black);
        c.Line(new Vector2(55, 76), new Vector2(73, 76), 3, new Color(0.5f, 0.2f, 0.2f));
        return c.ToSprite();
    }

    private static Sprite DrawFlag(Country country)
    {
        var c = new PixelCanvas("flag-" + country.Name, 96, 64);
        int n = country.Stripes.Length;
        for (int i = 0; i < n; i++)
        {
            if (country.Vertical) c.Rect(i * 96f / n, 0, 96f / n + 1, 64, country.Stripes[i]);
            else c.Rect(0, i * 64f / n, 96, 64f / n + 1, country.Stripes[i]);
        }
        if (country.Disc is { } disc) c.Circle(new Vector2(48, 32), 18, disc);
        return c.ToSprite();
    }

    /// <summary>Chevrons for the patrol ranks, bars for sergeant and lieutenant, eagle-gold bars for captain.</summary>
    private static Sprite DrawBadge(int position)
    {
        var c = new PixelCanvas("badge" + position, 96, 96);
        c.Polygon(ShieldPoints(), new Color(0.12f, 0.18f, 0.4f));
        c.Ring(new Vector2(48, 44), 34, 3, Gold);
        switch (position)
        {
            case 0: Chevrons(c, 1); break;
            case 1: Chevrons(c, 2); break;
            case 2: Chevrons(c, 3); break;
            case 3: c.Rect(30, 30, 36, 12, Gold, 3); c.Rect(30, 48, 36, 12, Gold, 3); break;
            default:
                c.Rect(26, 30, 16, 34, Gold, 3);
                c.Rect(54, 30, 16, 34, Gold, 3);
                break;
        }
        return c.ToSprite();
    }

    private static Vector2[] ShieldPoints() =>
        [new(14, 10), new(82, 10), new(84, 50), new(48, 90), new(12, 50)];

    private static void Chevrons(PixelCanvas c, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float y = 30 + i * 14;
            c.Line(new Vector2(28, y + 12), new Vector2(48, y), 6, Gold);
            c.Line(new Vector2(48, y), new Vector2(68, y + 12), 6, Gold);
        }
    }

    /// <summary>A control-scheme button: its icon on a dark face, or on a lit yellow face when chosen.</summary>
    public static Sprite Scheme(string scheme, bool chosen)
    {
        var c = new PixelCanvas($"scheme-{scheme}-{(chosen ? 1 : 0)}", 160, 160);
        var face = chosen ? new Color(1f, 0.82f, 0.15f) : new Color(0.18f, 0.2f, 0.26f);
        var ink = chosen ? Navy : new Color(0.75f, 0.78f, 0.85f);
        c.Rect(4, 4, 152, 152, face, 24);
        var mid = new Vector2(80, 80);
        switch (scheme)
        {
            case "Steer":
                c.Ring(mid, 48, 12, ink);
                c.Circle(mid, 12, ink);
                c.Line(mid, mid + new Vector2(-44, 10), 10, ink);
                c.Line(mid, mid + new Vector2(44, 10), 10, ink);
                c.Line(mid, mid + new Vector2(0, 46), 10, ink);
                break;
            case "Buttons":
                c.Polygon([new(26, 80), new(70, 46), new(70, 114)], ink);
                c.Polygon([new(134, 80), new(90, 46), new(90, 114)], ink);
                break;
            default:
                var phone = new[] { new Vector2(50, 40), new Vector2(122, 58), new Vector2(110, 124), new Vector2(38, 106) };
                c.Polygon(phone, ink);
                c.Polygon([new(58, 52), new(112, 66), new(104, 112), new(50, 98)], face);
                c.Line(new Vector2(22, 130), new Vector2(40, 140), 6, ink);
                c.Line(new Vector2(138, 30), new Vector2(120, 20), 6, ink);
                break;
        }
        return c.ToSprite();
    }

    /// <summary>A promoted app's icon: its colours and a simple emblem, on a rounded square.</summary>
    public static Sprite PromoIcon(string name, Color background, Color emblem, int shape)
    {
        var c = new PixelCanvas(name, 128, 128);
        c.Rect(2, 2, 124, 124, background, 24);
        var mid = new Vector2(64, 64);
        switch (shape % 4)
        {
            case 0: // tow truck
                c.Rect(18, 58, 64, 30, emblem, 6);
                c.Rect(82, 44, 28, 44, emblem, 6);
                c.Line(new Vector2(30, 58), new Vector2(14, 30), 6, emblem);
                c.Circle(new Vector2(38, 92), 11, Color.Black);
                c.Circle(new Vector2(92, 92), 11, Color.Black);
                break;
            case 1: // fire ladder
                c.Line(new Vector2(30, 104), new Vector2(86, 20), 7, emblem);
                c.Line(new Vector2(48, 110), new Vector2(104, 28), 7, emblem);
                for (int i = 1; i < 6; i++)
                {
                    float t = i / 6f;
                    c.Line(Vector2.Lerp(new(30, 104), new(86, 20), t), Vector2.Lerp(new(48, 110), new(104, 28), t), 5, emblem);
                }
                break;
            case 2: // taxi light
                c.Rect(24, 54, 80, 36, emblem, 10);
                c.Rect(44, 36, 40, 18, emblem, 5);
                c.Circle(new Vector2(42, 94), 10, Color.Black);
                c.Circle(new Vector2(86, 94), 10, Color.Black);
                break;
            default: // the badge star
                c.Polygon(PixelCanvas.Star(mid, 50, 24, 5), emblem);
                break;
        }
        return c.ToSprite();
    }
}
