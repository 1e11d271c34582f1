/*
 * Runs AdManager against the simulated ad SDK and checks the calls it makes, the lines it logs and
 * when a reward is paid. Started builds the rig, scripts the consent answer and any ad results,
 * and only then adds the manager, because start-up already uses them. The tests then move the
 * clock, press the overlay's close button and read the SDK's recorded calls. The pending reward
 * lives in RewardedCallBack, which a new show replaces and a finished video empties.
 */
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;
using SirenCity.Platform.Services;

namespace SirenCity.Tests.Monetisation;

/// <summary>
/// Classes in one collection do not run in parallel, which matters here because AdManager.instance
/// is static and shared by the whole process.
/// </summary>
[Collection(GameProcessCollection.Name)]
public class AdManagerTests
{
    /// <summary>The alternate manager started (consent skipped), with rewarded videos that play for three seconds.</summary>
    private static (AdsRig Rig, AdManager Ads) Started(Action<AdsRig>? before = null)
    {
        var rig = new AdsRig();
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        // Must run before the manager is added: a load scripted afterwards could miss the start-up
        // request it is meant for.
        before?.Invoke(rig);
        var ads = rig.Add<AdManager>();
        // Initialization takes half a second and a load one second, so after two seconds the first
        // ad of each kind has loaded or failed.
        rig.Seconds(2);
        return (rig, ads);
    }

    [Fact]
    public void It_starts_with_its_own_settings_and_every_kind_auto_cached_but_shows_no_banner()
    {
        var (rig, _) = Started();
        using var __ = rig;
        // The order is part of the check. Initialize(15) is 1 + 2 + 4 + 8, the same four kinds
        // that are set to auto-cache just before it and cached just after.
        Assert.Equal(
        [
            "SetUserId(1)", "SetCustomFilter(user_age, 18)", "SetCustomFilter(user_gender, 1)", "SetLocationTracking(False)",
            "MuteVideosIfCallsMuted(True)", "SetChildDirectedTreatment(False)", "SetTriggerOnLoadedOnPrecache(1, True)",
            "SetAutoCache(1, True)", "SetAutoCache(4, True)", "SetAutoCache(2, True)", "SetAutoCache(8, True)",
            "Initialize(15)", "Cache(2)", "Cache(4)", "Cache(1)", "Cache(8)",
        ], rig.Sdk.Calls.SkipWhile(c => c != "SetUserId(1)").Take(16));
        Assert.False(rig.Sdk.UseSafeArea);
        Assert.Equal(AdsRig.Key, rig.Sdk.StartedKey);
        Assert.Contains("[Ads] [Callback] OnBannerLoaded(int height:50, bool precache:False)", rig.Lines);
        // The banner has loaded, as the log line shows, yet loading alone must not put it on
        // screen.
        Assert.Equal(0, rig.Sdk.BannerOnScreen);
    }

    [Fact]
    public void Its_handlers_never_ask_again_and_it_writes_every_interstitial_load()
    {
        var (rig, ads) = Started(r =>
        {
            r.Sdk.ScriptNextLoad(AdType.Banner, AdLoadScript.NoFill);
            r.Sdk.ScriptNextLoad(AdType.Interstitial, AdLoadScript.FillPrecache);
        });
        using var _ = rig;
        Assert.Contains("[Ads] [Callback] OnBannerFailedToLoad()", rig.Lines);
        Assert.Contains("[Ads] [Callback] OnInterstitialLoaded(bool isPrecache:True)", rig.Lines);
        // Cache(2) only from the start-up; the retry after the failure is the SDK's own auto-cache.
        Assert.Single(rig.Sdk.Calls, c => c == "Cache(2)");
    }

    [Fact]
    public void A_precache_interstitial_is_not_shown_and_auto_cache_makes_no_request()
    {
        var (rig, ads) = Started(r =>
        {
            r.Sdk.ScriptNextLoad(AdType.Interstitial, AdLoadScript.FillPrecache);
            r.Sdk.ScriptNextLoad(AdType.Interstitial, AdLoadScript.NoFill); // no better ad behind it
        });
        using var _ = rig;
        // Gives auto-cache time to try for a better ad and fail, so the precache ad is still the
        // one held.
        rig.Seconds(2);
        Assert.True(rig.Sdk.IsPrecache(AdType.Interstitial));
        // Clears the list after the check above, since IsPrecache is itself recorded and would
        // upset the exact comparison below.
        rig.ClearCalls();
        ads.ShowInterstitial();
        // The list ends with the auto-cache question: there is neither a Show nor a Cache, because
        // the SDK is already looking for the next ad.
        Assert.Equal(["IsLoaded(1)", "CanShow(1, default)", "IsPrecache(1)", "IsAutoCacheEnabled(1)"], rig.Sdk.Calls);
        Assert.Equal(0, rig.Sdk.FullScreenOnScreen);
    }

    [Fact]
    public void The_reward_runs_once_on_the_finished_event_and_a_later_finish_runs_nothing()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        int rewards = 0;
        ads.ShowRewardedVideo(() => rewards++);
        rig.Seconds(1);
        Assert.Equal(0, rewards);
        // The video lasts three seconds, so the reward is absent at 1 and paid by 3.5. The
        // callback is then cleared, which keeps a later finish from paying again.
        rig.Seconds(2.5);
        Assert.Equal(1, rewards);
        Assert.Null(ads.RewardedCallBack);

        rig.Overlay.CloseButton.Click();
        // A load takes one second, so auto-cache has the next video ready for the direct Show
        // below.
        rig.Seconds(1.5);
        rig.Sdk.Show(AdMediationSdk.StyleRewardedVideo); // a video that nothing of ours asked for
        rig.Seconds(3.5);
        Assert.Contains("[Ads] [Callback] OnRewardedVideoFinished(double amount:10, string name:Coins)", rig.Lines);
        // Two finished events are logged against one reward, which proves that the second did
        // arrive and found no callback.
        Assert.Equal(2, rig.Lines.Count(l => l.StartsWith("[Ads] [Callback] OnRewardedVideoFinished", StringComparison.Ordinal)));
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void Only_the_second_of_two_shown_videos_keeps_its_reward()
    {
        var (rig, ads) = Started();
        using var _ = rig;
        var ran = new List<string>();
        ads.ShowRewardedVideo(() => ran.Add("first"));
        rig.Seconds(0.5);
        rig.Overlay.CloseButton.Click(); // left early: closed, not finished
        rig.Seconds(1.5);                // auto-cache loads the next one
        // Closing early leaves the first callback unpaid; this call replaces it, so the finish
        // pays only "second".
        ads.ShowRewardedVideo(() => ran.Add("second"));
        rig.Seconds(3.5);

        Assert.Contains("[Ads] [Callback] OnRewardedVideoClosed(bool finished:False)", rig.Lines);
        Assert.Equal(["second"], ran);
    }

    [Fact]
    public void A_video_that_cannot_be_shown_keeps_no_reward()
    {
        var (rig, ads) = Started(r => r.Sdk.ScriptNextLoad(AdType.RewardedVideo, AdLoadScript.NoFill));
        using var _ = rig;
        // The first script is used up by the start-up load; this one makes the next attempt fail
        // too.
        rig.Sdk.ScriptNextLoad(AdType.RewardedVideo, AdLoadScript.NoFill);
        int rewards = 0;
        ads.ShowRewardedVideo(() => rewards++);
        Assert.Null(ads.RewardedCallBack);
        // Long enough for a later video to load. A reward kept from the failed show must not turn
        // up then.
        rig.Seconds(5);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void Enabling_keeps_the_screen_awake_and_hides_the_notice()
    {
        using var rig = new AdsRig();
        AdManager? ads = null;
        SceneObject? notice = null;
        // Loads the scene directly because notLoad has to be set inside the callback: the notice
        // must be hidden by the time Load returns.
        rig.Test.Load("Alt", s =>
        {
            notice = s.CreateObject("NotLoaded");
            var holder = s.CreateObject("AdManager");
            ads = holder.AddComponent<AdManager>();
            ads.notLoad = notice;
        });
        Assert.Equal(PlatformServices.SleepNever, rig.Engine.Platform.SleepTimeout);
        Assert.False(notice!.ActiveSelf);
        Assert.Same(ads, AdManager.instance);
    }
}
