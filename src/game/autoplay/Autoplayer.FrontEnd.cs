using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// The front end, unattended: through the profile wizard with its defaults, Play on the main menu, the level
/// given by --level (or the highest unlocked one), the vehicle given by --vehicle (or the first) and Play.
/// Each step goes through the screen's own buttons, so a run exercises what a player would press.
/// </summary>
public sealed partial class Autoplayer
{
    partial void PlayFrontEndScreens()
    {
        var wizard = Engine.FindComponent<ProfileSelection>();
        if (wizard is not null) { PlayWizard(wizard); return; }

        var menu = Engine.FindComponent<ZAV_MainMenu>();
        if (menu is not null)
        {
            if (menu.IsInvoking("loadScene")) return;
            if (Step("Autoplay: main menu: Play", menu)) menu.PlayBtn();
            return;
        }

        var levels = Engine.FindComponent<ZAV_LevelSelection>();
        if (levels is not null) { ChooseLevel(levels); return; }

        var vehicles = Engine.FindComponent<ZAV_PlayerSelection>();
        if (vehicles is not null) ChooseVehicle(vehicles);
    }

    private GameOptions? Options => Engine.Services.Get<SceneContext>()?.Options;

    private void PlayWizard(ProfileSelection w)
    {
        if (w.Loading?.ActiveSelf == true) return;
        (SceneObject? Panel, string Name)[] steps =
        [
            (w.Nameselection, "name"), (w.avSelectionPanel, "avatar"), (w.countrySelectionPanel, "country"), (w.DifficultyySelection, "difficulty"),
        ];
        foreach (var (panel, name) in steps)
        {
            if (panel is null || !panel.ActiveInHierarchy) continue;
            if (Step($"Autoplay: profile wizard: {name} step, Next", panel))
                panel.FindChild("NextBtn")?.GetComponent<Button>()?.Click();
            return;
        }
    }

    private void ChooseLevel(ZAV_LevelSelection screen)
    {
        if (screen.LoadingScreen?.ActiveSelf == true || screen.LevelButtons.Count == 0) return;
        int unlocked = Math.Clamp(SaveData.Instance?.Level ?? 1, 1, screen.LevelButtons.Count);
        int wanted = Options?.Level is int l ? Math.Clamp(l, 1, screen.LevelButtons.Count) : unlocked;
        if (!screen.LevelButtons[wanted - 1].Interactable) wanted = unlocked;
        if (Step($"Autoplay: level selection: level {wanted}", screen)) screen.LevelButtons[wanted - 1].Click();
    }

    private void ChooseVehicle(ZAV_PlayerSelection screen)
    {
        if (screen.Selection_UI.LoadingScreen?.ActiveSelf == true || screen.Players.Length == 0) return;
        int wanted = Math.Clamp(Options?.Vehicle ?? 0, 0, screen.Players.Length - 1);
        if (screen.Players[wanted].LevelRequired > (SaveData.Instance?.Level ?? 1)) wanted = 0;
        if (screen.current < wanted) { if (Step($"Autoplay: vehicle selection: Next towards vehicle {wanted}", ("next", screen.current))) screen.Next(); return; }
        if (screen.current > wanted) { if (Step($"Autoplay: vehicle selection: Previous towards vehicle {wanted}", ("prev", screen.current))) screen.Previous(); return; }
        if (Step($"Autoplay: vehicle selection: {screen.Players[wanted].Name}, Play", screen)) screen.Selection_UI.PlayBtn?.Click();
    }
}
