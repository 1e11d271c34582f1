/*
 * Paints the UI's pictures on first request and hands out the same sprite for a key from then on.
 * Public members turn their argument into a key and a paint callback; Cached makes the texture,
 * runs the callback through a Painter and stores the sprite in the one shared dictionary. Shapes
 * blend over what is already there, so the order of calls in a callback is the stacking order, and
 * a cut must follow the fills it pierces. Coordinates are pixels from the top left with y
 * downwards, written for each picture's fixed size.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace SirenCity.Platform.Render;

/// <summary>
/// The member's name becomes part of the cache key, and its drawing is a case in IconSprite. A
/// member without a case would yield a fully transparent picture, since a new texture's bytes are
/// zero.
/// </summary>
public enum Icon { Lock, Star, Coin, Gear, Pause, Play, Home, Retry, Check, Close, Sound, Mute, Pin, ArrowRight, ArrowLeft }

/// <summary>
/// The UI's pictures, painted in code: the five officer rank badges, player avatars, country flags,
/// icons (white, for the UI to tint) and the game's logo. Each is painted once and shared.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Raising this alone lets rank 5 through to the last branch of RankBadge, which would draw the
    /// three stars again.
    /// </summary>
    public const int RankCount = 5;
    /// <summary>
    /// Avatar wraps its index by this number and looks up the disc colour directly with it, so the
    /// backs array there needs this many entries.
    /// </summary>
    public const int AvatarCount = 8;

    /// <summary>
    /// All kinds of picture share this one key space, hence the prefixes such as "Rank" and "Flag".
    /// Entries are not removed here, so keys should come from a bounded set.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    private static readonly Color Navy = new(0.07f, 0.12f, 0.28f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.22f);
    private static readonly Color Silver = new(0.85f, 0.87f, 0.9f);

    /// <summary>
    /// A hit ignores the size and the callback, so the key must name everything that changes the
    /// picture. GetOrAdd may run the callback twice when two threads miss together, though both
    /// receive the one stored sprite; painting must therefore have no side effects. If it throws,
    /// nothing is stored and the next call tries again.
    /// </summary>
    private static Sprite Cached(string key, int w, int h, Action<Painter> paint) =>
        Cache.GetOrAdd(key, _ =>
        {
            var t = new Texture(key, w, h);
            paint(new Painter(t));
            return new Sprite(key, t);
        });

    /// <summary>
    /// The badge of rank <paramref name="rank"/>, 0 (lowest) to 4: one, two and three chevrons, then one and
    /// three stars, on a navy shield with a gold rim.
    /// </summary>
    public static Sprite RankBadge(int rank)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects both ends of the range.
        if ((uint)rank >= RankCount) throw new ArgumentOutOfRangeException(nameof(rank), rank, $"Ranks run from 0 to {RankCount - 1}.");
        return Cached($"Rank{rank}", 128, 128, p =>
        {
            // The navy shield is 7 pixels narrower on each side and starts 7 lower, which leaves
            // the gold showing as a rim.
            Shield(p, 64, 8, 56, Gold);
            Shield(p, 64, 15, 49, Navy);
            var mark = rank < 3 ? Gold : Silver;
            if (rank < 3)
            {
                int chevrons = rank + 1;
                // Keeps the stack centred whatever its count: one chevron runs from y 55 to 71,
                // three from 37 to 89, both with their middle at 63.
                float top = 64 - chevrons * 9;
                for (int i = 0; i < chevrons; i++)
                {
                    float y = top + i * 18;
                    p.Line(new Vector2(38, y), new Vector2(64, y + 16), 9, mark).Line(new Vector2(64, y + 16), new Vector2(90, y), 9, mark);
                }
            }
            else if (rank == 3) p.Star(new Vector2(64, 62), 26, mark);
            else
            {
                p.Star(new Vector2(64, 48), 17, mark);
                p.Star(new Vector2(42, 76), 15, mark);
                p.Star(new Vector2(86, 76), 15, mark);
            }
        });
    }

    /// <summary>
    /// Joins a rounded rectangle to a triangle pointing down. They overlap by a tenth of half, so
    /// no soft seam shows between them: with top 8 and half 56 the rectangle ends at 69.6, the
    /// triangle starts at 64 and its tip is at 122.8. A translucent colour would show the overlap
    /// as a darker or denser band.
    /// </summary>
    private static void Shield(Painter p, float cx, float top, float half, Color c)
    {
        float w = half * 2;
        p.Rect(cx - half, top, w, half * 1.1f, c, half * 0.18f);
        p.Polygon([new Vector2(cx - half, top + half), new Vector2(cx + half, top + half), new Vector2(cx, top + half * 2.05f)], c);
    }

    /// <summary>Avatar <paramref name="index"/> (wrapping past <see cref="AvatarCount"/>): a face in a coloured disc, some in a police cap.</summary>
    public static Sprite Avatar(int index)
    {
        // C#'s remainder keeps the sign, so the second step is needed for negatives: -1 gives -1,
        // then 7; 8 gives 0.
        int i = ((index % AvatarCount) + AvatarCount) % AvatarCount;
        return Cached($"Avatar{i}", 128, 128, p =>
        {
            Color[] backs = [new(0.2f, 0.45f, 0.85f), new(0.85f, 0.3f, 0.3f), new(0.3f, 0.7f, 0.45f), new(0.95f, 0.7f, 0.2f),
                             new(0.55f, 0.35f, 0.8f), new(0.2f, 0.7f, 0.75f), new(0.9f, 0.5f, 0.2f), new(0.4f, 0.45f, 0.55f)];
            Color[] skins = [new(0.98f, 0.84f, 0.7f), new(0.86f, 0.66f, 0.5f), new(0.62f, 0.43f, 0.3f), new(0.42f, 0.28f, 0.2f)];
            Color[] hairs = [new(0.15f, 0.1f, 0.06f), new(0.55f, 0.35f, 0.15f), new(0.9f, 0.78f, 0.45f), new(0.08f, 0.08f, 0.08f)];
            // Skin and hair both repeat every four avatars, as does the cap's even-odd choice.
            // Avatars 2 and 6 thus differ only in their disc, while in the other such pairs one
            // has long hair.
            var skin = skins[i % 4];
            var hair = hairs[(i * 3 + 1) % 4];
            bool cap = i % 2 == 0;
            bool longHair = i % 3 == 1;
            p.Circle(new Vector2(64, 64), 62, backs[i]);
            // Without a cap the clothes borrow the disc colour three places on, so they differ
            // from their own background: avatar 5 takes entry 0.
            p.Rect(30, 96, 68, 40, cap ? Navy : backs[(i + 3) % AvatarCount].Scale(0.7f), 20); // shoulders
            // Painted before the face, which then covers its middle and leaves hair at the sides.
            if (longHair) p.Rect(34, 40, 60, 62, hair, 24);
            p.Circle(new Vector2(64, 60), 30, skin);
            // The hair in the else branch is the larger of two distances, which keeps only what
            // lies inside both shapes: a disc slightly bigger than the head and the area above y
            // 46. At (64, 40) the distances are -14 and -6, so the pixel is filled; at (64, 50)
            // the second is 4, so it is not.
            if (cap)
            {
                p.Rect(32, 24, 64, 22, Navy, 8);
                p.Rect(28, 40, 72, 8, new Color(0.04f, 0.05f, 0.1f), 4);
                p.Circle(new Vector2(64, 32), 6, Gold);
            }
            else p.Fill(q => MathF.Max(Vector2.Distance(q, new Vector2(64, 58)) - 32, q.Y - 46), hair, 30, 24, 98, 48);
            p.Circle(new Vector2(53, 60), 3.5f, new Color(0.1f, 0.1f, 0.12f));
            p.Circle(new Vector2(75, 60), 3.5f, new Color(0.1f, 0.1f, 0.12f));
            // A smile: the lower half of a ring.
            p.Fill(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new Vector2(64, 70)) - 10) - 2, 70 - q.Y), new Color(0.45f, 0.15f, 0.15f), 50, 68, 78, 84);
        });
    }

    /// <summary>
    /// Flag checks this list before painting, so a new flag needs both an entry here and a case in
    /// PaintFlag. An entry alone gets the grey default; a case alone is never reached.
    /// </summary>
    private static readonly string[] KnownFlags =
        ["US", "GB", "FR", "DE", "IT", "ES", "NL", "BE", "IE", "AT", "PL", "RU", "UA", "SE", "FI", "JP", "CN", "IN", "BR", "CA", "TR", "PK", "NG", "ID"];

    /// <summary>The country codes (ISO 3166 alpha-2) with a flag of their own; others get a plain grey flag.</summary>
    public static IReadOnlyList<string> FlagCodes => KnownFlags;

    public static Sprite Flag(string countryCode)
    {
        // Null becomes an empty code, and " fr " becomes "FR". Invariant casing matters because a
        // Turkish culture would turn "it" into a dotted capital that matches no entry.
        var code = (countryCode ?? "").Trim().ToUpperInvariant();
        // Done before the key is built, so unknown codes share one cached grey flag instead of
        // adding an entry each.
        if (Array.IndexOf(KnownFlags, code) < 0) code = "??";
        return Cached($"Flag{code}", 96, 64, p => PaintFlag(p, code));
    }

    private static void PaintFlag(Painter p, string code)
    {
        // These must equal the 96 by 64 passed to Cached in Flag. Being floats, they keep the
        // fractions when divided into stripes.
        const float W = 96, H = 64;
        var red = new Color(0.8f, 0.1f, 0.15f);
        var white = Color.White;
        var blue = new Color(0.0f, 0.2f, 0.6f);
        var green = new Color(0.0f, 0.55f, 0.3f);
        var yellow = new Color(1f, 0.8f, 0.0f);
        var black = new Color(0.05f, 0.05f, 0.05f);
        // Equal upright bands, left to right. Each is half a pixel too wide and the next paints
        // over the excess, so no see-through seam is left: three bands start at 0, 32 and 64 and
        // are 32.5 wide.
        void V(params Color[] c) { for (int i = 0; i < c.Length; i++) p.Rect(W * i / c.Length, 0, W / c.Length + 0.5f, H, c[i]); }
        void Hz(params Color[] c) { for (int i = 0; i < c.Length; i++) p.Rect(0, H * i / c.Length, W, H / c.Length + 0.5f, c[i]); }
        void NordicCross(Color bg, Color cross) { p.Rect(0, 0, W, H, bg).Rect(26, 0, 12, H, cross).Rect(0, 26, W, 12, cross); }
        switch (code)
        {
            case "FR": V(blue, white, red); break;
            case "IT": V(green, white, red); break;
            case "BE": V(black, yellow, red); break;
            case "IE": V(green, white, new Color(1f, 0.5f, 0.1f)); break;
            case "DE": Hz(black, red, yellow); break;
            case "NL": Hz(red, white, blue); break;
            case "AT": Hz(red, white, red); break;
            case "RU": Hz(white, blue, red); break;
            case "PL": Hz(white, red); break;
            case "UA": Hz(new Color(0f, 0.35f, 0.75f), yellow); break;
            case "ID": Hz(red, white); break;
            case "NG": V(green, white, green); break;
            case "ES": p.Rect(0, 0, W, H, red).Rect(0, H / 4, W, H / 2, yellow); break;
            case "SE": NordicCross(new Color(0f, 0.42f, 0.66f), yellow); break;
            case "FI": NordicCross(white, new Color(0f, 0.2f, 0.5f)); break;
            case "JP": p.Rect(0, 0, W, H, white).Circle(new Vector2(W / 2, H / 2), 19, red); break;
            case "CN": p.Rect(0, 0, W, H, red).Star(new Vector2(18, 17), 11, yellow); break;
            case "TR":
                // The crescent is a white disc mostly covered by a smaller one in the field's red,
                // set 5 pixels right so that it opens on that side. The covering disc must match
                // the field's colour.
                p.Rect(0, 0, W, H, red).Circle(new Vector2(38, 32), 17, white).Circle(new Vector2(43, 32), 13.5f, red).Star(new Vector2(60, 32), 8, white);
                break;
            case "PK":
                p.Rect(0, 0, W, H, new Color(0f, 0.4f, 0.2f)).Rect(0, 0, 24, H, white)
                 .Circle(new Vector2(60, 32), 17, white).Circle(new Vector2(66, 28), 15, new Color(0f, 0.4f, 0.2f)).Star(new Vector2(70, 24), 6, white);
                break;
            case "IN":
                Hz(new Color(1f, 0.6f, 0.2f), white, new Color(0.07f, 0.53f, 0.03f));
                p.Ring(new Vector2(W / 2, H / 2), 8, 2, new Color(0f, 0f, 0.5f)).Circle(new Vector2(W / 2, H / 2), 2, new Color(0f, 0f, 0.5f));
                break;
            case "BR":
                p.Rect(0, 0, W, H, new Color(0f, 0.6f, 0.25f))
                 .Polygon([new Vector2(W / 2, 6), new Vector2(W - 8, H / 2), new Vector2(W / 2, H - 6), new Vector2(8, H / 2)], yellow)
                 .Circle(new Vector2(W / 2, H / 2), 14, new Color(0f, 0.15f, 0.5f));
                break;
            case "CA":
                // Naming white twice makes four bands of 24, hence a white middle twice as wide as
                // each red side.
                V(red, white, white, red);
                p.Star(new Vector2(W / 2, H / 2 - 2), 16, red, 0.5f).Rect(W / 2 - 2, H / 2, 4, 16, red);
                break;
            case "US":
                for (int i = 0; i < 13; i++) p.Rect(0, H * i / 13f, W, H / 13f + 0.5f, i % 2 == 0 ? red : white);
                p.Rect(0, 0, W * 0.42f, H * 7 / 13f, new Color(0.1f, 0.15f, 0.4f));
                // Odd rows shift by 3.5, about half the 7.5 spacing. The last star is centred at
                // (37.5, 27.4), inside the blue corner of about 40.3 by 34.5.
                for (int r = 0; r < 4; r++) for (int c = 0; c < 5; c++) p.Circle(new Vector2(4 + c * 7.5f + (r % 2) * 3.5f, 4 + r * 7.8f), 1.6f, white);
                break;
            case "GB":
                p.Rect(0, 0, W, H, new Color(0f, 0.14f, 0.45f));
                // White goes under red, and the upright cross over the diagonals. Both pairs leave
                // 4 pixels of white on each side of the red.
                p.Line(new Vector2(0, 0), new Vector2(W, H), 12, white).Line(new Vector2(W, 0), new Vector2(0, H), 12, white);
                p.Line(new Vector2(0, 0), new Vector2(W, H), 4, red).Line(new Vector2(W, 0), new Vector2(0, H), 4, red);
                p.Rect(W / 2 - 9, 0, 18, H, white).Rect(0, H / 2 - 9, W, 18, white);
                p.Rect(W / 2 - 5, 0, 10, H, red).Rect(0, H / 2 - 5, W, 10, red);
                break;
            default:
                p.Rect(0, 0, W, H, new Color(0.6f, 0.62f, 0.66f)).Ring(new Vector2(W / 2, H / 2), 14, 4, white);
                break;
        }
        // A thin dark edge so light flags stand off light backgrounds.
        p.Fill(q => MathF.Min(MathF.Min(q.X, W - q.X), MathF.Min(q.Y, H - q.Y)) - 1f, new Color(0, 0, 0, 0.35f));
    }

    /// <summary>An icon in white on transparent, 64×64, for the UI to tint.</summary>
    public static Sprite IconSprite(Icon icon) => Cached($"Icon{icon}", 64, 64, p =>
    {
        var w = Color.White;
        switch (icon)
        {
            case Icon.Lock:
                // The body hides the ring's lower part, leaving a shackle. The two cuts, a disc
                // and a slot, merge into one keyhole.
                p.Ring(new Vector2(32, 26), 12, 6, w).Rect(14, 28, 36, 28, w, 5).Cut(q => Vector2.Distance(q, new Vector2(32, 40)) - 4).Cut(q => MathF.Max(MathF.Abs(q.X - 32) - 2, MathF.Abs(q.Y - 46) - 5));
                break;
            case Icon.Star: p.Star(new Vector2(32, 34), 28, w); break;
            case Icon.Coin:
                p.Circle(new Vector2(32, 32), 27, w).Cut(q => MathF.Abs(Vector2.Distance(q, new Vector2(32, 32)) - 20) - 1.5f)
                 .Cut(q => MathF.Max(MathF.Abs(q.X - 32) - 4, MathF.Abs(q.Y - 32) - 12));
                break;
            case Icon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    float a = MathF.Tau * i / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The spokes' round ends reach 30.5 from the centre, just within the picture's
                    // 32. The ring drawn next spans 9 to 19, burying their inner ends and leaving
                    // the hole open.
                    p.Line(new Vector2(32, 32) + d * 16, new Vector2(32, 32) + d * 26, 9, w);
                }
                p.Ring(new Vector2(32, 32), 14, 10, w);
                break;
            case Icon.Pause: p.Rect(16, 12, 12, 40, w, 3).Rect(36, 12, 12, 40, w, 3); break;
            case Icon.Play: p.Polygon([new Vector2(18, 10), new Vector2(54, 32), new Vector2(18, 54)], w); break;
            case Icon.Home:
                // The walls start 2 pixels above the roof's base to avoid a seam, and the door's
                // cut runs to y 57, past the walls' end at 56, so it is open below.
                p.Polygon([new Vector2(32, 8), new Vector2(58, 32), new Vector2(6, 32)], w).Rect(14, 30, 36, 26, w).Cut(q => MathF.Max(MathF.Abs(q.X - 32) - 5, MathF.Abs(q.Y - 49) - 8));
                break;
            case Icon.Retry:
                // Intersects a ring with a slightly tilted half-plane that drops its left side:
                // (51, 34) is filled, (13, 34) is not. The arrowhead then covers the arc's upper
                // end.
                p.Fill(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new Vector2(32, 34)) - 19) - 4, -(q.X - 32) - (q.Y - 34) * 0.2f - 4), w, 8, 8, 56, 58);
                p.Polygon([new Vector2(22, 4), new Vector2(38, 15), new Vector2(22, 26)], w);
                break;
            case Icon.Check: p.Line(new Vector2(12, 34), new Vector2(26, 48), 9, w).Line(new Vector2(26, 48), new Vector2(52, 16), 9, w); break;
            case Icon.Close: p.Line(new Vector2(14, 14), new Vector2(50, 50), 9, w).Line(new Vector2(50, 14), new Vector2(14, 50), 9, w); break;
            case Icon.Sound:
            case Icon.Mute:
                p.Rect(8, 24, 12, 16, w, 2).Polygon([new Vector2(18, 24), new Vector2(34, 10), new Vector2(34, 54), new Vector2(18, 40)], w);
                if (icon == Icon.Sound)
                {
                    // Each wave is a ring about the speaker's mouth, kept only right of a limit (x
                    // 40, then 44), which leaves an arc of roughly 60 degrees above and below the
                    // middle.
                    p.Fill(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new Vector2(34, 32)) - 12) - 2.5f, 40 - q.X), w, 36, 10, 60, 54);
                    p.Fill(q => MathF.Max(MathF.Abs(Vector2.Distance(q, new Vector2(34, 32)) - 22) - 2.5f, 44 - q.X), w, 36, 4, 62, 60);
                }
                else p.Line(new Vector2(42, 22), new Vector2(58, 42), 6, w).Line(new Vector2(58, 22), new Vector2(42, 42), 6, w);
                break;
            case Icon.Pin:
                p.Circle(new Vector2(32, 24), 18, w).Polygon([new Vector2(16, 30), new Vector2(48, 30), new Vector2(32, 60)], w).Cut(q => Vector2.Distance(q, new Vector2(32, 24)) - 7);
                break;
            case Icon.ArrowRight: p.Rect(8, 26, 30, 12, w, 3).Polygon([new Vector2(34, 10), new Vector2(58, 32), new Vector2(34, 54)], w); break;
            case Icon.ArrowLeft: p.Rect(26, 26, 30, 12, w, 3).Polygon([new Vector2(30, 10), new Vector2(6, 32), new Vector2(30, 54)], w); break;
        }
    });

    /// <summary>The game's emblem: a police shield under a flashing light bar, 256×256.</summary>
    public static Sprite Logo => Cached("Logo", 256, 256, p =>
    {
        var red = new Color(1f, 0.12f, 0.1f);
        var blue = new Color(0.15f, 0.35f, 1f);
        // The faint glows come first so that the lamps cover their centres.
        p.Circle(new Vector2(70, 62), 46, red.WithAlpha(0.25f)).Circle(new Vector2(186, 62), 46, blue.WithAlpha(0.25f));
        p.Rect(40, 44, 80, 36, red, 14).Rect(136, 44, 80, 36, blue, 14).Rect(112, 50, 32, 24, new Color(0.1f, 0.1f, 0.12f), 6);
        Shield(p, 128, 92, 64, Gold);
        Shield(p, 128, 101, 55, Navy);
        p.Star(new Vector2(128, 160), 34, Gold);
    });

    /// <summary>A plain white square, for bars and panels drawn as tinted images.</summary>
    public static Sprite White => Cached("White", 4, 4, p => p.Clear(Color.White));
}
