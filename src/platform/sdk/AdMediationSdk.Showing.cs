/*
 * Puts the SDK's ads on screen, takes them off and moves their clocks. Calls for the banner strip,
 * banner view and MREC set what is wanted; UpdateViews compares that with what has loaded, raises
 * events for views that newly appear and tells the overlay. Full-screen ads go another way:
 * ShowFullScreen spends a loaded slot and holds it in _fullScreen until CloseFullScreen. Advance
 * runs the timed work in order: initialization, delayed events, loads and expiry, view refreshes,
 * then the full-screen ad. Code that changes a wanted flag or a view slot's Loaded must call
 * UpdateViews afterwards.
 */
using System.Globalization;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Platform.Sdk;

public sealed partial class AdMediationSdk
{
    private sealed class FullScreenAd(AdSlot slot, string placement)
    {
        public AdSlot Slot { get; } = slot;
        public string Placement { get; } = placement;
        public double Elapsed;
        public bool Finished;
        // A rewarded video may be left early; an interstitial only after its count.
        public bool Closable = slot.Type == TypeRewardedVideo;
    }

    private FullScreenAd? _fullScreen;
    private int _bannerStyle;          // the edge the banner is wanted at; 0 while hidden
    private bool _bannerVisible;
    /// <summary>
    /// Wanted and visible are kept apart because a view may be asked for before its ad has loaded.
    /// A show call then returns false, yet the view appears when the load completes.
    /// </summary>
    private bool _bannerViewWanted;
    private bool _bannerViewVisible;
    private bool _mrecWanted;
    private bool _mrecVisible;
    /// <summary>
    /// Seconds until each view's next impression; refilled when the view appears and counted down
    /// only while it is visible.
    /// </summary>
    private double _bannerRefresh;
    private double _bannerViewRefresh;
    private double _mrecRefresh;

    /// <summary>The kind of full-screen ad on screen (1 or 4), or 0.</summary>
    public int FullScreenOnScreen => _fullScreen?.Slot.Type ?? 0;
    /// <summary>The banner's show style while it is on screen, or 0.</summary>
    public int BannerOnScreen => _bannerVisible ? _bannerStyle : 0;
    public bool BannerViewOnScreen => _bannerViewVisible;
    public bool MrecOnScreen => _mrecVisible;

    public bool Show(int style) => ShowCore(style, "default", "Show(" + style.ToString(CultureInfo.InvariantCulture) + ")");

    public bool Show(int style, string placement) =>
        ShowCore(style, placement, "Show(" + style.ToString(CultureInfo.InvariantCulture) + ", " + placement + ")");

    /// <summary>
    /// Takes a bit mask of ad types: 10 (2 + 8) hides the banner strip, the banner view and the
    /// MREC. Loaded ads stay loaded, so a later show can succeed at once; full-screen bits change
    /// nothing here.
    /// </summary>
    public void Hide(int adTypes)
    {
        Record("Hide(" + adTypes.ToString(CultureInfo.InvariantCulture) + ")");
        if ((adTypes & TypeBanner) != 0) { _bannerStyle = 0; _bannerViewWanted = false; }
        if ((adTypes & TypeMrec) != 0) _mrecWanted = false;
        UpdateViews();
    }

    public bool ShowBannerView(int y, int x, string placement)
    {
        Record("ShowBannerView(" + y.ToString(CultureInfo.InvariantCulture) + ", " + x.ToString(CultureInfo.InvariantCulture) + ", " + placement + ")");
        _bannerViewWanted = true;
        Overlay.PlaceBannerView(y, x);
        WantLoaded(Slot(TypeBanner)!);
        UpdateViews();
        return _bannerViewVisible;
    }

    public void HideBannerView()
    {
        Record("HideBannerView()");
        _bannerViewWanted = false;
        UpdateViews();
    }

    public bool ShowMrecView(int y, int x, string placement)
    {
        Record("ShowMrecView(" + y.ToString(CultureInfo.InvariantCulture) + ", " + x.ToString(CultureInfo.InvariantCulture) + ", " + placement + ")");
        _mrecWanted = true;
        Overlay.PlaceMrec(y, x);
        WantLoaded(Slot(TypeMrec)!);
        UpdateViews();
        return _mrecVisible;
    }

    public void HideMrecView()
    {
        Record("HideMrecView()");
        _mrecWanted = false;
        UpdateViews();
    }

    /// <summary>Releases the ads of the types: hidden, unloaded, and not loading.</summary>
    public void Destroy(int adTypes)
    {
        Record("Destroy(" + adTypes.ToString(CultureInfo.InvariantCulture) + ")");
        foreach (var s in Slots(adTypes))
        {
            if (s.Type == TypeBanner) { _bannerStyle = 0; _bannerViewWanted = false; }
            if (s.Type == TypeMrec) _mrecWanted = false;
            // Interstitial and rewarded slots keep their loaded ads and running loads. The others
            // are emptied, and nothing here starts a new load for them.
            if (IsFullScreen(s.Type)) continue;
            s.Loaded = false;
            s.Loading = false;
        }
        UpdateViews();
    }

    /// <summary>The close button of the ad on screen (the player's, or the autopilot's).</summary>
    internal void CloseFullScreen()
    {
        if (_fullScreen is not { } ad || !ad.Closable) return;
        _fullScreen = null;
        Overlay.HideCard();
        _engine.Platform.InBackground = false;
        if (ad.Slot.Type == TypeInterstitial) Post(() => InterstitialClosed?.Invoke());
        else
        {
            bool finished = ad.Finished;
            Post(() => RewardedVideoClosed?.Invoke(finished));
        }
        // ShowFullScreen cleared Loaded, so an auto-cached slot starts fetching its next ad here.
        if (ad.Slot.AutoCache && ad.Slot.CanBeginLoad) BeginLoad(ad.Slot);
    }

    /// <summary>
    /// Show styles are numbered apart from ad types: style 4 is the top banner, while type 4 is
    /// rewarded video, whose style is 32. Styles are matched whole, so a sum such as 3 falls to the
    /// default and shows nothing.
    /// </summary>
    private bool ShowCore(int style, string placement, string call)
    {
        Record(call);
        switch (style)
        {
            case StyleInterstitial: return ShowFullScreen(Slot(TypeInterstitial)!, placement);
            case StyleRewardedVideo: return ShowFullScreen(Slot(TypeRewardedVideo)!, placement);
            case StyleBannerBottom or StyleBannerTop or StyleBannerLeft or StyleBannerRight:
                _bannerStyle = style;
                Overlay.PlaceBanner(style);
                WantLoaded(Slot(TypeBanner)!);
                UpdateViews();
                return _bannerVisible;
            default: return false;
        }
    }

    private bool ShowFullScreen(AdSlot s, string placement)
    {
        // An ad that is not ready gives a plain false; a second ad or a forbidden placement also
        // raises the show-failed event.
        if (!_started || !s.Loaded) return false;
        if (_fullScreen is not null || DisallowedPlacements.Contains(placement))
        {
            RaiseShowFailed(s.Type);
            return false;
        }
        s.Loaded = false;
        _fullScreen = new FullScreenAd(s, placement);
        Overlay.ShowCard(s.Type, s.Network);
        // The ad's screen sends the game to the background, as on a phone: it stands still until the ad closes.
        _engine.Platform.InBackground = true;
        RaiseShown(s.Type);
        RaiseImpression(s, placement);
        return true;
    }

    /// <summary>A view asked for before its ad has loaded appears once it loads.</summary>
    private void WantLoaded(AdSlot s)
    {
        if (_started && _keyValid && !s.Loaded && s.AutoCache && s.CanBeginLoad) BeginLoad(s);
    }

    /// <summary>
    /// The strip and the banner view share one slot, and so one loaded ad and network, but each has
    /// its own visible flag and refresh timer. Calling this again without a change raises no
    /// events, since SetVisible acts on the step from hidden to visible.
    /// </summary>
    private void UpdateViews()
    {
        var banner = Slot(TypeBanner)!;
        var mrec = Slot(TypeMrec)!;
        SetVisible(ref _bannerVisible, _bannerStyle != 0 && banner.Loaded, banner, ref _bannerRefresh);
        SetVisible(ref _bannerViewVisible, _bannerViewWanted && banner.Loaded, banner, ref _bannerViewRefresh);
        SetVisible(ref _mrecVisible, _mrecWanted && mrec.Loaded, mrec, ref _mrecRefresh);
        Overlay.SetBanner(_bannerVisible, banner.Network);
        Overlay.SetBannerView(_bannerViewVisible, banner.Network);
        Overlay.SetMrec(_mrecVisible, mrec.Network);
    }

    private void SetVisible(ref bool visible, bool now, AdSlot s, ref double refresh)
    {
        if (now && !visible)
        {
            RaiseShown(s.Type);
            RaiseImpression(s, "default");
            refresh = _config.ViewRefreshSeconds;
        }
        visible = now;
    }

    // --- the frame -----------------------------------------------------------------

    void IEngineSystem.PostUpdate(Engine engine) => Advance(engine.Time.UnscaledDeltaTime);

    private void Advance(double dt)
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. Each
        // Initialize call adds its own timer, so two calls give two InitializationFinished events.
        for (int i = _initTimers.Count - 1; i >= 0; i--)
        {
            _initTimers[i] -= dt;
            if (_initTimers[i] > 0) continue;
            _initTimers.RemoveAt(i);
            _initialized = true;
            IReadOnlyList<string>? errors = _keyValid ? null : ["The application key is not valid."];
            Post(() => InitializationFinished?.Invoke(errors));
        }

        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (left, raise) = _delayed[i];
            left -= dt;
            // Entries are value tuples: the reduced time must be written back or the delay would
            // never run out.
            if (left > 0) { _delayed[i] = (left, raise); continue; }
            _delayed.RemoveAt(i);
            Post(raise);
        }

        bool viewsChanged = false;
        foreach (var s in _slots)
        {
            // Loads begun before initialization wait with their time untouched. Because loading is
            // tested first, a precache ad does not age towards expiry while its replacement loads.
            if (s.Loading && _initialized)
            {
                s.LoadLeft -= dt;
                if (s.LoadLeft <= 0) { CompleteLoad(s); viewsChanged = true; }
            }
            else if (s.Loaded && !InUse(s))
            {
                s.ExpiresIn -= dt;
                if (s.ExpiresIn <= 0) { Expire(s); viewsChanged = true; }
            }
        }
        if (viewsChanged) UpdateViews();

        Refresh(_bannerVisible, ref _bannerRefresh, TypeBanner, dt);
        Refresh(_bannerViewVisible, ref _bannerViewRefresh, TypeBanner, dt);
        Refresh(_mrecVisible, ref _mrecRefresh, TypeMrec, dt);

        if (_fullScreen is { } ad) AdvanceFullScreen(ad, dt);
        Consent.Advance(dt);
    }

    /// <summary>
    /// Ends a load with the outcome BeginLoad already drew. A fill sets network and expiry anew,
    /// replacing those of a precache ad, before RaiseLoaded is called.
    /// </summary>
    private void CompleteLoad(AdSlot s)
    {
        s.Loading = false;
        if (s.Outcome == AdLoadScript.NoFill)
        {
            // A precache ad that could not be upgraded stays usable.
            if (s.Loaded) return;
            RaiseFailedToLoad(s);
            if (s.AutoCache) BeginLoad(s); // the load time itself spaces the retries
            return;
        }
        s.Loaded = true;
        s.Precache = s.Outcome == AdLoadScript.FillPrecache;
        s.Network = PickNetwork(s);
        s.ExpiresIn = _config.ExpirySeconds;
        if (!s.Precache || s.TriggerOnPrecache) RaiseLoaded(s);
        // The SDK keeps looking for a better-paying ad behind a precache one.
        if (s.Precache && s.AutoCache) BeginLoad(s);
    }

    private void Expire(AdSlot s)
    {
        s.Loaded = false;
        RaiseExpired(s);
        if (s.AutoCache) BeginLoad(s);
    }

    /// <summary>
    /// Full-screen kinds answer false: the ad on screen had Loaded cleared when it was shown, so it
    /// cannot expire under the player.
    /// </summary>
    private bool InUse(AdSlot s) =>
        s.Type == TypeBanner ? _bannerVisible || _bannerViewVisible : s.Type == TypeMrec && _mrecVisible;

    private void Refresh(bool visible, ref double left, int type, double dt)
    {
        if (!visible) return;
        left -= dt;
        if (left > 0) return;
        // Starts a full period instead of carrying the overshoot, so a long frame gives one
        // impression: with a period of 15, 0.5 left and a dt of 2, one is raised and 15 is set.
        left = _config.ViewRefreshSeconds;
        RaiseImpression(Slot(type)!, "default");
    }

    private void AdvanceFullScreen(FullScreenAd ad, double dt)
    {
        ad.Elapsed += dt;
        if (ad.Slot.Type == TypeInterstitial)
        {
            // With a close time of 5 and 3.2 elapsed, left is 1.8: the card shows 2 and cannot be
            // closed yet.
            double left = _config.InterstitialCloseSeconds - ad.Elapsed;
            ad.Closable = left <= 0;
            Overlay.UpdateCard(Math.Max(0, left), ad.Closable, -1);
        }
        else
        {
            // A length of zero or less counts as fully watched on the first frame and avoids the
            // division. Otherwise 12 of 30 seconds gives 0.4.
            double progress = _config.RewardedSeconds <= 0 ? 1 : Math.Min(1, ad.Elapsed / _config.RewardedSeconds);
            if (progress >= 1 && !ad.Finished)
            {
                ad.Finished = true;
                var reward = GetReward();
                Post(() => RewardedVideoFinished?.Invoke(reward.Amount, reward.Currency));
            }
            ad.Closable = true;
            // The card is given Finished, not Closable: leaving is allowed throughout, and the
            // flag turns Skip into Close.
            Overlay.UpdateCard(Math.Max(0, _config.RewardedSeconds - ad.Elapsed), ad.Finished, (float)progress);
        }
        // Unattended play waits for the full count; testing Closable alone would close a rewarded
        // video on its first frame.
        bool countOver = ad.Slot.Type == TypeInterstitial ? ad.Closable : ad.Finished;
        if (_config.Unattended && countOver) CloseFullScreen();
    }
}
