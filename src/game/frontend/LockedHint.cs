using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>
/// A click on something locked (a level button, a vehicle's lock or its greyed PLAY) shakes it and says what
/// unlocks it, instead of doing nothing at all. The shake counts real time, so it runs on a paused screen too.
/// </summary>
public sealed class LockedHint : Component, IPointerTarget
{
    public const float ShakeSeconds = 0.4f;
    public const float MessageSeconds = 2.5f;
    private const float Amplitude = 9f, Wobbles = 5f;

    /// <summary>Locked while it can't be pressed.</summary>
    public Button? Target;
    /// <summary>What shakes; the object's own rectangle when not set.</summary>
    public UiRect? Shaken;
    /// <summary>The screen's hint line, shown for a while after each click.</summary>
    public Text? Message;
    /// <summary>What unlocks it, asked at the moment of the click (progress may have changed).</summary>
    public Func<string>? Unlocks;

    private float _shakeLeft, _messageLeft;
    private Vector2 _rest;

    public bool Shaking => _shakeLeft > 0;

    public void OnPointerClick(PointerEvent e)
    {
        if (Target is not { Interactable: false }) return;
        var rect = Shaken ?? GetComponent<UiRect>();
        if (rect is not null && _shakeLeft <= 0) _rest = rect.Offset;
        Shaken = rect;
        _shakeLeft = ShakeSeconds;
        if (Message is null || Unlocks is null) return;
        Message.Value = Unlocks();
        Message.Owner.SetActive(true);
        _messageLeft = MessageSeconds;
    }

    protected override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        if (_shakeLeft > 0 && Shaken is not null)
        {
            _shakeLeft = MathF.Max(0, _shakeLeft - dt);
            float t = 1 - _shakeLeft / ShakeSeconds;
            float dx = _shakeLeft > 0 ? MathF.Sin(t * Wobbles * 2 * MathF.PI) * Amplitude * (1 - t) : 0;
            Shaken.Offset = _rest + new Vector2(dx, 0);
        }
        if (_messageLeft > 0)
        {
            _messageLeft -= dt;
            if (_messageLeft <= 0) Message?.Owner.SetActive(false);
        }
    }
}
