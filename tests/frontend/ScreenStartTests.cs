using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

/// <summary>The shipped menu screens open with the keyboard on what the player most likely wants next.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class ScreenStartTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-start-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Engine Open(string scene, int savedLevel)
    {
        GameProcess.Reset();
        File.WriteAllBytes(Path.Combine(_data, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = savedLevel }));
        // A returning player: the profile wizard of a first run is not over the menu.
        File.WriteAllText(Path.Combine(_data, "prefs.json"), "{\"FirstProfile\": 1}");
        var options = new GameOptions { DataDir = _data, FirstScene = scene, Headless = true };
        var engine = GameBoot.CreateEngine(options);
        engine.Input.Connect();
        GameBoot.Start(engine, options);
        engine.Run(2);
        return engine;
    }

    private static void Tap(Engine e, Key key)
    {
        e.Input.SetKey(key, true); e.Step(1f / 60);
        e.Input.SetKey(key, false); e.Step(1f / 60);
    }

    [Theory]
    [InlineData("MainMenu", 1, "PlayBtn")]
    [InlineData("LevelSelection", 1, "Level1")]
    [InlineData("LevelSelection", 3, "Level3")]
    [InlineData("PlayerSelection", 1, "PlayBtn")]
    public void A_screen_opens_with_its_likeliest_control_selected_and_shown(string scene, int savedLevel, string expected)
    {
        var e = Open(scene, savedLevel);
        var ui = e.GetSystem<UiSystem>()!;
        Assert.Equal(expected, ui.Selected?.Name);
        Assert.True(ui.SelectionShown);
    }

    [Theory]
    [InlineData("OptionsBtn", "OptionsPanel")]
    [InlineData("SettingsBtn", "SettingsPanel")]
    [InlineData("HelpBtn", "HelpScreen")]
    [InlineData("ResetBtn", "ResetPanel")]
    [InlineData("QuitBtn", "ExitDialogue")]
    public void Escape_closes_a_main_menu_panel_and_the_keyboard_has_its_place_back(string button, string panelName)
    {
        var e = Open("MainMenu", 1);
        var ui = e.GetSystem<UiSystem>()!;
        var canvas = e.Find("PlayBtn")!.Transform.Parent!.Owner;
        canvas.FindChild(button)!.GetComponent<Button>()!.Click();
        e.Step(1f / 60);
        var panel = canvas.FindDescendant(panelName)!;
        Assert.True(panel.ActiveSelf);
        Tap(e, Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("PlayBtn", ui.Selected?.Name); // where it was when the panel opened
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        // With no panel open Escape does nothing on a desktop's menu: nothing asks to quit.
        Tap(e, Key.Escape);
        Assert.False(canvas.FindDescendant("ExitDialogue")!.ActiveSelf);
    }

    /// <summary>From PLAY, Down goes to the row under it and on to RESET PROGRESS; the question opens on CANCEL.</summary>
    [Fact]
    public void The_keyboard_reaches_reset_progress_row_by_row_and_its_question_opens_on_cancel()
    {
        var e = Open("MainMenu", 4);
        var ui = e.GetSystem<UiSystem>()!;
        Tap(e, Key.Down);
        Assert.Equal("SettingsBtn", ui.Selected?.Name);
        Tap(e, Key.Down);
        Assert.Equal("ResetBtn", ui.Selected?.Name);
        Tap(e, Key.Enter);
        Assert.Equal("CancelBtn", ui.Selected?.Name);
        Tap(e, Key.Enter);
        Assert.False(e.Find("PlayBtn")!.Transform.Parent!.Owner.FindDescendant("ResetPanel")!.ActiveSelf);
        Assert.Equal(4, SaveData.Instance!.Level);
    }

    /// <summary>The menus' music plays on, unbroken, from the main menu through the selections, and stops for a level.</summary>
    [Fact]
    public async Task The_menu_music_plays_on_through_the_menus_and_stops_for_a_level()
    {
        var e = Open("MainMenu", 3);
        var music = e.FindComponent<SirenCity.Game.Frontend.MenuMusic>()!;
        await music.Made!; // made on a worker, so the menu needn't wait for it
        e.Run(1);
        Assert.True(music.Source!.IsPlaying);
        Assert.Equal(SirenCity.Platform.Audio.AudioBus.Music, music.Source.Bus);
        foreach (var scene in new[] { "LevelSelection", "PlayerSelection" })
        {
            e.Scenes.LoadScene(scene);
            e.Run(3);
            Assert.Same(music, e.FindComponent<SirenCity.Game.Frontend.MenuMusic>());
            Assert.True(music.Source.IsPlaying);
        }
        e.Scenes.LoadScene("GamePlay");
        e.Run(3);
        Assert.Null(e.FindComponent<SirenCity.Game.Frontend.MenuMusic>());
    }

    [Fact]
    public void Enter_on_the_level_selection_plays_the_newest_open_level()
    {
        var e = Open("LevelSelection", 3);
        Tap(e, Key.Enter);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Left_and_right_turn_the_car_selection_wherever_the_keyboard_is()
    {
        var e = Open("PlayerSelection", 8);
        var ui = e.GetSystem<UiSystem>()!;
        var screen = e.FindComponent<SirenCity.Game.Frontend.ZAV_PlayerSelection>()!;
        Assert.Equal(0, screen.current);
        // At the first car there is none before it: Left does nothing, the keyboard stays on PLAY.
        Tap(e, Key.Left);
        Assert.Equal((0, "PlayBtn"), (screen.current, ui.Selected?.Name));
        Tap(e, Key.Right);
        Tap(e, Key.Right);
        Assert.Equal((2, "PlayBtn"), (screen.current, ui.Selected?.Name));
        Tap(e, Key.Left);
        Assert.Equal(1, screen.current);
        // The pad's bumpers do the same; the arrows up and down still move the keyboard.
        e.Input.SetPadButton(PadButton.RightBumper, true); e.Step(1f / 60);
        e.Input.SetPadButton(PadButton.RightBumper, false); e.Step(1f / 60);
        Assert.Equal(2, screen.current);
        Tap(e, Key.Up);
        Assert.NotEqual("PlayBtn", ui.Selected?.Name);
        Tap(e, Key.Enter);
        Assert.Equal(3, screen.current); // Enter on > still turns it
    }
}
