using SirenCity.Platform.Sdk;

namespace SirenCity.Game.Monetisation;

public sealed partial class AdsController
{
    /// <summary>Shows a loaded interstitial; otherwise makes sure one is on its way. Never waits.</summary>
    public void ShowInterstitial()
    {
        if (Sdk.IsLoaded(AdType.Interstitial)) Sdk.Show(ShowStyle.Interstitial);
        else if (!Sdk.IsAutoCacheEnabled(AdType.Interstitial)) Sdk.Cache(AdType.Interstitial);
    }

    /// <summary>No reward is granted by the game for it.</summary>
    public void ShowRewardedVideo()
    {
        if (Sdk.IsLoaded(AdType.RewardedVideo) && Sdk.CanShow(AdType.RewardedVideo, AdViewPosition.Placement)) Sdk.Show(ShowStyle.RewardedVideo);
        else if (!Sdk.IsAutoCacheEnabled(AdType.RewardedVideo)) Sdk.Cache(AdType.RewardedVideo);
    }

    public void ShowBannerLeft() => Sdk.Show(ShowStyle.BannerLeft, AdViewPosition.Placement);

    public void ShowBannerRight() => Sdk.Show(ShowStyle.BannerRight, AdViewPosition.Placement);

    public void ShowBannerView() => Sdk.ShowBannerView(AdViewPosition.Bottom, AdViewPosition.BannerViewHorizontal, AdViewPosition.Placement);

    public void HideBannerView() => Sdk.HideBannerView();

    public void ShowMediationDebugger() => Sdk.ShowMediationDebugger(0);

    /// <summary>Sends a fixed sample subscription for validation; the answer is only logged and nothing is granted.</summary>
    public void ValidateInAppPurchase()
    {
        var additional = new Dictionary<string, string>
        {
            ["key1"] = "value1",
            ["key2"] = "value2",
        };
        var purchase = new PlayStorePurchase
        {
            Type = PlayStorePurchaseType.Subscription,
            AdditionalParameters = additional,
            PurchaseTimestamp = 793668600,
            DeveloperPayload = "payload",
            PurchaseToken = "token",
            PurchaseData = "data",
            PublicKey = "publickey",
            Signature = "signature",
            Currency = "USD",
            OrderId = "orderId",
            Price = "1.99",
            Sku = "sku",
        };
        Sdk.ValidatePlayStorePurchase(purchase, null);
    }

    // The three handlers that act: a loaded banner goes (back) to the top, a failed one is asked for
    // again, and a closed interstitial is replaced.

    private protected override void OnBannerLoaded(int height, bool precache)
    {
        base.OnBannerLoaded(height, precache);
        ShowBannerTop();
    }

    /// <summary>
    /// Asks again at once, with no limit: each attempt takes the SDK's load time before it can fail,
    /// so the retries are spaced by the SDK and never flood a frame.
    /// </summary>
    private protected override void OnBannerFailedToLoad()
    {
        base.OnBannerFailedToLoad();
        Sdk.Cache(AdType.Banner);
    }

    /// <summary>A precache interstitial is not worth a line; its eCPM still is.</summary>
    private protected override void OnInterstitialLoaded(bool isPrecache)
    {
        if (!isPrecache) Line("[Callback] OnInterstitialLoaded(bool isPrecache:" + isPrecache + ")");
        EcpmLine(AdType.Interstitial);
    }

    private protected override void OnInterstitialClosed()
    {
        Sdk.Cache(AdType.Interstitial);
        base.OnInterstitialClosed();
    }
}
