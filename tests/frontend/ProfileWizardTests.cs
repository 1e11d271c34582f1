/*
 * Walks the player profile wizard through its name, avatar, country and difficulty steps on a
 * hand-built scene. Wizard can write preferences first, then loads the scene; the stored
 * FirstProfile flag decides whether the wizard opens at the name step or closes at once. Tests
 * type into the fields, call the step methods and let time pass for the loading overlay, then
 * compare the marks, the preferences and the log. Closing the wizard copies the stored avatar,
 * country and name to the main menu's display, which sits outside the wizard's root.
 */
using SirenCity.Game.Authored;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Frontend.FrontendTestKit;

namespace SirenCity.Tests.Frontend;

[Collection(GameProcessCollection.Name)]
public sealed class ProfileWizardTests
{
    /// <summary>
    /// These counts size both the scene's arrays and the expected patterns. Valid avatar indices
    /// are 0 to 3 and valid country indices 0 to 2.
    /// </summary>
    private const int Avatars = 4;
    private const int Countries = 3;

    private static ProfileSelection Wizard(TestEngine t, Action<Preferences>? stored = null)
    {
        // Preferences go in before the load, because the wizard reads FirstProfile and the earlier
        // answers as it starts.
        stored?.Invoke(t.Engine.Prefs);
        ProfileSelection w = null!;
        t.Load("MainMenu", s =>
        {
            var root = s.CreateObject("ProfileSelection");
            SceneObject Child(string n, bool active = true) { var o = s.CreateObject(n, root); o.SetActive(active); return o; }
            // These objects start inactive, so a mark found on later was switched on by the wizard
            // and not by the scene.
            SceneObject?[] Children(string p, int n) => Enumerable.Range(0, n).Select(i => (SceneObject?)Child(p + i, false)).ToArray();
            w = new ProfileSelection
            {
                av = Enumerable.Range(0, Avatars).Select(i => { var o = Child("av" + i); o.AddComponent<Button>(); return (SceneObject?)o; }).ToArray(),
                selected = Children("selected", Avatars),
                selectedav = Children("selectedav", Avatars),
                selectedAvCountryScreen = Children("avCountry", Avatars),
                nameInput = Child("name").AddComponent<InputField>(),
                ageInput = Child("age").AddComponent<InputField>(),
                nameError = Child("nameError").AddComponent<Text>(),
                ageError = Child("ageError").AddComponent<Text>(),
                GenderSelected = Children("gender", 2),
                Nameselection = Child("Nameselection", false),
                avSelectionPanel = Child("avSelectionPanel"),
                countrySelectionPanel = Child("countrySelectionPanel"),
                DifficultyySelection = Child("DifficultyySelection"),
                selectedCountry = Children("selectedCountry", Countries),
                showCountry = Children("showCountry", Countries),
                selectedCountrySmall = Children("small", Countries),
                nameSelected = Child("nameSelected").AddComponent<Text>(),
                ageSelected = Child("ageSelected").AddComponent<Text>(),
                Loading = Child("Loading", false),
                // The main menu's display is outside the wizard.
                SelectedAvMainMenu = Objs(s, "menuAv", Avatars),
                SelectedCountryMainMenu = Objs(s, "menuFlag", Countries),
                nameMainMenu = s.CreateObject("menuName").AddComponent<Text>(),
            };
            // The component is attached only after its fields are filled, so no start-up code can
            // run against missing panels or inputs.
            root.AddComponent(w);
        });
        return w;
    }

    /// <summary>
    /// Presses Next on the avatar step and waits out the loading overlay, which lasts more than 2.1
    /// s and at most 2.25 s. OnNextNameSelect is not called, so the name and age tests rest on what
    /// this step alone checks and stores.
    /// </summary>
    private static void ThroughAvatarStep(TestEngine t, ProfileSelection w)
    {
        w.OnNextButtonPressed();
        t.Seconds(2.25);
    }

    [Fact]
    public void A_first_run_opens_the_name_step_with_the_defaults_and_sets_the_flag_at_once()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        Assert.True(w.Owner.ActiveSelf);
        // The name panel is built inactive and the other three active, so this result needs the
        // wizard to flip all four.
        Assert.Equal([true, false, false, false], new[] { w.Nameselection!, w.avSelectionPanel!, w.countrySelectionPanel!, w.DifficultyySelection! }.Select(p => p.ActiveSelf));
        Assert.Equal(("Guest", "5"), (w.nameInput!.Text, w.ageInput!.Text));
        Assert.Equal(Only(2, 0), Shown(w.GenderSelected));
        Assert.Equal(Only(Avatars, 0), Shown(w.selected));
        Assert.Equal(Only(Countries, 0), Shown(w.selectedCountry));
        // The flag is written on opening, not on finishing. A player who leaves halfway is
        // therefore not sent through the wizard at the next start.
        Assert.Equal(1, t.Engine.Prefs.GetInt("FirstProfile"));
        Assert.Contains("Name Selection Opened", t.LogLines.Messages());
    }

    [Fact]
    public void A_later_run_closes_the_wizard_at_once_and_the_menu_shows_the_stored_profile()
    {
        using var t = new TestEngine();
        var w = Wizard(t, p =>
        {
            p.SetInt("FirstProfile", 1);
            p.SetInt("SelectedAvatar", 2);
            p.SetInt("PlayerCountry", 1);
            p.SetString("PlayerName", "Ana");
        });
        Assert.False(w.Owner.ActiveSelf);
        // The whole log is compared, so the absence of the name step's message proves that the
        // step was not opened even briefly.
        Assert.Equal(["Country Selection Opened"], t.LogLines.Messages());
        Assert.Equal(Only(Avatars, 2), Shown(w.SelectedAvMainMenu));
        Assert.Equal(Only(Countries, 1), Shown(w.SelectedCountryMainMenu));
        Assert.Equal("Ana", w.nameMainMenu!.Value);
    }

    [Fact]
    public void The_whole_wizard_walks_name_avatar_country_difficulty_and_closes_onto_the_menu()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        w.nameInput!.Text = "Dana";
        w.ageInput!.Text = "42";
        w.GenderSelect(1);
        w.OnNextNameSelect();
        Assert.Equal((false, true), (w.Nameselection!.ActiveSelf, w.avSelectionPanel!.ActiveSelf));

        Assert.True(w.av[3]!.GetComponent<Button>()!.Click()); // the wizard bound the avatar buttons itself
        w.OnNextButtonPressed();
        Assert.True(w.Loading!.ActiveSelf);
        t.Engine.Time.TimeScale = 0; // the overlay counts real time
        t.Seconds(2.1);
        // After 2.1 s the avatar panel must still be there; the next 0.15 s bring the total to
        // 2.25 s, by which time the overlay and the panel are gone. Time scale is 0 throughout, so
        // a wait in game time would never end.
        Assert.True(w.avSelectionPanel.ActiveSelf);
        t.Seconds(0.15);
        Assert.Equal((false, false, true), (w.Loading.ActiveSelf, w.avSelectionPanel.ActiveSelf, w.countrySelectionPanel!.ActiveSelf));
        t.Engine.Time.TimeScale = 1;

        w.SelectCountry(2);
        w.AfterCountry();
        w.countrySelectionPanel.SetActive(false); // the scene's own move to the difficulty step
        w.DifficultyySelection!.SetActive(true);
        w.NextFromDifficulty();
        // The difficulty step has a wait too, and only after it does the wizard switch its own
        // object off.
        t.Seconds(2.25);
        Assert.False(w.Owner.ActiveSelf);
        Assert.False(w.DifficultyySelection.ActiveSelf);

        var p = t.Engine.Prefs;
        // Each value comes from a different step: name, age and gender 1 from the first, avatar 3
        // from the click on av[3], country 2 from SelectCountry.
        Assert.Equal(("Dana", 42, 1, 3, 2), (p.GetString("PlayerName"), p.GetInt("PlayerAge"), p.GetInt("Gender"), p.GetInt("SelectedAvatar"), p.GetInt("PlayerCountry")));
        Assert.Equal(Only(Avatars, 3), Shown(w.SelectedAvMainMenu));
        Assert.Equal(Only(Countries, 2), Shown(w.SelectedCountryMainMenu));
        Assert.Equal("Dana", w.nameMainMenu!.Value);
        Assert.Equal(
            ["Name Selection Opened", "Avatar Selection Opened", "Country Selection Opened", "Difficulty Selection Opened", "MainMenu Opened"],
            t.LogLines.Messages());
    }

    [Theory]
    [InlineData("42", true, 42)]
    [InlineData(" +7 ", true, 7)]
    [InlineData("0", false, 5)]
    [InlineData("-3", false, 5)]
    [InlineData("abc", false, 5)]
    [InlineData("", false, 5)]
    [InlineData("4.5", false, 5)]
    [InlineData("2147483648", false, 5)]
    [InlineData("٤٢", false, 5)] // other scripts' digits are not the decimal digits of an age
    public void Age_is_stored_only_as_a_whole_number_above_zero_and_shown_as_typed(string typed, bool valid, int stored)
    {
        // Surrounding spaces and a plus sign are accepted, so " +7 " gives 7. Zero, negatives,
        // fractions and text are refused, as is 2147483648, which is one above the largest int.
        using var t = new TestEngine();
        var w = Wizard(t);
        w.ageInput!.Text = typed;
        ThroughAvatarStep(t, w);
        Assert.Equal(valid ? ProfileSelection.HintWhite : ProfileSelection.HintRed, w.ageError!.Color);
        // The 5 passed here is the fallback for a missing key, so a refused age passes when
        // nothing was written.
        Assert.Equal(stored, t.Engine.Prefs.GetInt("PlayerAge", 5));
        Assert.Equal(typed, w.ageSelected!.Value);
        Assert.True(w.countrySelectionPanel!.ActiveSelf); // the step moves on whatever the checks found
    }

    [Theory]
    [InlineData("", false, "Old")]
    [InlineData("   ", true, "   ")]
    [InlineData("Zoë 🚓 李", true, "Zoë 🚓 李")]
    public void Name_is_stored_unless_empty(string typed, bool valid, string stored)
    {
        using var t = new TestEngine();
        // An older name is stored first, to show that an empty field leaves it alone instead of
        // erasing it. Three spaces are not empty and do replace it.
        var w = Wizard(t, p => p.SetString("PlayerName", "Old"));
        w.nameInput!.Text = typed;
        ThroughAvatarStep(t, w);
        Assert.Equal(valid ? ProfileSelection.HintWhite : ProfileSelection.HintRed, w.nameError!.Color);
        Assert.Equal(stored, t.Engine.Prefs.GetString("PlayerName"));
        Assert.Equal(typed, w.nameSelected!.Value);
    }

    [Fact]
    public void The_name_field_of_the_menu_keeps_to_its_limit_in_whole_characters()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        w.nameInput!.CharacterLimit = ProfileWizardBuilder.NameLimit;
        // Forty visible characters, half of them an emoji made of several code points. A limit
        // counted in chars could cut through one, so the length is checked in text elements, and
        // the stored name must equal the shortened text.
        w.nameInput.Text = string.Concat(Enumerable.Repeat("👮🏽‍♀️é", 20));
        Assert.Equal(ProfileWizardBuilder.NameLimit, new System.Globalization.StringInfo(w.nameInput.Text).LengthInTextElements);
        ThroughAvatarStep(t, w);
        Assert.Equal(w.nameInput.Text, t.Engine.Prefs.GetString("PlayerName"));
    }

    [Fact]
    public void Choosing_another_avatar_leaves_only_its_marks()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        w.SelectAvatar(3);
        w.SelectAvatar(1);
        Assert.Equal(Only(Avatars, 1), Shown(w.selected));
        Assert.Equal(Only(Avatars, 1), Shown(w.selectedav));
        // The choice is stored by SelectAvatar itself; Next has not been pressed.
        Assert.Equal(1, t.Engine.Prefs.GetInt("SelectedAvatar"));
    }

    [Fact]
    public void A_gender_other_than_0_or_1_is_stored_and_changes_no_mark()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        w.GenderSelect(1);
        // There are only two gender marks, so 2 has none to switch on. The mark from the call
        // before stays, although the stored value has moved on.
        w.GenderSelect(2);
        Assert.Equal(2, t.Engine.Prefs.GetInt("Gender"));
        Assert.Equal(Only(2, 1), Shown(w.GenderSelected));
    }

    [Fact]
    public void Closing_with_nothing_stored_shows_avatar_0_country_0_and_Guest()
    {
        using var t = new TestEngine();
        var w = Wizard(t);
        // Opening the wizard has already written preferences, so they are wiped just before
        // closing. What the menu then shows can only come from the fallbacks.
        t.Engine.Prefs.DeleteAll();
        w.Owner.SetActive(false);
        Assert.Equal(Only(Avatars, 0), Shown(w.SelectedAvMainMenu));
        Assert.Equal(Only(Countries, 0), Shown(w.SelectedCountryMainMenu));
        Assert.Equal("Guest", w.nameMainMenu!.Value);
    }

    [Fact]
    public void Reopening_from_the_menu_starts_at_the_name_step_with_the_answers_filled_in()
    {
        using var t = new TestEngine();
        var w = Wizard(t, p => { p.SetInt("FirstProfile", 1); p.SetString("PlayerName", "Kim"); p.SetInt("PlayerAge", 30); });
        t.Engine.Prefs.SetInt("FirstProfile", 0); // what the menu's profile button does
        // With the flag at 1 the wizard closed itself during the load, so this is a real
        // activation, and it reads the flag afresh.
        w.Owner.SetActive(true);
        Assert.True(w.Nameselection!.ActiveSelf);
        Assert.Equal(("Kim", "30"), (w.nameInput!.Text, w.ageInput!.Text));
        Assert.Equal(1, t.Engine.Prefs.GetInt("FirstProfile"));
    }

    [Theory]
    [InlineData(99, -4, 7)]
    [InlineData(-1, 99, -2)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    public void Indices_edited_from_outside_to_places_the_arrays_lack_are_ignored(int avatar, int country, int gender)
    {
        using var t = new TestEngine();
        // Each row lies outside its array of 4 avatars, 3 countries or 2 genders, above or below.
        // FirstProfile is left unset so that the wizard opens and has to use the values.
        var w = Wizard(t, p => { p.SetInt("SelectedAvatar", avatar); p.SetInt("PlayerCountry", country); p.SetInt("Gender", gender); });
        Assert.True(w.Nameselection!.ActiveSelf);
        // No mark at all is expected: a bad index is not replaced by avatar 0, as a missing one
        // is.
        Assert.Equal(new bool[Avatars], Shown(w.selected));
        ThroughAvatarStep(t, w);
        Assert.True(w.countrySelectionPanel!.ActiveSelf);
        w.Owner.SetActive(false);
        Assert.Equal(new bool[Avatars], Shown(w.SelectedAvMainMenu));
        Assert.Equal(new bool[Countries], Shown(w.SelectedCountryMainMenu));
        Assert.Equal(avatar, t.Engine.Prefs.GetInt("SelectedAvatar")); // left as it was found
        Assert.Empty(t.LogLines.Messages(LogLevel.Error));
    }
}
