using System.Numerics;
using Raylib_cs;
using SirenCity.Platform.Input;
using EngineMouseButton = SirenCity.Platform.Input.MouseButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Copies what raylib polled (in the last EndDrawing) into the engine's input state before each frame.
/// Keys come through a fixed table built once; typed characters through GetCharPressed.
/// </summary>
internal static class InputPump
{
    private static readonly (Key Key, RlKey Rl)[] Keys = BuildKeys();
    private static readonly (PadButton Pad, GamepadButton Rl)[] PadButtons =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };
    private static readonly char[] OneChar = new char[2];
    private static readonly Dictionary<RlKey, Key> ByRaylibKey = BuildLookup();
    private static readonly bool[] Tapped = new bool[(int)Key.Count];
    private static readonly bool[] Clicked = new bool[3];
    private static readonly bool[] RaylibHeld = new bool[3];
    private static readonly int[] PendingTaps = new int[3];

    private static Dictionary<RlKey, Key> BuildLookup()
    {
        var d = new Dictionary<RlKey, Key>();
        foreach (var (k, rl) in Keys) d[rl] = k;
        return d;
    }
    private static readonly string[] Ascii = BuildAscii();

    private static (Key, RlKey)[] BuildKeys()
    {
        var list = new List<(Key, RlKey)>
        {
            (Key.Escape, RlKey.Escape), (Key.Enter, RlKey.Enter), (Key.Space, RlKey.Space), (Key.Backspace, RlKey.Backspace),
            (Key.Tab, RlKey.Tab), (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift), (Key.LeftControl, RlKey.LeftControl),
            (Key.RightControl, RlKey.RightControl), (Key.Delete, RlKey.Delete), (Key.Home, RlKey.Home), (Key.End, RlKey.End),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Num0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, RlKey.F1 + i));
        return list.ToArray();
    }

    // Typed ASCII comes from a table of one-letter strings, so typing doesn't allocate either.
    private static string[] BuildAscii()
    {
        var a = new string[128];
        for (int i = 0; i < 128; i++) a[i] = ((char)i).ToString();
        return a;
    }

    /// <summary>
    /// A button pressed and let go within one poll (a touchpad tap) is up by raylib's state, but the window system's
    /// edges counted both: each such tap is shown held for a frame and let go the next, as a key tap is.
    /// </summary>
    private static void PumpButton(InputState input, EngineMouseButton button, RlMouse rl, int index)
    {
        bool held = Raylib.IsMouseButtonDown(rl);
        if (MouseEdges.Active)
        {
            int presses = MouseEdges.Take(index).Presses;
            // A press that raylib's state shows is not a lost one.
            if (held && !RaylibHeld[index]) presses--;
            if (presses > 0) PendingTaps[index] += presses;
        }
        RaylibHeld[index] = held;
        if (Clicked[index])
        {
            Clicked[index] = false;
            input.SetMouseButton(button, false);
            return;
        }
        if (!held && PendingTaps[index] > 0)
        {
            PendingTaps[index]--;
            Clicked[index] = true;
            input.SetMouseButton(button, true);
            return;
        }
        input.SetMouseButton(button, held);
    }

    public static void Pump(InputState input)
    {
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (var (k, rl) in Keys)
        {
            bool held = Raylib.IsKeyDown(rl);
            // A key tapped last frame (down and up within one poll) was shown held for that frame; let it go now.
            if (Tapped[(int)k]) { Tapped[(int)k] = false; if (!held) { input.SetKey(k, false); continue; } }
            // A repeat of the editing keys counts as a fresh press, so holding Backspace keeps deleting;
            // other keys (steering) must stay held through their repeats.
            if (held && k is Key.Backspace or Key.Delete && Raylib.IsKeyPressedRepeat(rl)) input.SetKey(k, false);
            else input.SetKey(k, held);
        }
        // A press and release within one poll leaves the key up, but the press is in raylib's queue:
        // show it held for this frame so the tap is not lost.
        for (var rl = (RlKey)Raylib.GetKeyPressed(); rl != RlKey.Null; rl = (RlKey)Raylib.GetKeyPressed())
        {
            if (!ByRaylibKey.TryGetValue(rl, out var k) || input.IsHeld(k)) continue;
            input.SetKey(k, true);
            Tapped[(int)k] = true;
        }
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseWheel = Raylib.GetMouseWheelMove();
        PumpButton(input, EngineMouseButton.Left, RlMouse.Left, 0);
        PumpButton(input, EngineMouseButton.Right, RlMouse.Right, 1);
        PumpButton(input, EngineMouseButton.Middle, RlMouse.Middle, 2);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 128) input.AddTypedText(Ascii[c]);
            else if (c <= 0xFFFF) { OneChar[0] = (char)c; input.AddTypedText(new string(OneChar, 0, 1)); }
            else input.AddTypedText(char.ConvertFromUtf32(c));
        }

        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        var rumble = input.TakeRumble();
        if (pad && rumble.Seconds > 0) Raylib.SetGamepadVibration(0, rumble.Low, rumble.High, rumble.Seconds);
        if (!pad) return;
        foreach (var (b, rl) in PadButtons) input.SetPadButton(b, Raylib.IsGamepadButtonDown(0, rl));
        input.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        input.SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        input.SetAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // raylib gives triggers -1 (released) to 1 (pressed).
        input.SetAxis(PadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2);
        input.SetAxis(PadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2);
    }
}
