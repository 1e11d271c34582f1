/*
 * Checks the tile that advertises other apps: which icon it picks, when it changes and which store
 * page a tap opens. Tile loads a scene with one PromoFeature and its image, and the tests either
 * call Repeat directly or let frames pass so that the tile's own timing makes the picks. A pick
 * sets both the picture and promoLink, and PromoClick depends on that link. The last test boots
 * the real main menu instead, to check the tile as the game builds it.
 */
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

[Collection(GameProcessCollection.Name)]
public sealed class PromoFeatureTests
{
    /// <summary>
    /// Makes a new sprite at every call, so a skipped icon and the list's icon of the same name are
    /// separate objects. Skipping cannot rest on the two being the same reference.
    /// </summary>
    private static Sprite Icon(string name) => new(name, new Texture(name, 1, 1));

    private static PromoFeature Tile(TestEngine t, string? skipped, params string[] icons)
    {
        PromoFeature promo = null!;
        t.Load("MainMenu", s =>
        {
            var o = s.CreateObject("Promo");
            promo = o.AddComponent<PromoFeature>();
            promo.promoIcon = o.AddComponent<Image>();
            promo.StoreBaseUrl = "https://store.example.com";
            promo.skippedGame = skipped is null ? null : Icon(skipped);
            promo.promoGames = icons.Select(i => new PromoGame { Icon = Icon(i), Name = i, Package = "pkg." + i }).ToList();
        });
        return promo;
    }

    [Fact]
    public void A_skipped_icon_never_shows_and_the_others_share_the_changes_evenly()
    {
        // A fixed seed keeps the random picks, and so the counts below, the same from run to run.
        using var t = new TestEngine(seed: 7);
        var promo = Tile(t, "self", "a", "self", "b");
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 2000; i++)
        {
            promo.Repeat();
            var name = promo.promoIcon!.Sprite!.Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        Assert.Equal(["a", "b"], counts.Keys.Order());
        // Two apps remain, so each should get about 1000 of 2000 picks. If the skipped entry's
        // third simply went to its neighbour, the split would be near 1333 to 667 and fall outside
        // this range.
        Assert.InRange(counts["a"], 900, 1100);
    }

    [Fact]
    public void The_first_app_shows_a_tenth_of_a_second_in_and_the_tile_stands_still_while_paused()
    {
        using var t = new TestEngine();
        var promo = Tile(t, null, "only");
        Assert.Null(promo.promoIcon!.Sprite);
        t.Frames(7); // 0.1166 s
        Assert.Equal("only", promo.promoIcon.Sprite!.Name);
        Assert.Equal("https://store.example.com/store/apps/details?id=pkg.only", promo.promoLink);

        // With a single app each pick would give the same picture and prove nothing, so a second
        // one is added before time stops.
        promo.promoGames.Add(new PromoGame { Icon = Icon("other"), Package = "pkg.other" });
        t.Engine.Time.TimeScale = 0;
        var before = promo.promoIcon.Sprite;
        t.Seconds(30);
        Assert.Same(before, promo.promoIcon.Sprite);
    }

    [Fact]
    public void A_tap_opens_the_store_page_of_the_app_on_show()
    {
        using var t = new TestEngine();
        // The skipped app comes first in the list, so a tile that just took the first entry would
        // open the wrong page.
        var promo = Tile(t, "self", "self", "tow");
        t.Frames(7);
        promo.PromoClick();
        Assert.Equal(["https://store.example.com/store/apps/details?id=pkg.tow"], t.Engine.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("self", new[] { "self", "self" })]
    public void With_nothing_to_show_the_tile_keeps_its_picture_warns_once_and_a_tap_opens_nothing(string? skipped, string[] icons)
    {
        using var t = new TestEngine();
        var promo = Tile(t, skipped, icons);
        var authored = Icon("authored");
        // Set before any frame runs, and so before the first change at a tenth of a second could
        // touch the picture.
        promo.promoIcon!.Sprite = authored;
        t.Seconds(11); // the first change and two more
        Assert.Same(authored, promo.promoIcon.Sprite);
        // Three changes come due in those 11 seconds, yet only one warning may be logged.
        Assert.Single(t.LogLines.Messages(LogLevel.Warning));
        promo.PromoClick();
        Assert.Empty(t.Engine.Platform.OpenedUrls);
        Assert.Empty(t.LogLines.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_tap_before_the_first_pick_opens_nothing()
    {
        using var t = new TestEngine();
        var promo = Tile(t, null, "a");
        // No frame has run since the load, so there is no link yet and the tap must be ignored.
        promo.PromoClick();
        Assert.Empty(t.Engine.Platform.OpenedUrls);
    }

    [Fact]
    public void The_main_menus_tile_shows_nothing_until_its_first_picture_and_then_a_promoted_app()
    {
        using var t = new TestEngine();
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = "MainMenu", Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        // One frame is a sixtieth of a second, well short of the first pick at a tenth.
        engine.Step(1f / 60);
        var tile = engine.Find("PromoTile")!;
        var image = tile.GetComponent<Image>()!;
        var promo = tile.GetComponent<PromoFeature>()!;
        Assert.Null(promo.promoLink);
        // The window draws an image without a picture as a box of its colour: the tile's is opaque white.
        bool drawsNothing = image.Sprite is { } blank
            ? Enumerable.Range(0, blank.Texture.Width * blank.Texture.Height).All(i => blank.Texture.Pixels[i * 4 + 3] == 0)
            : image.Color.A == 0;
        // A sprite counts as nothing when the fourth byte of each pixel, its alpha, is 0. Without
        // a sprite, the image's own colour must have zero alpha.
        Assert.True(drawsNothing, "the first frame's tile should show nothing, not a blank box");

        engine.Run(7);
        Assert.NotNull(promo.promoLink);
        Assert.Contains(promo.promoGames, g => ReferenceEquals(g.Icon, image.Sprite) && g.Icon != promo.skippedGame);
    }
}
