/*
 * Checks how MonetisationSettings.From turns build settings into ad settings, once with the
 * shipped file and once with a single bad value at a time. A memory sink on the log collects the
 * warnings, so an empty sink means a clean read and one entry names the bad setting.
 */
using SirenCity.Game.Content;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

[Collection(GameProcessCollection.Name)]
public class MonetisationSettingsTests
{
    [Fact]
    public void The_shipped_settings_read_cleanly_with_a_well_formed_key_that_never_prints()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var content = GameContent.Load(GameContent.FindFolder(null));

        var settings = MonetisationSettings.From(content.Settings, log, seed: 1, dataFolder: null, unattended: false);

        Assert.Empty(lines.Entries);
        Assert.Matches("^[0-9a-f]{48}$", settings.DefaultAppKey);
        foreach (var tag in new[] { settings.ConsentLogTag, settings.SdkLogTag, settings.SdkNameTag })
            Assert.Matches(@"^\[[^\]]+\]$", tag);
        Assert.DoesNotContain(settings.DefaultAppKey, settings.ToString(), StringComparison.Ordinal);
        // A kind with no fill rate, no network or too short a load time could not serve ads
        // properly, so each of the four is checked.
        Assert.All(new[] { settings.Sdk.Interstitial, settings.Sdk.Banner, settings.Sdk.RewardedVideo, settings.Sdk.Mrec },
            k => Assert.True(k.FillRate > 0 && k.LoadSeconds >= AdSdkConfig.ShortestLoadSeconds && k.Networks.Count > 0));
    }

    [Theory]
    [InlineData("AdFillRateBanner", "lots", "Setting AdFillRateBanner is not a number (\"lots\"); using 1.")]
    [InlineData("AnalyticsDependencyStatus", "Broken", "Setting AnalyticsDependencyStatus \"Broken\" is not a dependency status; using Available.")]
    [InlineData("DefaultAppKey", "", "The build settings hold no DefaultAppKey: the ad SDK will refuse to start.")]
    public void A_bad_value_is_named_and_the_default_used(string key, string value, string warning)
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // The row's pair is written last through the indexer, so a row for DefaultAppKey replaces
        // the valid key instead of throwing on a duplicate.
        var values = new Dictionary<string, string> { ["DefaultAppKey"] = AdsRig.Key, [key] = value };

        var settings = MonetisationSettings.From(new GameSettings(values), log, 1, null, false);

        Assert.Equal([warning], lines.Messages());
        // These hold for each row: "lots" falls back to 1, and a row that leaves the fill rate
        // unset gets 1 without a warning.
        Assert.Equal(1, settings.Sdk.Banner.FillRate);
        Assert.Equal(DependencyStatus.Available, settings.AnalyticsDependencyStatus);
    }
}
