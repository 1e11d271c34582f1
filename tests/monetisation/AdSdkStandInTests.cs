/*
 * Pins down how the simulated ad SDK behaves over time: repeatable fills, delayed events, expiry,
 * bad keys and the close count. Each test attaches an SDK with its own timings to a fresh engine,
 * initializes it and then steps the clock. Event handlers must be added before the frame that
 * delivers the event, so they are set up before the call or wait that leads to it.
 */
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

/// <summary>The stand-in behaves the way the game's code expects of a real SDK.</summary>
[Collection(GameProcessCollection.Name)]
public class AdSdkStandInTests
{
    /// <summary>
    /// Returns the engine as well, because the caller must step and dispose it. The config is
    /// copied with the test's own data folder, so tests do not share stored data.
    /// </summary>
    private static (TestEngine Test, AdMediationSdk Sdk) Sdk(AdSdkConfig config)
    {
        var test = new TestEngine();
        return (test, AdMediationSdk.Attach(test.Engine, config with { DataFolder = test.DataFolder }));
    }

    /// <summary>
    /// A fill rate of one half leaves each load to the seeded draw. Auto-cache is off, so loads
    /// happen only when Outcomes asks for them.
    /// </summary>
    private static AdSdkConfig HalfFill(int seed) => new()
    {
        Seed = seed,
        Interstitial = new AdKindConfig { FillRate = 0.5, LoadSeconds = 0.5 },
        AutoCacheByDefault = false,
        InitSeconds = 0.1,
    };

    /// <summary>
    /// Records loads as L and failures as F. The handlers keep the chain going: a failure or a
    /// close asks for the next ad, a load shows it.
    /// </summary>
    private static string Outcomes(int seed)
    {
        var (test, sdk) = Sdk(HalfFill(seed));
        using var _ = test;
        var seen = new List<char>();
        sdk.InterstitialLoaded += _ => { seen.Add('L'); sdk.Show(AdMediationSdk.StyleInterstitial); };
        sdk.InterstitialFailedToLoad += () => { seen.Add('F'); sdk.Cache(1); };
        sdk.InterstitialShown += () => { };
        sdk.InterstitialClosed += () => sdk.Cache(1);
        sdk.Initialize(AdsRig.Key, 1, null);
        sdk.Cache(1);
        for (int i = 0; i < 40; i++)
        {
            // 0.6 seconds covers one load of 0.5. A shown ad gets time for its close count to run
            // out first, since an early click is refused and the chain would stall.
            test.Seconds(0.6);
            if (sdk.FullScreenOnScreen != 0) { test.Seconds(5.1); sdk.Overlay.CloseButton.Click(); }
        }
        return new string(seen.ToArray());
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills()
    {
        var a = Outcomes(3);
        Assert.Equal(a, Outcomes(3));
        // Both letters must occur; a run of only fills or only failures would match itself
        // whatever the seed did.
        Assert.Contains('L', a);
        Assert.Contains('F', a);
    }

    [Fact]
    public void Events_arrive_on_a_later_frame_never_inside_the_call()
    {
        var (test, sdk) = Sdk(new AdSdkConfig { InitSeconds = 0.1, AutoCacheByDefault = false });
        using var _ = test;
        sdk.Initialize(AdsRig.Key, 15, null);
        sdk.Cache(1);
        test.Seconds(2);
        bool shown = false;
        sdk.InterstitialShown += () => shown = true;

        // Show already answers true here, but the event waits for the next frame, so callers
        // cannot rely on it having run when Show returns.
        Assert.True(sdk.Show(AdMediationSdk.StyleInterstitial));
        Assert.False(shown);
        test.Frames(1);
        Assert.True(shown);
    }

    [Fact]
    public void An_unseen_ad_expires_and_auto_cache_loads_another()
    {
        // The first load ends at about 1.1 seconds, expires at 3.1 and is replaced at 4.1. The
        // checks at 1.5, 4.0 and 5.2 fall between those moments. No Cache call is made, so both
        // loads come from auto-cache.
        var (test, sdk) = Sdk(new AdSdkConfig { InitSeconds = 0.1, ExpirySeconds = 2, Interstitial = new AdKindConfig { LoadSeconds = 1 } });
        using var _ = test;
        int loads = 0, expiries = 0;
        sdk.InterstitialLoaded += _ => loads++;
        sdk.InterstitialExpired += () => expiries++;
        sdk.Initialize(AdsRig.Key, 1, null);
        test.Seconds(1.5);
        Assert.Equal((1, 0), (loads, expiries));
        test.Seconds(2.5);
        Assert.Equal(1, expiries);
        test.Seconds(1.2);
        Assert.Equal(2, loads);
        Assert.True(sdk.IsLoaded(1));
    }

    [Fact]
    public void A_bad_key_is_reported_at_start_up_without_the_key_and_nothing_loads()
    {
        const string bad = "not-a-key-at-all";
        var (test, sdk) = Sdk(new AdSdkConfig { InitSeconds = 0.1 });
        using var _ = test;
        IReadOnlyList<string>? errors = null;
        sdk.InitializationFinished += e => errors = e;
        sdk.Initialize(bad, 15, null);
        // Asks for all four kinds at once, so the final check shows that a refused key blocks each
        // of them.
        sdk.Cache(15);
        test.Seconds(3);

        var error = Assert.Single(errors!);
        Assert.DoesNotContain(bad, error, StringComparison.Ordinal);
        Assert.False(sdk.IsLoaded(1) || sdk.IsLoaded(2) || sdk.IsLoaded(4) || sdk.IsLoaded(8));
    }

    [Fact]
    public void An_interstitial_keeps_the_player_until_its_count_is_over_even_while_the_game_is_paused()
    {
        var (test, sdk) = Sdk(new AdSdkConfig { InitSeconds = 0.1, InterstitialCloseSeconds = 3 });
        using var _ = test;
        sdk.Initialize(AdsRig.Key, 1, null);
        test.Seconds(2);
        sdk.Show(AdMediationSdk.StyleInterstitial);
        test.Engine.Time.TimeScale = 0;

        test.Seconds(1);
        // Click returns whether the press was accepted. One second into a count of three it is
        // refused, at 3.1 it works, although game time stands still throughout.
        Assert.False(sdk.Overlay.CloseButton.Click());
        test.Seconds(2.1);
        Assert.True(sdk.Overlay.CloseButton.Click());
        Assert.Equal(0, sdk.FullScreenOnScreen);
    }
}
