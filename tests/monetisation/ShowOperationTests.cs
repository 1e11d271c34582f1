/*
 * Checks the SDK calls behind each AdsController operation and the log lines its callbacks write.
 * Started builds a rig whose consent request fails, which starts the SDK without a dialog, and can
 * leave chosen ad types unloaded. The calls are then cleared, so a test sees only what its own
 * operation caused. Tests of startup behaviour build the rig themselves because they need the
 * lines from before that point.
 */
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

[Collection(GameProcessCollection.Name)]
public class ShowOperationTests
{
    /// <summary>An ad manager with the SDK started (consent skipped) and every kind loaded unless told otherwise.</summary>
    private static (AdsRig Rig, AdsController Ads) Started(bool autoCache = false, int unloaded = 0, Func<AdSdkConfig, AdSdkConfig>? tweak = null)
    {
        // AutoCacheByDefault is applied after the tweak, so the autoCache argument wins over a
        // value set there.
        var rig = new AdsRig(c => (tweak?.Invoke(c) ?? c) with { AutoCacheByDefault = autoCache });
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        // The types are single bits, so they combine in one number: 1 | 4 = 5 leaves types 1 and 4
        // empty while 2 and 8 load. The scripts must be in place before the controller starts
        // caching.
        foreach (var type in new[] { 1, 2, 4, 8 })
            if ((unloaded & type) != 0) rig.Sdk.ScriptNextLoad(type, AdLoadScript.NoFill);
        var ads = rig.Add<AdsController>();
        rig.Seconds(2);
        rig.ClearCalls();
        return (rig, ads);
    }

    /// <summary>
    /// Columns are the operation, whether the full-screen ads are loaded, whether auto-cache is on,
    /// and the exact calls expected. An unloaded ad is requested only with auto-cache off; with it
    /// on, reloading is left to the SDK. The numbers passed to Show are styles, not ad types: 4 is
    /// the top banner in Show(4, default) but rewarded video in IsLoaded(4).
    /// </summary>
    public static TheoryData<string, bool, bool, string[]> Decisions => new()
    {
        { "ShowInterstitial", true, false, ["IsLoaded(1)", "Show(1)"] },
        { "ShowInterstitial", false, false, ["IsLoaded(1)", "IsAutoCacheEnabled(1)", "Cache(1)"] },
        { "ShowInterstitial", false, true, ["IsLoaded(1)", "IsAutoCacheEnabled(1)"] },
        { "ShowRewardedVideo", true, false, ["IsLoaded(4)", "CanShow(4, default)", "Show(32)"] },
        { "ShowRewardedVideo", false, false, ["IsLoaded(4)", "IsAutoCacheEnabled(4)", "Cache(4)"] },
        { "ShowRewardedVideo", false, true, ["IsLoaded(4)", "IsAutoCacheEnabled(4)"] },
        { "ShowBannerTop", true, false, ["Show(4, default)"] },
        { "ShowBannerBottom", true, false, ["Show(2, default)"] },
        { "ShowBannerLeft", true, false, ["Show(8, default)"] },
        { "ShowBannerRight", true, false, ["Show(16, default)"] },
        { "HideBanner", true, false, ["Hide(2)"] },
        { "ShowBannerView", true, false, ["ShowBannerView(-1, -2, default)"] },
        { "HideBannerView", true, false, ["HideBannerView()"] },
        { "ShowMrecView", true, false, ["ShowMrecView(-1, -3, default)"] },
        { "HideMrecView", true, false, ["HideMrecView()"] },
        { "ShowMediationDebugger", true, false, ["ShowMediationDebugger(0)"] },
        { "LogEvent", true, false, ["LogEvent(test_event, 15)"] },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Each_operation_asks_the_sdk_exactly_this(string operation, bool loaded, bool autoCache, string[] expected)
    {
        var (rig, ads) = Started(autoCache, unloaded: loaded ? 0 : AdType.Interstitial | AdType.RewardedVideo);
        using var _ = rig;
        if (autoCache && !loaded)
        {
            // The SDK's own reload of the failed kinds would fill them; keep them empty.
            rig.Sdk.ScriptNextLoad(AdType.Interstitial, AdLoadScript.NoFill);
            rig.Sdk.ScriptNextLoad(AdType.RewardedVideo, AdLoadScript.NoFill);
        }
        // The empty type list picks the parameterless overload. The name is only a string here, so
        // renaming a method breaks its row at run time, not at compile time.
        typeof(AdsController).GetMethod(operation, Type.EmptyTypes)!.Invoke(ads, null);
        Assert.Equal(expected, rig.Sdk.Calls);
    }

    [Fact]
    public void A_rewarded_video_that_is_loaded_but_not_allowed_here_is_not_shown()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        rig.Sdk.DisallowedPlacements.Add("default");
        ads.ShowRewardedVideo();
        // A refused placement takes the same path as an unloaded ad: the video is there, yet with
        // auto-cache off the controller still asks for Cache(4).
        Assert.Equal(["IsLoaded(4)", "CanShow(4, default)", "IsAutoCacheEnabled(4)", "Cache(4)"], rig.Sdk.Calls);
        Assert.Equal(0, rig.Sdk.FullScreenOnScreen);
    }

    [Fact]
    public void The_test_event_carries_its_two_parameters()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        ads.LogEvent();
        var (name, parameters, services) = Assert.Single(rig.Sdk.LoggedEvents);
        Assert.Equal("test_event", name);
        Assert.Equal(15, services);
        // Compared as an ordered list, so swapping the two parameters would fail.
        Assert.Equal([new("test_key_1", (object)42), new("test_key_2", "test_value")], parameters.ToList());
    }

    [Fact]
    public void The_initialization_line_and_its_eleven_diagnostics()
    {
        // Auto-cache is switched on because the first diagnostic prints its state.
        using var rig = new AdsRig(c => c with { AutoCacheByDefault = true });
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(2);
        // Twelve lines are taken: the callback and the eleven diagnostics, which must follow it
        // without other lines between.
        Assert.Equal(
        [
            "[Ads] [Callback] OnInitializationFinished(errors:[])",
            "[Ads] [Relaymob] IsAutoCacheEnabled() for banner: True",
            "[Ads] [Relaymob] IsInitialized() for banner: True",
            "[Ads] [Relaymob] IsSmartBannersEnabled(): True",
            "[Ads] [Relaymob] GetUserId(): " + AdsRig.DeviceId,
            "[Ads] [Relaymob] GetSegmentId(): 0",
            "[Ads] [Relaymob] GetReward(): {\"amount\":10,\"currency\":\"Coins\"}",
            "[Ads] [Relaymob] GetNativeSDKVersion(): 3.4.1",
            "[Ads] [Relaymob] GetNetworks() for RV: Northgate Video",
            "[Ads] [Relaymob] GetNetworks() for Interstitial: Harbor Ads",
            "[Ads] [Relaymob] GetNetworks() for Banner: Lantern Media",
            "[Ads] [Relaymob] GetNetworks() for Mrec: Beacon Exchange",
        ], rig.LinesFrom("[Ads] [Callback] OnInitializationFinished(errors:[])").Take(12));
    }

    [Fact]
    public void A_loaded_banner_goes_to_the_top_with_its_lines()
    {
        var (rig, _) = Started();
        using var __ = rig;
        // Started issues no show request, so the banner is on screen because its loaded callback
        // put it there.
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
        Assert.Equal(["[Ads] [Callback] OnBannerLoaded(int height:50, bool precache:False)", "[Ads] GetPredictedEcpm(): 0.5"],
            rig.LinesFrom("[Ads] [Callback] OnBannerLoaded(int height:50, bool precache:False)").Take(2));
    }

    [Fact]
    public void A_failing_banner_is_asked_for_again_once_per_load_time_not_once_per_frame()
    {
        // A fill rate of 0 makes each banner load fail, and each load takes one second.
        using var rig = new AdsRig(c => c with { Banner = c.Banner with { FillRate = 0, LoadSeconds = 1 } });
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(1.5);
        rig.ClearCalls();
        rig.Test.LogLines.Clear();

        rig.Seconds(10);

        int failures = rig.Lines.Count(l => l == "[Ads] [Callback] OnBannerFailedToLoad()");
        // Ten seconds hold at most ten one-second loads, and the lower bound leaves room for the
        // gap between a failure and the next request. A retry on each frame would give far more.
        Assert.InRange(failures, 8, 10);
        // Each failure is answered by exactly one new request.
        Assert.Equal(failures, rig.Sdk.Calls.Count(c => c == "Cache(2)"));
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_before_its_line_is_written()
    {
        // Unattended makes the ad close by itself, so the test needs no click.
        var (rig, ads) = Started(tweak: c => c with { Unattended = true });
        using var _ = rig;
        // The probe reads the latest SDK call while the closed line is being written. Looking
        // after the run could not tell whether the reload came before or after that line.
        var probe = new LineProbe("[Ads] [Callback] OnInterstitialClosed()", () => rig.Sdk.Calls.LastOrDefault());
        rig.Engine.Log.AddSink(probe);

        ads.ShowInterstitial();
        rig.Seconds(0.1);
        Assert.Equal(AdType.Interstitial, rig.Sdk.FullScreenOnScreen);
        rig.Seconds(2.5);

        Assert.Equal(0, rig.Sdk.FullScreenOnScreen);
        Assert.Equal("Cache(1)", probe.Seen);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_interstitial_loaded_line_is_left_out_for_a_precache_ad_but_the_ecpm_line_never(bool precache, bool lineWritten)
    {
        using var rig = new AdsRig();
        // Scripted before the controller is added, so it applies to the interstitial loaded at
        // startup.
        rig.Sdk.ScriptNextLoad(AdType.Interstitial, precache ? AdLoadScript.FillPrecache : AdLoadScript.Fill);
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(2);

        // A precache load writes no loaded line in either form, yet the eCPM line appears once in
        // both cases.
        Assert.Equal(lineWritten, rig.Lines.Contains("[Ads] [Callback] OnInterstitialLoaded(bool isPrecache:False)"));
        Assert.DoesNotContain("[Ads] [Callback] OnInterstitialLoaded(bool isPrecache:True)", rig.Lines);
        Assert.Single(rig.Lines, l => l == "[Ads] GetPredictedEcpm(): 4.2");
    }

    [Fact]
    public void Purchase_validation_answers_with_an_event_that_is_only_logged()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        ads.ValidateInAppPurchase();
        rig.Seconds(1);
        // The callback text contains a line break, which the log writes as a backslash and an n to
        // keep the entry on one line.
        Assert.Contains("[Ads] [Callback] OnInAppPurchaseValidationSucceeded(string json:\\n{\"orderId\":\"orderId\",\"sku\":\"sku\",\"status\":\"valid\"})", rig.Lines);
    }

    [Fact]
    public void The_debugger_lists_the_simulated_networks()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        ads.ShowMediationDebugger();
        Assert.True(rig.Overlay.DebuggerVisible);
        Assert.Contains("Interstitial (loaded): Harbor Ads", rig.Overlay.DebuggerText, StringComparison.Ordinal);
        Assert.Contains("Mrec (loaded): Beacon Exchange", rig.Overlay.DebuggerText, StringComparison.Ordinal);
    }

    /// <summary>Remembers what <paramref name="look"/> said at the moment a given line was written.</summary>
    private sealed class LineProbe(string line, Func<string?> look) : ILogSink
    {
        /// <summary>
        /// Stays null if the line is never written; if it is written more than once, the last
        /// reading remains.
        /// </summary>
        public string? Seen { get; private set; }

        public void Write(in LogEntry entry)
        {
            if (entry.Message == line) Seen = look();
        }
    }
}
