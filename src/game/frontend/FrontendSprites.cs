using System.Collections.Concurrent;
using System.Numerics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Frontend;

/// <summary>
/// The front end's pictures. The shared ones (logo, avatars, flags, rank badges, the lock) come from the
/// UI's sprite factory; the control-scheme buttons and the promoted apps' icons are painted here, once.
/// </summary>
public static class FrontendSprites
{
    private static readonly Color Navy = new(0.07f, 0.12f, 0.28f);
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    public sealed record Country(string Name, string Code);

    /// <summary>The countries of the profile, in index order.</summary>
    public static readonly Country[] Countries =
    [
        new("France", "FR"), new("Germany", "DE"), new("Italy", "IT"), new("Netherlands", "NL"),
        new("Ireland", "IE"), new("Japan", "JP"), new("Poland", "PL"), new("Ukraine", "UA"),
    ];

    public static Sprite Logo => SpriteFactory.Logo;
    /// <summary>White, for the widget to tint.</summary>
    public static Sprite Lock => SpriteFactory.IconSprite(Icon.Lock);
    public static IReadOnlyList<Sprite> AvatarPictures { get; } = Enumerable.Range(0, SpriteFactory.AvatarCount).Select(SpriteFactory.Avatar).ToArray();
    public static IReadOnlyList<Sprite> Flags { get; } = Countries.Select(c => SpriteFactory.Flag(c.Code)).ToArray();
    /// <summary>Five badges, by the rank table's badge position.</summary>
    public static IReadOnlyList<Sprite> Badges { get; } = Enumerable.Range(0, SpriteFactory.RankCount).Select(SpriteFactory.RankBadge).ToArray();

    /// <summary>
    /// Paints the shared pictures and the control-scheme buttons now, spread over the cores, so the first
    /// menu doesn't paint them one by one (the window calls this while it opens). Safe from any thread.
    /// </summary>
    public static void PaintAhead()
    {
        var jobs = new List<Action> { () => _ = Logo, () => _ = Lock };
        for (int i = 0; i < SpriteFactory.AvatarCount; i++) { int a = i; jobs.Add(() => SpriteFactory.Avatar(a)); }
        for (int i = 0; i < SpriteFactory.RankCount; i++) { int r = i; jobs.Add(() => SpriteFactory.RankBadge(r)); }
        foreach (var c in Countries) jobs.Add(() => SpriteFactory.Flag(c.Code));
        foreach (var scheme in (string[])["Steer", "Buttons", "Tilt"])
        {
            jobs.Add(() => Scheme(scheme, false));
            jobs.Add(() => Scheme(scheme, true));
        }
        Parallel.Invoke(jobs.ToArray());
        _ = AvatarPictures; // the lists above, now from the cache
    }

    private static Sprite Cached(string key, int w, int h, Action<Painter> paint) =>
        Cache.GetOrAdd(key, _ =>
        {
            var t = new Texture(key, w, h);
            paint(new Painter(t));
            return new Sprite(key, t);
        });

    /// <summary>A control-scheme button: its icon on a dark face, or on a lit yellow face when chosen.</summary>
    public static Sprite Scheme(string scheme, bool chosen) => Cached($"scheme-{scheme}-{(chosen ? 1 : 0)}", 160, 160, p =>
    {
        var face = chosen ? new Color(1f, 0.82f, 0.15f) : new Color(0.18f, 0.2f, 0.26f);
        var ink = chosen ? Navy : new Color(0.75f, 0.78f, 0.85f);
        if (chosen) p.Rect(0, 0, 160, 160, Color.White, 28);
        p.Rect(6, 6, 148, 148, face, 24);
        var mid = new Vector2(80, 80);
        switch (scheme)
        {
            case "Steer":
                p.Ring(mid, 46, 12, ink).Circle(mid, 12, ink);
                p.Line(mid, mid + new Vector2(-44, 10), 10, ink).Line(mid, mid + new Vector2(44, 10), 10, ink).Line(mid, mid + new Vector2(0, 46), 10, ink);
                break;
            case "Buttons":
                p.Polygon([new Vector2(26, 80), new Vector2(70, 46), new Vector2(70, 114)], ink);
                p.Polygon([new Vector2(134, 80), new Vector2(90, 46), new Vector2(90, 114)], ink);
                break;
            default:
                p.Polygon([new Vector2(50, 40), new Vector2(122, 58), new Vector2(110, 124), new Vector2(38, 106)], ink);
                p.Polygon([new Vector2(58, 52), new Vector2(112, 66), new Vector2(104, 112), new Vector2(50, 98)], face);
                p.Line(new Vector2(22, 130), new Vector2(40, 140), 6, ink).Line(new Vector2(138, 30), new Vector2(120, 20), 6, ink);
                break;
        }
    });

    public enum PromoEmblem { TowTruck, Ladder, Taxi, Star }

    /// <summary>A promoted app's icon: its colours and a simple emblem on a rounded square. The name identifies the entry.</summary>
    public static Sprite PromoIcon(string name, Color background, Color emblem, PromoEmblem shape) => Cached(name, 128, 128, p =>
    {
        p.Rect(2, 2, 124, 124, background, 24);
        var black = new Color(0.05f, 0.05f, 0.06f);
        switch (shape)
        {
            case PromoEmblem.TowTruck:
                p.Rect(18, 58, 64, 30, emblem, 6).Rect(82, 44, 28, 44, emblem, 6).Line(new Vector2(30, 58), new Vector2(14, 30), 6, emblem);
                p.Circle(new Vector2(38, 92), 11, black).Circle(new Vector2(92, 92), 11, black);
                break;
            case PromoEmblem.Ladder:
                p.Line(new Vector2(30, 104), new Vector2(86, 20), 7, emblem).Line(new Vector2(48, 110), new Vector2(104, 28), 7, emblem);
                for (int i = 1; i < 6; i++)
                {
                    float t = i / 6f;
                    p.Line(Vector2.Lerp(new(30, 104), new(86, 20), t), Vector2.Lerp(new(48, 110), new(104, 28), t), 5, emblem);
                }
                break;
            case PromoEmblem.Taxi:
                p.Rect(24, 54, 80, 36, emblem, 10).Rect(44, 36, 40, 18, emblem, 5);
                p.Circle(new Vector2(42, 94), 10, black).Circle(new Vector2(86, 94), 10, black);
                break;
            default:
                p.Star(new Vector2(64, 66), 50, emblem);
                break;
        }
    });
}
