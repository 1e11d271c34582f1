using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>Slides a banner in from above the screen while its animator's "Trigger" is set, and back out after.</summary>
public sealed class BannerSlide : Component
{
    private Animator? _animator;
    private UiRect? _rect;
    private Vector2 _shownAt;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _rect = GetComponent<UiRect>();
        if (_rect is not null) _shownAt = _rect.Offset;
    }

    protected override void LateUpdate()
    {
        if (_animator is null || _rect is null) return;
        // Hidden, the banner waits just above the top edge.
        float hiddenY = -UiRect.ReferenceHeight / 2 - _rect.Size.Y;
        _rect.Offset = new Vector2(_shownAt.X, hiddenY + (_shownAt.Y - hiddenY) * _animator.Slide);
    }
}
