using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>
/// The control settings panel, authored once for every screen that offers it (the main menu, the level's
/// pause panel): three scheme buttons wired to a <see cref="SettingsManager"/>, and a close button.
/// </summary>
public static class SettingsPanel
{
    public const string ObjectName = "SettingsPanel";

    /// <summary>
    /// Builds the panel under <paramref name="parent"/>, filling it. It starts hidden unless
    /// <paramref name="startHidden"/> is false (a pause panel that shows it as part of itself).
    /// </summary>
    public static SettingsManager Build(Scene scene, SceneObject parent, bool startHidden = true, bool closable = true)
    {
        var panel = FrontendUi.Cover(scene, parent, ObjectName);
        panel.AddComponent<UiPanel>();
        var card = FrontendUi.CardPanel(scene, panel, "Card", size: new Vector2(760, 420)).Owner;
        FrontendUi.Label(scene, card, "Title", "CONTROLS", 40, anchor: new Vector2(0.5f, 0), size: new Vector2(600, 60), offset: new Vector2(0, 50));
        var manager = panel.AddComponent<SettingsManager>();

        manager.Steering = [FrontendSprites.Scheme("Steer", false), FrontendSprites.Scheme("Steer", true)];
        manager.Buttons = [FrontendSprites.Scheme("Buttons", false), FrontendSprites.Scheme("Buttons", true)];
        manager.Tilt = [FrontendSprites.Scheme("Tilt", false), FrontendSprites.Scheme("Tilt", true)];

        (string Type, string Caption, float X)[] schemes = [("Steer", "STEERING WHEEL", -230), ("Buttons", "BUTTONS", 0), ("Tilt", "TILT", 230)];
        foreach (var (type, caption, x) in schemes)
        {
            var looks = type switch { "Steer" => manager.Steering, "Buttons" => manager.Buttons, _ => manager.Tilt };
            var b = FrontendUi.PictureButton(scene, card, type + "Btn", looks[0], anchor: new Vector2(0.5f, 0.5f), size: new Vector2(150, 150), offset: new Vector2(x, -15),
                () => manager.ChangeControls(type));
            FrontendUi.Label(scene, card, type + "Caption", caption, 22, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(220, 30), offset: new Vector2(x, 80));
            switch (type)
            {
                case "Steer": manager.SteeringBtn = b; break;
                case "Buttons": manager.ButtonBtn = b; break;
                default: manager.TiltBtn = b; break;
            }
        }

        if (closable)
            FrontendUi.Button(scene, card, "CloseBtn", "DONE", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 56), offset: new Vector2(0, -45), () => panel.SetActive(false)).Owner.AddComponent<ClosesPanel>();
        if (startHidden) panel.SetActive(false);
        return manager;
    }
}
