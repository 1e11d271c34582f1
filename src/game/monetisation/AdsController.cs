using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// The persistent ad manager. Screens call it through <see cref="Instance"/> and never wait for it.
/// It lives for the whole process: it runs the consent flow once at launch, then starts the ad SDK
/// and keeps a banner, an interstitial, a rewarded video and an MREC loaded.
/// </summary>
public sealed partial class AdsController : AdManagerBase
{
    /// <summary>The live ad manager: the first one created in the process.</summary>
    public static AdsController? Instance { get; private set; }

    /// <summary>A test starts where a new process would.</summary>
    internal static void ResetForNewProcess() => Instance = null;

    /// <summary>The key built into the game (from the build settings).</summary>
    public string DefaultAppKey => Settings.DefaultAppKey;

    /// <summary>The preferences key under which an app key override may be stored; nothing in the game writes it.</summary>
    public string AppKeyOverrideKey => Settings.AppKeyOverrideKey;

    /// <summary>The key in effect, read afresh each time so an override stored later is picked up.</summary>
    public string AppKey =>
        Engine.Prefs.HasKey(AppKeyOverrideKey) ? Engine.Prefs.GetString(AppKeyOverrideKey, DefaultAppKey) : DefaultAppKey;

    private protected override string KeyInEffect => AppKey;

    protected override void Awake()
    {
        // A new game starts from GameProcess.Reset, so a manager still here belongs to this game.
        if (Instance is { IsDestroyed: false })
        {
            // A scene holding a second manager was loaded: the first one carries on alone.
            Engine.Destroy(Owner);
            return;
        }
        Instance = this;
        Engine.Scenes.DontDestroyOnLoad(Owner);
    }

    protected override void Start()
    {
        RegisterConsentHandlers();
        RequestConsentInfoUpdate();
    }

    /// <summary>Starts the SDK at once, consent or not, and without the once-only guard.</summary>
    public void Initialize() => InitAds();

    private protected override void InitAds()
    {
        var sdk = Sdk;
        sdk.SetUseSafeArea(true);
        sdk.SetUserId(Engine.Platform.DeviceUniqueIdentifier);
        sdk.SetChildDirectedTreatment(false);
        sdk.SetLocationTracking(false);
        sdk.MuteVideosIfCallsMuted(true);
        sdk.SetTriggerOnLoadedOnPrecache(AdType.Interstitial, true);
        SetAdCallbacks();
        sdk.Initialize(AppKey, AdType.StartupMask, null);
        LoadAllAds();
    }
}
