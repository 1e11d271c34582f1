/*
 * Runs the consent flow and then starts the ad SDK. RegisterConsentHandlers has to come before
 * RequestConsentInfoUpdate, because the flow moves on through events: info update, form load, form
 * shown, form dismissed. A failure at either of the first two steps, or the dismissal, leads to
 * InitAdsAfterConsent, which calls the derived manager's InitAds once. OnDestroy undoes the
 * subscriptions, guided by _consentHandlersOn and _callbackRegistrations.
 */
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// What the game's two ad managers share: the consent flow, the once-only start-up guard, the SDK
/// event handlers with their lines, and the banner, MREC and revenue operations. Each manager adds
/// its own start-up settings and show rules.
/// </summary>
public abstract partial class AdManagerBase : Component
{
    /// <summary>
    /// Filled on first use through Services; managers on the same engine get the same set, and so
    /// the same SDK.
    /// </summary>
    private MonetisationServices? _services;
    /// <summary>
    /// Held only from a successful form load until the form is dismissed.
    /// </summary>
    private protected ConsentForm? _consentForm;
    /// <summary>
    /// Set only by InitAdsAfterConsent; a direct call to InitAds neither reads nor sets it.
    /// </summary>
    private protected bool _adsInitialized;
    private bool _consentHandlersOn;
    private int _callbackRegistrations;

    private protected MonetisationServices Services => _services ??= MonetisationServices.For(Engine);
    private protected AdMediationSdk Sdk => Services.Ads;
    private protected MonetisationSettings Settings => Services.Settings;
    private protected string ConsentTag => Settings.ConsentLogTag;
    private protected string SdkTag => Settings.SdkLogTag;

    /// <summary>The key this manager hands to the consent module and the SDK.</summary>
    private protected abstract string KeyInEffect { get; }

    // --- consent ---------------------------------------------------------------------

    public void RequestConsentInfoUpdate()
    {
        Log.Info(ConsentTag + " RequestInfoUpdate() called");
        var parameters = new ConsentRequestParameters(
            AppKey: KeyInEffect,
            TagForUnderAgeOfConsent: false,
            SdkName: Settings.AdSdkName,
            SdkVersion: Sdk.GetNativeSdkVersion());
        Sdk.Consent.RequestInfoUpdate(parameters);
    }

    public void LoadConsentForm()
    {
        Log.Info(ConsentTag + " LoadConsentForm() called");
        Sdk.Consent.LoadForm();
    }

    public void ShowConsentForm()
    {
        Log.Info(ConsentTag + " ShowConsentForm() called");
        // Does nothing while no form is loaded; LoadConsentForm must have succeeded first.
        _consentForm?.Show();
    }

    public void RevokeConsent()
    {
        Log.Info(ConsentTag + " RevokeConsent() called");
        // _adsInitialized stays as it is, so a consent flow repeated after this does not call
        // InitAds again.
        Sdk.Consent.Revoke();
    }

    /// <summary>One cache request per kind, banner first so the first screen's strip fills soonest.</summary>
    public void LoadAllAds()
    {
        Sdk.Cache(AdType.Banner);
        Sdk.Cache(AdType.RewardedVideo);
        Sdk.Cache(AdType.Interstitial);
        Sdk.Cache(AdType.Mrec);
    }

    /// <summary>
    /// Call once per manager: the flag records that handlers are on, not how many times, and
    /// OnDestroy removes one set.
    /// </summary>
    private protected void RegisterConsentHandlers()
    {
        var consent = Sdk.Consent;
        consent.FormDismissed += OnConsentFormDismissed;
        consent.FormLoadFailed += OnConsentFormLoadFailed;
        consent.FormLoadSucceeded += OnConsentFormLoadSucceeded;
        consent.InfoUpdateFailed += OnConsentInfoUpdateFailed;
        consent.InfoUpdateSucceeded += OnConsentInfoUpdateSucceeded;
        _consentHandlersOn = true;
    }

    private void OnConsentInfoUpdateSucceeded(ConsentInfo info)
    {
        // The info is not consulted: the form is loaded whatever it says.
        _ = info;
        Log.Info(ConsentTag + " Info update success.");
        LoadConsentForm();
    }

    private void OnConsentInfoUpdateFailed(ConsentError error)
    {
        Log.Warning(ConsentTag + " Info update failed: " + error);
        // A failed update does not hold ads back; start-up goes ahead without a form.
        InitAdsAfterConsent();
    }

    private void OnConsentFormLoadSucceeded(ConsentForm form)
    {
        Log.Info(ConsentTag + " Form load success.");
        // Stored first, because ShowConsentForm reads the field.
        _consentForm = form;
        ShowConsentForm();
    }

    private void OnConsentFormLoadFailed(ConsentError error)
    {
        Log.Warning(ConsentTag + " Form load failed: " + error);
        InitAdsAfterConsent();
    }

    private void OnConsentFormDismissed(ConsentError? error)
    {
        Log.Info(ConsentTag + " Form dismissed. Error: " + (error?.ToString() ?? ""));
        // Dropped with or without an error, so ShowConsentForm does nothing until another form
        // loads.
        _consentForm = null;
        InitAdsAfterConsent();
    }

    // --- start-up ---------------------------------------------------------------------

    /// <summary>Starts the SDK once per process, whichever way the consent flow ended.</summary>
    private protected virtual void InitAdsAfterConsent()
    {
        if (_adsInitialized) return;
        // Set before InitAds, so a second end of the flow, such as a form reopened and dismissed
        // later, returns above. If InitAds throws, the flag stays set and the flow will not retry.
        _adsInitialized = true;
        LogStartingAfterConsent();
        InitAds();
    }

    private protected void LogStartingAfterConsent() =>
        Log.Info("[AdManager] Initializing " + Settings.AdSdkName + " after consent flow...");

    /// <summary>
    /// An implementation should call SetAdCallbacks before it initialises the SDK, as AdsController
    /// does, so that no early event is missed.
    /// </summary>
    private protected abstract void InitAds();

    // --- operations both managers offer ------------------------------------------------

    public void ShowBannerBottom() => Sdk.Show(ShowStyle.BannerBottom, AdViewPosition.Placement);

    public void ShowBannerTop() => Sdk.Show(ShowStyle.BannerTop, AdViewPosition.Placement);

    /// <summary>
    /// Takes an AdType, so one call serves every banner position. ShowStyle.BannerTop is 4, which
    /// here would mean RewardedVideo.
    /// </summary>
    public void HideBanner() => Sdk.Hide(AdType.Banner);

    public void ShowMrecView() => Sdk.ShowMrecView(AdViewPosition.Bottom, AdViewPosition.MrecViewHorizontal, AdViewPosition.Placement);

    public void HideMrecView() => Sdk.HideMrecView();

    /// <summary>A test event through the SDK's own event logging, to all of its connected services.</summary>
    public void LogEvent()
    {
        var parameters = new Dictionary<string, object>
        {
            ["test_key_1"] = 42,
            ["test_key_2"] = "test_value",
        };
        Sdk.LogEvent("test_event", parameters, 15);
    }

    /// <summary>Every impression's revenue goes to analytics as it comes, zero included; nothing is summed.</summary>
    public void OnAdRevenueReceived(AdRevenueRecord ad)
    {
        // Revenue is sent unconverted, with its currency beside it.
        Services.Analytics.LogEvent(AnalyticsEvents.AdRevenueEvent,
            new AnalyticsParameter("ad_platform", Settings.AdSdkName),
            new AnalyticsParameter("ad_format", ad.AdType),
            new AnalyticsParameter("ad_source", ad.NetworkName),
            new AnalyticsParameter("ad_unit_name", ad.AdUnitName),
            new AnalyticsParameter("currency", ad.Currency),
            new AnalyticsParameter("value", ad.Revenue));
    }

    // --- lifetime -------------------------------------------------------------------------

    protected override void OnDestroy()
    {
        Sdk.Destroy(AdType.Banner);
        if (_consentHandlersOn)
        {
            var consent = Sdk.Consent;
            consent.FormDismissed -= OnConsentFormDismissed;
            consent.FormLoadFailed -= OnConsentFormLoadFailed;
            consent.FormLoadSucceeded -= OnConsentFormLoadSucceeded;
            consent.InfoUpdateFailed -= OnConsentInfoUpdateFailed;
            consent.InfoUpdateSucceeded -= OnConsentInfoUpdateSucceeded;
            _consentHandlersOn = false;
        }
        // One pass per registered set: a count of 2 removes two sets, and 0 skips the loop.
        for (; _callbackRegistrations > 0; _callbackRegistrations--) RemoveAdCallbacks();
    }
}
