using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// The alternate ad manager: the same consent flow as <see cref="AdsController"/>, with its own
/// start-up settings (every kind auto-cached), a stricter interstitial rule, a rewarded video that runs
/// a reward action, and handlers that never re-request or re-show. No scene carries it by default.
/// </summary>
public sealed class AdManager : AdManagerBase
{
    public static AdManager? instance { get; private set; }

    internal static void ResetForNewProcess() => instance = null;

    /// <summary>Tells the player that no ad is ready; configured with the scene.</summary>
    public SceneObject? notLoad;

    /// <summary>The reward of the rewarded video shown last; run once when it finishes.</summary>
    public Action? RewardedCallBack;

    /// <summary>The built-in key, used as it is: this manager has no preferences override.</summary>
    public string AppKey => Settings.DefaultAppKey;

    private protected override string KeyInEffect => AppKey;

    protected override void Awake()
    {
        // A new game starts from GameProcess.Reset, so a manager still here belongs to this game.
        if (instance is { IsDestroyed: false })
        {
            Engine.Destroy(Owner);
            return;
        }
        instance = this;
        Engine.Scenes.DontDestroyOnLoad(Owner);
    }

    protected override void OnEnable()
    {
        Engine.Platform.SleepTimeout = PlatformServices.SleepNever;
        setNotLoaded(false);
    }

    protected override void Start()
    {
        RegisterConsentHandlers();
        RequestConsentInfoUpdate();
    }

    private protected override void InitAdsAfterConsent()
    {
        if (_adsInitialized) return;
        _adsInitialized = true;
        LogStartingAfterConsent();
        InitAds();
        LoadAllAds();
    }

    private protected override void InitAds()
    {
        var sdk = Sdk;
        sdk.SetUserId("1");
        sdk.SetCustomFilter(Platform.Sdk.AdFilters.UserAge, 18);
        sdk.SetCustomFilter(Platform.Sdk.AdFilters.UserGender, 1);
        sdk.SetLocationTracking(false);
        sdk.MuteVideosIfCallsMuted(true);
        sdk.SetChildDirectedTreatment(false);
        sdk.SetTriggerOnLoadedOnPrecache(AdType.Interstitial, true);
        sdk.SetAutoCache(AdType.Interstitial, true);
        sdk.SetAutoCache(AdType.RewardedVideo, true);
        sdk.SetAutoCache(AdType.Banner, true);
        sdk.SetAutoCache(AdType.Mrec, true);
        SetAdCallbacks();
        sdk.Initialize(AppKey, AdType.StartupMask, null);
    }

    /// <summary>A precache interstitial pays too little to interrupt the player for.</summary>
    public void ShowInterstitial()
    {
        var sdk = Sdk;
        if (sdk.IsLoaded(AdType.Interstitial) && sdk.CanShow(AdType.Interstitial, AdViewPosition.Placement) && !sdk.IsPrecache(AdType.Interstitial))
            sdk.Show(ShowStyle.Interstitial);
        else if (!sdk.IsAutoCacheEnabled(AdType.Interstitial))
            sdk.Cache(AdType.Interstitial);
    }

    /// <summary>
    /// Shows a rewarded video and keeps <paramref name="rewardGiven"/> for its finish. When none can be
    /// shown the action is dropped, and an action kept from an earlier video stays.
    /// </summary>
    public void ShowRewardedVideo(Action rewardGiven)
    {
        var sdk = Sdk;
        if (sdk.IsLoaded(AdType.RewardedVideo) && sdk.CanShow(AdType.RewardedVideo, AdViewPosition.Placement))
        {
            sdk.Show(ShowStyle.RewardedVideo);
            RewardedCallBack = rewardGiven;
        }
        else if (!sdk.IsAutoCacheEnabled(AdType.RewardedVideo))
        {
            sdk.Cache(AdType.RewardedVideo);
        }
    }

    /// <summary>The reward follows the finished event, never the closed one, and runs at most once.</summary>
    private protected override void OnRewardedVideoFinished(double amount, string name)
    {
        base.OnRewardedVideoFinished(amount, name);
        if (RewardedCallBack is not { } reward) return;
        RewardedCallBack = null;
        reward();
    }

    private void setNotLoaded(bool state)
    {
        notLoad?.SetActive(state);
        if (state) StartSequence(waitToDisable());
    }

    /// <summary>The notice goes after three real seconds, paused game or not.</summary>
    private IEnumerator<Wait> waitToDisable()
    {
        yield return Wait.RealSeconds(3);
        setNotLoaded(false);
    }
}
