using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>A screen rectangle in pixels, top-left origin.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>
/// The on-screen driving controls, worked out from the pointer every frame before the components run: left and
/// right buttons, the steering wheel, tilt, and the pedals that every scheme shows. Which steering input counts
/// follows <see cref="SteeringSettings"/> at once. Nothing here draws: the window reads the layout and state.
/// </summary>
public sealed class SteeringControls : IEngineSystem
{
    /// <summary>How far the wheel turns each way for full lock, degrees.</summary>
    public const float WheelMaxDegrees = 180f;
    /// <summary>How fast a let-go wheel turns back to the centre, degrees a second.</summary>
    public const float WheelReturnDegreesPerSecond = 540f;
    /// <summary>Mouse offset from the centre, as a share of the screen width, that tilts to full lock.</summary>
    public const float TiltFullLock = 0.3f;
    /// <summary>Offset share around the centre that reads as level, so a mouse left near the middle drives straight.</summary>
    public const float TiltDeadZone = 0.03f;

    private float _lastGrabAngle;

    private SteeringControls() { }

    /// <summary>The engine's on-screen controls.</summary>
    public static SteeringControls For(Engine engine) =>
        engine.Services.Get<SteeringControls>() ?? throw ServiceBag.Missing(nameof(SteeringControls));

    internal static void Install(Engine engine)
    {
        var c = new SteeringControls();
        engine.Services.Set(c);
        engine.AddSystem(c);
        c.Layout(engine.Input.ScreenSize);
    }

    /// <summary>Hidden while the game shows no driving controls (menus, cut-scenes); hidden controls ignore the pointer.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The controls are shown and have faded for want of the mouse (see <see cref="SteeringControlsView"/>): the
    /// player drives from the keys or a pad, and a window hides its mouse pointer meanwhile.
    /// </summary>
    public bool PointerIdle => Visible && _pointerIdle;
    private bool _pointerIdle;
    internal void SetPointerIdle(bool idle) => _pointerIdle = idle;

    public SteeringScheme Scheme { get; private set; }

    // Layout, in pixels, worked out from the screen size each frame.
    public ScreenRect LeftButton { get; private set; }
    public ScreenRect RightButton { get; private set; }
    public ScreenRect GasPedal { get; private set; }
    public ScreenRect BrakePedal { get; private set; }
    public ScreenRect HandbrakeButton { get; private set; }
    public Vector2 WheelCenter { get; private set; }
    public float WheelRadius { get; private set; }

    // State, for drawing and for the player's car.
    public bool LeftPressed { get; private set; }
    public bool RightPressed { get; private set; }
    public bool GasPressed { get; private set; }
    public bool BrakePressed { get; private set; }
    public bool HandbrakePressed { get; private set; }
    public bool WheelHeld { get; private set; }
    /// <summary>The wheel's turn in degrees, positive clockwise (to the right).</summary>
    public float WheelAngle { get; private set; }
    /// <summary>The tilt read this frame, -1..1.</summary>
    public float Tilt { get; private set; }

    /// <summary>Steering from the chosen scheme, -1..1, positive to the right.</summary>
    public float Steer { get; private set; }
    public bool ShowsButtons => Visible && Scheme == SteeringScheme.Buttons;
    public bool ShowsWheel => Visible && Scheme == SteeringScheme.Wheel;

    void IEngineSystem.PreUpdate(Engine engine) => Update(engine.Input, engine.Time.UnscaledDeltaTime);

    /// <summary>Reads the pointer (and, for tilt, the right stick) into this frame's state.</summary>
    public void Update(InputState input, float realDt)
    {
        Scheme = SteeringSettings.Scheme;
        Layout(input.ScreenSize);
        var pointer = input.MousePosition;
        bool down = Visible && input.IsHeld(MouseButton.Left);

        GasPressed = down && GasPedal.Contains(pointer);
        BrakePressed = down && BrakePedal.Contains(pointer);
        HandbrakePressed = down && HandbrakeButton.Contains(pointer);
        LeftPressed = RightPressed = false;
        Tilt = 0;

        switch (Scheme)
        {
            case SteeringScheme.Buttons:
                LeftPressed = down && LeftButton.Contains(pointer);
                RightPressed = down && RightButton.Contains(pointer);
                Steer = (RightPressed ? 1f : 0f) - (LeftPressed ? 1f : 0f);
                ReleaseWheel(realDt);
                break;
            case SteeringScheme.Wheel:
                UpdateWheel(input, pointer, down, realDt);
                Steer = WheelAngle / WheelMaxDegrees;
                break;
            case SteeringScheme.Tilt:
                Tilt = ReadTilt(input, pointer);
                Steer = Tilt;
                ReleaseWheel(realDt);
                break;
        }
    }

    private void UpdateWheel(InputState input, Vector2 pointer, bool down, float realDt)
    {
        float grab = MathF.Atan2(pointer.Y - WheelCenter.Y, pointer.X - WheelCenter.X);
        if (down && !WheelHeld && input.WasPressed(MouseButton.Left) && Vector2.Distance(pointer, WheelCenter) <= WheelRadius * 1.15f)
        {
            WheelHeld = true;
            _lastGrabAngle = grab;
        }
        if (!down) WheelHeld = false;
        if (!WheelHeld) { ReleaseWheel(realDt); return; }

        // Follow the pointer round the rim: screen y points down, so a clockwise drag grows the angle.
        float delta = grab - _lastGrabAngle;
        if (delta > MathF.PI) delta -= 2 * MathF.PI;
        if (delta < -MathF.PI) delta += 2 * MathF.PI;
        _lastGrabAngle = grab;
        WheelAngle = Math.Clamp(WheelAngle + delta * MathUtil.Rad2Deg, -WheelMaxDegrees, WheelMaxDegrees);
    }

    private void ReleaseWheel(float realDt)
    {
        WheelHeld = false;
        float step = WheelReturnDegreesPerSecond * realDt;
        WheelAngle = MathUtil.MoveTowards(WheelAngle, 0f, step);
    }

    private float ReadTilt(InputState input, Vector2 pointer)
    {
        // A pad's right stick stands in for the device's tilt when it is pushed.
        float stick = input.GamepadConnected ? input.Axis(PadAxis.RightX) : 0f;
        if (stick != 0f) return stick;
        float w = input.ScreenSize.X;
        if (!Visible || w <= 0 || pointer.X < 0 || pointer.X > w || pointer.Y < 0 || pointer.Y > input.ScreenSize.Y) return 0f;
        float offset = (pointer.X - w / 2) / w;
        float mag = MathF.Abs(offset);
        if (mag <= TiltDeadZone) return 0f;
        return MathF.Sign(offset) * Math.Min(1f, (mag - TiltDeadZone) / (TiltFullLock - TiltDeadZone));
    }

    private void Layout(Vector2 screen)
    {
        // Sized with the UI (the reference height scaled as the HUD is), so on a taller window the controls don't
        // grow into the objective bar between them.
        float w = screen.X, h = screen.Y, u = UiLayout.For(screen).Scale * UiRect.ReferenceHeight;
        float s = 0.17f * u, m = 0.035f * u;
        LeftButton = new ScreenRect(m, h - m - s, s, s);
        RightButton = new ScreenRect(2 * m + s, h - m - s, s, s);
        WheelRadius = 0.16f * u;
        WheelCenter = new Vector2(m + WheelRadius, h - m - WheelRadius);
        GasPedal = new ScreenRect(w - m - s * 0.8f, h - m - s * 1.3f, s * 0.8f, s * 1.3f);
        BrakePedal = new ScreenRect(w - 2 * m - s * 1.6f, h - m - s, s * 0.8f, s);
        HandbrakeButton = new ScreenRect(w - 2 * m - s * 1.6f, h - 2 * m - s * 1.6f, s * 0.8f, s * 0.6f);
    }
}
