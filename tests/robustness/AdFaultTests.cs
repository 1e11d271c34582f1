/*
 * Boots the whole game headless on autoplay with the fill rate of all four ad kinds forced to one
 * value, runs it for 60 seconds of game time and judges it by its log. Start returns the engine,
 * the in-memory log and a temporary data folder, which each test deletes in its finally block.
 */
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Robustness;

/// <summary>The game from its splash scene with ads that never fill, or always do.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class AdFaultTests
{
    private static (Engine Engine, MemoryLogSink Lines, string Dir) Start(string fillRate)
    {
        // State kept in statics outlives an engine, so both resets must come before the new one is
        // created. The shared collection keeps its tests from running in parallel and disturbing
        // that state.
        AdsController.ResetForNewProcess();
        GameProcess.Reset();
        var dir = Directory.CreateTempSubdirectory("sirencity-adfault-").FullName;
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        var fills = new Dictionary<string, string>
        {
            ["AdFillRateBanner"] = fillRate, ["AdFillRateInterstitial"] = fillRate,
            ["AdFillRateRewardedVideo"] = fillRate, ["AdFillRateMrec"] = fillRate,
        };
        var options = new GameOptions { DataDir = dir, Autoplay = true, Headless = true, Log = log, SettingOverrides = fills };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        return (engine, lines, dir);
    }

    [Fact]
    public void Banners_that_never_load_are_retried_no_faster_than_the_load_time()
    {
        var (engine, lines, dir) = Start("0");
        try
        {
            engine.RunSeconds(60);
            var sdk = engine.Services.Get<MonetisationServices>()!.Ads;
            Assert.Equal(0, sdk.FullScreenOnScreen);
            int failures = lines.Messages().Count(m => m.Contains("OnBannerFailedToLoad", StringComparison.Ordinal));
            double loadSeconds = double.Parse(engine.Services.Get<SceneContext>()!.Content.Settings.Get("AdLoadSecondsBanner"), System.Globalization.CultureInfo.InvariantCulture);
            // At least one failure proves the path ran. The ceiling is one per load time plus two
            // to spare: a load time of 7 s would allow 8 + 2 = 10.
            Assert.InRange(failures, 1, (int)(60 / loadSeconds) + 2);
            // The game went on regardless: the autoplayer reached a level.
            Assert.Contains(lines.Messages(), m => m.StartsWith("Autoplay: level 1", StringComparison.Ordinal));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void Ads_that_always_fill_show_and_close_and_the_game_goes_on()
    {
        var (engine, lines, dir) = Start("1");
        try
        {
            engine.RunSeconds(60);
            // This looks for a whole message equal to the text, not for a part of one.
            Assert.Contains("[AdsController] [Callback] OnInterstitialClosed()", lines.Messages());
            Assert.Contains(lines.Messages(), m => m.StartsWith("Autoplay: level 1", StringComparison.Ordinal));
            Assert.DoesNotContain(lines.Entries, e => e.Level == LogLevel.Error);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
