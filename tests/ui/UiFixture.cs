/*
 * Builds an engine with a canvas and lets a test act as the player. Input helpers set the state on
 * Engine.Input and then step one frame, which is when the UI gets to see it. Pointer positions are
 * in window pixels while widget positions are in canvas pixels; the two agree at the default
 * 1280×720.
 */
using System.Numerics;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

/// <summary>An engine with the UI system, a canvas, and a pointer and keyboard a test drives frame by frame.</summary>
internal sealed class UiFixture
{
    public Engine Engine { get; } = EngineSetup.Create();
    public UiSystem Ui { get; }
    public SceneObject Canvas { get; }

    public UiFixture(Vector2? screen = null)
    {
        Ui = UiSystem.For(Engine);
        Engine.Input.ScreenSize = screen ?? new Vector2(1280, 720);
        Engine.Input.Connect();
        Canvas = Engine.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>A widget object at a centred-anchor position given as its top-left corner in canvas pixels.</summary>
    public SceneObject Widget(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        // With no parent given the widget goes directly on the canvas; otherwise x and y count
        // from the parent's top-left corner.
        var o = Engine.CreateObject(name, parent ?? Canvas);
        var r = o.AddComponent<UiRect>();
        // Equal anchors make Size the widget's real size, and the zero pivot makes Offset its
        // top-left corner.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Offset = new Vector2(x, y);
        r.Size = new Vector2(w, h);
        return o;
    }

    public void Frame() => Engine.Step(1 / 60f);

    public void MoveTo(float x, float y) { Engine.Input.MousePosition = new Vector2(x, y); Frame(); }

    public void Press(float x, float y)
    {
        Engine.Input.MousePosition = new Vector2(x, y);
        Engine.Input.SetMouseButton(MouseButton.Left, true);
        Frame();
    }

    public void Release(float x, float y)
    {
        Engine.Input.MousePosition = new Vector2(x, y);
        Engine.Input.SetMouseButton(MouseButton.Left, false);
        Frame();
    }

    /// <summary>
    /// Takes two frames, so the UI sees the button down before it sees it up.
    /// </summary>
    public void Click(float x, float y) { Press(x, y); Release(x, y); }

    public void Tap(Key key)
    {
        // Down and up need a frame each: set both before one step and the press would be gone
        // before the UI ran.
        Engine.Input.SetKey(key, true); Frame();
        Engine.Input.SetKey(key, false); Frame();
    }

    public void Type(string text)
    {
        Engine.Input.AddTypedText(text);
        Frame();
    }
}
