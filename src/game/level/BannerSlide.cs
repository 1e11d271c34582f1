using System.Numerics;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>
/// Brings a banner in while its animator's "Trigger" is set, and takes it away after: it fades in as it settles
/// the last few pixels into its place below the HUD's top row, and fades out the same way. It never travels
/// through the top row (the rank, the pause and settings buttons, the route arrow, the tilt gauge), which a
/// slide in from above the window crossed. Its card is shown only while it is on its way in, up or out.
/// A card the banners must not cover (the tutorial's message) pushes them down below it while it is up.
/// </summary>
public sealed class BannerSlide : Component
{
    /// <summary>How far above its place the banner starts to settle: less than the gap over it to the top row's lowest widget.</summary>
    public const float Settle = 4f;

    private Animator? _animator;
    private UiRect? _rect;
    private Vector2 _shownAt;
    private Image? _back;
    private Text? _text;
    private Color _backColour, _textColour;

    /// <summary>The banner's visible part.</summary>
    public SceneObject? Card { get; set; }

    /// <summary>
    /// Top-anchored widgets the banners stand below while one is up. Every banner is pushed down by the same
    /// amount (the room the lowest of them needs under the first banner's place), so two banners keep their order.
    /// </summary>
    public List<UiRect> KeepBelow { get; } = [];

    /// <summary>Canvas pixels between a card the banners keep below and the first banner.</summary>
    public const float BelowGap = 12f;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
        if (_rect is not null) _shownAt = _rect.Offset;
        _back = Card?.GetComponent<Image>();
        _text = Card?.GetComponentInChildren<Text>(includeInactive: true);
        if (_back is not null) _backColour = _back.Color;
        if (_text is not null) _textColour = _text.Color;
        Card?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_animator is null || _rect is null) return;
        float slide = _animator.Slide;
        _rect.Offset = new Vector2(_shownAt.X, _shownAt.Y + PushedDown() - Settle * (1 - slide));
        if (_back is not null) _back.Color = _backColour with { A = _backColour.A * slide };
        if (_text is not null) _text.Color = _textColour with { A = _textColour.A * slide };
        bool shown = slide > 0;
        if (Card is not null && Card.ActiveSelf != shown) Card.SetActive(shown);
    }

    private float PushedDown()
    {
        float lowest = float.NegativeInfinity;
        foreach (var r in KeepBelow)
        {
            if (r.IsDestroyed || !r.Owner.ActiveInHierarchy) continue;
            var (_, y, _, h) = r.Resolve();
            lowest = MathF.Max(lowest, y + h);
        }
        return MathF.Max(0f, lowest + BelowGap - HudLayout.BannerTop(0));
    }
}
