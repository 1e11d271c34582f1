/*
 * Checks the level selection screen: which buttons can be pressed, what starting the screen
 * resets, how a chosen level is loaded and where the back key leads. Screen sets the shared
 * progress first and then loads a scene around the component, because the component reads that
 * progress when it starts. Tests then step frames of 1/60 second and read the widgets or the
 * active scene. The scenes a button may lead to are registered empty, so a load can be seen by
 * name.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Frontend.FrontendTestKit;

namespace SirenCity.Tests.Frontend;

/// <summary>
/// The tests write to the static GameManager.Instance and SaveData.Instance. xUnit does not run
/// tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelSelectionTests
{
    /// <summary>
    /// Setting Initialized to true keeps the saved level given here, since the screen loads
    /// progress itself when it finds none. The configure callback runs last inside the builder, so
    /// it can alter the finished buttons.
    /// </summary>
    private static ZAV_LevelSelection Screen(TestEngine t, int buttons, bool locked, int savedLevel, Action<List<Button>>? configure = null)
    {
        RegisterEmptyScenes(t, "MainMenu", "PlayerSelection");
        SaveData.Instance = new SaveData { Level = savedLevel };
        GameManager.Instance.Initialized = true;
        ZAV_LevelSelection screen = null!;
        t.Load("LevelSelection", s =>
        {
            screen = s.CreateObject("LevelSelection").AddComponent<ZAV_LevelSelection>();
            screen.Locked = locked;
            screen.LoadingScreen = s.CreateObject("Loading");
            screen.FillBar = s.CreateObject("Bar").AddComponent<Slider>();
            // Any value but zero would do; it makes the reset at start visible.
            screen.FillBar.Value = 0.5f;
            for (int i = 0; i < buttons; i++) screen.LevelButtons.Add(s.CreateObject("L" + (i + 1)).AddComponent<Button>());
            configure?.Invoke(screen.LevelButtons);
        });
        return screen;
    }

    /// <summary>
    /// With locking on, a saved level of 3 opens the first 3 of 10 buttons, 9 opens all 4, and 0
    /// opens none. With locking off the saved level is ignored and all 10 stay open.
    /// </summary>
    [Theory]
    [InlineData(10, true, 1, 1)]
    [InlineData(10, true, 3, 3)]
    [InlineData(10, false, 1, 10)]
    [InlineData(4, true, 9, 4)]
    [InlineData(4, true, 0, 0)]
    public void Buttons_beyond_the_unlocked_level_are_locked_only_when_locking_is_on(int buttons, bool locked, int saved, int playable)
    {
        using var t = new TestEngine();
        var screen = Screen(t, buttons, locked, saved);
        Assert.Equal(Enumerable.Range(0, buttons).Select(i => i < playable), screen.LevelButtons.Select(b => b.Interactable));
    }

    [Fact]
    public void A_button_the_scene_made_non_interactable_stays_so_when_its_level_is_unlocked()
    {
        using var t = new TestEngine();
        // Index 1 is level 2, which a saved level of 3 unlocks. It still stays off, so the screen
        // may switch buttons off but must not switch them on.
        var screen = Screen(t, 3, locked: true, savedLevel: 3, configure: b => b[1].Interactable = false);
        Assert.Equal([true, false, true], screen.LevelButtons.Select(b => b.Interactable));
    }

    [Fact]
    public void Starting_resets_the_bar_hides_the_loading_panel_and_undoes_a_pause()
    {
        using var t = new TestEngine();
        // The pause is set before the scene loads, because starting the screen is what has to undo
        // it.
        t.Engine.Time.TimeScale = 0;
        t.Engine.Audio.Paused = true;
        var screen = Screen(t, 2, true, 1);
        Assert.Equal(0f, screen.FillBar!.Value);
        Assert.False(screen.LoadingScreen!.ActiveSelf);
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.False(t.Engine.Audio.Paused);
    }

    [Fact]
    public void A_scene_started_on_its_own_loads_progress_first()
    {
        using var t = new TestEngine();
        RegisterEmptyScenes(t, "MainMenu", "PlayerSelection");
        ZAV_LevelSelection screen = null!;
        // Neither the progress nor the loading panel and bar are set here, so the screen must
        // start without them and create the progress itself.
        t.Load("LevelSelection", s =>
        {
            screen = s.CreateObject("LevelSelection").AddComponent<ZAV_LevelSelection>();
            screen.Locked = true;
            screen.LevelButtons.Add(s.CreateObject("L1").AddComponent<Button>());
            screen.LevelButtons.Add(s.CreateObject("L2").AddComponent<Button>());
        });
        Assert.True(GameManager.Instance.Initialized);
        Assert.NotNull(SaveData.Instance);
        Assert.True(File.Exists(Path.Combine(t.DataFolder!, "SavedGame.gd")));
        // New progress opens level 1 and no more.
        Assert.Equal([true, false], screen.LevelButtons.Select(b => b.Interactable));
    }

    [Fact]
    public void Choosing_a_level_waits_three_seconds_then_the_bar_follows_the_load_and_is_full_from_nine_tenths()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 3, true, 3);
        // The test wires the button to the level number, so index 1 plays level 2.
        screen.LevelButtons[1].AddListener(() => screen.PlayLevel(2));

        Assert.True(screen.LevelButtons[1].Click());
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, GameManager.Instance.SessionStatus);
        Assert.True(screen.LoadingScreen!.ActiveSelf);

        // 179 frames are about 2.98 seconds, just short of the wait, so no load exists yet. One
        // more frame reaches 3 seconds and starts it.
        t.Frames(179);
        Assert.Null(screen.async);
        Assert.Equal(0f, screen.FillBar!.Value);
        t.Frames(1);
        var load = Assert.IsType<SceneLoadOperation>(screen.async);
        load.AllowSceneActivation = false; // hold the swap so the screen's bar can be read at the top

        t.Frames(10);
        // Ten frames in, the load is under way but below nine tenths, where the bar shows the
        // progress unchanged.
        Assert.InRange(screen.FillBar.Value, 0.05f, 0.89f);
        Assert.Equal(load.Progress, screen.FillBar.Value);
        t.Frames(60);
        // With activation held back, progress stops at 0.9. The bar shows that as full, so it does
        // not stay stuck short of its end.
        Assert.Equal(0.9f, load.Progress, 3);
        Assert.Equal(1f, screen.FillBar.Value);

        load.AllowSceneActivation = true;
        t.Frames(2);
        Assert.Equal("PlayerSelection", t.Engine.Scenes.Active.Name);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "MainMenu")]
    [InlineData(RuntimePlatform.Desktop, "LevelSelection")]
    public void The_back_key_returns_to_the_menu_only_on_the_mobile_platform(RuntimePlatform platform, string expected)
    {
        using var t = new TestEngine();
        // Set before the screen is loaded, so the platform is already right when the component
        // starts.
        t.Engine.Platform.Platform = platform;
        Screen(t, 2, true, 1);
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Frames(2);
        Assert.Equal(expected, t.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Back_loads_the_main_menu()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 2, true, 1);
        screen.BackBtn();
        // The scene is swapped in a frame after the call, not inside BackBtn.
        t.Frames(1);
        Assert.Equal("MainMenu", t.Engine.Scenes.Active.Name);
    }
}
