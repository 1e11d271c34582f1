using System.Numerics;
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Game.Monetisation;
using SirenCity.Game.Replay;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The gameplay screen's widgets: the driving HUD (clock, instruction, rank, speed, pause and headlight
/// buttons), the driving controls, the banners, the result and pause panels and the loading panel.
/// </summary>
public static class GamePlayHud
{
    private static readonly Color PanelBack = new(0.05f, 0.07f, 0.12f, 0.78f);
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.82f);
    private static readonly Color ButtonBlue = new(0.15f, 0.45f, 0.95f);
    private static readonly Color ButtonGrey = new(0.3f, 0.33f, 0.4f);

    public static void Build(Scene scene, ZAV_GameController controller)
    {
        var canvas = scene.CreateObject("Canvas");
        // The driving keys drive: the HUD's buttons are for the pointer, and only an open panel takes the keyboard.
        canvas.AddComponent<Canvas>().KeyboardNavigation = false;
        var ui = controller.Game_Elements;

        // The floating markers' manager: its own object, so the cut-scene can switch the markers off by tag.
        var markers = scene.CreateObject("Markers");
        markers.Tag = "HUD";
        markers.AddComponent<MarkerManager>();

        var hud = Ui.Panel(scene, canvas, "HUD", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.HUD = hud;
        BuildDrivingHud(scene, hud, controller);

        // The on-screen driving controls of the chosen scheme, on a canvas of their own under this one (panels cover
        // them); the cut-scene hides them.
        ui.Controls = scene.CreateObject("Controls");
        ui.Controls.AddComponent<SteeringControlsView>();
        // The map's widget: the window draws the map itself into this box (top left, under the rank); hiding this
        // widget at the cut-scene hides the map with it.
        var mapBox = HudLayout.Minimap;
        ui.Minimap = Ui.Panel(scene, canvas, "MinimapWidget", Vector2.Zero, Vector2.Zero, new Vector2(mapBox.W, mapBox.H), mapBox.Centre);
        ui.Minimap.AddComponent<HudRegion>();
        foreach (var root in scene.Roots)
        {
            if (root.Tag != "MiniMap" || root == ui.Minimap) continue;
            root.Transform.SetParent(ui.Minimap.Transform, keepWorldPose: false);
            break;
        }

        var arrest = Banner(scene, canvas, "ArrestBanner", "Notification", "SUSPECT ARRESTED", new Color(0.1f, 0.35f, 0.9f, 0.9f), 0);
        var penalty = Banner(scene, canvas, "PenaltyBanner", "Penalty", "TIME PENALTY", new Color(0.85f, 0.12f, 0.1f, 0.9f), 1);

        ui.LevelComplete = ResultPanel(scene, canvas, "LevelComplete", "LEVEL COMPLETE", controller, next: true);
        ui.FinalComplete = ResultPanel(scene, canvas, "FinalComplete", "ALL LEVELS COMPLETE", controller, next: true);
        ui.LevelFailed = ResultPanel(scene, canvas, "LevelFailed", "LEVEL FAILED", controller, next: false);
        ui.GameExit = FullPanel(scene, canvas, "GameExit", "");
        ui.HelpScreen = FullPanel(scene, canvas, "HelpScreen", "");
        ui.PauseMenu = PausePanel(scene, canvas, controller);
        ReplayPausePanel.Build(scene, canvas, controller, ReplayPausePanel.BuildOrbitCamera(scene));
        // The loading screen takes the place of the panel it was called from: opaque, so nothing shows through.
        ui.LoadingScreen = FullPanel(scene, canvas, "LoadingScreen", "LOADING...", new Vector2(520, 160));
        ui.LoadingScreen.GetComponent<UiRect>()!.Order = 10;
        ui.LoadingScreen.GetComponent<Image>()!.Color = Backdrop with { A = 1f };

        var pauseKeys = canvas.AddComponent<PauseKeys>();
        pauseKeys.Controller = controller;
        RestartHoldHint(scene, hud, pauseKeys);
        pauseKeys.Options = canvas.FindChild(OptionsPanel.ObjectName);
        canvas.AddComponent<FocusPause>().Controller = controller;
        canvas.AddComponent<WheelZoom>().Controller = controller;
        HideTutorialSettings(controller, hud.FindChild("Settings")!);
        KeepBannersOffTutorials(controller, arrest, penalty);
    }

    /// <summary>The top banner ad takes the window's top strip; the HUD's top row sits below it.</summary>
    public const float TopInset = HudLayout.BannerStrip;

    private static void BuildDrivingHud(Scene scene, SceneObject hud, ZAV_GameController controller)
    {
        var ui = controller.Game_Elements;
        ui.Timer = Box(scene, hud, "Timer", new Vector2(1, 0), new Vector2(170, 56), new Vector2(-105, 44 + TopInset));
        ui.Timer_txt = Ui.Label(scene, ui.Timer, "Timer_txt", "00:00", 34);

        // The objective bar, bottom centre between the driving controls.
        var instruction = Box(scene, hud, "Instruction", new Vector2(0.5f, 1), new Vector2(660, 64), new Vector2(0, -48));
        ui.InstructionText = Ui.Label(scene, instruction, "InstructionText", "", 22);
        ui.InstructionText.Owner.GetComponent<UiRect>()!.Size = new Vector2(-24, 0);

        // The way to the objective: an arrow at the top centre, under the banner strip.
        var guidance = HudLayout.Guidance(UiLayout.Reference);
        var arrow = Ui.Panel(scene, hud, "RouteArrow", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(guidance.W, guidance.H), new Vector2(0, guidance.Y + guidance.H / 2));
        arrow.AddComponent<HudRegion>();
        hud.AddComponent<ObjectiveRoute>().Guide = arrow.AddComponent<RouteGuide>();
        arrow.SetActive(false);

        var rank = Box(scene, hud, "RankPanel", Vector2.Zero, new Vector2(300, 64), new Vector2(170, 48 + TopInset));
        var badge = Ui.Panel(scene, rank, "Officer", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(52, 52), new Vector2(34, 0));
        controller.Officer = badge.AddComponent<Image>();
        controller.Rank = Ui.Label(scene, rank, "Rank", "", 20);
        controller.Rank.Owner.GetComponent<UiRect>()!.Offset = new Vector2(28, 0);
        for (int i = 0; i < 5; i++) controller.Badges.Add(SpriteFactory.RankBadge(i));

        // The bottom corners belong to the driving controls: the readouts and switches sit up the right side.
        var speed = Box(scene, hud, "Speedometer", new Vector2(1, 0), new Vector2(170, 50), new Vector2(-105, 110 + TopInset));
        var speedometer = speed.AddComponent<Speedometer>();
        speedometer.Controller = controller;
        speedometer.Readout = Ui.Label(scene, speed, "Speed", "0 km/h", 30);

        var pause = ButtonAt(scene, hud, "Pause", "II", new Vector2(0, 0), new Vector2(64, 56), new Vector2(365, 48 + TopInset), ButtonGrey);
        pause.AddListener(() => ShowPause(controller));
        // The tutorial hides this shortcut to the settings on the pause panel while it teaches.
        var settings = ButtonAt(scene, hud, "Settings", "SETTINGS", new Vector2(0, 0), new Vector2(140, 56), new Vector2(480, 48 + TopInset), ButtonGrey);
        settings.AddListener(() => ShowPause(controller));

        var lightSwitch = hud.AddComponent<CheckCarLight>();
        var on = ButtonAt(scene, hud, "LightOn", "LIGHTS ON", new Vector2(1, 0), new Vector2(150, 48), new Vector2(-95, 180 + TopInset), ButtonGrey);
        on.AddListener(lightSwitch.LightOn);
        var off = ButtonAt(scene, hud, "LightOff", "LIGHTS OFF", new Vector2(1, 0), new Vector2(150, 48), new Vector2(-95, 236 + TopInset), ButtonGrey);
        off.AddListener(lightSwitch.LightOff);
    }

    private static void ShowPause(ZAV_GameController controller) => PauseKeys.Pause(controller);

    /// <summary>While the restart key is held: what it does, and a bar that fills until it does it. Above the objective bar.</summary>
    private static void RestartHoldHint(Scene scene, SceneObject hud, PauseKeys keys)
    {
        var hint = Box(scene, hud, "RestartHold", new Vector2(0.5f, 1), new Vector2(340, 60), new Vector2(0, -128));
        var label = Ui.Label(scene, hint, "Text", "HOLD R TO RESTART", 22);
        var rect = label.Owner.GetComponent<UiRect>()!;
        rect.Offset = new Vector2(0, -9);
        rect.Size = new Vector2(-24, -24);
        var track = Ui.Panel(scene, hint, "Track", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(300, 8), new Vector2(0, -12));
        var trackImage = track.AddComponent<Image>();
        trackImage.Color = new Color(0.25f, 0.27f, 0.33f);
        trackImage.RaycastTarget = false;
        var fill = Ui.Panel(scene, track, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<Image>();
        fill.Color = new Color(1f, 0.82f, 0.15f);
        fill.Filled = true;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        hint.SetActive(false);
        keys.RestartHint = hint;
        keys.RestartFill = fill;
        keys.RestartLabel = label;
        // Named as bound when it comes up: the pad's button if that is what is held.
        keys.RestartText = () =>
        {
            var engine = scene.Engine;
            var bindings = DrivingBindings.For(engine);
            var pad = bindings.PadOf(DrivingAction.Restart);
            bool byPad = pad != DrivingBindings.NoPad && engine.Input.IsHeld(pad);
            return "HOLD " + (byPad ? KeyBindingsPanel.PadName(pad) : KeyHints.KeyName(bindings, DrivingAction.Restart)) + " TO RESTART";
        };
    }

    private static void HideTutorialSettings(ZAV_GameController controller, SceneObject settings)
    {
        var found = new List<GameTutorial>();
        foreach (var level in controller.Levels)
            level.LevelObject?.GetComponentsInChildren(found, includeInactive: true);
        foreach (var t in found) t.Settings = settings;
    }

    /// <summary>A penalty zone driven into while a tutorial's message is up: its banner comes in below the message, not over it.</summary>
    private static void KeepBannersOffTutorials(ZAV_GameController controller, params SceneObject[] banners)
    {
        foreach (var level in controller.Levels)
        {
            if (level.LevelObject?.GetComponentInChildren<GameTutorial>(includeInactive: true)?.MsgPanel?.GetComponent<UiRect>() is not { } card) continue;
            foreach (var b in banners) b.GetComponent<BannerSlide>()!.KeepBelow.Add(card);
        }
    }

    /// <summary>A message banner: below the HUD's top row when shown, its card out of sight above the window when not.</summary>
    private static SceneObject Banner(Scene scene, SceneObject canvas, string name, string tag, string text, Color colour, int slot)
    {
        var banner = Ui.Panel(scene, canvas, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 64), new Vector2(0, HudLayout.BannerTop(slot) + 32));
        banner.Tag = tag;
        banner.AddComponent<Animator>();
        var card = Ui.Panel(scene, banner, "Card", Vector2.Zero, Vector2.One, Vector2.Zero);
        var bg = card.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = 12;
        bg.RaycastTarget = false;
        Ui.Label(scene, card, "Text", text, 30);
        banner.AddComponent<BannerSlide>().Card = card;
        return banner;
    }

    private static SceneObject ResultPanel(Scene scene, SceneObject canvas, string name, string title, ZAV_GameController c, bool next)
    {
        // The card keeps above the MREC box, which takes the bottom centre while the panel is up: the title, the
        // figures and the buttons, top to bottom.
        var panel = FullPanel(scene, canvas, name, title, new Vector2(next ? 780 : 600, 350), new Vector2(0, -80));
        var card = panel.FindChild("Card")!;
        BuildSummary(scene, card, c);
        // Three or four buttons in a row along the card's foot; the replay of the run just ended comes first.
        var size = new Vector2(176, 64);
        float step = 188, x = -(next ? 3 : 2) * step / 2;
        Button Add(string id, string label, Color colour)
        {
            var b = ButtonAt(scene, card, id, label, new Vector2(0.5f, 1), size, new Vector2(x, -62), colour);
            x += step;
            return b;
        }
        Add("WatchReplay", "REPLAY", ButtonGrey).AddListener(() => ReplaySession.Find(scene.Engine)?.WatchLastRun(c));
        var summary = card.GetComponent<ResultSummary>()!;
        // Enter goes on: to the next level after a win, to another try after a loss.
        if (next)
        {
            summary.Next = Add("Next", "NEXT", ButtonBlue);
            summary.Next.AddListener(c.NextLevel);
            summary.Next.Owner.AddComponent<StartsSelected>();
        }
        summary.Retry = Add("Retry", "RETRY", ButtonBlue);
        summary.Retry.AddListener(c.RetryLevel);
        summary.Retry.Owner.AddComponent<StartsSelected>().Rank = 1;
        Add("MainMenu", "MAIN MENU", ButtonGrey).AddListener(c.MainMenu);
        MrecSlot(scene, panel);
        return panel;
    }

    /// <summary>The result's figures, one row each between the title and the buttons: the caption on the left half, the figure on the right.</summary>
    private static void BuildSummary(Scene scene, SceneObject card, ZAV_GameController c)
    {
        var summary = card.AddComponent<ResultSummary>();
        summary.Controller = c;
        var gold = new Color(1f, 0.82f, 0.15f);
        // From under the title (80 high, its middle 60 down the card) to above the buttons.
        float y = 124;
        SceneObject NewRow(string name)
        {
            var row = Ui.Panel(scene, card, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(480, 30), new Vector2(0, y));
            y += 32;
            return row;
        }
        Text Half(SceneObject row, string name, string value, float size, float from, float to, TextAlign align, Color colour)
        {
            var t = Ui.Label(scene, row, name, value, size);
            var r = t.Owner.GetComponent<UiRect>()!;
            r.AnchorMin = new Vector2(from, 0);
            r.AnchorMax = new Vector2(to, 1);
            t.Align = align;
            t.Color = colour;
            return t;
        }
        Text Row(string name, string caption)
        {
            var row = NewRow(name);
            Half(row, "Caption", caption, 22, 0, 0.5f, TextAlign.Left, new Color(0.75f, 0.8f, 0.9f));
            return Half(row, "Value", "", 24, 0.5f, 1, TextAlign.Right, Color.White);
        }
        summary.TimeTaken = Row("TimeTaken", "TIME");
        summary.TimeLeft = Row("TimeLeft", "TIME LEFT");
        summary.BestTime = Row("BestTime", "BEST TIME");
        float rankRowY = y;
        var rankRow = NewRow("NewRank");
        var badge = Ui.Panel(scene, rankRow, "Badge", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(15, 0));
        summary.RankBadge = badge.AddComponent<Image>();
        summary.RankBadge.RaycastTarget = false;
        var caption = Half(rankRow, "Caption", "NEW RANK", 22, 0, 0.5f, TextAlign.Left, gold);
        // Clear of the badge.
        caption.Owner.GetComponent<UiRect>()!.Offset = new Vector2(20, 0);
        caption.Owner.GetComponent<UiRect>()!.Size = new Vector2(-40, 0);
        summary.RankTitle = Half(rankRow, "Value", "", 24, 0.5f, 1, TextAlign.Right, gold);
        summary.RankRow = rankRow;
        rankRow.SetActive(false);
        var whyRow = Ui.Panel(scene, card, "Why", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(480, 30), new Vector2(0, rankRowY));
        summary.Why = Half(whyRow, "Text", "", 22, 0, 1, TextAlign.Center, new Color(1f, 0.5f, 0.45f));
        summary.Why.Owner.SetActive(false);
    }

    /// <summary>
    /// The place the panel keeps free for the MREC view: the SDK shows it at the bottom centre (vertical -1,
    /// horizontal -3), 300×250, and the panel's controls are laid out around this box. The slot carries the
    /// MREC swap, so a panel opened over this one can put the ad away by hiding the slot.
    /// </summary>
    private static SceneObject MrecSlot(Scene scene, SceneObject panel)
    {
        var slot = Ui.Panel(scene, panel, "Mrec", new Vector2(0.5f, 1), new Vector2(0.5f, 1), MrecSize, new Vector2(0, -MrecSize.Y / 2));
        slot.AddComponent<MrecControl>();
        return slot;
    }

    public static readonly Vector2 MrecSize = new(300, 250);

    private static SceneObject PausePanel(Scene scene, SceneObject canvas, ZAV_GameController c)
    {
        var panel = FullPanel(scene, canvas, "PauseMenu", "PAUSED", new Vector2(420, 100), new Vector2(0, -250));
        // Two cards either side of the bottom-centre MREC box: the choices on the left, the controls on the right.
        var mid = new Vector2(0.5f, 0.5f);
        var choices = Card(scene, panel, "Choices", new Vector2(320, 330), new Vector2(-330, 65));
        ButtonAt(scene, choices, "Resume", "RESUME", mid, new Vector2(260, 60), new Vector2(0, -105), ButtonBlue).AddListener(c.ResumeGame);
        ButtonAt(scene, choices, "Retry", "RETRY", mid, new Vector2(260, 60), new Vector2(0, -35), ButtonBlue).AddListener(c.RetryLevel);
        ButtonAt(scene, choices, "MainMenu", "MAIN MENU", mid, new Vector2(260, 60), new Vector2(0, 35), ButtonGrey).AddListener(c.MainMenu);
        var options = OptionsPanel.Build(scene, canvas, scene.Engine);
        options.GetComponent<UiRect>()!.Order = 6;
        ButtonAt(scene, choices, "Options", "OPTIONS", mid, new Vector2(260, 60), new Vector2(0, 105), ButtonGrey).AddListener(() => options.SetActive(true));
        options.AddComponent<HidesWhileOpen>().Beneath = MrecSlot(scene, panel);

        // The control settings: the chosen scheme's button is lit.
        var controls = Card(scene, panel, "Controls", new Vector2(380, 330), new Vector2(340, 65));
        var settings = panel.AddComponent<SettingsManager>();
        Sprite off = Flat("SchemeOff", ButtonGrey), on = Flat("SchemeOn", ButtonBlue);
        Button Scheme(string name, string label, string type, float y)
        {
            var b = ButtonAt(scene, controls, name, label, mid, new Vector2(200, 52), new Vector2(0, y), Color.White);
            b.AddListener(() => settings.ChangeControls(type));
            return b;
        }
        settings.SteeringBtn = Scheme("Steer", "WHEEL", "Steer", -120);
        settings.ButtonBtn = Scheme("Buttons", "BUTTONS", "Buttons", -62);
        settings.TiltBtn = Scheme("Tilt", "TILT", "Tilt", -4);
        settings.Steering = [off, on];
        settings.Buttons = [off, on];
        settings.Tilt = [off, on];

        var keys = Ui.Panel(scene, controls, "Bindings", mid, mid, new Vector2(340, 130), new Vector2(0, 92));
        var text = keys.AddComponent<Text>();
        text.FontSize = 17;
        text.Align = TextAlign.Left;
        // Written from the bound keys, so a key changed in the options shows here.
        keys.AddComponent<KeyHints>().Target = text;
        // The tutorial's message waits under the pause panel, not through it.
        panel.AddComponent<CoverTutorial>();
        return panel;
    }

    private static Sprite Flat(string name, Color colour)
    {
        var tex = new Texture(name, 4, 4);
        tex.Fill(colour);
        return new Sprite(name, tex);
    }

    /// <summary>
    /// A screen-filling panel: a dark backdrop that dims the level and stops clicks reaching the HUD behind it, and
    /// a card of <paramref name="cardSize"/> holding the title (the panel's own contents go on the card or beside it).
    /// </summary>
    private static SceneObject FullPanel(Scene scene, SceneObject canvas, string name, string title, Vector2? cardSize = null, Vector2 cardOffset = default)
    {
        var panel = Ui.Panel(scene, canvas, name, Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.SetActive(false);
        panel.AddComponent<UiPanel>();
        panel.GetComponent<UiRect>()!.Order = 5;
        panel.AddComponent<Image>().Color = Backdrop;
        if (cardSize is not { } size) return panel;
        var card = Card(scene, panel, "Card", size, cardOffset);
        if (title.Length > 0)
        {
            var heading = Ui.Panel(scene, card, "Title", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(size.X - 40, 80), new Vector2(0, 60));
            if (size.Y < 160) heading.GetComponent<UiRect>()!.Offset = new Vector2(0, size.Y / 2);
            var t = heading.AddComponent<Text>();
            t.Value = title;
            t.FontSize = 52;
        }
        return panel;
    }

    /// <summary>The front end's own card, so a panel in a level looks like one in the menus.</summary>
    private static SceneObject Card(Scene scene, SceneObject parent, string name, Vector2 size, Vector2 offset) =>
        FrontendUi.CardPanel(scene, parent, name, size: size, offset: offset).Owner;

    private static SceneObject Box(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var o = Ui.Panel(scene, parent, name, anchor, anchor, size, offset);
        var bg = o.AddComponent<Image>();
        bg.Color = PanelBack;
        bg.CornerRadius = 14;
        bg.RaycastTarget = false;
        return o;
    }

    private static Button ButtonAt(Scene scene, SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color colour)
    {
        var o = Ui.Panel(scene, parent, name, anchor, anchor, size, offset);
        var bg = o.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = 12;
        var b = o.AddComponent<Button>();
        b.Label = label;
        return b;
    }
}
