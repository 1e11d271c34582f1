/*
 * Boots the game through GameBoot and plays it by finding objects by path, clicking their buttons
 * and stepping the engine by hand. Launch starts an engine on the test's own data folder. Calling
 * it again within a test acts as a restart that finds the earlier save. Scene changes and some
 * panels need time to pass, so clicks are separated by RunSeconds or Step. The game keeps SaveData
 * and GameManager in static instances, so process state is reset before each launch and again in
 * Dispose.
 */
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Frontend.FrontendTestKit;

namespace SirenCity.Tests.Frontend;

/// <summary>The game's own scenes, from the splash screen into a level, driven through their buttons.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class FrontEndFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so saves do not pass between tests,
    /// yet they last through a second Launch in the same one.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-flow-").FullName;
    /// <summary>
    /// Answers every request with OK, so the internet check succeeds without a real network. Launch
    /// passes its address in as the ProbeUrl setting.
    /// </summary>
    private readonly LocalHttpServer _server = new(_ => Reply.Ok);

    private (Engine Engine, MemoryLogSink Log) Launch(bool autoplay = false, int? level = null, int? vehicle = null, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        GameProcess.Reset();
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var options = new GameOptions
        {
            DataDir = _data,
            Log = log,
            Autoplay = autoplay,
            Level = level,
            Vehicle = vehicle,
            Platform = platform,
            SettingOverrides = new Dictionary<string, string> { ["ProbeUrl"] = _server.Url },
        };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        // One frame lets the first scene load take effect, so the splash scene is active when
        // Launch returns.
        engine.Step(Frame);
        return (engine, lines);
    }

    /// <summary>
    /// The first part of the path is looked up by name among all objects collected from the active
    /// scene, and the first match wins. Each later part may be a descendant at any depth, so a path
    /// can leave out levels. Inactive objects are found too, which is how tests inspect closed
    /// panels. Call it again after a scene change, because it searches only the scene active at
    /// that moment.
    /// </summary>
    private static SceneObject Obj(Engine e, string path)
    {
        var parts = path.Split('/');
        var all = new List<SceneObject>();
        e.Scenes.Active.CollectObjects(all);
        var o = all.First(x => x.Name == parts[0]);
        foreach (var p in parts.Skip(1)) o = o.FindDescendant(p) ?? throw new InvalidOperationException($"No '{p}' under '{o.Name}'.");
        return o;
    }

    /// <summary>
    /// Calls the button directly, without a pointer position. A click that is refused, for example
    /// by a locked button, fails the test on the spot with the path in the message.
    /// </summary>
    private static void Click(Engine e, string path) =>
        Assert.True(Obj(e, path).GetComponent<Button>()!.Click(), $"'{path}' did not take the click.");

    [Fact]
    public void A_new_player_goes_from_the_splash_through_the_wizard_and_the_selections_into_a_level()
    {
        var (e, log) = Launch();
        Assert.Equal(GameBoot.SplashSceneName, e.Scenes.Active.Name);
        Assert.True(File.Exists(Path.Combine(_data, "SavedGame.gd")));
        e.RunSeconds(3.05);
        Assert.Equal("MainMenu", e.Scenes.Active.Name);

        // Kept in a local so that the same object can be checked again once the wizard has closed.
        var wizard = Obj(e, "ProfileSelection");
        Assert.True(wizard.ActiveSelf);
        Obj(e, "ProfileSelection/NameInput").GetComponent<InputField>()!.Text = "Rosa";
        Obj(e, "ProfileSelection/AgeInput").GetComponent<InputField>()!.Text = "31";
        Click(e, "ProfileSelection/Nameselection/NextBtn");
        Click(e, "ProfileSelection/Avatar2");
        Click(e, "ProfileSelection/avSelectionPanel/NextBtn");
        e.RunSeconds(2.3);
        Click(e, "ProfileSelection/Country4");
        Click(e, "ProfileSelection/countrySelectionPanel/NextBtn");
        Click(e, "ProfileSelection/DifficultyySelection/NextBtn");
        e.RunSeconds(2.3);
        Assert.False(wizard.ActiveSelf);
        // The menu's profile button must show what was picked in the wizard: the typed name,
        // Avatar2, and Flag4 for Country4.
        Assert.Equal("Rosa", Obj(e, "Canvas/ProfileBtn/PlayerName").GetComponent<Text>()!.Value);
        Assert.True(Obj(e, "Canvas/ProfileBtn/Avatar2").ActiveSelf);
        Assert.True(Obj(e, "Canvas/ProfileBtn/Flag4").ActiveSelf);

        Click(e, "Canvas/PlayBtn");
        e.RunSeconds(0.55);
        Assert.Equal("LevelSelection", e.Scenes.Active.Name);
        var levels = e.Services.Get<SceneContext>()!.Content.Levels.Count;
        // A new player has only level 1 open; each other level must refuse input and show its
        // lock. The count comes from the game content, so adding a level also demands a button for
        // it.
        for (int n = 1; n <= levels; n++)
        {
            var button = Obj(e, $"Canvas/Level{n}");
            Assert.Equal(n == 1, button.GetComponent<Button>()!.Interactable);
            Assert.Equal(n != 1, button.FindChild("Lock")!.ActiveSelf);
        }
        Click(e, "Canvas/Level1");
        e.RunSeconds(3.7);
        Assert.Equal("PlayerSelection", e.Scenes.Active.Name);

        // The second choice is still locked for a new player: Play is disabled and the text ends
        // with a rank name in colour markup. The test has to step back with PrevBtn, since Click
        // would fail on a disabled Play button.
        Click(e, "Canvas/NextBtn");
        Assert.False(Obj(e, "Canvas/PlayBtn").GetComponent<Button>()!.Interactable);
        Assert.True(Obj(e, "Canvas/LockImg").ActiveSelf);
        Assert.EndsWith("<color=#ffe30bff>SENIOR PATROLMAN</color>", Obj(e, "Canvas/InfoObj/InfoText").GetComponent<Text>()!.Value);
        Click(e, "Canvas/PrevBtn");
        Click(e, "Canvas/PlayBtn");
        e.RunSeconds(3.7);
        Assert.Equal("GamePlay", e.Scenes.Active.Name);
        // Levels count from 1 and players from 0, so this is the first of each.
        Assert.Equal((1, 0), (GameManager.Instance.CurrentLevel, GameManager.Instance.CurrentPlayer));

        var watchdog = e.FindComponent<InternetCheck>()!;
        // Living in the persistent scene is what lets the check outlast the scene changes made on
        // the way here.
        Assert.Same(e.Scenes.Persistent, watchdog.Owner.Scene);
        Assert.Equal(_server.Url, watchdog.ProbeUrl);
        Assert.Contains("internet check works", log.Messages());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_returning_player_skips_the_wizard_and_sees_the_stored_profile()
    {
        var (first, _) = Launch();
        first.RunSeconds(3.05);
        Obj(first, "ProfileSelection/NameInput").GetComponent<InputField>()!.Text = "Sam";
        Click(first, "ProfileSelection/Nameselection/NextBtn");
        // The first run stops after this step, before a country is chosen. The name must therefore
        // be saved by now and not only at the end of the wizard.
        Click(first, "ProfileSelection/avSelectionPanel/NextBtn");
        first.RunSeconds(2.3);

        var (again, log) = Launch();
        again.RunSeconds(3.05);
        Assert.False(Obj(again, "ProfileSelection").ActiveSelf);
        // Each Launch has its own log sink, so this line can only come from the second run.
        Assert.Contains("Country Selection Opened", log.Messages());
        Assert.Equal("Sam", Obj(again, "Canvas/ProfileBtn/PlayerName").GetComponent<Text>()!.Value);

        Click(again, "Canvas/ProfileBtn"); // the profile button reopens it at the first step
        Assert.True(Obj(again, "ProfileSelection").ActiveSelf);
        Assert.True(Obj(again, "ProfileSelection/Nameselection").ActiveSelf);
    }

    [Fact]
    public void The_reset_panel_asks_first_and_Back_goes_one_screen_back()
    {
        var (e, _) = Launch();
        e.RunSeconds(3.05);
        // Hidden directly, because this test is about the menu's buttons and not the wizard.
        Obj(e, "ProfileSelection").SetActive(false);
        // Any level above 1 makes the reset visible: cancelling must leave 4, and confirming must
        // bring back 1.
        SaveData.Instance!.Level = 4;
        Click(e, "Canvas/ResetBtn");
        Assert.True(Obj(e, "Canvas/ResetPanel").ActiveSelf);
        Click(e, "Canvas/ResetPanel/CancelBtn");
        Assert.Equal(4, SaveData.Instance.Level);
        Click(e, "Canvas/ResetBtn");
        Click(e, "Canvas/ResetPanel/ConfirmBtn");
        // Fetched through Instance again, so the check holds whether the reset changes the object
        // or replaces it.
        Assert.Equal(1, SaveData.Instance!.Level);
        Assert.False(Obj(e, "Canvas/ResetPanel").ActiveSelf);

        Click(e, "Canvas/QuitBtn");
        Click(e, "Canvas/ExitDialogue/NoBtn");
        Assert.False(Obj(e, "Canvas/ExitDialogue").ActiveSelf);
        Assert.False(e.Platform.QuitRequested);

        Click(e, "Canvas/PlayBtn");
        e.RunSeconds(0.55);
        Click(e, "Canvas/BackBtn");
        // Back asks for a scene load, which takes effect in the next frame.
        e.Step(Frame);
        Assert.Equal("MainMenu", e.Scenes.Active.Name);
    }

    [Fact]
    public void Autoplay_takes_a_new_player_through_the_front_end_into_the_chosen_level()
    {
        var (e, log) = Launch(autoplay: true, vehicle: 3);
        // Set after Launch has stepped only one frame, so the selection screens still to come see
        // the higher level.
        SaveData.Instance!.Level = 7; // far enough on that the heavy truck is unlocked
        // The limit of 3600 frames turns a stuck front end into a failed assertion below instead
        // of an endless loop.
        for (int i = 0; i < 60 * 60 && e.Scenes.Active.Name != "GamePlay"; i++) e.Step(Frame);
        Assert.Equal("GamePlay", e.Scenes.Active.Name);
        // The highest unlocked level that has a button.
        int last = Math.Min(7, e.Services.Get<SceneContext>()!.Content.Levels.Count);
        Assert.Equal((last, 3), (GameManager.Instance.CurrentLevel, GameManager.Instance.CurrentPlayer));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Started_as_the_mobile_platform_the_back_key_asks_before_quitting_and_Yes_quits()
    {
        var (e, _) = Launch(platform: RuntimePlatform.Android);
        e.RunSeconds(3.05);
        Obj(e, "ProfileSelection").SetActive(false);
        Assert.False(Obj(e, "Canvas/ExitDialogue").ActiveSelf);
        // The key has to be down while a frame runs for the game to see it, and is released
        // afterwards so that it does not count as held.
        e.Input.SetKey(Key.Escape, true);
        e.Step(Frame);
        e.Input.SetKey(Key.Escape, false);
        Assert.True(Obj(e, "Canvas/ExitDialogue").ActiveSelf);
        Click(e, "Canvas/ExitDialogue/YesBtn");
        // Quitting only sets a request on the platform object, so the test process goes on and can
        // check it.
        Assert.True(e.Platform.QuitRequested);
    }

    public void Dispose()
    {
        _server.Dispose();
        GameProcess.Reset();
        // If the folder cannot be deleted, for instance because a file in it is still open, it is
        // left behind and the test result stands.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
