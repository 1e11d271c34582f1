using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Game.Replay;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Sdk;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Ui;

/// <summary>
/// Every screen the player can meet, at every window size we support, drawn without a window: nothing over
/// anything else, every text in its box, everything inside the window. Where the game shows the top banner ad
/// (the menus, the levels) it is shown, so nothing may sit in its strip.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class LayoutCheckTests
{
    private static readonly Vector2[] Sizes = [new(1280, 720), new(960, 720), new(1024, 768), new(1920, 1080), new(2560, 1080), new(800, 600), new(640, 360), new(720, 1280)];

    public static TheoryData<string> States => new()
    {
        "splash", "consent", "offline dialog",
        "wizard name", "wizard avatar", "wizard country", "wizard difficulty", "wizard loading", "wizard country with a long name",
        "main menu with a long name",
        "main menu", "main menu + SettingsBtn", "main menu + OptionsBtn", "main menu + ResetBtn", "main menu + QuitBtn",
        "main menu + HelpBtn", "main menu + ProfileBtn", "main menu + OptionsBtn + KeysBtn",
        "level selection", "vehicle selection",
        "level 4 (points)", "level 2 (chase)", "level 3 (race)", "level 1 (tutorial)", "level 3 against its ghost",
        "level 2 with tilt steering", "level 2 with the wheel", "level 2 with both banners up", "level 1 with both banners over the tutorial", "level 2 with the restart key held",
        "pause", "pause over the tutorial", "replay paused", "replay paused over the tutorial",
        "level complete", "all levels complete", "level failed", "loading after a result", "offline dialog over a result",
        "result after a watched replay",
        "interstitial", "rewarded video",
    };

    [Theory, MemberData(nameof(States))]
    public void The_screen_is_laid_out_cleanly_at_every_window_size(string state) => AssertClean(state);

    /// <summary>The pause panel's MREC box stays up under the options opened over it and covers their lower half.</summary>
    [Fact]
    public void The_options_over_the_pause_panel_are_laid_out_cleanly_at_every_window_size() => AssertClean("pause + options");

    private static void AssertClean(string state)
    {
        using var t = new TestEngine();
        var engine = Reach(t, state);
        var problems = new List<string>();
        foreach (var size in Sizes)
        {
            engine.Input.ScreenSize = size;
            // One frame to lay the UI and the controls out at the size, one for the tree to hold them.
            engine.Step(1f / 60);
            engine.Step(1f / 60);
            foreach (var p in LayoutCheck.Problems(engine, size)) problems.Add($"{size.X}x{size.Y}: {p}");
        }
        Assert.True(problems.Count == 0, $"{state}:\n" + string.Join("\n", problems.Distinct()));
    }

    /// <summary>
    /// A level played through by the autopilot and a moment of its result, the window's size changing every few
    /// frames: the markers and health bars as they move, pinned to the edges beside the HUD's column of boxes,
    /// the banners on their way in and out, the tutorial's messages. Nothing is over anything at any moment.
    /// </summary>
    [Theory]
    [InlineData(1)] // the tutorial, a penalty zone
    [InlineData(2)] // a chase: the suspect's marker and health bar, the arrest banner
    [InlineData(3)] // a race: the rival, the race finish off to the side
    public void A_level_played_through_is_laid_out_cleanly_at_every_moment_and_window_size(int level)
    {
        var run = Autoplay.AutoplayLevelTests.Start(level, unlocked: level);
        using var _ = run.T;
        var engine = run.Engine;
        var ui = run.Controller.Game_Elements;
        var problems = new List<string>();
        int endedAt = -1;
        for (int i = 0; i < 120 * 60 && (endedAt < 0 || i < endedAt + 60); i++)
        {
            var size = Sizes[i / 4 % Sizes.Length];
            engine.Input.ScreenSize = size;
            engine.Step(1f / 60);
            // The frame after the size changed has the UI laid out at it.
            if (i % 4 == 3)
                foreach (var p in LayoutCheck.Problems(engine, size)) problems.Add($"{engine.Time.Time:0.00} s, {size.X}x{size.Y}: {p}");
            if (endedAt < 0 && (ui.LevelComplete!.ActiveSelf || ui.FinalComplete!.ActiveSelf || ui.LevelFailed!.ActiveSelf)) endedAt = i;
        }
        Assert.True(endedAt >= 0, "The level came to its result.");
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    public static TheoryData<string, string?> Faults => new()
    {
        // a small screen, and the start of the problem the check must report (null: none)
        { "two buttons overlap", "Canvas/B at" },
        { "a label in its button", null },
        { "a text too long for its box", "The text" },
        { "a box past the window's edge", "Canvas/Edge at" },
        { "a button under a backdrop over the whole window", null },
        { "a button on a card drawn behind it", null },
        { "a text wrapped to its card's whole width", "The text" },
        { "a text set in from its card's sides", null },
    };

    [Theory, MemberData(nameof(Faults))]
    public void The_check_reports_overlaps_texts_that_dont_fit_and_widgets_outside_the_window(string fixture, string? problem)
    {
        var f = new UiFixture();
        Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null) => f.Widget(name, x, y, w, h, parent).AddComponent<Image>();
        switch (fixture)
        {
            case "two buttons overlap":
                Box("A", 100, 100, 200, 60);
                Box("B", 250, 120, 200, 60);
                break;
            case "a label in its button":
                var button = Box("Button", 100, 100, 200, 60).Owner;
                f.Widget("Label", 0, 0, 200, 60, button).AddComponent<Text>().Value = "OK";
                break;
            case "a text too long for its box":
                f.Widget("Label", 100, 100, 120, 30).AddComponent<Text>().Value = "far too long a line for this box";
                break;
            case "a box past the window's edge":
                Box("Edge", 1200, 100, 200, 60);
                break;
            case "a button under a backdrop over the whole window":
                Box("Under", 100, 100, 200, 60);
                Box("Backdrop", 0, 0, 1280, 720).Color = new Color(0, 0, 0, 0.8f);
                break;
            case "a button on a card drawn behind it":
                Box("Card", 80, 80, 400, 300);
                Box("OnCard", 100, 100, 200, 60);
                break;
            case "a text wrapped to its card's whole width":
            case "a text set in from its card's sides":
                var card = Box("Card", 100, 100, 400, 200).Owner;
                int inset = fixture.Contains("set in") ? 24 : 0;
                var message = f.Widget("Text", inset, 0, 400 - 2 * inset, 200, card).AddComponent<Text>();
                message.Align = TextAlign.Left;
                message.Value = "A message long enough to be wrapped over three or four lines of this card, from one side to the other.";
                break;
        }
        f.Frame();
        var problems = LayoutCheck.Problems(f.Engine, new Vector2(1280, 720));
        if (problem is null) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// The game from its first scene, as a player starts it (the splash makes the ad SDK and the connectivity
    /// watchdog that live through every scene), then on to <paramref name="scene"/>.
    /// </summary>
    /// <summary>The widest name the wizard takes: sixteen of the widest letter.</summary>
    private const string LongName = "WWWWWWWWWWWWWWWW";

    private static Engine Boot(TestEngine t, string scene, int? level = null, bool profileMade = true, string? name = null)
    {
        GameProcess.Reset();
        var options = new GameOptions { DataDir = t.DataFolder, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        engine.Input.ScreenSize = Sizes[0];
        if (profileMade) engine.Prefs.SetInt(ProfileKeys.FirstProfile, 1);
        if (name is not null) engine.Prefs.SetString(ProfileKeys.PlayerName, name);
        GameBoot.Start(engine, options);
        engine.Run(5);
        if (scene != GameBoot.SplashSceneName)
        {
            // The first run's consent question is answered (it has a state of its own).
            var ads = Ads(engine)!;
            for (int i = 0; i < 600 && !ads.ConsentDialogVisible; i++) engine.Step(1f / 60);
            Assert.True(ads.ConsentDialogVisible && ads.AcceptButton.Click(), "The first run asks for consent.");
            if (level is int l) GameManager.Instance.CurrentLevel = l;
            GameManager.Instance.CurrentPlayer = 0;
            engine.Scenes.LoadScene(scene);
            engine.Run(5);
            Assert.False(ads.ConsentDialogVisible);
        }
        return engine;
    }

    private static AdOverlay? Ads(Engine engine) => engine.Services.Get<AdMediationSdk>()?.Overlay;

    /// <summary>The top banner, where the game asks for it: as if one had loaded.</summary>
    private static Engine WithBanner(Engine engine)
    {
        Ads(engine)?.SetBanner(true, "TestNetwork");
        return engine;
    }

    private static void Click(Engine engine, SceneObject button)
    {
        Assert.True(button.GetComponent<Button>()!.Click(), $"{button.Name} did not take the click.");
        engine.Step(1f / 60);
    }

    private static ZAV_GameController Level(Engine engine) => engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;

    /// <summary>A short run lost at once, then watched from its result (as the window paces it) and paused with its panel open.</summary>
    private static Engine WatchingPaused(TestEngine t, int level)
    {
        var e = WithBanner(Boot(t, "GamePlay", level));
        // This takes longer than the watchdog's first probe, which has no network to reach here.
        var watchdog = e.FindComponent<InternetCheck>()!;
        watchdog.checkInterval = float.MaxValue;
        e.RunSeconds(1);
        GameManager.Instance.GameLoose();
        var ui = Level(e).Game_Elements;
        for (int i = 0; i < 10 * 60 && !ui.LevelFailed!.ActiveSelf; i++) e.Step(1f / 60);
        ReplaySession.Find(e)!.Headless = false;
        Click(e, ui.LevelFailed!.FindDescendant("WatchReplay")!);
        // The interstitial the retry asks for is closed as soon as it lets itself be.
        for (int i = 0; i < 30 * 60 && !ReplayControls.Watching(e); i++)
        {
            Ads(e)!.CloseButton.Click();
            e.Step(1f / 60);
        }
        e.RunSeconds(0.5);
        watchdog.InternetPanel!.SetActive(false);
        Assert.True(ReplayControls.For(e)!.OpenPanel());
        return e;
    }

    /// <summary>
    /// Level 1 won by the autopilot from the game's first scene (so the ads are there, every request filling),
    /// its replay watched from the result to the end: the result panel is up again and asks for its MREC again.
    /// </summary>
    private static Engine WatchedToItsEnd(TestEngine t)
    {
        GameProcess.Reset();
        var fills = new Dictionary<string, string> { ["AdFillRateInterstitial"] = "1", ["AdFillRateBanner"] = "1", ["AdFillRateMrec"] = "1" };
        var options = new GameOptions { DataDir = t.DataFolder, Autoplay = true, Headless = true, Level = 1, Vehicle = 0, Log = t.Engine.Log, SettingOverrides = fills };
        var e = GameBoot.CreateEngine(options);
        e.Input.ScreenSize = Sizes[0];
        GameBoot.Start(e, options);
        ZAV_GameController? Level1() => e.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
        for (int i = 0; i < 120 * 60 && (Level1() is null || e.FindComponent<Autoplayer>() is null); i++) e.Step(1f / 60);
        e.FindComponent<Autoplayer>()!.ContinueAfterResult = false;
        e.FindComponent<InternetCheck>()!.checkInterval = float.MaxValue;
        var done = Level1()!.Game_Elements.LevelComplete!;
        for (int i = 0; i < 120 * 60 && !done.ActiveSelf; i++) e.Step(1f / 60);
        e.RunSeconds(2);
        Assert.True(MrecUp(e), "The result panel shows its MREC.");
        ReplaySession.Find(e)!.Headless = false;
        Click(e, done.FindDescendant("WatchReplay")!);
        for (int i = 0; i < 30 * 60 && !ReplayControls.Watching(e); i++) e.Step(1f / 60);
        Assert.False(MrecUp(e), "No MREC while the replay plays.");
        done = Level1()!.Game_Elements.LevelComplete!;
        for (int i = 0; i < 120 * 60 && !done.ActiveSelf; i++) e.Step(1f / 60);
        e.RunSeconds(2);
        Assert.True(done.ActiveSelf && MrecUp(e), "The replay's end brings the result panel back, with its MREC.");
        return e;
    }

    private static bool MrecUp(Engine e)
    {
        foreach (var n in e.GetSystem<UiSystem>()!.Tree.Nodes)
            if (n.Object.Name == "Mrec" && n.Object.Transform.Parent?.Owner.GetComponent<AdOverlay>() is not null) return true;
        return false;
    }

    private static Engine Reach(TestEngine t, string state)
    {
        switch (state)
        {
            case "splash":
            {
                var e = Boot(t, GameBoot.SplashSceneName);
                return e;
            }
            case "consent":
            {
                var e = Boot(t, GameBoot.SplashSceneName);
                for (int i = 0; i < 600 && !Ads(e)!.ConsentDialogVisible; i++) e.Step(1f / 60);
                Assert.True(Ads(e)!.ConsentDialogVisible);
                return e;
            }
            case "offline dialog":
            {
                var e = WithBanner(Boot(t, "MainMenu"));
                e.FindComponent<InternetCheck>()!.InternetPanel!.SetActive(true);
                return e;
            }
            case var s when s.StartsWith("wizard "):
            {
                var e = WithBanner(Boot(t, "MainMenu", profileMade: false));
                var w = e.FindComponent<ProfileSelection>()!;
                var steps = new[] { w.Nameselection!, w.avSelectionPanel!, w.countrySelectionPanel!, w.DifficultyySelection! };
                bool longName = s.EndsWith("with a long name");
                if (longName) s = s[..^" with a long name".Length];
                int step = Array.IndexOf(["wizard name", "wizard avatar", "wizard country", "wizard difficulty"], s);
                for (int i = 0; i < steps.Length; i++) steps[i].SetActive(i == Math.Max(step, 0));
                if (step < 0) w.Loading!.SetActive(true);
                if (longName) w.nameSelected!.Value = LongName;
                return e;
            }
            case "main menu":
                return WithBanner(Boot(t, "MainMenu"));
            case "main menu with a long name":
                return WithBanner(Boot(t, "MainMenu", name: LongName));
            case var s when s.StartsWith("main menu + "):
            {
                var e = WithBanner(Boot(t, "MainMenu"));
                foreach (var button in s["main menu + ".Length..].Split(" + ")) Click(e, e.Find(button)!);
                return e;
            }
            case "level selection":
                return WithBanner(Boot(t, "LevelSelection"));
            case "vehicle selection":
                return WithBanner(Boot(t, "PlayerSelection"));
            case var s when s.StartsWith("level ") && s.Contains('('):
            {
                var e = WithBanner(Boot(t, "GamePlay", int.Parse(s.Split(' ')[1])));
                e.RunSeconds(2);
                return e;
            }
            case "level 2 with tilt steering":
            case "level 2 with the wheel":
            case "level 2 with the restart key held":
            {
                var e = WithBanner(Boot(t, "GamePlay", 2));
                e.RunSeconds(2);
                e.Input.SetKey(Key.R, true);
                e.RunSeconds(0.4);
                return e;
            }
            case "level 2 with both banners up":
            case "level 1 with both banners over the tutorial":
            {
                var e = WithBanner(Boot(t, "GamePlay", state.StartsWith("level 1") ? 1 : 2));
                if (state.EndsWith("tilt steering")) SteeringSettings.UseTilt = true;
                if (state.EndsWith("wheel")) SteeringSettings.UseWheel = true;
                if (state.Contains("both banners"))
                    foreach (var tag in new[] { "Notification", "Penalty" }) e.FindWithTag(tag)!.GetComponent<Animator>()!.SetBool("Trigger", true);
                e.RunSeconds(2);
                return e;
            }
            case "level 3 against its ghost":
            {
                var best = Replay.GhostRaceTests.SyntheticBest(3);
                Directory.CreateDirectory(Path.GetDirectoryName(ReplayFiles.BestPath(t.DataFolder!, 3))!);
                File.WriteAllBytes(ReplayFiles.BestPath(t.DataFolder!, 3), best.ToBytes());
                var e = WithBanner(Boot(t, "GamePlay", 3));
                e.RunSeconds(2);
                Assert.True(e.FindComponent<GhostRun>()!.GapBox!.ActiveInHierarchy, "The ghost's gap is on the HUD.");
                return e;
            }
            case "pause":
            case "pause + options":
            case "pause over the tutorial":
            {
                var e = Boot(t, "GamePlay", state == "pause over the tutorial" ? 1 : 2);
                e.RunSeconds(1);
                Click(e, e.Find("Pause")!);
                Ads(e)!.SetMrec(true, "TestNetwork");
                if (state == "pause + options") Click(e, e.Find("PauseMenu")!.FindDescendant("Options")!);
                return e;
            }
            case "replay paused":
            case "replay paused over the tutorial":
                return WatchingPaused(t, state.EndsWith("tutorial") ? 1 : 2);
            case "level complete":
            case "all levels complete":
            case "level failed":
            case "loading after a result":
            case "offline dialog over a result":
            {
                var e = Boot(t, "GamePlay", 2);
                e.RunSeconds(1);
                var c = Level(e);
                c.DisableCanvas();
                var ui = c.Game_Elements;
                var panel = state switch { "all levels complete" => ui.FinalComplete!, "level failed" => ui.LevelFailed!, _ => ui.LevelComplete! };
                panel.SetActive(true);
                Ads(e)!.SetMrec(true, "TestNetwork");
                if (state == "loading after a result") Click(e, panel.FindDescendant("Retry")!);
                // The connection lost while the result is up: the dialog comes over the panel, under its MREC view.
                if (state == "offline dialog over a result") e.FindComponent<InternetCheck>()!.InternetPanel!.SetActive(true);
                return e;
            }
            case "result after a watched replay":
                return WatchedToItsEnd(t);
            case "interstitial":
            case "rewarded video":
            {
                var e = Boot(t, "GamePlay", 2);
                e.RunSeconds(1);
                Ads(e)!.ShowCard(state == "interstitial" ? AdMediationSdk.TypeInterstitial : AdMediationSdk.TypeRewardedVideo, "TestNetwork");
                return e;
            }
        }
        throw new ArgumentException(state);
    }
}
