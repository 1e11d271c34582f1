namespace SirenCity.Game.Monetisation;

/// <summary>Kinds of ad as the ad SDK numbers them: single bits, ORed into masks.</summary>
public static class AdType
{
    public const int Interstitial = 1;
    public const int Banner = 2;
    public const int RewardedVideo = 4;
    public const int Mrec = 8;
    /// <summary>Everything the game starts the SDK for.</summary>
    public const int StartupMask = Interstitial | Banner | RewardedVideo | Mrec;
}

/// <summary>
/// What the SDK's show operation shows. Not the same numbers as <see cref="AdType"/>: a rewarded video
/// is type 4 but style 32, and a top banner is shown with style 4 but hidden as type 2.
/// </summary>
public static class ShowStyle
{
    public const int Interstitial = 1;
    public const int BannerBottom = 2;
    public const int BannerTop = 4;
    public const int BannerLeft = 8;
    public const int BannerRight = 16;
    public const int RewardedVideo = 32;
}

/// <summary>Positions for the banner and MREC views, and the one placement the game names.</summary>
public static class AdViewPosition
{
    public const int Bottom = -1;
    public const int Top = -2;
    public const int BannerViewHorizontal = -2;
    public const int MrecViewHorizontal = -3;
    public const string Placement = "default";
}

/// <summary>The analytics events the game sends.</summary>
public static class AnalyticsEvents
{
    public const string AdRevenueEvent = "ad_impression";
}
