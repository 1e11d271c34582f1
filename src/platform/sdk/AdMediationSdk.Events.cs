/*
 * Turns what happens to an ad slot into the events a game subscribes to. Each raising method picks
 * an event by ad type and hands Post a small lambda that invokes it. The event's handler list is
 * read when that lambda runs, not when it is posted, so a handler added or removed in between
 * counts, and with no handlers nothing happens. Revenue takes the same path, with a finished
 * record in place of an ad type.
 */
namespace SirenCity.Platform.Sdk;

public sealed partial class AdMediationSdk
{
    /// <summary>
    /// The list may be null, so a handler has to check it before reading.
    /// </summary>
    public event Action<IReadOnlyList<string>?>? InitializationFinished;
    public event Action<AdRevenueRecord>? AdRevenueReceived;
    public event Action<string>? PurchaseValidationSucceeded;
    public event Action<string>? PurchaseValidationFailed;

    /// <summary>
    /// The flag is the slot's precache flag, as it is for interstitials and rewarded videos.
    /// </summary>
    public event Action<bool>? MrecLoaded;
    public event Action? MrecFailedToLoad;
    public event Action? MrecShown;
    public event Action? MrecShowFailed;
    public event Action? MrecClicked;
    public event Action? MrecExpired;

    /// <summary>Height in pixels and precache flag.</summary>
    public event Action<int, bool>? BannerLoaded;
    public event Action? BannerFailedToLoad;
    public event Action? BannerShown;
    public event Action? BannerShowFailed;
    public event Action? BannerClicked;
    public event Action? BannerExpired;

    public event Action<bool>? InterstitialLoaded;
    public event Action? InterstitialFailedToLoad;
    public event Action? InterstitialShown;
    public event Action? InterstitialShowFailed;
    public event Action? InterstitialClosed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialExpired;

    public event Action<bool>? RewardedVideoLoaded;
    public event Action? RewardedVideoFailedToLoad;
    public event Action? RewardedVideoShown;
    public event Action? RewardedVideoShowFailed;
    /// <summary>Whether the video was watched to its end.</summary>
    public event Action<bool>? RewardedVideoClosed;
    /// <summary>Amount and currency of the reward.</summary>
    public event Action<double, string>? RewardedVideoFinished;
    public event Action? RewardedVideoClicked;
    public event Action? RewardedVideoExpired;

    /// <summary>Raises an ad-revenue event as though an impression had earned <paramref name="record"/> (tests).</summary>
    public void SimulateRevenue(AdRevenueRecord record) => Post(() => AdRevenueReceived?.Invoke(record));

    private void RaiseLoaded(AdSlot s)
    {
        // Copied now, so the event carries the flag as it was on loading even if the slot changes
        // before the lambda runs. BannerHeight below is read only when the lambda runs.
        bool precache = s.Precache;
        // With no default case, a type outside these four raises nothing here, whereas the
        // switches below treat it as an MREC.
        switch (s.Type)
        {
            case TypeInterstitial: Post(() => InterstitialLoaded?.Invoke(precache)); break;
            case TypeBanner: Post(() => BannerLoaded?.Invoke(BannerHeight, precache)); break;
            case TypeRewardedVideo: Post(() => RewardedVideoLoaded?.Invoke(precache)); break;
            case TypeMrec: Post(() => MrecLoaded?.Invoke(precache)); break;
        }
    }

    /// <summary>
    /// The last arm takes MREC and whatever else isn't named, so a new ad type needs an arm of its
    /// own or it is reported as an MREC.
    /// </summary>
    private void RaiseFailedToLoad(AdSlot s) => Post(s.Type switch
    {
        TypeInterstitial => () => InterstitialFailedToLoad?.Invoke(),
        TypeBanner => () => BannerFailedToLoad?.Invoke(),
        TypeRewardedVideo => () => RewardedVideoFailedToLoad?.Invoke(),
        _ => () => MrecFailedToLoad?.Invoke(),
    });

    private void RaiseExpired(AdSlot s) => Post(s.Type switch
    {
        TypeInterstitial => () => InterstitialExpired?.Invoke(),
        TypeBanner => () => BannerExpired?.Invoke(),
        TypeRewardedVideo => () => RewardedVideoExpired?.Invoke(),
        _ => () => MrecExpired?.Invoke(),
    });

    private void RaiseShown(int type) => Post(type switch
    {
        TypeInterstitial => () => InterstitialShown?.Invoke(),
        TypeBanner => () => BannerShown?.Invoke(),
        TypeRewardedVideo => () => RewardedVideoShown?.Invoke(),
        _ => () => MrecShown?.Invoke(),
    });

    private void RaiseShowFailed(int type) => Post(type switch
    {
        TypeInterstitial => () => InterstitialShowFailed?.Invoke(),
        TypeBanner => () => BannerShowFailed?.Invoke(),
        TypeRewardedVideo => () => RewardedVideoShowFailed?.Invoke(),
        _ => () => MrecShowFailed?.Invoke(),
    });

    internal void RaiseClicked(int type) => Post(type switch
    {
        TypeInterstitial => () => InterstitialClicked?.Invoke(),
        TypeBanner => () => BannerClicked?.Invoke(),
        TypeRewardedVideo => () => RewardedVideoClicked?.Invoke(),
        _ => () => MrecClicked?.Invoke(),
    });

    private void RaiseImpression(AdSlot s, string placement)
    {
        var record = new AdRevenueRecord(
            s.Words, s.Network, "siren_city_" + s.Words.ToLowerInvariant(), s.Network, placement,
            s.Config.Ecpm / 1000.0, _config.Currency, s.Precache ? "undefined" : "estimated");
        Post(() => AdRevenueReceived?.Invoke(record));
    }
}
