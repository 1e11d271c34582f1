/*
 * On enabling, the stored answers are put into the widgets, then the wizard either hides its owner
 * or opens at the name page. Each choice is written to the preferences as it is made, and later
 * steps read it back from there instead of from a field. OnNextNameSelect leads to the avatar
 * page, OnNextButtonPressed checks name and age and starts the sequence that opens the country
 * page, and NextFromDifficulty starts the one that closes the wizard. OnDisable then brings the
 * main menu's pictures and name in line with the store.
 */
using System.Globalization;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>
/// The first-run profile wizard over the main menu: name and age, gender, avatar, country, difficulty.
/// Answers go to the preferences store; the main menu shows avatar, flag and name from there.
/// </summary>
/// <remarks>
/// Stored indices are used as positions in the arrays. A value edited from outside to a position the
/// arrays don't have is ignored: nothing is marked for it and it is left in the store as it is.
/// </remarks>
public sealed class ProfileSelection : Component
{
    public static readonly Color HintRed = new(1, 0, 0, 1);
    public static readonly Color HintWhite = new(1, 1, 1, 1);

    /// <summary>
    /// The position in this array is the avatar number that gets stored. The arrays selected,
    /// selectedav, selectedAvCountryScreen and SelectedAvMainMenu are read with the same number, so
    /// they must be kept in the same order; reordering one shows a wrong picture for saved
    /// profiles.
    /// </summary>
    public SceneObject?[] av = [];
    public SceneObject?[] selected = [];
    public SceneObject?[] selectedav = [];
    public InputField? nameInput;
    public InputField? ageInput;
    public Text? nameError;
    public Text? ageError;
    public Button? nextButton;
    public SceneObject?[] GenderSelected = [];
    public SceneObject? avSelectionPanel;
    public SceneObject? countrySelectionPanel;
    public SceneObject? Nameselection;
    public SceneObject? DifficultyySelection;
    public Button?[] countryButtons = [];
    /// <summary>
    /// This array shares the stored country number with showCountry, selectedCountrySmall and
    /// SelectedCountryMainMenu, so all four need the same order.
    /// </summary>
    public SceneObject?[] selectedCountry = [];
    public SceneObject?[] showCountry = [];
    public SceneObject?[] selectedCountrySmall = [];
    public Text? nameSelected;
    public Text? ageSelected;
    public SceneObject?[] selectedAvCountryScreen = [];
    public SceneObject? Loading;
    public SceneObject?[] SelectedAvMainMenu = [];
    public SceneObject?[] SelectedCountryMainMenu = [];
    public Text? nameMainMenu;

    private Preferences Prefs => Engine.Prefs;

    protected override void OnEnable()
    {
        for (int i = 0; i < av.Length; i++)
        {
            // The copy is needed because the lambda captures the variable, not its value. With i
            // itself, a click on any avatar would select av.Length, the value left after the loop.
            int index = i;
            av[i]?.GetComponent<Button>()?.AddListener(() => SelectAvatar(index));
        }

        // Absent keys read as position 0 for avatar, country and gender, so a new player finds the
        // first entries marked.
        int avatar = Prefs.GetInt(ProfileKeys.SelectedAvatar, 0);
        string name = Prefs.GetString(ProfileKeys.PlayerName, ProfileKeys.DefaultName);
        int age = Prefs.GetInt(ProfileKeys.PlayerAge, ProfileKeys.DefaultAge);
        int country = Prefs.GetInt(ProfileKeys.PlayerCountry, 0);
        int gender = Prefs.GetInt(ProfileKeys.Gender, 0);

        Show(GenderSelected, gender, true);
        if (avatar >= 0)
        {
            Show(selectedav, avatar, true);
            Show(selected, avatar, true);
            Show(selectedAvCountryScreen, avatar, true);
            Show(SelectedAvMainMenu, avatar, true);
        }
        if (country >= 0)
        {
            Show(selectedCountry, country, true);
            Show(selectedCountrySmall, country, true);
            Show(showCountry, country, true);
            Show(SelectedCountryMainMenu, country, true);
        }
        // An empty stored name leaves the three texts as the scene has them.
        if (name.Length > 0)
        {
            if (nameInput is not null) nameInput.Text = name;
            if (nameSelected is not null) nameSelected.Value = name;
            if (nameMainMenu is not null) nameMainMenu.Value = name;
        }
        // Ages below 1, which TryParseAge refuses too, are not shown.
        if (age >= 1)
        {
            var text = age.ToString(CultureInfo.InvariantCulture);
            if (ageInput is not null) ageInput.Text = text;
            if (ageSelected is not null) ageSelected.Value = text;
        }

        // Only the value 1 counts as already asked. The main menu's widgets were filled above,
        // before the owner is hidden, so a returning player's profile is shown there without the
        // wizard.
        if (Prefs.GetInt(ProfileKeys.FirstProfile, 0) == 1)
        {
            Log.Info("Country Selection Opened");
            Owner.SetActive(false);
        }
        else
        {
            Log.Info("Name Selection Opened");
            Nameselection?.SetActive(true);
            avSelectionPanel?.SetActive(false);
            countrySelectionPanel?.SetActive(false);
            DifficultyySelection?.SetActive(false);
            // Set on opening, not on finishing: a player who quits half-way is not asked again.
            Prefs.SetInt(ProfileKeys.FirstProfile, 1);
        }
    }

    /// <summary>
    /// Everything is hidden first because SelectAvatar and SelectCountry don't touch the main
    /// menu's arrays. If OnEnable lit avatar 0 and the player then chose 2, both would be lit
    /// without the HideAll.
    /// </summary>
    protected override void OnDisable()
    {
        HideAll(SelectedAvMainMenu);
        HideAll(SelectedCountryMainMenu);
        Show(SelectedAvMainMenu, Prefs.GetInt(ProfileKeys.SelectedAvatar, 0), true);
        Show(SelectedCountryMainMenu, Prefs.GetInt(ProfileKeys.PlayerCountry, 0), true);
        if (nameMainMenu is not null) nameMainMenu.Value = Prefs.GetString(ProfileKeys.PlayerName, ProfileKeys.DefaultName);
    }

    public void OnNextNameSelect()
    {
        Nameselection?.SetActive(false);
        avSelectionPanel?.SetActive(true);
        Log.Info("Avatar Selection Opened");
    }

    public void GenderSelect(int i)
    {
        // The number is stored before it is looked at; the marks change only for 0 and 1.
        Prefs.SetInt(ProfileKeys.Gender, i);
        if (i == 1)
        {
            Show(GenderSelected, 1, true);
            Show(GenderSelected, 0, false);
        }
        else if (i == 0)
        {
            Show(GenderSelected, 0, true);
            Show(GenderSelected, 1, false);
        }
    }

    /// <summary>
    /// Both mark arrays are cleared before one entry is lit, so at most one avatar stays marked.
    /// The copies on the country page and the main menu catch up later, in OnNextButtonPressed and
    /// OnDisable.
    /// </summary>
    public void SelectAvatar(int index)
    {
        HideAll(selected);
        HideAll(selectedav);
        Show(selected, index, true);
        Show(selectedav, index, true);
        Prefs.SetInt(ProfileKeys.SelectedAvatar, index);
    }

    public void OnNextButtonPressed()
    {
        var name = nameInput?.Text ?? "";
        // An empty name turns the hint red and leaves the stored name alone. The text is not
        // trimmed, so a name of blanks counts as filled in.
        if (name.Length == 0)
        {
            if (nameError is not null) nameError.Color = HintRed;
        }
        else
        {
            Prefs.SetString(ProfileKeys.PlayerName, name);
            if (nameError is not null) nameError.Color = HintWhite;
        }

        var ageText = ageInput?.Text ?? "";
        // A refused age leaves the stored one alone. " 12 " stores 12, while "0", "-3", "abc", an
        // empty text or a number too large for 32 bits turns the hint red.
        if (TryParseAge(ageText, out int age))
        {
            Prefs.SetInt(ProfileKeys.PlayerAge, age);
            if (ageError is not null) ageError.Color = HintWhite;
        }
        else if (ageError is not null)
        {
            ageError.Color = HintRed;
        }

        if (nameSelected is not null) nameSelected.Value = name;
        if (ageSelected is not null) ageSelected.Value = ageText;

        // The choices are read back from the store, since SelectAvatar and SelectCountry keep no
        // field. The country page's avatar may still be the one lit on enabling, hence the
        // clearing before it is shown.
        int avatar = Prefs.GetInt(ProfileKeys.SelectedAvatar, 0);
        int country = Prefs.GetInt(ProfileKeys.PlayerCountry, 0);
        HideAll(selectedAvCountryScreen);
        HideAll(selectedCountrySmall);
        Show(selectedAvCountryScreen, avatar, true);
        Show(selectedCountrySmall, country, true);

        // Ads may be null; the wizard then goes straight on to the loading sequence.
        FrontendFlow.Ads?.ShowInterstitial();
        StartSequence(Loadingscr());
    }

    /// <summary>An age is a whole 32-bit number, sign and surrounding blanks allowed, above 0.</summary>
    public static bool TryParseAge(string text, out int age) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out age) && age > 0;

    /// <summary>
    /// Unlike SelectAvatar, this also updates the small copy at once; only the main menu's flag
    /// waits for OnDisable.
    /// </summary>
    public void SelectCountry(int index)
    {
        HideAll(selectedCountry);
        HideAll(showCountry);
        HideAll(selectedCountrySmall);
        Show(selectedCountry, index, true);
        Show(showCountry, index, true);
        Show(selectedCountrySmall, index, true);
        Prefs.SetInt(ProfileKeys.PlayerCountry, index);
    }

    public void AfterCountry() => Log.Info("Difficulty Selection Opened");

    public void NextFromDifficulty() => StartSequence(Afterdificulty());

    /// <summary>
    /// The loading picture covers a fixed delay of 1.5 + 0.7 = 2.2 seconds; no load is started
    /// here. The pages are swapped after the last wait with no pause between the steps.
    /// </summary>
    public IEnumerator<Wait> Loadingscr()
    {
        Loading?.SetActive(true);
        yield return Wait.RealSeconds(1.5);
        yield return Wait.RealSeconds(0.7);
        Loading?.SetActive(false);
        avSelectionPanel?.SetActive(false);
        countrySelectionPanel?.SetActive(true);
        Log.Info("Country Selection Opened");
    }

    /// <summary>
    /// The same 2.2 second delay as in Loadingscr, but it ends by hiding the owner, and the wizard
    /// with it.
    /// </summary>
    public IEnumerator<Wait> Afterdificulty()
    {
        Loading?.SetActive(true);
        yield return Wait.RealSeconds(1.5);
        yield return Wait.RealSeconds(0.7);
        Loading?.SetActive(false);
        DifficultyySelection?.SetActive(false);
        Owner.SetActive(false);
        Log.Info("MainMenu Opened");
    }

    private static void Show(SceneObject?[] items, int index, bool on)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends, and any index on an empty array. Only this entry changes;
        // callers that want a single mark call HideAll first.
        if ((uint)index < (uint)items.Length) items[index]?.SetActive(on);
    }

    private static void HideAll(SceneObject?[] items)
    {
        foreach (var o in items) o?.SetActive(false);
    }
}
