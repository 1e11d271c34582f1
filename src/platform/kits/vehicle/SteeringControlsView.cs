using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// Shows the on-screen driving controls as UI widgets: the left and right buttons or the steering wheel (a rim
/// with a marker that turns with it) or the tilt gauge, and the pedals. Layout and state come from
/// <see cref="SteeringControls"/> every frame; this only mirrors them. Deactivating the object hides the
/// controls and stops them taking the pointer (the cut-scene hides the driving controls this way).
/// Driven from the keys or a pad, with the mouse left alone for a few seconds, they fade to a trace of
/// themselves, clear of the road; the mouse moved or pressed brings them back at once.
/// </summary>
public sealed class SteeringControlsView : Component
{
    private static readonly Color Idle = new(0.05f, 0.07f, 0.12f, 0.45f);
    private static readonly Color Pressed = new(1f, 1f, 1f, 0.55f);
    private static readonly Color LabelColor = new(1, 1, 1, 0.9f);
    private static readonly Color MarkerColor = new(1f, 0.85f, 0.2f, 0.9f);

    /// <summary>Seconds without the mouse moving or pressed before the controls fade, and how long the fade takes.</summary>
    public const float FadeAfter = 3f, FadeTime = 0.5f;
    /// <summary>How much of their look the controls keep once faded.</summary>
    public const float FadedTo = 0.3f;

    private float _pointerIdleFor;
    /// <summary>1 with the controls in full view, down to <see cref="FadedTo"/> faded.</summary>
    public float Shown { get; private set; } = 1f;

    private SteeringControls? _controls;
    private Part _left, _right, _gas, _brake, _handbrake, _wheel, _marker, _tilt, _tiltMarker;

    private struct Part
    {
        public SceneObject Object;
        public UiRect Rect;
        public Image Image;
        public Text? Label;
    }

    protected override void Awake()
    {
        // Under the game's own canvas: a pause or result panel's backdrop covers the controls, as it covers the HUD.
        if (GetComponent<Canvas>() is null) Owner.AddComponent(new Canvas { SortOrder = -1 });
        _left = MakePart("Steer left", "<");
        _right = MakePart("Steer right", ">");
        _gas = MakePart("Gas", "GAS");
        _brake = MakePart("Brake", "BRAKE");
        _handbrake = MakePart("Handbrake", "HAND");
        _wheel = MakePart("Wheel", "");
        _marker = MakePart("Wheel marker", "");
        _tilt = MakePart("Tilt gauge", "TILT");
        _tiltMarker = MakePart("Tilt marker", "");
        _marker.Image.Color = MarkerColor;
        _tiltMarker.Image.Color = MarkerColor;
    }

    protected override void OnEnable()
    {
        _controls = SteeringControls.For(Engine);
        _controls.Visible = true;
        // Shown in full as they come up, so a player sees what is there before they fade.
        _pointerIdleFor = 0f;
        Shown = 1f;
    }

    protected override void OnDisable()
    {
        if (_controls is null) return;
        _controls.Visible = false;
        _controls.SetPointerIdle(false);
    }

    protected override void LateUpdate()
    {
        var c = _controls ??= SteeringControls.For(Engine);
        Fade();
        float scale = UiLayout.For(Engine.Input.ScreenSize).Scale;
        bool buttons = c.Scheme == SteeringScheme.Buttons, wheel = c.Scheme == SteeringScheme.Wheel, tilt = c.Scheme == SteeringScheme.Tilt;

        Show(ref _left, buttons, c.LeftButton, c.LeftPressed, scale);
        Show(ref _right, buttons, c.RightButton, c.RightPressed, scale);
        Show(ref _gas, true, c.GasPedal, c.GasPressed, scale);
        Show(ref _brake, true, c.BrakePedal, c.BrakePressed, scale);
        Show(ref _handbrake, true, c.HandbrakeButton, c.HandbrakePressed, scale);

        float r = c.WheelRadius;
        Show(ref _wheel, wheel, new ScreenRect(c.WheelCenter.X - r, c.WheelCenter.Y - r, 2 * r, 2 * r), c.WheelHeld, scale);
        _wheel.Image.CornerRadius = r / scale;
        // The marker sits on the rim at the top when straight and goes round as the wheel turns.
        float a = (c.WheelAngle - 90f) * MathF.PI / 180f, m = r * 0.22f;
        var at = c.WheelCenter + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - m);
        Show(ref _marker, wheel, new ScreenRect(at.X - m / 2, at.Y - m / 2, m, m), false, scale, keepColor: true);
        _marker.Image.Color = Faded(MarkerColor);
        _marker.Image.CornerRadius = m / 2 / scale;

        // Below the banner strip, where the top banner ad can't cover it.
        var g = HudLayout.TiltGauge(UiLayout.For(Engine.Input.ScreenSize).CanvasSize);
        var gauge = new ScreenRect(g.X * scale, g.Y * scale, g.W * scale, g.H * scale);
        Show(ref _tilt, tilt, gauge, false, scale);
        // The marker rides inside the gauge, from end to end.
        float mw = gauge.Height * 0.8f;
        float x = gauge.X + (gauge.Width - mw) * (0.5f + 0.5f * c.Tilt);
        Show(ref _tiltMarker, tilt, new ScreenRect(x, gauge.Y, mw, gauge.Height), false, scale, keepColor: true);
        _tiltMarker.Image.Color = Faded(MarkerColor);
    }

    private void Fade()
    {
        var input = Engine.Input;
        bool pointerUsed = input.MouseDelta != Vector2.Zero || input.IsHeld(MouseButton.Left) || input.IsHeld(MouseButton.Right);
        _pointerIdleFor = pointerUsed ? 0f : _pointerIdleFor + Engine.Time.UnscaledDeltaTime;
        float fading = Math.Clamp((_pointerIdleFor - FadeAfter) / FadeTime, 0f, 1f);
        Shown = 1f - (1f - FadedTo) * fading;
        _controls?.SetPointerIdle(fading >= 1f);
    }

    private Color Faded(Color c) => c with { A = c.A * Shown };

    private Part MakePart(string name, string label)
    {
        var o = Engine.CreateObject(name, Owner);
        var rect = o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero });
        // The controls read the pointer themselves; as UI they must not swallow clicks meant for buttons behind.
        var image = o.AddComponent(new Image { Color = Idle, CornerRadius = 12f, RaycastTarget = false });
        if (label.Length > 0)
        {
            var t = Engine.CreateObject(name + " label", o);
            t.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
            var text = t.AddComponent(new Text { Value = label, FontSize = 22f, Color = LabelColor });
            return new Part { Object = o, Rect = rect, Image = image, Label = text };
        }
        return new Part { Object = o, Rect = rect, Image = image };
    }

    private void Show(ref Part part, bool visible, ScreenRect r, bool pressed, float scale, bool keepColor = false)
    {
        part.Object.SetActive(visible);
        if (!visible) return;
        part.Rect.Offset = new Vector2(r.X, r.Y) / scale;
        part.Rect.Size = new Vector2(r.Width, r.Height) / scale;
        if (!keepColor) part.Image.Color = Faded(pressed ? Pressed : Idle);
        if (part.Label is { } label) label.Color = Faded(LabelColor);
    }
}
