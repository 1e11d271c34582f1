/*
 * Builds the wizard's pages under one canvas and returns the ProfileSelection that runs them.
 * Build creates that object first, because the step builders store their controls in its fields
 * and bind buttons to its methods, and attaches it to the root only when all is in place. Step
 * gives each page its panel and heading; only the name page stays active, so the wizard opens
 * there. Avatars, flags and previews are made up front, one per picture, in arrays where the same
 * index means the same avatar or country, so a choice comes down to switching objects on and off.
 */
using System.Numerics;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The profile wizard of the main menu: the name step, avatar step, country step and difficulty step,
/// the loading overlay, all under one object that carries <see cref="ProfileSelection"/>.
/// </summary>
public static class ProfileWizardBuilder
{
    public const int NameLimit = 16;
    /// <summary>
    /// Three characters, which with DigitsOnly on the field allows 0 to 999; the limit says nothing
    /// about which ages are accepted.
    /// </summary>
    public const int AgeLimit = 3;

    private static readonly Vector2 Mid = new(0.5f, 0.5f);

    internal static ProfileSelection Build(Scene scene, MainMenuScene.ProfileCard menuCard)
    {
        // Sort order 10 places the wizard over the menu, and the opaque backdrop comes first so
        // that what is created after it is drawn on top.
        var root = FrontendUi.Canvas(scene, "ProfileSelection", sortOrder: 10);
        FrontendUi.Cover(scene, root, "Background", new Color(0.04f, 0.06f, 0.12f, 1f));
        // The wizard is given the menu card's own avatars, flags and name, so it can update the
        // menu without looking them up.
        var w = new ProfileSelection
        {
            SelectedAvMainMenu = menuCard.Avatars,
            SelectedCountryMainMenu = menuCard.Flags,
            nameMainMenu = menuCard.Name,
        };

        BuildNameStep(scene, root, w);
        BuildAvatarStep(scene, root, w);
        BuildCountryStep(scene, root, w);
        BuildDifficultyStep(scene, root, w);

        var loading = FrontendUi.Cover(scene, root, "Loading", new Color(0.02f, 0.03f, 0.07f, 1f));
        FrontendUi.Picture(scene, loading, "Logo", anchor: new Vector2(0.5f, 0.42f), size: new Vector2(180, 180), FrontendSprites.Logo);
        FrontendUi.Label(scene, loading, "Text", "LOADING…", 34, anchor: new Vector2(0.5f, 0.65f), size: new Vector2(500, 50));
        loading.SetActive(false);
        w.Loading = loading;

        // Last on purpose: the component finds its fields filled when it starts, the avatar
        // buttons among them, which get no click action from BuildAvatarStep.
        root.AddComponent(w);
        return w;
    }

    /// <summary>
    /// Returns the page active and filling the root; callers add their controls, and all but the
    /// name step then hide it.
    /// </summary>
    private static SceneObject Step(Scene scene, SceneObject root, string name, string title)
    {
        var panel = scene.CreateObject(name, root);
        FrontendUi.Stretch(panel.AddComponent<UiRect>());
        // A panel for the keyboard and the pad: while a step is up they move among its controls alone, not the
        // menu's under the wizard's backdrop, and the step's first control is selected when it opens.
        panel.AddComponent<UiPanel>();
        var head = FrontendUi.Label(scene, panel, "Title", title, 44, anchor: new Vector2(0.5f, 0), size: new Vector2(900, 60), offset: new Vector2(0, 100));
        head.Color = FrontendUi.Accent;
        return panel;
    }

    private static void BuildNameStep(Scene scene, SceneObject root, ProfileSelection w)
    {
        var panel = Step(scene, root, "Nameselection", "WHO'S ON DUTY?");
        FrontendUi.Label(scene, panel, "NameLabel", "NAME", 24, anchor: Mid, size: new Vector2(420, 30), offset: new Vector2(0, -190), TextAlign.Left);
        w.nameInput = FrontendUi.Field(scene, panel, "NameInput", "Your name", NameLimit, anchor: Mid, size: new Vector2(420, 56), offset: new Vector2(0, -145));
        w.nameError = FrontendUi.Label(scene, panel, "NameHint", "Type the name your badge will carry.", 20, anchor: Mid, size: new Vector2(420, 28), offset: new Vector2(0, -102), TextAlign.Left);

        FrontendUi.Label(scene, panel, "AgeLabel", "AGE", 24, anchor: Mid, size: new Vector2(420, 30), offset: new Vector2(0, -55), TextAlign.Left);
        w.ageInput = FrontendUi.Field(scene, panel, "AgeInput", "Age", AgeLimit, anchor: Mid, size: new Vector2(420, 56), offset: new Vector2(0, -10));
        w.ageInput.DigitsOnly = true;
        w.ageError = FrontendUi.Label(scene, panel, "AgeHint", "Your age in whole years, above 0.", 20, anchor: Mid, size: new Vector2(420, 28), offset: new Vector2(0, 33), TextAlign.Left);

        // Index 0 is MALE and 1 is FEMALE, in genders, in the marks and in the number passed to
        // GenderSelect.
        var marks = new SceneObject?[2];
        (string Label, float X)[] genders = [("MALE", -110), ("FEMALE", 110)];
        for (int g = 0; g < 2; g++)
        {
            // Each click action needs its own copy: a for loop has one variable for all its
            // rounds, so without it both buttons would call GenderSelect(2), the value g ends on.
            int gender = g;
            marks[g] = FrontendUi.Mark(scene, panel, "GenderSelected" + g, anchor: Mid, size: new Vector2(200, 56), offset: new Vector2(genders[g].X, 100));
            FrontendUi.Button(scene, panel, "Gender" + g, genders[g].Label, anchor: Mid, size: new Vector2(200, 56), offset: new Vector2(genders[g].X, 100), () => w.GenderSelect(gender));
        }
        w.GenderSelected = marks;
        w.nextButton = FrontendUi.Button(scene, panel, "NextBtn", "NEXT", anchor: new Vector2(0.5f, 1), size: new Vector2(240, 64), offset: new Vector2(0, -80), w.OnNextNameSelect, new Color(0.1f, 0.65f, 0.3f));
        w.Nameselection = panel;
    }

    private static void BuildAvatarStep(Scene scene, SceneObject root, ProfileSelection w)
    {
        var panel = Step(scene, root, "avSelectionPanel", "PICK YOUR OFFICER");
        var pictures = FrontendSprites.AvatarPictures;
        int n = pictures.Count;
        w.av = new SceneObject?[n];
        w.selected = new SceneObject?[n];
        w.selectedav = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            // Four to a row, 150 apart: avatar 5 is in column 1, row 1, at x -90 + 150 = 60 and y
            // -80 + 150 = 70. The grid stays right of the preview, which is centred at x -380.
            var at = new Vector2(-90 + (i % 4) * 150, -80 + (i / 4) * 150);
            w.selected[i] = FrontendUi.Mark(scene, panel, "Selected" + i, anchor: Mid, size: new Vector2(128, 128), offset: at);
            // The wizard binds these buttons to its avatar choice itself when it opens.
            w.av[i] = FrontendUi.PictureButton(scene, panel, "Avatar" + i, pictures[i], anchor: Mid, size: new Vector2(128, 128), offset: at).Owner;
            // The large previews lie on the same spot, so at most one should be active at a time;
            // all start hidden.
            w.selectedav[i] = FrontendUi.Picture(scene, panel, "Preview" + i, anchor: Mid, size: new Vector2(240, 240), pictures[i], offset: new Vector2(-380, -10)).Owner;
            w.selectedav[i]!.SetActive(false);
        }
        FrontendUi.Button(scene, panel, "NextBtn", "NEXT", anchor: new Vector2(0.5f, 1), size: new Vector2(240, 64), offset: new Vector2(0, -80), w.OnNextButtonPressed, new Color(0.1f, 0.65f, 0.3f));
        panel.SetActive(false);
        w.avSelectionPanel = panel;
    }

    private static void BuildCountryStep(Scene scene, SceneObject root, ProfileSelection w)
    {
        var panel = Step(scene, root, "countrySelectionPanel", "WHERE DO YOU SERVE?");
        var flags = FrontendSprites.Flags;
        var countries = FrontendSprites.Countries;
        var avatars = FrontendSprites.AvatarPictures;
        // The number of flags sets the size of the country arrays, and countries is read with the
        // same index, so it needs the flags' order and at least as many entries, or the lookup
        // throws.
        int n = flags.Count;
        w.selectedCountry = new SceneObject?[n];
        w.showCountry = new SceneObject?[n];
        w.selectedCountrySmall = new SceneObject?[n];
        w.countryButtons = new Button?[n];

        // The summary on the left: who is signing up.
        var summary = FrontendUi.CardPanel(scene, panel, "Summary", size: new Vector2(300, 400), offset: new Vector2(-430, 20)).Owner;
        // A second set of avatar pictures, since the ones of the avatar step belong to another
        // panel and are hidden with it. The index is the same as in w.av.
        w.selectedAvCountryScreen = new SceneObject?[avatars.Count];
        for (int i = 0; i < avatars.Count; i++)
        {
            w.selectedAvCountryScreen[i] = FrontendUi.Picture(scene, summary, "Avatar" + i, anchor: new Vector2(0.5f, 0), size: new Vector2(140, 140), avatars[i], offset: new Vector2(0, 95)).Owner;
            w.selectedAvCountryScreen[i]!.SetActive(false);
        }
        w.nameSelected = FrontendUi.Label(scene, summary, "Name", "", 28, anchor: new Vector2(0.5f, 0), size: new Vector2(280, 40), offset: new Vector2(0, 200));
        w.ageSelected = FrontendUi.Label(scene, summary, "Age", "", 24, anchor: new Vector2(0.5f, 0), size: new Vector2(280, 34), offset: new Vector2(0, 240));
        // The player's own texts, shown as typed (no markup), smaller when they are long.
        foreach (var typed in new[] { w.nameSelected, w.ageSelected }) { typed.RichText = false; typed.ShrinkToFit = true; }
        FrontendUi.Label(scene, summary, "AgeCaption", "AGE", 16, anchor: new Vector2(0.5f, 0), size: new Vector2(280, 20), offset: new Vector2(0, 272));

        for (int i = 0; i < n; i++)
        {
            int index = i;
            var at = new Vector2(-170 + (i % 4) * 140, -110 + (i / 4) * 140);
            w.selectedCountry[i] = FrontendUi.Mark(scene, panel, "Selected" + i, anchor: Mid, size: new Vector2(120, 80), offset: at);
            w.countryButtons[i] = FrontendUi.PictureButton(scene, panel, "Country" + i, flags[i], anchor: Mid, size: new Vector2(120, 80), offset: at, () => w.SelectCountry(index));
            // The flag reaches 40 below its centre and the 24 high name sits from 52 to 76, clear
            // of the next row's flag, which starts at 100.
            FrontendUi.Label(scene, panel, "CountryName" + i, countries[i].Name, 18, anchor: Mid, size: new Vector2(140, 24), offset: at + new Vector2(0, 64));

            var shown = FrontendUi.Box(scene, panel, "Show" + i, anchor: Mid, size: new Vector2(240, 200), offset: new Vector2(480, -20));
            FrontendUi.Picture(scene, shown, "Flag", anchor: new Vector2(0.5f, 0.4f), size: new Vector2(210, 140), flags[i]);
            // Upper case by invariant rules, so a player's Turkish system does not turn i into a
            // dotted capital.
            FrontendUi.Label(scene, shown, "Name", countries[i].Name.ToUpperInvariant(), 28, anchor: new Vector2(0.5f, 1), size: new Vector2(240, 36));
            shown.SetActive(false);
            w.showCountry[i] = shown;

            w.selectedCountrySmall[i] = FrontendUi.Picture(scene, summary, "Flag" + i, anchor: new Vector2(0.5f, 1), size: new Vector2(72, 48), flags[i], offset: new Vector2(0, -50)).Owner;
            w.selectedCountrySmall[i]!.SetActive(false);
        }
        FrontendUi.Button(scene, panel, "NextBtn", "NEXT", anchor: new Vector2(0.5f, 1), size: new Vector2(240, 64), offset: new Vector2(0, -80), () =>
        {
            w.AfterCountry();
            panel.SetActive(false);
            // Looked up at the click, not at the build: BuildDifficultyStep has not run yet when
            // this action is created, so the field is not filled by then.
            w.DifficultyySelection?.SetActive(true);
        }, new Color(0.1f, 0.65f, 0.3f));
        panel.SetActive(false);
        w.countrySelectionPanel = panel;
    }

    /// <summary>The choice only sets the tone of the welcome: no difficulty is stored.</summary>
    private static void BuildDifficultyStep(Scene scene, SceneObject root, ProfileSelection w)
    {
        var panel = Step(scene, root, "DifficultyySelection", "CHOOSE YOUR BEAT");
        (string Label, string Blurb, float X)[] options =
        [
            ("ROOKIE", "Quiet streets", -300), ("OFFICER", "A busy shift", 0), ("VETERAN", "The whole city", 300),
        ];
        // Held only by the click actions below and not passed to w, which is why the choice goes
        // no further than the marks.
        var marks = new SceneObject[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            int chosen = i;
            marks[i] = FrontendUi.Mark(scene, panel, "Chosen" + i, anchor: Mid, size: new Vector2(240, 120), offset: new Vector2(options[i].X, -20));
            FrontendUi.Button(scene, panel, options[i].Label, options[i].Label, anchor: Mid, size: new Vector2(240, 120), offset: new Vector2(options[i].X, -20), () =>
            {
                // Switches on the chosen mark and off the rest, so exactly one shows. The array is
                // complete by the time of a click, though the first action is created while the
                // later entries are still null.
                for (int k = 0; k < marks.Length; k++) marks[k].SetActive(k == chosen);
            });
            FrontendUi.Label(scene, panel, "Blurb" + i, options[i].Blurb, 20, anchor: Mid, size: new Vector2(240, 30), offset: new Vector2(options[i].X, 65));
        }
        // OFFICER, index 1 of options, is chosen to begin with, so the page opens with a mark.
        marks[1].SetActive(true);
        FrontendUi.Button(scene, panel, "NextBtn", "START PATROL", anchor: new Vector2(0.5f, 1), size: new Vector2(300, 64), offset: new Vector2(0, -80), w.NextFromDifficulty, new Color(0.1f, 0.65f, 0.3f));
        panel.SetActive(false);
        w.DifficultyySelection = panel;
    }
}
