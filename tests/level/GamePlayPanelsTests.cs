/*
 * Runs the real gameplay scene without a window and checks its panels, keyboard focus, ad calls
 * and result texts. Play boots the engine, lets the ads load, starts recording ad calls and then
 * starts the level, filling the fields the helpers read; a test that needs a certain save writes
 * it to the data folder beforehand. Time moves only when a test steps the engine, so waits are
 * exact. A retry reloads the scene, after which the controller in _c is stale and has to be looked
 * up again.
 */
using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Sdk;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Monetisation;

namespace SirenCity.Tests.Level;

/// <summary>
/// The shipped gameplay scene with the stand-in ad SDK started (every ad fills in a second): what a level's
/// start asks of the ads, where the keyboard goes, and where the MREC box falls against the panels' controls.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class GamePlayPanelsTests : IDisposable
{
    /// <summary>
    /// Each test has its own folder, so saves, preferences and analytics never leak from one to the
    /// next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-panels-").FullName;
    private Engine _engine = null!;
    private AdMediationSdk _ads = null!;
    private AnalyticsSdk _analytics = null!;
    private ZAV_GameController _c = null!;

    public void Dispose()
    {
        // A file that is still open must not turn a passed test into a failed one.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Starts the SDK with its ads loaded, then the level; the calls are recorded from the level's load on.</summary>
    private void Play(int level)
    {
        GameProcess.Reset();
        // The controller keeps static state, which would otherwise make this start look like a
        // later one in the same process.
        AdsController.ResetForNewProcess();
        var options = new GameOptions { DataDir = _data, FirstScene = "GamePlay", Level = level, Vehicle = 0, Headless = true };
        _engine = GameBoot.CreateEngine(options);
        var services = MonetisationServices.Install(_engine, AdsRig.TestSettings(_data));
        _ads = services.Ads;
        _analytics = services.Analytics;
        // The consent answer has to be queued before AdsController is added, because the seconds
        // run below already work through the start of the ads.
        _ads.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        _engine.Scenes.Persistent.CreateObject("AdsController").AddComponent<AdsController>();
        _engine.RunSeconds(3);
        // Recording starts after the ads have loaded, so the list holds only what the level's own
        // start asks for.
        _ads.RecordCalls = true;
        GameBoot.Start(_engine, options);
        _engine.Step(1f / 60);
        _c = _engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
    }

    private void Tap(Key key)
    {
        _engine.Input.SetKey(key, true);
        _engine.Step(1f / 60);
        _engine.Input.SetKey(key, false);
        _engine.Step(1f / 60);
    }

    private UiSystem Ui => _engine.GetSystem<UiSystem>()!;
    private SceneObject Pause => _c.Game_Elements.PauseMenu!;

    /// <summary>
    /// These are prefixes of recorded calls. Show is narrowed to style 4, the top banner, so that
    /// interstitials and other Show calls stay out of the comparison.
    /// </summary>
    private static readonly string[] PlacementCalls = ["Show(4", "Hide(", "ShowMrecView(", "HideMrecView("];

    private List<string> AdCalls() => _ads.Calls.Where(c => PlacementCalls.Any(c.StartsWith)).ToList();

    [Fact]
    public void A_level_start_asks_for_the_top_banner_only_and_as_its_last_step()
    {
        Play(2);
        Assert.Equal(["Show(4, default)"], AdCalls());
        Assert.False(_ads.MrecOnScreen);
        // Gives the banner time to appear and its impression time to reach the analytics file.
        _engine.RunSeconds(1);
        var impressions = File.ReadAllLines(_analytics.FilePath!).Where(l => l.Contains("ad_impression", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(impressions);
        Assert.DoesNotContain(impressions, l => l.Contains("Mrec", StringComparison.Ordinal)); // no MREC was on screen
        Assert.Equal(AdMediationSdk.StyleBannerTop, _ads.BannerOnScreen);

        // A retry sets the level up again the same way.
        _ads.Calls.Clear();
        _c.RetryLevel();
        CloseInterstitial();
        // Drops the calls made while leaving the old level, so the list below belongs to the new
        // set-up alone.
        _ads.Calls.Clear();
        bool setUpByThen = false;
        // The state is read at the moment the banner is requested, since a check after the wait
        // could not tell which came first. The controller is looked up inside the handler because
        // the retry replaces it.
        _ads.CallRecorded += call =>
        {
            var c = _engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
            if (call.StartsWith("Show(4")) setUpByThen = c is { PlayerMain.ActiveSelf: true, FinishCount: 1 } && c.Game_Elements.Timer_txt!.Value.Length > 0;
        };
        _engine.RunSeconds(4.2);
        Assert.Equal(["Show(4, default)"], AdCalls());
        Assert.True(setUpByThen);
    }

    [Fact]
    public void While_driving_the_keys_only_drive_and_a_panel_takes_the_keyboard_from_its_first_button()
    {
        Play(2);
        foreach (var key in new[] { Key.Tab, Key.Down, Key.Right, Key.Space, Key.Enter })
        {
            Tap(key);
            Assert.Null(Ui.Selected);
        }
        // A click on a HUD button doesn't give it the keyboard either.
        var lights = _c.Game_Elements.HUD!.FindChild("LightOn")!;
        // The click needs the button's current place on screen, so the layout is built before its
        // box is read.
        Ui.Tree.Build(_engine, UiLayout.For(_engine.Input.ScreenSize));
        var box = Ui.Tree.Nodes.First(n => n.Object == lights).Box;
        _engine.Input.MousePosition = box.Centre;
        _engine.Input.SetMouseButton(MouseButton.Left, true); _engine.Step(1f / 60);
        _engine.Input.SetMouseButton(MouseButton.Left, false); _engine.Step(1f / 60);
        Assert.Null(Ui.Selected);
        // If the click had left the keyboard on the HUD, Enter could press a button there.
        Tap(Key.Enter);
        Assert.False(Pause.ActiveSelf);

        Tap(Key.Escape);
        Assert.True(Pause.ActiveSelf);
        Assert.Equal("Resume", Ui.Selected?.Name);
        Tap(Key.Down);
        Assert.Equal("Retry", Ui.Selected?.Name);
        // Going back up puts the keyboard on Resume, so Enter closes the panel instead of retrying
        // the level.
        Tap(Key.Up);
        Tap(Key.Enter);
        Assert.False(Pause.ActiveSelf);
        Assert.Equal(1f, _engine.Time.TimeScale);
        Assert.Null(Ui.Selected);
    }

    /// <summary>
    /// The sizes run from 4:3 to wider than 2.3:1, because the panels and the ad box shift against
    /// each other as the window's shape changes.
    /// </summary>
    public static TheoryData<int, int> WindowSizes() => new() { { 1280, 720 }, { 960, 720 }, { 1024, 768 }, { 1920, 1080 }, { 2560, 1080 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void The_mrec_box_covers_no_control_of_the_pause_or_result_panel_and_the_options_put_it_away(int w, int h)
    {
        Play(2);
        // The size changes after the level has started, so the layout has to follow it on the next
        // frame.
        _engine.Input.ScreenSize = new Vector2(w, h);
        Tap(Key.Escape);
        Assert.True(_ads.MrecOnScreen);
        AssertMrecCoversNoControl("pause");

        _ads.Calls.Clear();
        Pause.FindDescendant("Options")!.GetComponent<Button>()!.Click();
        _engine.Step(1f / 60);
        Assert.False(_ads.MrecOnScreen);
        // The order matters here: the box goes away first and the banner returns after it. Closing
        // the options undoes both, again starting with the box.
        Assert.Equal(["HideMrecView()", "Show(4, default)"], AdCalls());
        _ads.Calls.Clear();
        var options = _engine.Find(OptionsPanel.ObjectName)!;
        options.FindDescendant("CloseBtn")!.GetComponent<Button>()!.Click();
        _engine.Step(1f / 60);
        Assert.True(_ads.MrecOnScreen);
        Assert.Equal(["ShowMrecView(-1, -3, default)", "Hide(2)"], AdCalls());

        _c.ResumeGame();
        // Resuming may bring up an interstitial, which has to be gone before the result panel is
        // examined.
        CloseInterstitial();
        // The panel is switched on directly, without winning the level, because only its layout is
        // checked.
        _c.Game_Elements.LevelComplete!.SetActive(true);
        _engine.Step(1f / 60);
        Assert.True(_ads.MrecOnScreen);
        AssertMrecCoversNoControl("result");
    }

    [Fact]
    public void An_interstitial_holds_the_clock_the_car_and_the_sound_and_the_level_goes_on_where_it_was()
    {
        Play(4);
        _engine.RunSeconds(2.5);
        Tap(Key.Escape);
        Tap(Key.Escape); // Resume asks for an interstitial
        Assert.Equal(AdMediationSdk.TypeInterstitial, _ads.FullScreenOnScreen);
        var clock = _c.Game_Elements.Timer_txt!.Value;
        float left = _c.LevelTime;
        double gameTime = _engine.Time.Time;
        var car = _c.PlayerMain!.Transform.Position;

        // Keys pressed behind the ad reach nothing: no driving, no pause.
        _engine.Input.SetKey(Key.Up, true);
        Tap(Key.Escape);
        _engine.RunSeconds(1.8);
        // The values are compared exactly: even one frame of game time behind the ad would change
        // them.
        Assert.Equal((clock, left, gameTime, car), (_c.Game_Elements.Timer_txt.Value, _c.LevelTime, _engine.Time.Time, _c.PlayerMain.Transform.Position));
        Assert.True(_engine.Audio.Silent);
        Assert.False(Pause.ActiveSelf);
        _engine.Input.SetKey(Key.Up, false);

        // Its close button, once it shows, has the keyboard.
        _engine.RunSeconds(0.3);
        Assert.Equal("Close", Ui.Selected?.Name);
        Tap(Key.Enter);
        Assert.Equal(0, _ads.FullScreenOnScreen);
        Assert.False(_engine.Audio.Silent);
        Assert.Equal(left, _c.LevelTime);
        _engine.RunSeconds(1.05);
        // LevelTime falls in whole seconds, so 1.05 seconds takes exactly 1 off it.
        Assert.Equal(left - 1, _c.LevelTime);
    }

    [Fact]
    public void The_result_panel_shows_the_time_the_best_time_and_a_new_rank()
    {
        // The save has to be written before Play, which boots the game on this folder.
        File.WriteAllBytes(Path.Combine(_data, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = 4, Coins = 40 }));
        Play(4);
        string Row(string name) => _c.Game_Elements.LevelComplete!.FindDescendant(name)!.FindChild("Value")!.GetComponent<Text>()!.Value;
        // Drives for the given time, touches each finish point of level 4 in order and waits out
        // the delay before the panel opens. Index 3 is level 4, as the list starts at 0.
        void Finish(double after)
        {
            _engine.RunSeconds(after);
            var objectives = _c.Levels[3].Objectives;
            for (int k = 0; k < objectives.Count; k++) _engine.RaiseTriggerEnter(objectives[k].FinishPoint!, _c.PlayerMain!);
            _engine.RunSeconds(_c.DelayTime + 0.1);
            Assert.True(_c.Game_Elements.LevelComplete!.ActiveSelf);
        }

        Finish(after: 10);
        Assert.Equal("00:10.0", Row("TimeTaken"));
        // 10 seconds taken and 94 left make up the level's 104.
        Assert.Equal("01:34", Row("TimeLeft"));
        Assert.Equal("00:10.0  NEW BEST!", Row("BestTime"));
        // Level 4 unlocked level 5: SERGANT became LIEUTENT.
        var rank = _c.Game_Elements.LevelComplete!.FindDescendant("NewRank")!;
        Assert.True(rank.ActiveSelf);
        Assert.Equal("LIEUTENT", rank.FindChild("Value")!.GetComponent<Text>()!.Value);
        Assert.Same(_c.Badges[3], rank.FindChild("Badge")!.GetComponent<Image>()!.Sprite);
        Assert.False(_c.Game_Elements.LevelComplete!.FindDescendant("Why")!.FindChild("Text")!.ActiveSelf);

        // A slower retry keeps the best time; the rank stays, so the row goes.
        _c.RetryLevel();
        CloseInterstitial();
        _engine.RunSeconds(4);
        // The retry loaded the scene again, so the old controller no longer belongs to the running
        // level.
        _c = _engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        Finish(after: 60);
        Assert.Equal("01:00.0", Row("TimeTaken"));
        Assert.Equal("00:10.0", Row("BestTime"));
        Assert.False(_c.Game_Elements.LevelComplete!.FindDescendant("NewRank")!.ActiveSelf);

        Assert.Equal(40, SaveData.Instance!.Coins); // rewards are logged, never credited
        Assert.Equal(168, new FileInfo(Path.Combine(_data, ZAV_SaveLoad.FileName)).Length);
        // A new Preferences reads the file itself, which proves that the best time reached the
        // disk and not just memory.
        Assert.Equal(10f, BestTimes.Get(new Preferences(new Log(), Path.Combine(_data, Preferences.FileName)), 4)!.Value, 1);
    }

    /// <summary>The failed panel says what lost the level, in the place a completed level's new rank takes.</summary>
    [Theory]
    [InlineData(4, false)] // its clock runs out
    [InlineData(3, true)]  // the rival reaches the race's finish first
    public void The_failed_panel_says_what_lost_the_level(int level, bool race)
    {
        File.WriteAllBytes(Path.Combine(_data, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = 4 }));
        Play(level);
        if (race)
        {
            _engine.RunSeconds(2);
            var finish = _c.Levels[level - 1].Objectives.Select(o => o.FinishPoint!).First(f => f.GetComponent<FinishManager>()!.RaceFinish);
            // The rival's car touches the race's finish while the player has not, which loses the
            // level at once instead of by the clock.
            _engine.RaiseTriggerEnter(finish, _engine.FindWithTag("AICar")!);
        }
        else _engine.RunSeconds(_c.LevelTime + 1);
        _engine.RunSeconds(_c.DelayTime + 0.1);

        var failed = _c.Game_Elements.LevelFailed!;
        Assert.True(failed.ActiveSelf);
        var why = failed.FindDescendant("Why")!.FindChild("Text")!;
        Assert.True(why.ActiveSelf);
        // The two causes must give different texts, each taken from LevelResult.
        Assert.Equal(race ? LevelResult.RivalFinishedFirst : LevelResult.ClockRanOut, why.GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData(true, "Next")]
    [InlineData(false, "Retry")]
    public void A_result_panel_opens_on_the_button_that_goes_on_and_enter_presses_it(bool win, string expected)
    {
        File.WriteAllBytes(Path.Combine(_data, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = 4 }));
        Play(4);
        _engine.Input.Connect();
        if (win)
        {
            _engine.RunSeconds(5);
            foreach (var o in _c.Levels[3].Objectives) _engine.RaiseTriggerEnter(o.FinishPoint!, _c.PlayerMain!);
        }
        else _engine.RunSeconds(_c.LevelTime + 1);
        _engine.RunSeconds(_c.DelayTime + 0.1);
        var panel = win ? _c.Game_Elements.LevelComplete! : _c.Game_Elements.LevelFailed!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(expected, Ui.Selected?.Name);
        Assert.True(Ui.SelectionShown);

        // The level is read before Enter because Next moves it on: a win at 4 leads to 5, while
        // Retry stays at 4.
        int level = GameManager.Instance.CurrentLevel;
        Tap(Key.Enter);
        Assert.True(_c.Game_Elements.LoadingScreen!.ActiveSelf);
        Assert.Equal(win ? level + 1 : level, GameManager.Instance.CurrentLevel);
    }

    /// <summary>
    /// Waits until an ad's close button can be pressed and clicks it. With no ad on screen it only
    /// lets the time pass, so tests may call it whenever an ad is merely possible.
    /// </summary>
    private void CloseInterstitial()
    {
        _engine.RunSeconds(2.1);
        if (_ads.FullScreenOnScreen != 0) _ads.Overlay.CloseButton.Click();
        _engine.Step(1f / 60);
        Assert.Equal(0, _ads.FullScreenOnScreen);
    }

    /// <summary>
    /// Uses the layout of the last frame, so the caller has to step the engine once after changing
    /// a panel or the window's size.
    /// </summary>
    private void AssertMrecCoversNoControl(string panel)
    {
        var nodes = Ui.Tree.Nodes;
        // Single fails if the box is missing or found twice, so a hidden ad cannot pass as one
        // that covers nothing.
        var mrec = nodes.Single(n => n.Object.Name == "Mrec" && n.Object.Parent?.Name == "AdSdkOverlay").Box;
        var window = Ui.Tree.Layout.CanvasSize;
        Assert.True(mrec.X >= 0 && mrec.Y >= 0 && mrec.X + mrec.W <= window.X + 0.01f && mrec.Y + mrec.H <= window.Y + 0.01f, $"the MREC box {mrec} is outside the window");
        foreach (var n in nodes)
        {
            var o = n.Object;
            bool control = o.GetComponent<Button>() is not null || o.GetComponent<Slider>() is not null || o.GetComponent<Toggle>() is not null;
            // The ad overlay's own controls are left out, as they belong to the ads and not to the
            // panel.
            if (!control || o.GetComponentInParent<Canvas>()?.SortOrder == AdOverlay.CanvasOrder) continue;
            // The comparisons are strict, so touching edges are allowed: a box ending at 400 does
            // not overlap a button starting at 400.
            bool overlaps = n.Box.X < mrec.X + mrec.W && mrec.X < n.Box.X + n.Box.W && n.Box.Y < mrec.Y + mrec.H && mrec.Y < n.Box.Y + n.Box.H;
            Assert.False(overlaps, $"On the {panel} panel the MREC box {mrec} covers {o.Name} at {n.Box}");
        }
    }
}
