/*
 * Builds the main menu around one ZAV_MainMenu controller, which is created first so that the
 * buttons can be bound to its methods. Build then adds the profile card, the menu buttons with
 * their panels, the promotion tile and the help card. Panels are made before the buttons that open
 * them, and opening or closing one is a matter of switching its object active or inactive. Once
 * they all exist, Build gives them their drawing order, and it creates the profile wizard last
 * from the finished card.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The main menu: the menu controller and its panels (help, exit dialogue, reset confirmation, control
/// settings), the player's avatar, flag and name, the promotion tile, and the profile wizard over it all.
/// </summary>
public static class MainMenuScene
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        var settings = ctx.Content.Settings;
        var cam = scene.CreateObject("MenuCamera");
        cam.AddComponent<Camera>().ClearColor = new Color(0.05f, 0.08f, 0.16f);

        var canvas = FrontendUi.Canvas(scene, "Canvas");
        FrontendUi.Cover(scene, canvas, "Background", new Color(0.05f, 0.08f, 0.16f, 1f));
        var menu = BuildController(scene, settings);

        // Logo and title sit at fractions of the canvas height, 0.2 and 0.34, while the buttons
        // are offset from its centre, so the space between them varies with the height.
        FrontendUi.Picture(scene, canvas, "Logo", anchor: new Vector2(0.5f, 0.2f), size: new Vector2(130, 130), FrontendSprites.Logo);
        var title = FrontendUi.Label(scene, canvas, "Title", "SIREN CITY", 56, anchor: new Vector2(0.5f, 0.34f), size: new Vector2(700, 70));
        title.Color = FrontendUi.Accent;

        var profileCard = BuildProfileCard(scene, canvas);
        // The four panels come back so that their order can be set below, after the other parts of
        // the menu are built.
        var panels = BuildMenuButtons(scene, canvas, menu);
        BuildPromoTile(scene, canvas, settings.Get("StoreBaseUrl"));

        // Small in the corner, so a player reporting a fault can say which build they have.
        var version = FrontendUi.Label(scene, canvas, "VersionLabel", "v" + GameVersion.Text, 16, anchor: new Vector2(0, 1), size: new Vector2(260, 22), offset: new Vector2(144, -16), TextAlign.Left);
        version.Color = new Color(0.55f, 0.6f, 0.7f);

        var help = BuildHelpScreen(scene, canvas, menu);

        // The panels come above every button of the menu (built before some of them) and the profile card.
        panels.Settings.GetComponent<UiRect>()!.Order = 5;
        panels.Options.GetComponent<UiRect>()!.Order = 5;
        // The numbers also rank the panels among themselves: if two are open, reset covers
        // settings and options, exit covers reset, and help covers them all.
        panels.Reset.GetComponent<UiRect>()!.Order = 6;
        panels.Exit.GetComponent<UiRect>()!.Order = 7;
        help.GetComponent<UiRect>()!.Order = 8;

        // The wizard is built from the card, and the card's click needs the wizard, so the click
        // is wired here and not in BuildProfileCard.
        var wizard = ProfileWizardBuilder.Build(scene, profileCard);
        profileCard.Button.AddListener(() =>
        {
            // The controller is told first, then the wizard appears; the same wizard object is
            // shown again on each click.
            menu.profileopen();
            wizard.Owner.SetActive(true);
        });
    }

    /// <summary>
    /// Creates the controller and copies the store and privacy settings into it. ExitDialogue and
    /// HelpScreen are not set yet on return: BuildMenuButtons and BuildHelpScreen assign them when
    /// those panels exist.
    /// </summary>
    private static ZAV_MainMenu BuildController(Scene scene, GameSettings settings)
    {
        MenuMusic.Ensure(scene);
        var menu = scene.CreateObject("MainMenu").AddComponent<ZAV_MainMenu>();
        menu.NextScene = Scenes.LevelSelection;
        menu.StoreBaseUrl = settings.Get("StoreBaseUrl");
        menu.StorePackageId = settings.Get("StorePackageId");
        menu.StoreDeveloperId = settings.Get("StoreDeveloperId");
        menu.PrivacyPolicyUrl = settings.Get("PrivacyPolicyUrl");
        return menu;
    }

    /// <summary>
    /// Carries the panels out of BuildMenuButtons by name. All four are of the same type, so the
    /// argument order at the return statement matters and the compiler won't catch a swap.
    /// </summary>
    private readonly record struct MenuPanels(SceneObject Settings, SceneObject Options, SceneObject Reset, SceneObject Exit);

    /// <summary>Play and the column under it, with the panels they open, and the row of links at the bottom.</summary>
    private static MenuPanels BuildMenuButtons(Scene scene, SceneObject canvas, ZAV_MainMenu menu)
    {
        var center = new Vector2(0.5f, 0.5f);
        // PLAY carries StartsSelected, so keyboard selection begins on it when the menu opens.
        FrontendUi.Button(scene, canvas, "PlayBtn", "PLAY", anchor: center, size: new Vector2(320, 80), offset: new Vector2(0, 30), menu.PlayBtn, new Color(0.1f, 0.65f, 0.3f))
            .Owner.AddComponent<StartsSelected>();
        // The button's handler captures this panel, so the panel is built first. That puts it
        // ahead of later buttons in creation order, which is why it needs an explicit drawing
        // order in Build.
        var settingsPanel = SettingsPanel.Build(scene, canvas).Owner;
        // CONTROLS and OPTIONS share one row under PLAY: 156 wide at -82 and 82, they span -160 to
        // 160, the same 320 as the other buttons of the column, with a gap of 8 between them.
        FrontendUi.Button(scene, canvas, "SettingsBtn", "CONTROLS", anchor: center, size: new Vector2(156, 56), offset: new Vector2(-82, 110), () => settingsPanel.SetActive(true));
        var optionsPanel = OptionsPanel.Build(scene, canvas, scene.Engine);
        FrontendUi.Button(scene, canvas, "OptionsBtn", "OPTIONS", anchor: center, size: new Vector2(156, 56), offset: new Vector2(82, 110), () => optionsPanel.SetActive(true));

        var reset = BuildResetPanel(scene, canvas, menu);
        // This button only opens the question; the progress is reset by the panel's own RESET
        // button.
        FrontendUi.Button(scene, canvas, "ResetBtn", "RESET PROGRESS", anchor: center, size: new Vector2(320, 56), offset: new Vector2(0, 176), () => reset.SetActive(true), FrontendUi.Danger);

        var exit = BuildExitDialogue(scene, canvas, menu);
        // The controller holds the same object that the QUIT button shows, so there is one exit
        // dialogue whichever of them opens it.
        menu.ExitDialogue = exit;
        // On the desktop there is no back key: a button asks the same question.
        FrontendUi.Button(scene, canvas, "QuitBtn", "QUIT", anchor: center, size: new Vector2(320, 56), offset: new Vector2(0, 242), () => exit.SetActive(true), new Color(0.3f, 0.32f, 0.4f));

        // Anchored to the bottom edge, where a negative y offset moves up. The links are 190 wide
        // and 210 apart, leaving gaps of 20.
        var bottom = new Vector2(0.5f, 1f);
        FrontendUi.Button(scene, canvas, "RateUsBtn", "RATE US", anchor: bottom, size: new Vector2(190, 50), offset: new Vector2(-210, -40), menu.ShowRateUs);
        FrontendUi.Button(scene, canvas, "MoreGamesBtn", "MORE GAMES", anchor: bottom, size: new Vector2(190, 50), offset: new Vector2(0, -40), menu.MoreFunBtn);
        FrontendUi.Button(scene, canvas, "PrivacyBtn", "PRIVACY", anchor: bottom, size: new Vector2(190, 50), offset: new Vector2(210, -40), menu.Privacy);
        return new MenuPanels(settingsPanel, optionsPanel, reset, exit);
    }

    /// <summary>The "?" button, top right, and the help card it opens.</summary>
    private static SceneObject BuildHelpScreen(Scene scene, SceneObject canvas, ZAV_MainMenu menu)
    {
        var help = FrontendUi.Cover(scene, canvas, "HelpScreen");
        help.AddComponent<UiPanel>();
        var helpCard = FrontendUi.CardPanel(scene, help, "Card", size: new Vector2(760, 300)).Owner;
        FrontendUi.Label(scene, helpCard, "Text", "Drive into the marked points, ram fleeing cars until they stop, and beat the clock.", 28,
            anchor: new Vector2(0.5f, 0), size: new Vector2(680, 150), offset: new Vector2(0, 110));
        // ClosesPanel marks the button that leaves a panel without doing anything else: OK here,
        // CANCEL in the reset panel and NO in the exit dialogue.
        FrontendUi.Button(scene, helpCard, "CloseBtn", "OK", anchor: new Vector2(0.5f, 1f), size: new Vector2(200, 56), offset: new Vector2(0, -55), () => help.SetActive(false)).Owner.AddComponent<ClosesPanel>();
        menu.HelpScreen = help;
        FrontendUi.Button(scene, canvas, "HelpBtn", "?", anchor: new Vector2(1, 0), size: new Vector2(64, 64), offset: new Vector2(-60, 125), () => help.SetActive(true), new Color(0.3f, 0.32f, 0.4f));
        return help;
    }

    /// <summary>The player's avatar, flag and name, top left; tapping it reopens the wizard.</summary>
    private static ProfileCard BuildProfileCard(Scene scene, SceneObject canvas)
    {
        var card = FrontendUi.Box(scene, canvas, "ProfileBtn", anchor: Vector2.Zero, size: new Vector2(330, 100), offset: new Vector2(185, 135));
        var face = card.AddComponent<Image>();
        face.Color = FrontendUi.Card;
        face.CornerRadius = 16;
        var button = card.AddComponent<Button>();

        // One picture per avatar, at the same index as in FrontendSprites.AvatarPictures. They are
        // stacked on the same spot and all start hidden, so whatever shows one must keep the
        // others hidden.
        var avatars = new SceneObject?[FrontendSprites.AvatarPictures.Count];
        for (int i = 0; i < avatars.Length; i++)
        {
            avatars[i] = FrontendUi.Picture(scene, card, "Avatar" + i, anchor: new Vector2(0, 0.5f), size: new Vector2(80, 80), FrontendSprites.AvatarPictures[i], offset: new Vector2(50, 0)).Owner;
            avatars[i]!.SetActive(false);
        }
        // Flags follow the same scheme as the avatars: indexed like FrontendSprites.Flags, stacked
        // and hidden at first.
        var flags = new SceneObject?[FrontendSprites.Flags.Count];
        for (int i = 0; i < flags.Length; i++)
        {
            flags[i] = FrontendUi.Picture(scene, card, "Flag" + i, anchor: new Vector2(0, 0.5f), size: new Vector2(48, 32), FrontendSprites.Flags[i], offset: new Vector2(125, 22)).Owner;
            flags[i]!.SetActive(false);
        }
        // The default name stands here until the text is replaced through the card's Name.
        var name = FrontendUi.Label(scene, card, "PlayerName", ProfileKeys.DefaultName, 22, anchor: new Vector2(0, 0.5f), size: new Vector2(210, 40), offset: new Vector2(215, -18), TextAlign.Left);
        // The name is the player's own text: shown as typed (no markup), smaller when it is long.
        name.RichText = false;
        name.ShrinkToFit = true;
        return new ProfileCard(button, avatars, flags, name);
    }

    /// <summary>
    /// The parts of the card that the wizard builder receives: the button to click, the pictures to
    /// switch and the name to write. The array elements are nullable by type, but BuildProfileCard
    /// fills every slot.
    /// </summary>
    internal sealed record ProfileCard(Button Button, SceneObject?[] Avatars, SceneObject?[] Flags, Text Name);

    /// <summary>
    /// Builds the reset question and returns it hidden. RESET wipes the progress and closes the
    /// panel, while CANCEL only closes it.
    /// </summary>
    private static SceneObject BuildResetPanel(Scene scene, SceneObject canvas, ZAV_MainMenu menu)
    {
        var panel = FrontendUi.Cover(scene, canvas, "ResetPanel");
        panel.AddComponent<UiPanel>();
        var card = FrontendUi.CardPanel(scene, panel, "Card", size: new Vector2(640, 300)).Owner;
        FrontendUi.Label(scene, card, "Question", "Reset all progress?", 38, anchor: new Vector2(0.5f, 0), size: new Vector2(560, 60), offset: new Vector2(0, 60));
        FrontendUi.Label(scene, card, "Detail", "Every level but the first is locked again and the best times go. Your profile stays.", 24,
            anchor: new Vector2(0.5f, 0.5f), size: new Vector2(560, 60), offset: new Vector2(0, -5));
        FrontendUi.Button(scene, card, "ConfirmBtn", "RESET", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 60), offset: new Vector2(-120, -55), () =>
        {
            // The reset runs before the panel closes, so an exception in it would leave the
            // question on screen.
            menu.ResetSaveData();
            panel.SetActive(false);
        }, FrontendUi.Danger);
        var cancel = FrontendUi.Button(scene, card, "CancelBtn", "CANCEL", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 60), offset: new Vector2(120, -55), () => panel.SetActive(false)).Owner;
        cancel.AddComponent<ClosesPanel>();
        // The question opens on CANCEL: an Enter pressed twice must not throw the player's progress away.
        cancel.AddComponent<StartsSelected>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the exit question. YES goes straight to the controller's Exit, without hiding the
    /// panel first; NO hides the panel and leaves the menu as it was.
    /// </summary>
    private static SceneObject BuildExitDialogue(Scene scene, SceneObject canvas, ZAV_MainMenu menu)
    {
        var panel = FrontendUi.Cover(scene, canvas, "ExitDialogue");
        panel.AddComponent<UiPanel>();
        var card = FrontendUi.CardPanel(scene, panel, "Card", size: new Vector2(600, 260)).Owner;
        FrontendUi.Label(scene, card, "Question", "Leave Siren City?", 40, anchor: new Vector2(0.5f, 0), size: new Vector2(540, 60), offset: new Vector2(0, 70));
        FrontendUi.Button(scene, card, "YesBtn", "YES", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 60), offset: new Vector2(-120, -60), menu.Exit, FrontendUi.Danger);
        FrontendUi.Button(scene, card, "NoBtn", "NO", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 60), offset: new Vector2(120, -60), () => panel.SetActive(false)).Owner.AddComponent<ClosesPanel>();
        return panel;
    }

    /// <summary>
    /// What the promotion tile shows until its first app is drawn (a tenth of a second in): nothing. An image
    /// without a picture is drawn as a box of its colour, and the tile's is white.
    /// </summary>
    private static readonly Sprite NoPromoPicture = new("promo-none", new Texture("promo-none", 1, 1));

    /// <summary>Fictional titles of the same maker; the game's own entry is the one the tile skips.</summary>
    private static void BuildPromoTile(Scene scene, SceneObject canvas, string storeBaseUrl)
    {
        // Made once and used twice, as skippedGame and as the icon of the game's own entry. Keep
        // both the same object, so that the entry to skip can be matched by its icon.
        var own = FrontendSprites.PromoIcon("promo-siren-city", new Color(0.07f, 0.12f, 0.28f), FrontendUi.Accent, FrontendSprites.PromoEmblem.Star);
        var tile = FrontendUi.PictureButton(scene, canvas, "PromoTile", NoPromoPicture, anchor: new Vector2(1, 1), size: new Vector2(120, 120), offset: new Vector2(-90, -110));
        FrontendUi.Label(scene, canvas, "PromoCaption", "MORE FUN", 18, anchor: new Vector2(1, 1), size: new Vector2(140, 24), offset: new Vector2(-90, -35));
        // The component sits on the tile's own object and is given that tile's Image, so the
        // picture it changes is the one being clicked.
        var promo = tile.Owner.AddComponent<PromoFeature>();
        promo.promoIcon = tile.GetComponent<Image>();
        promo.StoreBaseUrl = storeBaseUrl;
        promo.skippedGame = own;
        // Each entry needs its icon, name and store package together. The game's own entry stays
        // in the list although it is skipped, so positions in this list include it.
        promo.promoGames =
        [
            new PromoGame { Icon = own, Name = "Siren City", Package = "com.sirencity.police.driving" },
            new PromoGame { Icon = FrontendSprites.PromoIcon("promo-harbor-tow", new Color(0.95f, 0.55f, 0.1f), Color.White, FrontendSprites.PromoEmblem.TowTruck), Name = "Harbor Tow Trucker", Package = "com.sirencity.harbortow" },
            new PromoGame { Icon = FrontendSprites.PromoIcon("promo-ladder-nine", new Color(0.8f, 0.12f, 0.12f), Color.White, FrontendSprites.PromoEmblem.Ladder), Name = "Ladder Nine Rescue", Package = "com.sirencity.laddernine" },
            new PromoGame { Icon = FrontendSprites.PromoIcon("promo-night-cab", new Color(0.12f, 0.12f, 0.14f), new Color(1f, 0.85f, 0.1f), FrontendSprites.PromoEmblem.Taxi), Name = "Night Cab Rush", Package = "com.sirencity.nightcab" },
        ];
        // The click passes no game along: which one it means is up to the promo component at that
        // moment, since the tile's picture changes.
        tile.AddListener(promo.PromoClick);
    }
}
