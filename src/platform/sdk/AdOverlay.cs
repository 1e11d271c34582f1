/*
 * Builds the ad widgets once and afterwards only places, fills, shows or hides them.
 * AdMediationSdk decides what is visible: its constructor calls Create, its UpdateViews sets the
 * banner strip, banner view and MREC, and its full-screen code calls ShowCard, then UpdateCard on
 * each frame, then HideCard. Clicks go the other way, through button listeners to RaiseClicked and
 * CloseFullScreen. In anchors and pivots, 0 is the left or top edge and 1 the right or bottom.
 */
using System.Globalization;
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Platform.Sdk;

/// <summary>
/// What the player sees of the SDK: banner strips, the MREC box, the full-window cards, the consent
/// dialog and the debugging screen, as widgets on a canvas that survives scene loads and draws above
/// the game's own screens. Every ad is marked as a test ad.
/// </summary>
internal sealed class AdOverlay : Component
{
    public const int CanvasOrder = 1000;
    private static readonly Color AdBlue = Color.FromBytes(26, 54, 93);
    private static readonly Color Shade = new(0, 0, 0, 0.85f);
    private static readonly Color CardBack = Color.FromBytes(10, 14, 26);
    private static readonly Color ButtonBlue = Color.FromBytes(40, 120, 220);

    /// <summary>
    /// These start null because AddComponent makes the component without arguments; Create calls
    /// Build straight afterwards to fill them.
    /// </summary>
    private AdMediationSdk _sdk = null!;
    private SceneObject _banner = null!, _bannerView = null!, _mrec = null!, _card = null!, _consent = null!, _debugger = null!;
    private Text _bannerText = null!, _bannerViewText = null!, _mrecText = null!, _cardTitle = null!, _cardCount = null!, _debuggerText = null!, _debuggerTitle = null!;
    private Image _progress = null!;
    private SceneObject _progressBack = null!;
    private Button _close = null!, _accept = null!, _decline = null!;
    private int _cardType;
    /// <summary>
    /// The last whole second drawn. The SDK passes no negative time, so -1 matches no count and
    /// forces the first write.
    /// </summary>
    private int _shownCount = -1;
    private bool _shownClosable;

    public Button CloseButton => _close;
    public Button AcceptButton => _accept;
    public Button DeclineButton => _decline;
    public bool ConsentDialogVisible => _consent.ActiveSelf;
    public bool DebuggerVisible => _debugger.ActiveSelf;
    public string DebuggerText => _debuggerText.Value;
    public float Progress => _progress.FillAmount;

    internal static AdOverlay Create(Engine engine, AdMediationSdk sdk)
    {
        // Made in the persistent scene; the other widgets are created in their parent's scene, so
        // all of them outlive a scene load.
        var root = engine.Scenes.Persistent.CreateObject("AdSdkOverlay");
        var rect = root.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Size = Vector2.Zero;
        // Ads are never keyboard targets: a key meant for the game must not click one.
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        canvas.KeyboardNavigation = false;
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Build(sdk);
        return overlay;
    }

    private void Build(AdMediationSdk sdk)
    {
        _sdk = sdk;
        var root = Owner;

        _banner = Box(root, "Banner", AdBlue, out _bannerText, 18);
        Clickable(_banner, () => _sdk.RaiseClicked(AdMediationSdk.TypeBanner));
        PlaceBanner(AdMediationSdk.StyleBannerTop);

        _bannerView = Box(root, "BannerView", AdBlue, out _bannerViewText, 18);
        Clickable(_bannerView, () => _sdk.RaiseClicked(AdMediationSdk.TypeBanner));
        // A starting place only, as each show call places the view again. For x, -2 and the -3
        // used for the MREC both mean centred; just -1 means left.
        PlaceBannerView(AdMediationSdk.PositionBottom, -2);

        _mrec = Box(root, "Mrec", AdBlue, out _mrecText, 22);
        Clickable(_mrec, () => _sdk.RaiseClicked(AdMediationSdk.TypeMrec));
        PlaceMrec(AdMediationSdk.PositionBottom, -3);

        // Opaque: a full-screen ad is a screen of its own, nothing of the game shows through it.
        _card = Box(root, "FullScreenAd", CardBack, out _cardTitle, 40);
        Stretch(_card.GetComponent<UiRect>()!);
        // _cardType is read at the click, not here, so one listener serves both kinds of
        // full-screen ad.
        Clickable(_card, () => _sdk.RaiseClicked(_cardType));
        _card.AddComponent<UiPanel>();
        _cardCount = Label(_card, "Count", 28, new Vector2(0, 80));
        _progressBack = Rect(_card, "ProgressBack", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(600, 24), new Vector2(0, 140));
        _progressBack.AddComponent<Image>().Color = Color.Gray;
        var bar = Rect(_progressBack, "Progress", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _progress = bar.AddComponent<Image>();
        _progress.Color = Color.Yellow;
        _progress.Filled = true;
        _progress.FillAmount = 0;
        _close = ButtonAt(_card, "Close", "X", new Vector2(1, 0), new Vector2(60, 60), new Vector2(-50, 50));
        // CloseFullScreen checks for itself whether the ad may be closed, so the rule does not
        // rest on the button being hidden.
        _close.AddListener(() => _sdk.CloseFullScreen());

        _consent = Rect(root, "ConsentDialog", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _consent.AddComponent<Image>().Color = Shade;
        _consent.AddComponent<UiPanel>();
        var dialog = Box(_consent, "Dialog", AdBlue, out var consentText, 26);
        dialog.GetComponent<UiRect>()!.Size = new Vector2(760, 320);
        consentText.Value = "TEST · We and our partners use your data to show you ads.\nDo you consent to personalised ads?\n\n\n";
        // Both buttons hang from the dialog's bottom centre, 130 to either side: 260 apart and 220
        // wide leaves a gap of 40. They get their listeners in ShowConsent.
        _accept = ButtonAt(dialog, "Accept", "Accept", new Vector2(0.5f, 1), new Vector2(220, 60), new Vector2(-130, -60));
        _decline = ButtonAt(dialog, "Decline", "Decline", new Vector2(0.5f, 1), new Vector2(220, 60), new Vector2(130, -60));

        _debugger = Box(root, "MediationDebugger", Shade, out _debuggerText, 20);
        Stretch(_debugger.GetComponent<UiRect>()!);
        _debugger.AddComponent<UiPanel>();
        _debuggerTitle = Label(_debugger, "Title", 30, new Vector2(0, -280));
        ButtonAt(_debugger, "CloseDebugger", "Close", new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(0, -60))
            .AddListener(() => _debugger.SetActive(false));

        // The boxes are hidden here until the SDK asks for one; a new top-level box must join this
        // list or it would show from the start.
        foreach (var o in new[] { _banner, _bannerView, _mrec, _card, _consent, _debugger }) o.SetActive(false);
    }

    // --- what the SDK shows ---------------------------------------------------------

    public void PlaceBanner(int style)
    {
        // The pivot lies on the same edge as the anchors, so the strip stays inside the window.
        // Along that edge the anchors run from 0 to 1 with a size of 0, which fills the window;
        // across it the strip is 60 high or 90 wide. Styles not listed go to the top.
        var r = _banner.GetComponent<UiRect>()!;
        const float strip = 60, side = 90;
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.Size) = style switch
        {
            AdMediationSdk.StyleBannerBottom => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, strip)),
            AdMediationSdk.StyleBannerLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(side, 0)),
            AdMediationSdk.StyleBannerRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(side, 0)),
            _ => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, strip)),
        };
    }

    public void PlaceBannerView(int y, int x) => PlaceBox(_bannerView.GetComponent<UiRect>()!, y, x, new Vector2(640, 60));

    public void PlaceMrec(int y, int x) => PlaceBox(_mrec.GetComponent<UiRect>()!, y, x, new Vector2(300, 250));

    public void SetBanner(bool visible, string network) => Show(_banner, _bannerText, visible, "TEST AD · banner · " + network);
    public void SetBannerView(bool visible, string network) => Show(_bannerView, _bannerViewText, visible, "TEST AD · banner view · " + network);
    public void SetMrec(bool visible, string network) => Show(_mrec, _mrecText, visible, "TEST AD\nMREC 300×250\n" + network);

    public void ShowCard(int type, string network)
    {
        _cardType = type;
        // Forgets the last card's count and close state, or UpdateCard could take an equal value
        // for one already drawn.
        _shownCount = -1;
        _shownClosable = false;
        bool rewarded = type == AdMediationSdk.TypeRewardedVideo;
        _cardTitle.Value = (rewarded ? "TEST AD · rewarded video" : "TEST AD · interstitial") + "\n" + network;
        _cardCount.Value = "";
        _progressBack.SetActive(rewarded);
        _progress.FillAmount = 0;
        _close.Owner.SetActive(rewarded);
        _close.Label = rewarded ? "Skip" : "X";
        _card.SetActive(true);
    }

    /// <summary>Called each frame while a card is up; text changes only when the whole second does.</summary>
    public void UpdateCard(double secondsLeft, bool closable, float progress)
    {
        // Rounds up so that the count goes blank only at the end: 4.2 shows 5, 0.3 shows 1 and 0
        // shows nothing.
        int count = (int)Math.Ceiling(secondsLeft);
        if (count != _shownCount)
        {
            _shownCount = count;
            _cardCount.Value = count > 0 ? count.ToString(CultureInfo.InvariantCulture) : "";
        }
        // A negative value, sent for interstitials, leaves the bar alone.
        if (progress >= 0) _progress.FillAmount = progress;
        if (closable != _shownClosable)
        {
            _shownClosable = closable;
            // For a rewarded video, closable means watched to the end: its button is there from
            // the start and only the label changes.
            if (_cardType == AdMediationSdk.TypeInterstitial) _close.Owner.SetActive(closable);
            else _close.Label = closable ? "Close" : "Skip";
        }
    }

    public void HideCard() => _card.SetActive(false);

    public void ShowConsent(Action accept, Action decline)
    {
        // The buttons live on between dialogs, so old listeners go first; otherwise one press
        // would also run the answer to an earlier request. The dialog stays up until HideConsent
        // is called.
        _accept.RemoveAllListeners();
        _decline.RemoveAllListeners();
        _accept.AddListener(accept);
        _decline.AddListener(decline);
        _consent.SetActive(true);
    }

    public void HideConsent() => _consent.SetActive(false);

    public void ShowDebugger(string title, IReadOnlyList<string> lines)
    {
        _debuggerTitle.Value = title;
        _debuggerText.Value = string.Join("\n", lines);
        _debugger.SetActive(true);
    }

    // --- building ------------------------------------------------------------------

    private static void Show(SceneObject box, Text text, bool visible, string label)
    {
        // UpdateViews sends all three views whenever one may have changed, so an equal text is not
        // written again. A hidden box keeps its old label until it is next shown.
        if (visible && text.Value != label) text.Value = label;
        box.SetActive(visible);
    }

    /// <summary>
    /// Takes y before x, like the SDK's show calls. Negative numbers name an edge: x -1 is left and
    /// any other negative centred; y -2 is top and any other negative bottom.
    /// </summary>
    private static void PlaceBox(UiRect r, int y, int x, Vector2 size)
    {
        float ax = x == -1 ? 0 : 0.5f;
        float ay = y == AdMediationSdk.PositionTop ? 0 : 1;
        r.AnchorMin = r.AnchorMax = new Vector2(ax, ay);
        r.Pivot = new Vector2(ax, ay);
        r.Size = size;
        // Non-negative numbers are pixel offsets from the top-left corner.
        r.Offset = new Vector2(x >= 0 ? x : 0, y >= 0 ? y : 0);
        // Comes last to override the anchors set above, so that pixel positions run from the
        // window's top-left corner to the box's own. For y 40 and x 25 the offset is (25, 40),
        // with anchors and pivot at (0, 0).
        if (x >= 0 || y >= 0) { r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero; }
    }

    private static void Stretch(UiRect r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Size = Vector2.Zero;
    }

    /// <summary>
    /// Equal min and max anchors give a fixed size at one point; anchors from 0 to 1 stretch the
    /// object over its parent, with size added to that span.
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 offset)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.Size = size;
        r.Offset = offset;
        return o;
    }

    /// <summary>
    /// The centred 100 by 100 shape holds until the caller places or stretches the box. The label
    /// covers the whole box and is handed back so that its text can change later.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, Color color, out Text text, float fontSize)
    {
        var o = Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        o.AddComponent<Image>().Color = color;
        text = Label(o, "Label", fontSize, Vector2.Zero);
        return o;
    }

    private static Text Label(SceneObject parent, string name, float fontSize, Vector2 offset)
    {
        var t = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, offset).AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = Color.White;
        return t;
    }

    /// <summary>
    /// One anchor serves as min and max, so size is the button's real size and offset counts from
    /// that point.
    /// </summary>
    private static Button ButtonAt(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = Rect(parent, name, anchor, anchor, size, offset);
        o.AddComponent<Image>().Color = ButtonBlue;
        var b = o.AddComponent<Button>();
        b.Label = label;
        return b;
    }

    private static void Clickable(SceneObject box, Action click)
    {
        var b = box.AddComponent<Button>();
        b.AddListener(click);
    }
}
