/*
 * Connects the ad SDK's events to this manager and logs each one. SetAdCallbacks subscribes a full
 * set of handlers during a manager's InitAds, RemoveAdCallbacks takes one set off again, and
 * _callbackRegistrations counts the sets so that OnDestroy knows how many to remove. Handlers
 * write a tagged line through Line, and the loaded handlers add the predicted eCPM for their ad
 * type. Only revenue events go further here, on to OnAdRevenueReceived and so to analytics. The
 * virtual handlers are where a derived manager such as AdsController adds its own reactions.
 */
using System.Globalization;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Game.Monetisation;

public abstract partial class AdManagerBase
{
    /// <summary>
    /// One handler per SDK event. Called again (by a second start-up) it registers them all once more,
    /// so every event then reaches each handler twice: that is how the SDK's listeners stack.
    /// </summary>
    private protected void SetAdCallbacks()
    {
        var sdk = Sdk;
        sdk.InitializationFinished += OnInitializationFinished;
        sdk.AdRevenueReceived += OnAdRevenueCallback;
        sdk.PurchaseValidationSucceeded += OnInAppPurchaseValidationSucceeded;
        sdk.PurchaseValidationFailed += OnInAppPurchaseValidationFailed;
        sdk.MrecLoaded += OnMrecLoaded;
        sdk.MrecFailedToLoad += OnMrecFailedToLoad;
        sdk.MrecShown += OnMrecShown;
        sdk.MrecShowFailed += OnMrecShowFailed;
        sdk.MrecClicked += OnMrecClicked;
        sdk.MrecExpired += OnMrecExpired;
        // OnBannerLoaded is virtual, so the delegate binds to the running object's override: under
        // an AdsController this event logs and then shows the banner at the top. The other virtual
        // handlers subscribed below bind the same way.
        sdk.BannerLoaded += OnBannerLoaded;
        sdk.BannerFailedToLoad += OnBannerFailedToLoad;
        sdk.BannerShown += OnBannerShown;
        sdk.BannerShowFailed += OnBannerShowFailed;
        sdk.BannerClicked += OnBannerClicked;
        sdk.BannerExpired += OnBannerExpired;
        sdk.InterstitialLoaded += OnInterstitialLoaded;
        sdk.InterstitialFailedToLoad += OnInterstitialFailedToLoad;
        sdk.InterstitialShown += OnInterstitialShown;
        sdk.InterstitialShowFailed += OnInterstitialShowFailed;
        sdk.InterstitialClosed += OnInterstitialClosed;
        sdk.InterstitialClicked += OnInterstitialClicked;
        sdk.InterstitialExpired += OnInterstitialExpired;
        sdk.RewardedVideoLoaded += OnRewardedVideoLoaded;
        sdk.RewardedVideoFailedToLoad += OnRewardedVideoFailedToLoad;
        sdk.RewardedVideoShown += OnRewardedVideoShown;
        sdk.RewardedVideoShowFailed += OnRewardedVideoShowFailed;
        sdk.RewardedVideoClosed += OnRewardedVideoClosed;
        sdk.RewardedVideoFinished += OnRewardedVideoFinished;
        sdk.RewardedVideoClicked += OnRewardedVideoClicked;
        sdk.RewardedVideoExpired += OnRewardedVideoExpired;
        // One count stands for one complete set of the subscriptions above, so a handler added to
        // the list needs no counter of its own, only a matching line in RemoveAdCallbacks.
        _callbackRegistrations++;
    }

    /// <summary>
    /// Undoes one call of SetAdCallbacks, since each -= takes off a single matching subscription.
    /// It leaves the counter alone; the loop in OnDestroy lowers it and calls this once per set.
    /// Keep the list in step with SetAdCallbacks: a handler missing here would stay subscribed, so
    /// the SDK would keep the destroyed manager reachable and go on calling it.
    /// </summary>
    private void RemoveAdCallbacks()
    {
        var sdk = Sdk;
        sdk.InitializationFinished -= OnInitializationFinished;
        sdk.AdRevenueReceived -= OnAdRevenueCallback;
        sdk.PurchaseValidationSucceeded -= OnInAppPurchaseValidationSucceeded;
        sdk.PurchaseValidationFailed -= OnInAppPurchaseValidationFailed;
        sdk.MrecLoaded -= OnMrecLoaded;
        sdk.MrecFailedToLoad -= OnMrecFailedToLoad;
        sdk.MrecShown -= OnMrecShown;
        sdk.MrecShowFailed -= OnMrecShowFailed;
        sdk.MrecClicked -= OnMrecClicked;
        sdk.MrecExpired -= OnMrecExpired;
        sdk.BannerLoaded -= OnBannerLoaded;
        sdk.BannerFailedToLoad -= OnBannerFailedToLoad;
        sdk.BannerShown -= OnBannerShown;
        sdk.BannerShowFailed -= OnBannerShowFailed;
        sdk.BannerClicked -= OnBannerClicked;
        sdk.BannerExpired -= OnBannerExpired;
        sdk.InterstitialLoaded -= OnInterstitialLoaded;
        sdk.InterstitialFailedToLoad -= OnInterstitialFailedToLoad;
        sdk.InterstitialShown -= OnInterstitialShown;
        sdk.InterstitialShowFailed -= OnInterstitialShowFailed;
        sdk.InterstitialClosed -= OnInterstitialClosed;
        sdk.InterstitialClicked -= OnInterstitialClicked;
        sdk.InterstitialExpired -= OnInterstitialExpired;
        sdk.RewardedVideoLoaded -= OnRewardedVideoLoaded;
        sdk.RewardedVideoFailedToLoad -= OnRewardedVideoFailedToLoad;
        sdk.RewardedVideoShown -= OnRewardedVideoShown;
        sdk.RewardedVideoShowFailed -= OnRewardedVideoShowFailed;
        sdk.RewardedVideoClosed -= OnRewardedVideoClosed;
        sdk.RewardedVideoFinished -= OnRewardedVideoFinished;
        sdk.RewardedVideoClicked -= OnRewardedVideoClicked;
        sdk.RewardedVideoExpired -= OnRewardedVideoExpired;
    }

    /// <summary>
    /// Writes at Info level only; a message that needs another level must add SdkTag itself, as
    /// OnInitializationFinished does for its warning.
    /// </summary>
    private protected void Line(string text) => Log.Info(SdkTag + " " + text);

    /// <summary>
    /// Expects one AdType value, not a ShowStyle. The invariant culture keeps the decimal point the
    /// same on every device: 1.5 is written "1.5", not "1,5".
    /// </summary>
    private protected void EcpmLine(int adType) =>
        Line("GetPredictedEcpm(): " + Sdk.GetPredictedEcpm(adType).ToString(CultureInfo.InvariantCulture));

    private void OnInitializationFinished(IReadOnlyList<string>? errors)
    {
        // A null list and an empty one both print as "errors:[]" and count as a clean start. With
        // the errors "a" and "b" the text ends in "errors:[a, b])" and goes out as a warning
        // instead.
        var text = "[Callback] OnInitializationFinished(errors:[" + (errors is null ? "" : string.Join(", ", errors)) + "])";
        if (errors is { Count: > 0 }) Log.Warning(SdkTag + " " + text);
        else Line(text);

        // The state dump below runs after a start with errors too, so the log shows what the SDK
        // reports in either case.
        var sdk = Sdk;
        // With the default settings this prefix is "[Ads] [Sdk] ", which sets the SDK's answers
        // apart from the callback lines, tagged "[Ads]" alone.
        string p = SdkTag + " " + Settings.SdkNameTag + " ";
        Log.Info(p + "IsAutoCacheEnabled() for banner: " + sdk.IsAutoCacheEnabled(AdType.Banner));
        Log.Info(p + "IsInitialized() for banner: " + sdk.IsInitialized(AdType.Banner));
        Log.Info(p + "IsSmartBannersEnabled(): " + sdk.IsSmartBannersEnabled());
        Log.Info(p + "GetUserId(): " + sdk.GetUserId());
        Log.Info(p + "GetSegmentId(): " + sdk.GetSegmentId().ToString(CultureInfo.InvariantCulture));
        Log.Info(p + "GetReward(): " + sdk.GetReward().ToJson());
        Log.Info(p + "GetNativeSDKVersion(): " + sdk.GetNativeSdkVersion());
        Log.Info(p + "GetNetworks() for RV: " + Join(sdk.GetNetworks(AdType.RewardedVideo)));
        Log.Info(p + "GetNetworks() for Interstitial: " + Join(sdk.GetNetworks(AdType.Interstitial)));
        Log.Info(p + "GetNetworks() for Banner: " + Join(sdk.GetNetworks(AdType.Banner)));
        Log.Info(p + "GetNetworks() for Mrec: " + Join(sdk.GetNetworks(AdType.Mrec)));
    }

    /// <summary>
    /// Null and an empty list both give empty text, so the log does not tell the two apart.
    /// </summary>
    private static string Join(IReadOnlyList<string>? list) => list is null ? "" : string.Join(", ", list);

    private void OnAdRevenueCallback(AdRevenueRecord ad)
    {
        Line("[Callback] OnAdRevenueReceived(" + ad.ToJson(indented: true) + ")");
        // The line is logged before the record is passed on, so the log still holds the impression
        // if sending it to analytics throws.
        OnAdRevenueReceived(ad);
    }

    /// <summary>
    /// The answer to a purchase validation ends here as a log line; no purchase state changes. The
    /// line break puts the JSON on lines of its own, below the tagged one.
    /// </summary>
    private void OnInAppPurchaseValidationSucceeded(string json) =>
        Line("[Callback] OnInAppPurchaseValidationSucceeded(string json:\n" + json + ")");

    private void OnInAppPurchaseValidationFailed(string json) =>
        Line("[Callback] OnInAppPurchaseValidationFailed(string json:\n" + json + ")");

    private void OnMrecLoaded(bool isPrecache)
    {
        Line("[Callback] OnMrecLoaded(bool isPrecache:" + isPrecache + ")");
        EcpmLine(AdType.Mrec);
    }

    /// <summary>
    /// An override that still wants both lines must call the base, as AdsController does before it
    /// shows the banner.
    /// </summary>
    private protected virtual void OnBannerLoaded(int height, bool precache)
    {
        Line("[Callback] OnBannerLoaded(int height:" + height.ToString(CultureInfo.InvariantCulture) + ", bool precache:" + precache + ")");
        EcpmLine(AdType.Banner);
    }

    /// <summary>
    /// AdsController extends this with a new cache request; at this level a failed banner is only
    /// logged.
    /// </summary>
    private protected virtual void OnBannerFailedToLoad() => Line("[Callback] OnBannerFailedToLoad()");

    /// <summary>
    /// AdsController replaces this without calling the base, to leave out the first line for
    /// precache ads, so a change to the text here has to be repeated there.
    /// </summary>
    private protected virtual void OnInterstitialLoaded(bool isPrecache)
    {
        Line("[Callback] OnInterstitialLoaded(bool isPrecache:" + isPrecache + ")");
        EcpmLine(AdType.Interstitial);
    }

    /// <summary>
    /// Logging only; AdsController's override requests the next interstitial first and then calls
    /// this.
    /// </summary>
    private protected virtual void OnInterstitialClosed() => Line("[Callback] OnInterstitialClosed()");

    private void OnRewardedVideoLoaded(bool isPrecache)
    {
        Line("[Callback] OnRewardedVideoLoaded(bool isPrecache:" + isPrecache + ")");
        EcpmLine(AdType.RewardedVideo);
    }

    /// <summary>
    /// The finished flag is only logged. Code that should react to a completed video belongs in an
    /// override of OnRewardedVideoFinished, which also receives the amount and name.
    /// </summary>
    private void OnRewardedVideoClosed(bool finished) =>
        Line("[Callback] OnRewardedVideoClosed(bool finished:" + finished + ")");

    /// <summary>
    /// Grants nothing itself: the amount and name reach the log and no balance is touched.
    /// </summary>
    private protected virtual void OnRewardedVideoFinished(double amount, string name) =>
        Line("[Callback] OnRewardedVideoFinished(double amount:" + amount.ToString(CultureInfo.InvariantCulture) + ", string name:" + name + ")");

    /// <summary>
    /// The handlers from here down only log and are not virtual. To let a manager react to one of
    /// these events, make its handler private protected virtual like OnBannerLoaded; the
    /// subscription then picks up the override without a change.
    /// </summary>
    private void OnMrecFailedToLoad() => Line("[Callback] OnMrecFailedToLoad()");
    private void OnMrecShown() => Line("[Callback] OnMrecShown()");
    private void OnMrecShowFailed() => Line("[Callback] OnMrecShowFailed()");
    private void OnMrecClicked() => Line("[Callback] OnMrecClicked()");
    private void OnMrecExpired() => Line("[Callback] OnMrecExpired()");
    private void OnBannerShown() => Line("[Callback] OnBannerShown()");
    private void OnBannerShowFailed() => Line("[Callback] OnBannerShowFailed()");
    private void OnBannerClicked() => Line("[Callback] OnBannerClicked()");
    private void OnBannerExpired() => Line("[Callback] OnBannerExpired()");
    private void OnInterstitialFailedToLoad() => Line("[Callback] OnInterstitialFailedToLoad()");
    private void OnInterstitialShown() => Line("[Callback] OnInterstitialShown()");
    private void OnInterstitialShowFailed() => Line("[Callback] OnInterstitialShowFailed()");
    private void OnInterstitialClicked() => Line("[Callback] OnInterstitialClicked()");
    private void OnInterstitialExpired() => Line("[Callback] OnInterstitialExpired()");
    private void OnRewardedVideoFailedToLoad() => Line("[Callback] OnRewardedVideoFailedToLoad()");
    private void OnRewardedVideoShown() => Line("[Callback] OnRewardedVideoShown()");
    private void OnRewardedVideoShowFailed() => Line("[Callback] OnRewardedVideoShowFailed()");
    private void OnRewardedVideoClicked() => Line("[Callback] OnRewardedVideoClicked()");
    private void OnRewardedVideoExpired() => Line("[Callback] OnRewardedVideoExpired()");
}
