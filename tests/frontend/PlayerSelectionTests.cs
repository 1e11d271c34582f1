/*
 * Checks the vehicle choice screen against a small scene built in code, without the game's real
 * assets. Screen replaces the saved progress, marks the game manager as initialised, and loads a
 * scene in which the widgets and the vehicles are already wired to the component. The tests then
 * call the screen's own methods, such as Next and PlayLevel, and read the widgets, the log or the
 * active scene. SaveData.Instance and GameManager.Instance are static and outlive a single test,
 * so the class belongs to a collection, whose tests xUnit runs one after another.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Frontend.FrontendTestKit;

namespace SirenCity.Tests.Frontend;

[Collection(GameProcessCollection.Name)]
public sealed class PlayerSelectionTests
{
    /// <summary>
    /// Five distinct sprites, so Assert.Same can tell which one the screen picked. The tests tie a
    /// required level of 3 to index 1, 4 to index 2 and 7 to index 4, so the index is not simply
    /// the level less a constant.
    /// </summary>
    private static readonly Sprite[] Badges = Enumerable.Range(0, 5).Select(i => new Sprite("badge" + i, new Texture("b" + i, 1, 1))).ToArray();

    /// <summary>Vehicles given as (level required, speed, handling, acceleration).</summary>
    private static ZAV_PlayerSelection Screen(TestEngine t, int savedLevel, params (int Level, int Speed, int Handling, int Accel)[] vehicles)
    {
        RegisterEmptyScenes(t, "LevelSelection", "GamePlay");
        // The saved level decides the locks: with 2 saved, a vehicle that needs 2 is open and one
        // that needs 3 is locked. It is set before the load because the screen has already judged
        // its first vehicle when Load returns.
        SaveData.Instance = new SaveData { Level = savedLevel };
        GameManager.Instance.Initialized = true;
        ZAV_PlayerSelection screen = null!;
        // The widgets and Players are filled inside the load callback. Tests read finished bars
        // and buttons straight after Load, with no frame stepped, so a field assigned later would
        // miss the screen's first refresh.
        t.Load("PlayerSelection", s =>
        {
            screen = s.CreateObject("PlayerSelection").AddComponent<ZAV_PlayerSelection>();
            var ui = screen.Selection_UI;
            ui.LoadingScreen = s.CreateObject("Loading");
            ui.FillBar = s.CreateObject("Bar").AddComponent<Slider>();
            ui.Speed_Bar = s.CreateObject("Speed").AddComponent<Image>();
            ui.Handling_Bar = s.CreateObject("Handling").AddComponent<Image>();
            ui.Acceleration_Bar = s.CreateObject("Accel").AddComponent<Image>();
            ui.InfoText = s.CreateObject("Info").AddComponent<Text>();
            ui.PlayBtn = s.CreateObject("Play").AddComponent<Button>();
            ui.NextBtn = s.CreateObject("Next");
            ui.PrevBtn = s.CreateObject("Prev");
            ui.InfoObj = s.CreateObject("InfoObj");
            ui.Officer = s.CreateObject("Officer").AddComponent<Image>();
            ui.OfficerLevels = [.. Badges];
            ui.LockImg = s.CreateObject("Lock");
            screen.Players = vehicles.Select((v, i) => new PlayerAttributes
            {
                Name = "car" + i,
                Info = $"Car {i}. Unlocks at ",
                PlayerObject = s.CreateObject("Car" + i),
                LevelRequired = v.Level,
                Speed = v.Speed,
                Handling = v.Handling,
                Acceleration = v.Accel,
            }).ToArray();
        });
        return screen;
    }

    [Fact]
    public void An_unlocked_vehicle_shows_its_bars_and_can_be_played()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 2, (2, 80, 60, 100), (3, 10, 10, 10));
        var ui = screen.Selection_UI;
        // A bar's fill is the vehicle's figure divided by 100, so 80, 60 and 100 give 0.8, 0.6 and
        // 1.
        Assert.Equal([0.8f, 0.6f, 1f], new[] { ui.Speed_Bar!.FillAmount, ui.Handling_Bar!.FillAmount, ui.Acceleration_Bar!.FillAmount });
        Assert.False(screen.Players[0].Locked);
        Assert.Equal(" ", ui.InfoText!.Value);
        Assert.True(ui.PlayBtn!.Interactable);
        Assert.False(ui.LockImg!.ActiveSelf);
        Assert.False(ui.InfoObj!.ActiveSelf);
        Assert.Equal([true, false], screen.Players.Select(p => p.PlayerObject!.ActiveSelf));
    }

    [Fact]
    public void A_locked_vehicle_shows_the_lock_and_the_yellow_rank_it_needs_and_browsing_back_clears_them()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 2, (1, 50, 50, 50), (3, 70, 70, 70), (4, 90, 90, 90));
        var ui = screen.Selection_UI;

        screen.Next();
        Assert.True(screen.Players[1].Locked);
        Assert.True(ui.LockImg!.ActiveSelf);
        Assert.True(ui.InfoObj!.ActiveSelf);
        Assert.False(ui.PlayBtn!.Interactable);
        // The text is the vehicle's Info, trailing space included, followed by the rank title in a
        // colour tag. The comparison is exact, so a change to either piece or to the colour fails
        // here.
        Assert.Equal("Car 1. Unlocks at <color=#ffe30bff>SENIOR PATROLMAN</color>", ui.InfoText!.Value);
        Assert.Same(Badges[1], ui.Officer!.Sprite);
        Assert.Equal([false, true, false], screen.Players.Select(p => p.PlayerObject!.ActiveSelf));

        screen.Next();
        Assert.Equal("Car 2. Unlocks at <color=#ffe30bff>SERGANT</color>", ui.InfoText.Value);
        Assert.Same(Badges[2], ui.Officer.Sprite);

        // Two steps back, from index 2 to the open vehicle at index 0, must undo the lock, the
        // rank text and the disabled Play button.
        screen.Previous();
        screen.Previous();
        Assert.Equal(" ", ui.InfoText.Value);
        Assert.False(ui.LockImg.ActiveSelf);
        Assert.True(ui.PlayBtn.Interactable);
    }

    [Fact]
    public void A_required_level_outside_the_rank_table_keeps_the_last_badge_and_title()
    {
        using var t = new TestEngine();
        // Only 7 of the levels 9, 7 and 12 has a rank. Car 1 (9) therefore shows an empty title
        // and no badge, car 2 (7) sets both, and car 3 (12) finds no rank and keeps what car 2
        // left behind.
        var screen = Screen(t, 1, (1, 1, 1, 1), (9, 1, 1, 1), (7, 1, 1, 1), (12, 1, 1, 1));
        var ui = screen.Selection_UI;
        screen.Next();
        Assert.Equal("Car 1. Unlocks at <color=#ffe30bff></color>", ui.InfoText!.Value); // no rank seen yet
        Assert.Null(ui.Officer!.Sprite);
        screen.Next();
        screen.Next();
        Assert.Equal("Car 3. Unlocks at <color=#ffe30bff>CAPTIAN</color>", ui.InfoText.Value);
        Assert.Same(Badges[4], ui.Officer.Sprite);
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(2, true, false)]
    public void Previous_and_Next_show_only_where_there_is_somewhere_to_go(int index, bool prev, bool next)
    {
        using var t = new TestEngine();
        var screen = Screen(t, 1, (1, 1, 1, 1), (1, 1, 1, 1), (1, 1, 1, 1));
        for (int i = 0; i < index; i++) screen.Next();
        Assert.Equal((prev, next), (screen.Selection_UI.PrevBtn!.ActiveSelf, screen.Selection_UI.NextBtn!.ActiveSelf));
    }

    [Fact]
    public void Play_stores_the_vehicle_and_loads_the_level_behind_the_bar()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 1, (1, 1, 1, 1), (1, 1, 1, 1));
        screen.Next();
        screen.PlayLevel();
        // The chosen index is stored as soon as PlayLevel is called, before the level scene
        // replaces this one.
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
        Assert.True(screen.Selection_UI.LoadingScreen!.ActiveSelf);
        // At 60 frames a second, 179 frames are 2.98 s and the bar must still be empty. Ten more
        // (3.15 s) find it partly filled, and another 60 (4.15 s) find the level loaded.
        t.Frames(179);
        Assert.Equal(0f, screen.Selection_UI.FillBar!.Value);
        t.Frames(10);
        Assert.InRange(screen.Selection_UI.FillBar.Value, 0.05f, 0.89f);
        t.Frames(60);
        Assert.Equal("GamePlay", t.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Back_loads_the_level_selection_and_the_back_key_does_nothing_here()
    {
        using var t = new TestEngine();
        t.Engine.Platform.Platform = RuntimePlatform.Android;
        var screen = Screen(t, 1, (1, 1, 1, 1), (1, 1, 1, 1));
        // Escape plays the back key and stays down for three frames, so a handler polling it would
        // have had time to leave the scene.
        t.Engine.Input.SetKey(Key.Escape, true);
        t.Frames(3);
        Assert.Equal("PlayerSelection", t.Engine.Scenes.Active.Name);
        screen.BackBtn();
        t.Frames(1);
        Assert.Equal("LevelSelection", t.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Next_past_a_single_vehicle_is_reported_not_thrown()
    {
        using var t = new TestEngine();
        var screen = Screen(t, 1, (1, 1, 1, 1));
        Assert.True(screen.Selection_UI.NextBtn!.ActiveSelf);
        // With one vehicle this asks for index 1, which the array lacks. An exception leaving Next
        // would fail the test by itself; the warning shows that the call was noticed.
        screen.Next();
        Assert.Contains(t.LogLines.Messages(LogLevel.Warning), m => m.Contains("outside the 1 vehicles", StringComparison.Ordinal));
    }
}
