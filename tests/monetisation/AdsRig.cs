using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;
using SirenCity.Platform.Services;

namespace SirenCity.Tests.Monetisation;

/// <summary>
/// A headless engine with the stand-in SDKs installed from test settings: every ad fills after one
/// second unless a test says otherwise, and the SDK records the calls the game makes.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string Key = "00112233445566778899aabbccddeeff0011223344556677";
    public const string DeviceId = "device-1234";

    public AdsRig(Func<AdSdkConfig, AdSdkConfig>? tweak = null, DependencyStatus analytics = DependencyStatus.Available, string? dataFolder = null)
    {
        Test = new TestEngine();
        Engine.Platform.DeviceUniqueIdentifier = DeviceId;
        Settings = TestSettings(dataFolder ?? Test.DataFolder, tweak, analytics);
        Services = MonetisationServices.Install(Engine, Settings);
        Sdk.RecordCalls = true;
    }

    /// <summary>The rig's settings, for a test that installs the SDKs in an engine of its own (the game's scenes).</summary>
    public static MonetisationSettings TestSettings(string? dataFolder, Func<AdSdkConfig, AdSdkConfig>? tweak = null, DependencyStatus analytics = DependencyStatus.Available)
    {
        var config = new AdSdkConfig
        {
            Seed = 7,
            DataFolder = dataFolder,
            NativeVersion = "3.4.1",
            Interstitial = Kind("Harbor Ads", 4.2),
            Banner = Kind("Lantern Media", 0.5),
            RewardedVideo = Kind("Northgate Video", 9.5),
            Mrec = Kind("Beacon Exchange", 1.1),
            AutoCacheByDefault = false,
            InitSeconds = 0.5,
            InterstitialCloseSeconds = 2,
            RewardedSeconds = 3,
        };
        return new MonetisationSettings
        {
            DefaultAppKey = Key,
            AppKeyOverrideKey = "AdsAppKeyOverride",
            ConsentLogTag = "[Consent]",
            SdkLogTag = "[Ads]",
            SdkNameTag = "[Relaymob]",
            AdSdkName = "Relaymob",
            AnalyticsSdkName = "Tallyline",
            AnalyticsDependencyStatus = analytics,
            Sdk = tweak is null ? config : tweak(config),
        };
    }

    private static AdKindConfig Kind(string network, double ecpm) => new() { FillRate = 1, LoadSeconds = 1, Ecpm = ecpm, Networks = [network] };

    public TestEngine Test { get; }
    public Engine Engine => Test.Engine;
    public MonetisationSettings Settings { get; }
    public MonetisationServices Services { get; }
    public AdMediationSdk Sdk => Services.Ads;
    public AnalyticsSdk Analytics => Services.Analytics;
    public AdOverlay Overlay => Sdk.Overlay;
    public List<string> Lines => Test.LogLines.Messages().ToList();

    /// <summary>Loads a scene holding one object with the component; returns the component.</summary>
    public T Add<T>(string scene = "Ads") where T : Component, new()
    {
        T? made = null;
        Test.Load(scene, s => made = s.CreateObject(typeof(T).Name).AddComponent<T>());
        return made!;
    }

    public void Seconds(double s) => Test.Seconds(s);

    /// <summary>Log lines from the first one equal to <paramref name="from"/> on.</summary>
    public List<string> LinesFrom(string from)
    {
        var all = Lines;
        int i = all.IndexOf(from);
        Assert.True(i >= 0, $"no line \"{from}\" in:\n{string.Join("\n", all)}");
        return all.GetRange(i, all.Count - i);
    }

    public void ClearCalls() => Sdk.Calls.Clear();

    public List<string> AnalyticsLines() =>
        Analytics.FilePath is { } p && File.Exists(p) ? File.ReadAllLines(p).ToList() : new List<string>();

    public void Dispose() => Test.Dispose();
}
