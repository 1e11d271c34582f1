/*
 * Checks the main menu and the splash screen: what starting them resets and initialises, where
 * their buttons lead and what a progress reset deletes or keeps. Menu loads a scene with the
 * component, its panels and its link settings, but leaves the progress unset so that the menu has
 * to create it. Timed steps are checked by counting frames of 1/60 second on both sides of the
 * limit. Links and the quit request are recorded by the test platform, which the tests read back.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;
using static SirenCity.Tests.Frontend.FrontendTestKit;
using SirenCity.Game.Level;
using SirenCity.Game.Replay;

namespace SirenCity.Tests.Frontend;

/// <summary>
/// Progress lives in static fields, and sharing a collection keeps these tests from running in
/// parallel with others that use them.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class MainMenuTests
{
    /// <summary>
    /// LevelSelection is registered as an empty scene so that Play has something to load.
    /// </summary>
    private static ZAV_MainMenu Menu(TestEngine t)
    {
        RegisterEmptyScenes(t, "LevelSelection");
        ZAV_MainMenu menu = null!;
        t.Load("MainMenu", s =>
        {
            menu = s.CreateObject("MainMenu").AddComponent<ZAV_MainMenu>();
            menu.NextScene = Scenes.LevelSelection;
            menu.HelpScreen = s.CreateObject("Help");
            menu.ExitDialogue = s.CreateObject("Exit");
            menu.StoreBaseUrl = "https://store.example.com";
            menu.StorePackageId = "com.example.game";
            menu.StoreDeveloperId = "Example Maker";
            menu.PrivacyPolicyUrl = "https://example.com/privacy";
        });
        return menu;
    }

    [Fact]
    public void Starting_undoes_a_pause_hides_the_panels_and_initialises_progress_once()
    {
        using var t = new TestEngine();
        t.Engine.Time.TimeScale = 0;
        t.Engine.Audio.Paused = true;
        var menu = Menu(t);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.False(t.Engine.Audio.Paused);
        Assert.False(menu.HelpScreen!.ActiveSelf);
        Assert.False(menu.ExitDialogue!.ActiveSelf);
        Assert.True(GameManager.Instance.Initialized);

        // Already initialised: a changed file on disk is not read again.
        File.WriteAllBytes(ZAV_SaveLoad.GetSavePath(), []);
        // The reference is kept to tell reuse from reloading: a second read would put a new object
        // in its place, and the file is now empty.
        var record = SaveData.Instance;
        // This menu has no panels assigned, so starting must also work without them.
        t.Load("MainMenu2", s => s.CreateObject("MainMenu").AddComponent<ZAV_MainMenu>());
        Assert.Same(record, SaveData.Instance);
    }

    [Fact]
    public void Play_loads_the_level_selection_half_a_second_of_game_time_later()
    {
        using var t = new TestEngine();
        var menu = Menu(t);
        menu.PlayBtn();
        // 29 frames are about 0.48 seconds, just short of the wait. Two more pass half a second
        // and leave room for the scene swap.
        t.Frames(29);
        Assert.Equal("MainMenu", t.Engine.Scenes.Active.Name);
        t.Frames(2);
        Assert.Equal("LevelSelection", t.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void The_links_open_the_store_page_the_developer_page_and_the_privacy_policy()
    {
        using var t = new TestEngine();
        var menu = Menu(t);
        menu.ShowRateUs();
        menu.MoreFunBtn();
        menu.Privacy();
        Assert.Equal(
            ["https://store.example.com/store/apps/details?id=com.example.game",
             "https://store.example.com/store/apps/developer?id=Example%20Maker",
             "https://example.com/privacy"],
            t.Engine.Platform.OpenedUrls);
    }

    [Fact]
    public void Reset_writes_a_default_save_at_once_forgets_the_best_runs_and_leaves_the_profile_alone()
    {
        using var t = new TestEngine();
        var menu = Menu(t);
        // Both values differ from the defaults of 1 and 2 expected below, so the reset can be seen
        // in them.
        SaveData.Instance!.Level = 5;
        SaveData.Instance.Controls = 3;
        // Puts the changed values on disk as well, so the file checked later must have been
        // written by the reset.
        ZAV_SaveLoad.SaveProgress();
        t.Engine.Prefs.SetString("PlayerName", "Ana");
        t.Engine.Prefs.SetInt(BestTimes.Key(3), 41_500);
        // The test makes the replay folder itself, since writing a file into a missing folder
        // would throw.
        Directory.CreateDirectory(Path.Combine(t.DataFolder!, ReplayFiles.Folder));
        File.WriteAllText(ReplayFiles.BestPath(t.DataFolder!, 3), "best");
        File.WriteAllText(ReplayFiles.LastPath(t.DataFolder!, 3), "last");
        // Removes earlier messages, so the log check below sees what the reset writes and nothing
        // else.
        t.LogLines.Clear();

        menu.ResetSaveData();

        // A new game has no best times and no best runs to race; the last runs can still be watched.
        Assert.False(t.Engine.Prefs.HasKey(BestTimes.Key(3)));
        Assert.False(File.Exists(ReplayFiles.BestPath(t.DataFolder!, 3)));
        Assert.True(File.Exists(ReplayFiles.LastPath(t.DataFolder!, 3)));

        Assert.Equal((1, 2), (SaveData.Instance!.Level, SaveData.Instance.Controls));
        // No frame is stepped after the reset, so the file must have been written within the call
        // itself.
        var bytes = File.ReadAllBytes(ZAV_SaveLoad.GetSavePath());
        Assert.Equal(168, bytes.Length);
        Assert.Equal(1, BitConverter.ToInt32(bytes, 155));
        Assert.Equal(["New Game Creation Successful --> " + ZAV_SaveLoad.GetSavePath()], t.LogLines.Messages());
        // The profile's name is stored among the same preferences as the best times, so the reset
        // must remove single keys and not clear them all.
        Assert.Equal("Ana", t.Engine.Prefs.GetString("PlayerName"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void The_back_key_shows_the_exit_dialogue_only_on_the_mobile_platform_and_never_hides_it(RuntimePlatform platform, bool shown)
    {
        using var t = new TestEngine();
        t.Engine.Platform.Platform = platform;
        var menu = Menu(t);
        t.Engine.Input.SetKey(Key.Escape, true);
        // The key is held for three frames, then released for three. The dialogue must keep its
        // state through both, so neither holding nor releasing the key closes it.
        t.Frames(3);
        Assert.Equal(shown, menu.ExitDialogue!.ActiveSelf);
        t.Engine.Input.SetKey(Key.Escape, false);
        t.Frames(3);
        Assert.Equal(shown, menu.ExitDialogue.ActiveSelf);
    }

    [Fact]
    public void The_profile_button_clears_the_first_profile_flag_and_Exit_quits()
    {
        using var t = new TestEngine();
        var menu = Menu(t);
        t.Engine.Prefs.SetInt("FirstProfile", 1);
        menu.profileopen();
        // The fallback of 9 tells a stored 0 from a missing key: had the flag been deleted, this
        // would read 9.
        Assert.Equal(0, t.Engine.Prefs.GetInt("FirstProfile", 9));
        // Called to show that neither of them throws or asks the game to quit.
        menu.RemoveAds();
        menu.RestorePurchases();
        Assert.False(t.Engine.Platform.QuitRequested);
        menu.Exit();
        Assert.True(t.Engine.Platform.QuitRequested);
    }

    [Fact]
    public void The_splash_screen_initialises_while_it_waits_then_opens_the_menu()
    {
        using var t = new TestEngine();
        RegisterEmptyScenes(t, "MainMenu");
        // The splash wait runs on game time, so starting the screen must undo this pause or the
        // menu would never open.
        t.Engine.Time.TimeScale = 0;
        t.Load("Splash", s =>
        {
            var splash = s.CreateObject("Splash").AddComponent<ZAV_SplashScreen>();
            splash.NextScene = Scenes.MainMenu;
            splash.WaitTime = 2;
        });
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        // Checked before any further frame is stepped: the save file exists while the wait has
        // only begun.
        Assert.True(File.Exists(ZAV_SaveLoad.GetSavePath()));
        // A wait of 2 seconds is 120 frames. After 119 the splash is still up, and two more frames
        // pass the limit and complete the swap.
        t.Frames(119);
        Assert.Equal("Splash", t.Engine.Scenes.Active.Name);
        t.Frames(2);
        Assert.Equal("MainMenu", t.Engine.Scenes.Active.Name);
    }
}
