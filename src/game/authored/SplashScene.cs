using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The first scene: the title card, the splash controller, and the components that live for the whole
/// run (the connectivity watchdog with its offline dialog).
/// </summary>
public static class SplashScene
{
    public const float WaitSeconds = 3f;

    public static void Build(Scene scene, SceneContext ctx)
    {
        // The ad manager and the analytics start-up must exist before the main menu's first banner.
        MonetisationObjects.Build(scene, ctx);

        var cam = scene.CreateObject("SplashCamera");
        cam.AddComponent<Camera>().ClearColor = new Color(0.04f, 0.06f, 0.13f);

        var card = FrontendUi.Canvas(scene, "TitleCard");
        FrontendUi.Cover(scene, card, "Background", new Color(0.04f, 0.06f, 0.13f, 1f));
        FrontendUi.Picture(scene, card, "Logo", anchor: new Vector2(0.5f, 0.4f), size: new Vector2(260, 260), FrontendSprites.Logo);
        var title = FrontendUi.Label(scene, card, "Title", "SIREN CITY", 72, anchor: new Vector2(0.5f, 0.7f), size: new Vector2(900, 90));
        title.Color = FrontendUi.Accent;
        FrontendUi.Label(scene, card, "Tagline", "POLICE PURSUIT", 30, anchor: new Vector2(0.5f, 0.79f), size: new Vector2(900, 40));
        var bar = FrontendUi.Bar(scene, card, "Stripe", anchor: new Vector2(0.5f, 0.86f), size: new Vector2(360, 8), offset: Vector2.Zero, FrontendUi.Danger);
        bar.FillAmount = 1;

        var splash = scene.CreateObject("SplashScreen");
        var controller = splash.AddComponent<ZAV_SplashScreen>();
        controller.NextScene = Scenes.MainMenu;
        controller.WaitTime = WaitSeconds;

        BuildWatchdog(scene, ctx);
    }

    /// <summary>The watchdog and its dialog, one object tree so that both survive every scene load.</summary>
    public static InternetCheck BuildWatchdog(Scene scene, SceneContext ctx)
    {
        var root = FrontendUi.Canvas(scene, "InternetCheck", sortOrder: 900);
        var check = root.AddComponent<InternetCheck>();
        check.ProbeUrl = ctx.Content.Settings.Get("ProbeUrl");

        var panel = FrontendUi.Cover(scene, root, "InternetPanel", new Color(0.02f, 0.03f, 0.06f, 0.94f));
        panel.AddComponent<UiPanel>();
        // Up from the middle, clear above the MREC box at the bottom centre: the dialog can come over a result or
        // the pause panel, whose MREC view stays on top of everything, and it would cover the dialog's OK.
        var box = FrontendUi.CardPanel(scene, panel, "Dialog", size: new Vector2(620, 320), offset: new Vector2(0, -70)).Owner;
        var head = FrontendUi.Label(scene, box, "Title", "NO CONNECTION", 40, anchor: new Vector2(0.5f, 0), size: new Vector2(560, 60), offset: new Vector2(0, 60));
        head.Color = FrontendUi.Accent;
        FrontendUi.Label(scene, box, "Message", "Siren City needs the internet. Check your connection; the game carries on once it is back.",
            24, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(540, 100), offset: new Vector2(0, -5));
        FrontendUi.Button(scene, box, "OkBtn", "OK", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 60), offset: new Vector2(0, -55), check.OnOkButton);
        panel.SetActive(false);
        check.InternetPanel = panel;
        return check;
    }
}
