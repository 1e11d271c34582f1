/*
 * Runs the whole game without a player and checks consent, ads, analytics and the secrecy of the
 * app key together. The engine is created and started through GameBoot with autoplay on, then
 * stepped in game time while a memory sink collects the log. Once the last full-screen ad has
 * closed, the test reads the log and the files in a temporary data folder.
 */
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

/// <summary>The game as shipped, started from its splash scene with the autopilot on and the real settings file.</summary>
[Collection(GameProcessCollection.Name)]
public class UnattendedRunTests
{
    [Fact]
    public async Task The_autopilot_accepts_consent_ads_close_themselves_and_the_key_never_leaves_the_settings()
    {
        // Static state left by earlier tests has to go before a new engine is created.
        AdsController.ResetForNewProcess();
        GameProcess.Reset();
        var data = Directory.CreateTempSubdirectory("sirencity-ads-").FullName;
        try
        {
            var log = new Log();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            // Every request fills, so the run does not hang on the shipped fill rates; the watchdog stays off the network.
            var fills = new Dictionary<string, string>
            {
                ["AdFillRateInterstitial"] = "1",
                ["AdFillRateBanner"] = "1",
                ["ProbeUrl"] = "http://127.0.0.1:9/",
            };
            var options = new GameOptions { DataDir = data, Autoplay = true, Headless = true, Log = log, SettingOverrides = fills };
            var engine = GameBoot.CreateEngine(options);
            GameBoot.Start(engine, options);
            engine.Step(1f / 60);
            // The first step has brought the initializer into being. Its task is kept now so that
            // it can be awaited after the run.
            var analyticsDone = engine.FindComponent<AnalyticsInitializer>()!.Completion!;

            engine.RunSeconds(8);
            var ads = AdsController.Instance!;
            Assert.Contains("[AdManager] Initializing Relaymob after consent flow...", lines.Messages());
            ads.ShowInterstitial();
            engine.RunSeconds(8);
            // Analytics finishes on its own task, not in stepped game time, so it is awaited in
            // real time; a hang fails after 30 seconds.
            await analyticsDone.WaitAsync(TimeSpan.FromSeconds(30));

            // The wait below steps up to 1800 frames, 30 seconds of game time, and stops as soon
            // as no full-screen ad is left.
            var sdk = engine.Services.Get<MonetisationServices>()!.Ads;
            // The autoplayer keeps playing the front end, which asks for more interstitials: let the last close.
            for (int i = 0; i < 60 * 30 && sdk.FullScreenOnScreen > 0; i++) engine.Step(1f / 60);
            Assert.Equal(ConsentStatus.Accepted, sdk.Consent.Status);
            Assert.Equal(0, sdk.FullScreenOnScreen);
            // The tag here is [AdsController], where tests on the rig see [Ads].
            Assert.Contains("[AdsController] [Callback] OnInterstitialClosed()", lines.Messages());

            var analytics = File.ReadAllLines(Path.Combine(data, AnalyticsSdk.FileName));
            Assert.Contains(analytics, l => l.Contains("\"tallyline_initialized\"", StringComparison.Ordinal));
            Assert.Contains(analytics, l => l.Contains("\"ad_impression\"", StringComparison.Ordinal) && l.Contains("\"Interstitial\"", StringComparison.Ordinal));

            var key = ads.DefaultAppKey;
            Assert.Matches("^[0-9a-f]{48}$", key);
            // The key is searched for in the log and in each file directly inside the data folder.
            Assert.DoesNotContain(lines.Messages(), l => l.Contains(key, StringComparison.Ordinal));
            foreach (var file in Directory.GetFiles(data))
                Assert.DoesNotContain(key, File.ReadAllText(file), StringComparison.Ordinal);
        }
        finally
        {
            // An IOException while deleting is swallowed, so a file still in use neither fails the
            // test nor hides an earlier failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
