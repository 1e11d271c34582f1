using System.Globalization;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Sdk;

/// <summary>
/// Our stand-in for the ad-mediation SDK: caching with fill rates and load times, showing, views,
/// expiry, revenue records and the queries the game logs. Every event reaches the game on the main
/// thread at the start of a later frame, never inside the call that caused it, as with the real thing.
/// Time is the engine's real (unscaled) time, so ads keep loading and playing while the game is paused.
/// </summary>
public sealed partial class AdMediationSdk : IEngineSystem
{
    public const int TypeInterstitial = 1;
    public const int TypeBanner = 2;
    public const int TypeRewardedVideo = 4;
    public const int TypeMrec = 8;

    public const int StyleInterstitial = 1;
    public const int StyleBannerBottom = 2;
    public const int StyleBannerTop = 4;
    public const int StyleBannerLeft = 8;
    public const int StyleBannerRight = 16;
    public const int StyleRewardedVideo = 32;

    public const int PositionBottom = -1;
    public const int PositionTop = -2;

    public const int BannerHeight = 50;

    private readonly Engine _engine;
    private readonly AdSdkConfig _config;
    private readonly Random _random;
    private readonly AdSlot[] _slots;
    private readonly List<double> _initTimers = new();
    private readonly List<(double Left, Action Raise)> _delayed = new();
    private bool _started;
    private bool _initialized;
    private bool _keyValid;
    private int _mask;
    private string _userId = "";

    private AdMediationSdk(Engine engine, AdSdkConfig config)
    {
        _engine = engine;
        _config = config;
        _random = new Random(config.Seed);
        _slots =
        [
            new AdSlot(TypeInterstitial, "Interstitial", config.Interstitial),
            new AdSlot(TypeBanner, "Banner", config.Banner),
            new AdSlot(TypeRewardedVideo, "RewardedVideo", config.RewardedVideo),
            new AdSlot(TypeMrec, "Mrec", config.Mrec),
        ];
        foreach (var s in _slots) s.AutoCache = config.AutoCacheByDefault;
        Overlay = AdOverlay.Create(engine, this);
        Consent = new ConsentModule(this, config);
    }

    /// <summary>Creates the SDK for an engine and hooks it into the frame loop.</summary>
    public static AdMediationSdk Attach(Engine engine, AdSdkConfig config)
    {
        var sdk = new AdMediationSdk(engine, config);
        engine.AddSystem(sdk);
        engine.Services.Set(sdk);
        return sdk;
    }

    public ConsentModule Consent { get; }
    internal AdOverlay Overlay { get; }
    internal AdSdkConfig Config => _config;
    internal Engine Engine => _engine;

    /// <summary>Placements that the SDK's dashboard forbids at the moment; can-show answers false for them.</summary>
    public HashSet<string> DisallowedPlacements { get; } = new(StringComparer.Ordinal);

    /// <summary>When on, every call the game makes is written to <see cref="Calls"/> (tests read it).</summary>
    public bool RecordCalls { get; set; }
    public List<string> Calls { get; } = new();
    /// <summary>Told of each recorded call as it is made, for checks of what else had happened by then.</summary>
    public event Action<string>? CallRecorded;

    public int StartCount { get; private set; }
    public bool UseSafeArea { get; private set; }
    public bool ChildDirected { get; private set; }
    public bool LocationTracking { get; private set; }
    public bool MuteVideosWhenCallsMuted { get; private set; }
    public IReadOnlyDictionary<string, int> CustomFilters => _filters;
    private readonly Dictionary<string, int> _filters = new(StringComparer.Ordinal);
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters, int Services)> LoggedEvents { get; } = new();

    /// <summary>The key the SDK was last started with; kept in memory only, never written anywhere.</summary>
    internal string? StartedKey { get; private set; }

    /// <summary>Decides how the next load of <paramref name="adType"/> ends, instead of the fill rate.</summary>
    public void ScriptNextLoad(int adType, AdLoadScript outcome)
    {
        foreach (var s in Slots(adType)) s.Script.Enqueue(outcome);
    }

    // --- start and caching ---------------------------------------------------------

    public void Initialize(string appKey, int adTypes, object? listener)
    {
        _ = listener;
        Record("Initialize(" + adTypes.ToString(CultureInfo.InvariantCulture) + ")");
        StartCount++;
        StartedKey = appKey;
        _keyValid = IsValidKey(appKey);
        _started = true;
        _mask |= adTypes;
        _initTimers.Add(_config.InitSeconds);
        if (!_keyValid) return;
        foreach (var s in Slots(adTypes))
            if (s.AutoCache && s.CanBeginLoad) BeginLoad(s);
    }

    public void Cache(int adTypes)
    {
        Record("Cache(" + adTypes.ToString(CultureInfo.InvariantCulture) + ")");
        if (!_started || !_keyValid) return;
        foreach (var s in Slots(adTypes))
            if (s.CanBeginLoad) BeginLoad(s);
    }

    public bool IsLoaded(int adType)
    {
        Record("IsLoaded(" + adType.ToString(CultureInfo.InvariantCulture) + ")");
        return _started && Slot(adType) is { Loaded: true };
    }

    public bool CanShow(int adType, string placement)
    {
        Record("CanShow(" + adType.ToString(CultureInfo.InvariantCulture) + ", " + placement + ")");
        if (!_started || Slot(adType) is not { Loaded: true }) return false;
        if (DisallowedPlacements.Contains(placement)) return false;
        return !IsFullScreen(adType) || _fullScreen is null;
    }

    public bool IsPrecache(int adType)
    {
        Record("IsPrecache(" + adType.ToString(CultureInfo.InvariantCulture) + ")");
        return Slot(adType) is { Loaded: true, Precache: true };
    }

    public bool IsAutoCacheEnabled(int adType)
    {
        Record("IsAutoCacheEnabled(" + adType.ToString(CultureInfo.InvariantCulture) + ")");
        return Slot(adType)?.AutoCache ?? false;
    }

    public void SetAutoCache(int adTypes, bool on)
    {
        Record("SetAutoCache(" + adTypes.ToString(CultureInfo.InvariantCulture) + ", " + on + ")");
        foreach (var s in Slots(adTypes))
        {
            s.AutoCache = on;
            if (on && _started && _keyValid && (_mask & s.Type) != 0 && s.CanBeginLoad) BeginLoad(s);
        }
    }

    public void SetTriggerOnLoadedOnPrecache(int adTypes, bool on)
    {
        Record("SetTriggerOnLoadedOnPrecache(" + adTypes.ToString(CultureInfo.InvariantCulture) + ", " + on + ")");
        foreach (var s in Slots(adTypes)) s.TriggerOnPrecache = on;
    }

    // --- settings and queries ---------------------------------------------------------

    public void SetUseSafeArea(bool on) { Record("SetUseSafeArea(" + on + ")"); UseSafeArea = on; }
    public void SetChildDirectedTreatment(bool on) { Record("SetChildDirectedTreatment(" + on + ")"); ChildDirected = on; }
    public void SetLocationTracking(bool on) { Record("SetLocationTracking(" + on + ")"); LocationTracking = on; }
    public void MuteVideosIfCallsMuted(bool on) { Record("MuteVideosIfCallsMuted(" + on + ")"); MuteVideosWhenCallsMuted = on; }

    public void SetCustomFilter(string name, int value)
    {
        Record("SetCustomFilter(" + name + ", " + value.ToString(CultureInfo.InvariantCulture) + ")");
        _filters[name] = value;
    }

    public void SetUserId(string id) { Record("SetUserId(" + id + ")"); _userId = id ?? ""; }
    public string GetUserId() => _userId;

    public bool IsInitialized(int adType) => _initialized && _keyValid && (_mask & adType) == adType;
    public bool IsSmartBannersEnabled() => _config.SmartBanners;
    public long GetSegmentId() => _initialized ? _config.SegmentId : -1;
    public AdReward GetReward(string? placement = null) { _ = placement; return new AdReward(_config.RewardAmount, _config.RewardCurrency); }
    public string GetNativeSdkVersion() => _config.NativeVersion;

    /// <summary>The networks mediated for a kind of ad; null until the SDK has started it.</summary>
    public IReadOnlyList<string>? GetNetworks(int adType) =>
        _initialized && (_mask & adType) != 0 ? Slot(adType)?.Config.Networks : null;

    public double GetPredictedEcpm(int adType) => Slot(adType) is { Loaded: true } s ? s.Config.Ecpm : 0;

    public void LogEvent(string name, IReadOnlyDictionary<string, object> parameters, int services)
    {
        Record("LogEvent(" + name + ", " + services.ToString(CultureInfo.InvariantCulture) + ")");
        LoggedEvents.Add((name, new Dictionary<string, object>(parameters), services));
    }

    /// <summary>Checks a store purchase; the answer comes later as one of the two validation events.</summary>
    public void ValidatePlayStorePurchase(PlayStorePurchase purchase, object? listener)
    {
        _ = listener;
        Record("ValidatePlayStorePurchase(" + purchase.Sku + ")");
        bool complete = purchase.PurchaseToken.Length > 0 && purchase.Sku.Length > 0 && purchase.OrderId.Length > 0;
        string json = "{\"orderId\":" + System.Text.Json.JsonSerializer.Serialize(purchase.OrderId) +
                      ",\"sku\":" + System.Text.Json.JsonSerializer.Serialize(purchase.Sku) +
                      (complete ? ",\"status\":\"valid\"}" : ",\"status\":\"invalid\",\"reason\":\"incomplete purchase record\"}");
        After(_config.PurchaseValidationSeconds, complete
            ? () => PurchaseValidationSucceeded?.Invoke(json)
            : () => PurchaseValidationFailed?.Invoke(json));
    }

    /// <summary>Opens the debugging screen that lists the mediated networks of each kind of ad.</summary>
    public void ShowMediationDebugger(int provider)
    {
        Record("ShowMediationDebugger(" + provider.ToString(CultureInfo.InvariantCulture) + ")");
        var lines = new List<string>();
        foreach (var s in _slots)
        {
            string state = s.Loaded ? (s.Precache ? "precache loaded" : "loaded") : s.Loading ? "loading" : "idle";
            lines.Add(s.Words + " (" + state + "): " + string.Join(", ", s.Config.Networks));
        }
        Overlay.ShowDebugger("Mediation debugger · provider " + provider.ToString(CultureInfo.InvariantCulture), lines);
    }

    // --- helpers ------------------------------------------------------------------

    internal void Record(string call)
    {
        if (!RecordCalls) return;
        Calls.Add(call);
        CallRecorded?.Invoke(call);
    }

    /// <summary>Hands an event to the main thread; it runs at the start of the next frame.</summary>
    internal void Post(Action raise) => _engine.MainThread.Post(raise);

    /// <summary>Raises an event after <paramref name="seconds"/> of real time.</summary>
    internal void After(double seconds, Action raise) => _delayed.Add((seconds, raise));

    internal static bool IsValidKey(string? key)
    {
        if (key is null || key.Length != 48) return false;
        foreach (char c in key)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsFullScreen(int adType) => adType is TypeInterstitial or TypeRewardedVideo;

    private AdSlot? Slot(int adType)
    {
        foreach (var s in _slots) if (s.Type == adType) return s;
        return null;
    }

    private IEnumerable<AdSlot> Slots(int mask)
    {
        foreach (var s in _slots) if ((mask & s.Type) != 0) yield return s;
    }

    private void BeginLoad(AdSlot s)
    {
        s.Loading = true;
        s.LoadLeft = s.LoadSeconds;
        if (s.Script.Count > 0) s.Outcome = s.Script.Dequeue();
        else if (_random.NextDouble() >= s.Config.FillRate) s.Outcome = AdLoadScript.NoFill;
        else s.Outcome = _random.NextDouble() < _config.PrecacheRate ? AdLoadScript.FillPrecache : AdLoadScript.Fill;
    }

    private string PickNetwork(AdSlot s)
    {
        var n = s.Config.Networks;
        return n.Count == 0 ? "unknown" : n[_random.Next(n.Count)];
    }
}
