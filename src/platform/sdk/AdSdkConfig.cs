namespace SirenCity.Platform.Sdk;

/// <summary>How one kind of ad behaves in the stand-in: how often a request fills, how long it takes, what it earns.</summary>
public sealed record AdKindConfig
{
    /// <summary>Share of load requests that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1;
    /// <summary>Real seconds from a cache request to its outcome.</summary>
    public double LoadSeconds { get; init; } = 1;
    /// <summary>Revenue per thousand impressions, in <see cref="AdSdkConfig.Currency"/>.</summary>
    public double Ecpm { get; init; } = 1;
    public IReadOnlyList<string> Networks { get; init; } = ["House Ads"];
}

/// <summary>Everything the ad stand-in is started with. The game fills it from its settings file.</summary>
public sealed record AdSdkConfig
{
    public const double ShortestLoadSeconds = 0.1;

    public int Seed { get; init; } = 1;
    public string NativeVersion { get; init; } = "1.0.0";
    public AdKindConfig Interstitial { get; init; } = new();
    public AdKindConfig Banner { get; init; } = new();
    public AdKindConfig RewardedVideo { get; init; } = new();
    public AdKindConfig Mrec { get; init; } = new();
    /// <summary>Share of filled loads that are precache ads.</summary>
    public double PrecacheRate { get; init; }
    public bool AutoCacheByDefault { get; init; } = true;
    public bool SmartBanners { get; init; } = true;
    public double InitSeconds { get; init; } = 0.5;
    /// <summary>Real seconds a loaded ad stays usable before it expires unseen.</summary>
    public double ExpirySeconds { get; init; } = 3600;
    /// <summary>Real seconds before an interstitial's close button appears.</summary>
    public double InterstitialCloseSeconds { get; init; } = 5;
    /// <summary>Real seconds a rewarded video plays before it counts as finished.</summary>
    public double RewardedSeconds { get; init; } = 10;
    /// <summary>Real seconds between banner and MREC refreshes, each a new impression.</summary>
    public double ViewRefreshSeconds { get; init; } = 30;
    public double RewardAmount { get; init; } = 10;
    public string RewardCurrency { get; init; } = "Coins";
    public string Currency { get; init; } = "USD";
    public long SegmentId { get; init; }
    public double PurchaseValidationSeconds { get; init; } = 0.5;

    public double ConsentInfoSeconds { get; init; } = 0.5;
    public double ConsentFormSeconds { get; init; } = 0.5;
    /// <summary>Share of consent information requests that fail, as they do offline.</summary>
    public double ConsentInfoFailRate { get; init; }
    public double ConsentFormFailRate { get; init; }

    /// <summary>
    /// No one is at the screen: the consent form is accepted and full-screen ads close themselves
    /// once their count is over.
    /// </summary>
    public bool Unattended { get; init; }
    public double UnattendedAnswerSeconds { get; init; } = 1;

    /// <summary>Where the consent decision is kept; null keeps it in memory only.</summary>
    public string? DataFolder { get; init; }
}
