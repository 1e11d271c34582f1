using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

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
        // The map's widget: the window draws the map itself (top left, under the rank); hiding this widget at the
        // cut-scene hides the map with it.
        ui.Minimap = Ui.Panel(scene, canvas, "MinimapWidget", new Vector2(0, 1), new Vector2(0, 1), new Vector2(220, 220), new Vector2(130, -130));
        foreach (var root in scene.Roots)
        {
            if (root.Tag != "MiniMap" || root == ui.Minimap) continue;
            root.Transform.SetParent(ui.Minimap.Transform, keepWorldPose: false);
            break;
        }

        Banner(scene, canvas, "ArrestBanner", "Notification", "SUSPECT ARRESTED", new Color(0.1f, 0.35f, 0.9f, 0.9f), -200);
        Banner(scene, canvas, "PenaltyBanner", "Penalty", "TIME PENALTY", new Color(0.85f, 0.12f, 0.1f, 0.9f), -130);

        ui.LevelComplete = ResultPanel(scene, canvas, "LevelComplete", "LEVEL COMPLETE", controller, next: true);
        ui.FinalComplete = ResultPanel(scene, canvas, "FinalComplete", "ALL LEVELS COMPLETE", controller, next: true);
        ui.LevelFailed = ResultPanel(scene, canvas, "LevelFailed", "LEVEL FAILED", controller, next: false);
        ui.GameExit = FullPanel(scene, canvas, "GameExit", "");
        ui.HelpScreen = FullPanel(scene, canvas, "HelpScreen", "");
        ui.PauseMenu = PausePanel(scene, canvas, controller);
        ui.LoadingScreen = FullPanel(scene, canvas, "LoadingScreen", "LOADING...");
        ui.LoadingScreen.GetComponent<UiRect>()!.Order = 10;

        canvas.AddComponent<PauseKeys>().Controller = controller;
        canvas.AddComponent<FocusPause>().Controller = controller;
        HideTutorialSettings(controller, hud.FindChild("Settings")!);
    }

    /// <summary>The top banner ad takes the window's top strip; the HUD's top row sits below it.</summary>
    public const float TopInset = 60f;

    private static void BuildDrivingHud(Scene scene, SceneObject hud, ZAV_GameController controller)
    {
        var ui = controller.Game_Elements;
        ui.Timer = Box(scene, hud, "Timer", new Vector2(1, 0), new Vector2(170, 56), new Vector2(-105, 44 + TopInset));
        ui.Timer_txt = Ui.Label(scene, ui.Timer, "Timer_txt", "00:00", 34);

        var instruction = Box(scene, hud, "Instruction", new Vector2(0.5f, 1), new Vector2(660, 56), new Vector2(0, -44));
        ui.InstructionText = Ui.Label(scene, instruction, "InstructionText", "", 24);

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

    private static void HideTutorialSettings(ZAV_GameController controller, SceneObject settings)
    {
        var found = new List<GameTutorial>();
        foreach (var level in controller.Levels)
            level.LevelObject?.GetComponentsInChildren(found, includeInactive: true);
        foreach (var t in found) t.Settings = settings;
    }

    private static SceneObject Banner(Scene scene, SceneObject canvas, string name, string tag, string text, Color colour, float y)
    {
        var banner = Ui.Panel(scene, canvas, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(520, 64), new Vector2(0, y));
        banner.Tag = tag;
        var bg = banner.AddComponent<Image>();
        bg.Color = colour;
        bg.CornerRadius = 12;
        bg.RaycastTarget = false;
        banner.AddComponent<Animator>();
        banner.AddComponent<BannerSlide>();
        Ui.Label(scene, banner, "Text", text, 30);
        return banner;
    }

    private static SceneObject ResultPanel(Scene scene, SceneObject canvas, string name, string title, ZAV_GameController c, bool next)
    {
        var panel = FullPanel(scene, canvas, name, title);
        // The title goes up to make room for the figures between it and the buttons.
        panel.FindChild("Title")!.GetComponent<UiRect>()!.Offset = new Vector2(0, -245);
        BuildSummary(scene, panel, c);
        float x = next ? -240 : -120;
        const float buttonsY = 40;
        if (next)
        {
            ButtonAt(scene, panel, "Next", "NEXT", new Vector2(0.5f, 0.5f), new Vector2(220, 64), new Vector2(x, buttonsY), ButtonBlue).AddListener(c.NextLevel);
            x += 240;
        }
        ButtonAt(scene, panel, "Retry", "RETRY", new Vector2(0.5f, 0.5f), new Vector2(220, 64), new Vector2(x, buttonsY), ButtonBlue).AddListener(c.RetryLevel);
        ButtonAt(scene, panel, "MainMenu", "MAIN MENU", new Vector2(0.5f, 0.5f), new Vector2(220, 64), new Vector2(x + 240, buttonsY), ButtonGrey).AddListener(c.MainMenu);
        MrecSlot(scene, panel);
        return panel;
    }

    /// <summary>The result's figures, one row each between the title and the buttons: the caption on the left half, the figure on the right.</summary>
    private static void BuildSummary(Scene scene, SceneObject panel, ZAV_GameController c)
    {
        var summary = panel.AddComponent<ResultSummary>();
        summary.Controller = c;
        var gold = new Color(1f, 0.82f, 0.15f);
        float y = -185;
        SceneObject NewRow(string name)
        {
            var row = Ui.Panel(scene, panel, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(520, 30), new Vector2(0, y));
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
        var panel = FullPanel(scene, canvas, "PauseMenu", "PAUSED");
        // Two columns either side of the bottom-centre MREC box: the choices on the left, the controls on the right.
        var mid = new Vector2(0.5f, 0.5f);
        ButtonAt(scene, panel, "Resume", "RESUME", mid, new Vector2(260, 60), new Vector2(-300, -40), ButtonBlue).AddListener(c.ResumeGame);
        ButtonAt(scene, panel, "Retry", "RETRY", mid, new Vector2(260, 60), new Vector2(-300, 30), ButtonBlue).AddListener(c.RetryLevel);
        ButtonAt(scene, panel, "MainMenu", "MAIN MENU", mid, new Vector2(260, 60), new Vector2(-300, 100), ButtonGrey).AddListener(c.MainMenu);
        var options = OptionsPanel.Build(scene, canvas, scene.Engine);
        options.GetComponent<UiRect>()!.Order = 6;
        ButtonAt(scene, panel, "Options", "OPTIONS", mid, new Vector2(260, 60), new Vector2(-300, 170), ButtonGrey).AddListener(() => options.SetActive(true));
        options.AddComponent<HidesWhileOpen>().Beneath = MrecSlot(scene, panel);

        // The control settings: the chosen scheme's button is lit.
        var settings = panel.AddComponent<SettingsManager>();
        Sprite off = Flat("SchemeOff", ButtonGrey), on = Flat("SchemeOn", ButtonBlue);
        Button Scheme(string name, string label, string type, float y)
        {
            var b = ButtonAt(scene, panel, name, label, mid, new Vector2(200, 52), new Vector2(300, y), Color.White);
            b.AddListener(() => settings.ChangeControls(type));
            return b;
        }
        settings.SteeringBtn = Scheme("Steer", "WHEEL", "Steer", -40);
        settings.ButtonBtn = Scheme("Buttons", "BUTTONS", "Buttons", 20);
        settings.TiltBtn = Scheme("Tilt", "TILT", "Tilt", 80);
        settings.Steering = [off, on];
        settings.Buttons = [off, on];
        settings.Tilt = [off, on];

        var keys = Ui.Panel(scene, panel, "Bindings", mid, mid, new Vector2(340, 170), new Vector2(330, 215));
        var text = keys.AddComponent<Text>();
        text.FontSize = 17;
        text.Align = TextAlign.Left;
        // Written from the bound keys, so a key changed in the options shows here.
        keys.AddComponent<KeyHints>().Target = text;
        return panel;
    }

    private static Sprite Flat(string name, Color colour)
    {
        var tex = new Texture(name, 4, 4);
        tex.Fill(colour);
        return new Sprite(name, tex);
    }

    /// <summary>
    /// A screen-filling panel with a dark backdrop that stops clicks reaching the HUD behind it. It is built
    /// closed: a panel that opened and closed again during set-up would make its ad swap on every level start.
    /// </summary>
    private static SceneObject FullPanel(Scene scene, SceneObject canvas, string name, string title)
    {
        var panel = Ui.Panel(scene, canvas, name, Vector2.Zero, Vector2.One, Vector2.Zero);
        panel.SetActive(false);
        panel.AddComponent<UiPanel>();
        panel.GetComponent<UiRect>()!.Order = 5;
        panel.AddComponent<Image>().Color = Backdrop;
        if (title.Length > 0)
        {
            var heading = Ui.Panel(scene, panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 80), new Vector2(0, -110));
            var t = heading.AddComponent<Text>();
            t.Value = title;
            t.FontSize = 52;
        }
        return panel;
    }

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
