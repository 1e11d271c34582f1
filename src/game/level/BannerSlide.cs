using System.Numerics;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>
/// Slides a banner in from above the window while its animator's "Trigger" is set, and back out after. Its card
/// is shown only while it is on its way in or out, so a banner at rest out of sight draws nothing at any window size.
/// </summary>
public sealed class BannerSlide : Component
{
    private Animator? _animator;
    private UiRect? _rect;
    private Vector2 _shownAt;

    /// <summary>The banner's visible part.</summary>
    public SceneObject? Card { get; set; }

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
        if (_rect is not null) _shownAt = _rect.Offset;
        Card?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_animator is null || _rect is null) return;
        // Hidden, the banner waits just above the top edge (its rectangle hangs from the top of the window).
        float hiddenY = -_rect.Size.Y;
        float slide = _animator.Slide;
        _rect.Offset = new Vector2(_shownAt.X, hiddenY + (_shownAt.Y - hiddenY) * slide);
        bool shown = slide > 0;
        if (Card is not null && Card.ActiveSelf != shown) Card.SetActive(shown);
    }
}
