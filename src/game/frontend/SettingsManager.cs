using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>The control settings panel: three buttons for steering wheel, buttons and tilt, the chosen one lit.</summary>
public sealed class SettingsManager : Component
{
    public Button? SteeringBtn;
    /// <summary>Looks of each button: 0 not chosen, 1 chosen.</summary>
    public Sprite?[] Steering = new Sprite?[2];
    public Button? ButtonBtn;
    public Sprite?[] Buttons = new Sprite?[2];
    public Button? TiltBtn;
    public Sprite?[] Tilt = new Sprite?[2];

    /// <summary>Only shows the stored scheme: the kit's settings are the level's to apply when it spawns the car.</summary>
    protected override void Start()
    {
        if (SaveData.Instance is { } save) ShowChosen(save.Controls);
    }

    public void ChangeControls(string type)
    {
        int index = type switch
        {
            "Steer" => ControlSchemes.Wheel,
            "Buttons" => ControlSchemes.Buttons,
            "Tilt" => ControlSchemes.Tilt,
            _ => 0,
        };
        if (index == 0) return;
        ChangeController(index);
        if (SaveData.Instance is { } save && save.Controls != index)
        {
            save.Controls = index;
            // Written now, not at the next level won: a player who chose and quit found the old scheme again.
            ZAV_SaveLoad.SaveProgress();
        }
        ShowChosen(index);
    }

    public void ChangeController(int index) => ControlSchemes.Apply(index);

    private void ShowChosen(int index)
    {
        if (index is < ControlSchemes.Wheel or > ControlSchemes.Tilt) return;
        Look(SteeringBtn, Steering, index == ControlSchemes.Wheel);
        Look(ButtonBtn, Buttons, index == ControlSchemes.Buttons);
        Look(TiltBtn, Tilt, index == ControlSchemes.Tilt);
    }

    private static void Look(Button? button, Sprite?[] looks, bool chosen)
    {
        var image = button?.GetComponent<Image>();
        int i = chosen ? 1 : 0;
        if (image is not null && i < looks.Length) image.Sprite = looks[i];
    }
}
