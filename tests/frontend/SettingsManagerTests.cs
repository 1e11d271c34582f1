/*
 * Checks how the controls panel shows, applies and stores the steering scheme that
 * SaveData.Controls holds as a number. Panel seeds the save data and builds the panel in a scene,
 * and Looks reduces the three buttons' sprites to indexes the tests can compare. SteeringSettings
 * and SaveData.Instance are static state shared by the process, so a test sets the values it
 * relies on before it acts.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

[Collection(GameProcessCollection.Name)]
public sealed class SettingsManagerTests
{
    /// <summary>
    /// The save data has to be in place before the scene loads, because the panel takes its first
    /// look from it. The panel is assigned inside the load callback, so it can be returned only
    /// after Load has run that callback.
    /// </summary>
    private static SettingsManager Panel(TestEngine t, int storedControls)
    {
        SaveData.Instance = new SaveData { Controls = storedControls };
        GameManager.Instance.Initialized = true;
        SettingsManager m = null!;
        t.Load("MainMenu", s =>
        {
            var canvas = s.CreateObject("Canvas");
            m = SettingsPanel.Build(s, canvas, startHidden: false);
        });
        return m;
    }

    /// <summary>
    /// Each number is the sprite's index in that button's own array, in the order steering,
    /// buttons, tilt. The chosen scheme shows 1 and the others 0; a sprite from elsewhere would
    /// give -1.
    /// </summary>
    private static int[] Looks(SettingsManager m) =>
    [
        Array.IndexOf(m.Steering, m.SteeringBtn!.GetComponent<Image>()!.Sprite),
        Array.IndexOf(m.Buttons, m.ButtonBtn!.GetComponent<Image>()!.Sprite),
        Array.IndexOf(m.Tilt, m.TiltBtn!.GetComponent<Image>()!.Sprite),
    ];

    [Theory]
    [InlineData(1, new[] { 1, 0, 0 })]
    [InlineData(2, new[] { 0, 1, 0 })]
    [InlineData(3, new[] { 0, 0, 1 })]
    [InlineData(0, new[] { 0, 0, 0 })]
    [InlineData(7, new[] { 0, 0, 0 })]
    public void The_panel_starts_showing_the_stored_scheme_without_touching_the_kit(int stored, int[] looks)
    {
        using var t = new TestEngine();
        // No scheme button sets both flags, so a panel that applied its scheme on opening would
        // clear at least one of them.
        SteeringSettings.UseWheel = true;
        SteeringSettings.UseTilt = true;
        var m = Panel(t, stored);
        Assert.Equal(looks, Looks(m));
        Assert.True(SteeringSettings.UseWheel && SteeringSettings.UseTilt);
    }

    [Theory]
    [InlineData("Steer", 1, false, true, new[] { 1, 0, 0 })]
    [InlineData("Buttons", 2, false, false, new[] { 0, 1, 0 })]
    [InlineData("Tilt", 3, true, false, new[] { 0, 0, 1 })]
    public void A_scheme_button_applies_stores_and_shows_its_scheme(string type, int index, bool tilt, bool wheel, int[] looks)
    {
        using var t = new TestEngine();
        var m = Panel(t, 2);
        // Both flags start opposite to the expected result, so the click has to write each of
        // them, even in the row whose scheme is already stored.
        SteeringSettings.UseTilt = !tilt;
        SteeringSettings.UseWheel = !wheel;
        var button = type switch { "Steer" => m.SteeringBtn!, "Buttons" => m.ButtonBtn!, _ => m.TiltBtn! };
        Assert.True(button.Click());
        Assert.Equal((tilt, wheel), (SteeringSettings.UseTilt, SteeringSettings.UseWheel));
        Assert.Equal(index, SaveData.Instance!.Controls);
        Assert.Equal(looks, Looks(m));
    }

    [Theory]
    [InlineData("tilt")]
    [InlineData("Wheel")]
    [InlineData("")]
    public void Any_other_text_changes_nothing(string type)
    {
        using var t = new TestEngine();
        var m = Panel(t, 3);
        SteeringSettings.UseTilt = true;
        m.ChangeControls(type);
        Assert.Equal(3, SaveData.Instance!.Controls);
        Assert.True(SteeringSettings.UseTilt);
        Assert.Equal([0, 0, 1], Looks(m));
    }

    /// <summary>A new choice is saved at once (a player who chose and quit before winning a level lost it); the same one again writes nothing.</summary>
    [Fact]
    public void A_new_choice_is_written_to_the_save_file_at_once()
    {
        using var t = new TestEngine();
        var m = Panel(t, 2);
        var path = Path.Combine(t.DataFolder!, "SavedGame.gd");
        m.ChangeControls("Buttons");
        // Scheme 2 is already stored, so choosing it again must leave no file behind.
        Assert.False(File.Exists(path));
        m.ChangeControls("Tilt");
        Assert.True(SaveFileFormat.TryDecode(File.ReadAllBytes(path), out var saved, out _));
        Assert.Equal(3, saved!.Controls);
    }

    [Fact]
    public void A_hidden_panel_shows_the_latest_choice_when_it_first_opens()
    {
        using var t = new TestEngine();
        SaveData.Instance = new SaveData { Controls = 2 };
        GameManager.Instance.Initialized = true;
        SettingsManager m = null!;
        t.Load("GamePlay", s => m = SettingsPanel.Build(s, s.CreateObject("PausePanel")));
        // The choice changes after the build while the panel is hidden; a look fixed at build time
        // would still be 0, 1, 0.
        SaveData.Instance.Controls = 1;
        Assert.False(m.Owner.ActiveSelf);
        m.Owner.SetActive(true);
        t.Frames(1);
        Assert.Equal([1, 0, 0], Looks(m));
    }
}
