using System.Numerics;
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Game.Replay;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The pause panel of a replay: a strip along the foot of the screen, above the objective bar, with no
/// backdrop, so the run stays in plain view while it stands still and the orbit camera can be turned round it.
/// Pause and play, the four speeds (the current one marked), restart, the orbit camera and the way out.
/// </summary>
public static class ReplayPausePanel
{
    public const string ObjectName = "ReplayPanel";
    public static readonly Vector2 Size = new(1010, 124);
    /// <summary>The strip's middle, up from the window's foot: clear above the objective bar.</summary>
    public const float Rise = 150f;

    public static ReplayControls Build(Scene scene, SceneObject canvas, ZAV_GameController controller, OrbitCamera? orbit)
    {
        var controls = canvas.AddComponent<ReplayControls>();
        controls.Controller = controller;
        controls.Orbit = orbit;

        var bottom = new Vector2(0.5f, 1);
        var panel = FrontendUi.Box(scene, canvas, ObjectName, bottom, Size, new Vector2(0, -Rise));
        panel.GetComponent<UiRect>()!.Order = 5;
        panel.AddComponent<UiPanel>();
        var card = panel.AddComponent<Image>();
        card.Color = FrontendUi.Card with { A = 0.9f };
        card.CornerRadius = 18;
        panel.SetActive(false);
        controls.Panel = panel;

        var topLeft = Vector2.Zero;
        controls.Status = FrontendUi.Label(scene, panel, "Status", "REPLAY", 22, topLeft, new Vector2(420, 30), new Vector2(20 + 210, 24), TextAlign.Left);

        // The row of buttons along the strip's foot, left to right.
        float x = 20, y = Size.Y - 40, height = 52;
        Button Add(string name, string label, float width, Action onClick, Color? face = null)
        {
            var b = FrontendUi.Button(scene, panel, name, label, topLeft, new Vector2(width, height), new Vector2(x + width / 2, y), onClick, face);
            x += width + 10;
            return b;
        }
        controls.PlayLabel = LabelOf(Add("PlayPause", "PLAY", 120, controls.TogglePause));
        var speeds = ReplayPlayback.Speeds.Length;
        controls.SpeedFaces = new Image[speeds];
        controls.SpeedLabels = new Text[speeds];
        for (int i = 0; i < speeds; i++)
        {
            int index = i;
            var b = Add("Speed" + i, ReplayControls.SpeedText(i), 84, () => controls.SetSpeed(index), ReplayControls.Face);
            controls.SpeedFaces[i] = b.Owner.GetComponent<Image>()!;
            controls.SpeedLabels[i] = LabelOf(b)!;
        }
        Add("Restart", "RESTART", 140, () => controls.Restart());
        controls.OrbitLabel = LabelOf(Add("Orbit", "ORBIT (O)", 160, controls.ToggleOrbit, ReplayControls.Face));
        controls.ExitLabel = LabelOf(Add("Exit", "MAIN MENU", 160, controls.Exit, ReplayControls.Face));
        // After the row, so the keyboard's selection starts on PLAY.
        var hint = FrontendUi.Label(scene, panel, "Hint", "drag to turn the orbit, wheel to zoom", 17, new Vector2(1, 0), new Vector2(330, 30), new Vector2(-140 - 165, 24), TextAlign.Right);
        hint.Color = new Color(0.75f, 0.8f, 0.9f);
        FrontendUi.Button(scene, panel, "Hide", "HIDE", new Vector2(1, 0), new Vector2(100, 34), new Vector2(-20 - 50, 24), controls.ClosePanel, ReplayControls.Face);
        return controls;
    }

    private static Text? LabelOf(Button b) => b.Owner.FindChild("Label")?.GetComponent<Text>();

    /// <summary>The free camera round the car that the replay's orbit key switches to: above the chase view, below the end-of-level one.</summary>
    public static OrbitCamera BuildOrbitCamera(Scene scene)
    {
        var o = scene.CreateObject("OrbitCamera");
        var cam = o.AddComponent<Camera>();
        cam.Depth = 0.5f;
        cam.Enabled = false;
        var orbit = o.AddComponent<OrbitCamera>();
        orbit.View = cam;
        return orbit;
    }
}
