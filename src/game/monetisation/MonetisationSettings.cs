using System.Globalization;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// The monetisation keys of the build settings: the app key, the log tags, the SDK names and the
/// stand-in SDKs' behaviour (fill rates, load times, eCPMs). The app key lives only here and in the
/// settings file; nothing prints it.
/// </summary>
public sealed record MonetisationSettings
{
    public string DefaultAppKey { get; init; } = "";
    public string AppKeyOverrideKey { get; init; } = "AdsAppKeyOverride";
    public string ConsentLogTag { get; init; } = "[Consent]";
    public string SdkLogTag { get; init; } = "[Ads]";
    public string SdkNameTag { get; init; } = "[Sdk]";
    public string AdSdkName { get; init; } = "AdSdk";
    public string AnalyticsSdkName { get; init; } = "Analytics";
    public DependencyStatus AnalyticsDependencyStatus { get; init; } = DependencyStatus.Available;
    public AdSdkConfig Sdk { get; init; } = new();

    // A record prints every property; this one holds the app key, which must never reach a log.
    public override string ToString() =>
        $"MonetisationSettings {{ AdSdkName = {AdSdkName}, AnalyticsSdkName = {AnalyticsSdkName}, DefaultAppKey = <hidden> }}";


    public static MonetisationSettings From(GameSettings s, Log log, int seed, string? dataFolder, bool unattended)
    {
        double Num(string key, double fallback)
        {
            var text = s.Get(key);
            if (text.Length == 0) return fallback;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
            log.Warning($"Setting {key} is not a number (\"{text}\"); using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        AdKindConfig Kind(string kind, AdKindConfig d) => new()
        {
            FillRate = Math.Clamp(Num("AdFillRate" + kind, d.FillRate), 0, 1),
            LoadSeconds = Num("AdLoadSeconds" + kind, d.LoadSeconds),
            Ecpm = Math.Max(0, Num("AdEcpm" + kind, d.Ecpm)),
            Networks = s.Has("AdNetworks" + kind)
                ? s.Get("AdNetworks" + kind).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                : d.Networks,
        };

        var key = s.Get(nameof(DefaultAppKey));
        if (key.Length == 0) log.Error("The build settings hold no DefaultAppKey: the ad SDK will refuse to start.");
        var d = new AdSdkConfig();
        var status = s.Get(nameof(AnalyticsDependencyStatus), nameof(DependencyStatus.Available));
        // One parse for both places that read it; a number that names no status (say "7") is refused too.
        var parsedStatus = AnalyticsSdk.ParseStatus(status);
        if (!Enum.TryParse<DependencyStatus>(status, ignoreCase: true, out var named) || named != parsedStatus)
            log.Warning($"Setting AnalyticsDependencyStatus \"{status}\" is not a dependency status; using Available.");
        return new MonetisationSettings
        {
            DefaultAppKey = key,
            AppKeyOverrideKey = s.Get(nameof(AppKeyOverrideKey), "AdsAppKeyOverride"),
            ConsentLogTag = s.Get(nameof(ConsentLogTag), "[Consent]"),
            SdkLogTag = s.Get(nameof(SdkLogTag), "[Ads]"),
            SdkNameTag = s.Get(nameof(SdkNameTag), "[Sdk]"),
            AdSdkName = s.Get(nameof(AdSdkName), "AdSdk"),
            AnalyticsSdkName = s.Get(nameof(AnalyticsSdkName), "Analytics"),
            AnalyticsDependencyStatus = parsedStatus,
            Sdk = new AdSdkConfig
            {
                Seed = seed,
                DataFolder = dataFolder,
                Unattended = unattended,
                NativeVersion = s.Get("AdSdkNativeVersion", d.NativeVersion),
                Interstitial = Kind("Interstitial", d.Interstitial),
                Banner = Kind("Banner", d.Banner),
                RewardedVideo = Kind("RewardedVideo", d.RewardedVideo),
                Mrec = Kind("Mrec", d.Mrec),
                PrecacheRate = Math.Clamp(Num("AdPrecacheRate", d.PrecacheRate), 0, 1),
                AutoCacheByDefault = !string.Equals(s.Get("AdAutoCacheDefault", "true"), "false", StringComparison.OrdinalIgnoreCase),
                InitSeconds = Num("AdInitSeconds", d.InitSeconds),
                ExpirySeconds = Num("AdExpirySeconds", d.ExpirySeconds),
                InterstitialCloseSeconds = Num("InterstitialCloseSeconds", d.InterstitialCloseSeconds),
                RewardedSeconds = Num("RewardedVideoSeconds", d.RewardedSeconds),
                ViewRefreshSeconds = Math.Max(1, Num("AdViewRefreshSeconds", d.ViewRefreshSeconds)),
                RewardAmount = Num("AdRewardAmount", d.RewardAmount),
                RewardCurrency = s.Get("AdRewardCurrency", d.RewardCurrency),
                ConsentInfoFailRate = Math.Clamp(Num("ConsentInfoFailRate", d.ConsentInfoFailRate), 0, 1),
                ConsentFormFailRate = Math.Clamp(Num("ConsentFormFailRate", d.ConsentFormFailRate), 0, 1),
            },
        };
    }
}

/// <summary>The two SDKs and the settings the ad managers and the analytics start-up share, one set per engine.</summary>
public sealed record MonetisationServices(AdMediationSdk Ads, AnalyticsSdk Analytics, MonetisationSettings Settings)
{
    /// <summary>Starts the stand-in SDKs for an engine; a second call returns the first set.</summary>
    public static MonetisationServices Install(Engine engine, MonetisationSettings settings)
    {
        if (engine.Services.Get<MonetisationServices>() is { } existing) return existing;
        var services = new MonetisationServices(
            AdMediationSdk.Attach(engine, settings.Sdk),
            AnalyticsSdk.Attach(engine, settings.AnalyticsDependencyStatus),
            settings);
        engine.Services.Set(services);
        return services;
    }

    /// <summary>The engine's set, made from the game's settings on first use.</summary>
    public static MonetisationServices For(Engine engine)
    {
        if (engine.Services.Get<MonetisationServices>() is { } existing) return existing;
        var ctx = engine.Services.Get<SceneContext>();
        var settings = MonetisationSettings.From(
            ctx?.Content.Settings ?? new GameSettings(new Dictionary<string, string>()),
            engine.Log, engine.Random.Seed, engine.DataFolder, ctx?.Options.Autoplay ?? false);
        return Install(engine, settings);
    }
}
