using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Input;

public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, Delete, Home, End,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum PadButton { South, East, West, North, LeftBumper, RightBumper, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight, Count }

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// This frame's input, filled by the host before each frame (the window backend, a test, or the autopilot).
/// Held states persist; "pressed"/"released" are true only in the frame the change happened.
/// </summary>
public sealed class InputState : IEngineSystem
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] _mousePrev = new bool[(int)MouseButton.Count];
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly bool[] _padPrev = new bool[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Stick values within this radius read as 0; beyond it they are rescaled to reach 1.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>
    /// True once a host or a test has given any input (keys, buttons, pointer, pad, text); a headless run never does,
    /// and the UI then has nothing to route.
    /// </summary>
    public bool Live { get; private set; }

    /// <summary>A host with keys and a pointer says so before its first frame, even if nothing has been pressed yet.</summary>
    public void Connect() => Live = true;

    public Vector2 MousePosition
    {
        get => _mousePosition;
        set { _mousePosition = value; Live = true; }
    }
    private Vector2 _mousePosition;
    public Vector2 MouseDelta { get; private set; }
    private Vector2 _lastMouse;
    public float MouseWheel
    {
        get => _mouseWheel;
        set { _mouseWheel = value; Live = true; }
    }
    private float _mouseWheel;
    public bool GamepadConnected { get; set; }
    /// <summary>Screen size in pixels, so input can be related to the UI's reference layout.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Text typed this frame (for input fields).</summary>
    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    /// <summary>Rumble asked for by the game: (low, high, seconds); the host takes it and plays it where the pad can.</summary>
    public (float Low, float High, float Seconds) Rumble { get; private set; }

    /// <summary>Asks for a rumble; a stronger request in the same frame wins.</summary>
    public void RequestRumble(float low, float high, float seconds)
    {
        if (low + high > Rumble.Low + Rumble.High) Rumble = (Math.Clamp(low, 0, 1), Math.Clamp(high, 0, 1), Math.Max(0, seconds));
    }

    /// <summary>The host's side: the rumble asked for since it last looked, which is then cleared.</summary>
    public (float Low, float High, float Seconds) TakeRumble()
    {
        var r = Rumble;
        Rumble = default;
        return r;
    }

    /// <summary>Whether any key or pad button went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            for (int i = 0; i < _keys.Length; i++) if (_keys[i] && !_keysPrev[i]) return true;
            for (int i = 0; i < _pad.Length; i++) if (_pad[i] && !_padPrev[i]) return true;
            return false;
        }
    }

    public bool IsHeld(Key k) => _keys[(int)k];
    public bool WasPressed(Key k) => _keys[(int)k] && !_keysPrev[(int)k];
    public bool WasReleased(Key k) => !_keys[(int)k] && _keysPrev[(int)k];
    public bool IsHeld(MouseButton b) => _mouse[(int)b];
    public bool WasPressed(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    public bool WasReleased(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];
    public bool IsHeld(PadButton b) => _pad[(int)b];
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_padPrev[(int)b];

    /// <summary>The axis with the dead zone applied (triggers 0..1, sticks -1..1).</summary>
    public float Axis(PadAxis a)
    {
        float v = _axes[(int)a];
        if (a is PadAxis.LeftTrigger or PadAxis.RightTrigger) return Math.Clamp(v, 0f, 1f);
        float mag = MathF.Abs(v);
        if (mag <= DeadZone) return 0f;
        return MathF.Sign(v) * Math.Min(1f, (mag - DeadZone) / (1f - DeadZone));
    }

    public float RawAxis(PadAxis a) => _axes[(int)a];

    // --- written by the host -----------------------------------------------------

    public void SetKey(Key k, bool held) { _keys[(int)k] = held; Live = true; }
    public void SetMouseButton(MouseButton b, bool held) { _mouse[(int)b] = held; Live = true; }
    public void SetPadButton(PadButton b, bool held) { _pad[(int)b] = held; Live = true; }
    public void SetAxis(PadAxis a, float value) { _axes[(int)a] = value; Live = true; }
    public void AddTypedText(string text) { _typed.Append(text); Live = true; }

    /// <summary>Called by the engine at the end of every frame: this frame's state becomes the previous one.</summary>
    void IEngineSystem.EndFrame(Engine engine) => EndFrame();
    void IEngineSystem.BeginFrame(Engine engine) => BeginFrame();

    internal void EndFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Copy(_mouse, _mousePrev, _mouse.Length);
        Array.Copy(_pad, _padPrev, _pad.Length);
        _typed.Clear();
        _mouseWheel = 0;
    }

    internal void BeginFrame()
    {
        MouseDelta = MousePosition - _lastMouse;
        _lastMouse = MousePosition;
    }

    /// <summary>Lets go of everything (focus lost, autopilot taking over).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }
}
