/*
 * Acts on the front-end screen that is up, called from Update each frame while no game controller
 * is found. PlayFrontEndScreens looks for the main menu, then level selection, then vehicle
 * selection, and handles the first it finds. Each action waits on Step, whose key and start time
 * are shared with level play; _screenDone then keeps the same screen instance from being acted on
 * twice.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Autoplay;

// The front end, played like a player would: through the wizard with its Next buttons, Play on the menu,
// the chosen (or next unlocked) level, the chosen (or first) vehicle.
public sealed partial class Autoplayer
{
    /// <summary>
    /// Compared by reference, so a new instance of the same screen is acted on again.
    /// </summary>
    private object? _screenDone;
    private readonly SceneObject?[] _wizardSteps = new SceneObject?[4];

    private void PlayFrontEndScreens()
    {
        var menu = Engine.FindComponent<ZAV_MainMenu>();
        if (menu is not null) { PlayMainMenu(menu); return; }

        var levels = Engine.FindComponent<ZAV_LevelSelection>();
        if (levels is not null)
        {
            if (_screenDone == levels || !Ready(levels, "Autoplay: choosing a level")) return;
            int unlocked = SaveData.Instance?.Level ?? 1;
            // A request above the save's level is pulled down: 5 requested with 3 unlocked plays
            // 3.
            int level = Math.Clamp(Engine.Services.Get<SceneContext>()?.Options.Level ?? unlocked, 1, Math.Max(1, unlocked));
            // The request holds for the first choice only; later visits play the highest unlocked
            // level.
            if (_firstLevelChosen) level = Math.Max(1, unlocked);
            _firstLevelChosen = true;
            Log.Info($"Autoplay: playing level {level}");
            levels.PlayLevel(level);
            _screenDone = levels;
            return;
        }

        var vehicles = Engine.FindComponent<ZAV_PlayerSelection>();
        if (vehicles is not null)
        {
            if (_screenDone == vehicles || !Ready(vehicles, "Autoplay: choosing a vehicle")) return;
            int wanted = Engine.Services.Get<SceneContext>()?.Options.Vehicle ?? 0;
            // With no vehicles the upper bound becomes 0, not -1, which would make Clamp throw;
            // the Length checks below then keep index 0 from being read.
            wanted = Math.Clamp(wanted, 0, Math.Max(0, vehicles.Players.Length - 1));
            if (vehicles.Players.Length > 0 && vehicles.Players[wanted].LevelRequired > (SaveData.Instance?.Level ?? 1)) wanted = 0;
            vehicles.current = wanted;
            vehicles.GetPlayerInfo();
            Log.Info($"Autoplay: driving the {(vehicles.Players.Length > 0 ? vehicles.Players[wanted].Name : "first vehicle")}");
            vehicles.PlayLevel();
            _screenDone = vehicles;
        }
    }

    private bool _firstLevelChosen;

    private void PlayMainMenu(ZAV_MainMenu menu)
    {
        var wizard = Engine.FindComponent<ProfileSelection>();
        if (wizard is not null)
        {
            if (wizard.Loading?.ActiveInHierarchy == true) return;
            _wizardSteps[0] = wizard.Nameselection;
            _wizardSteps[1] = wizard.avSelectionPanel;
            _wizardSteps[2] = wizard.countrySelectionPanel;
            _wizardSteps[3] = wizard.DifficultyySelection;
            foreach (var step in _wizardSteps)
            {
                if (step is null || !step.ActiveInHierarchy) continue;
                var state = Step(step);
                if (state == StepState.New) Log.Info($"Autoplay: profile step {step.Name}");
                // Returning on New and Waiting too means only the first active panel, in array
                // order, is stepped in a frame.
                if (state != StepState.Ready) return;
                var next = step.FindDescendant("NextBtn")?.GetComponent<Button>();
                if (next is not null && next.Click()) Log.Info($"Autoplay: pressed Next on {step.Name}");
                _stepKey = null; // the same step may need another press once its loading is over
                return;
            }
            // With the wizard present but no panel up, going on would press Play on the menu.
            return;
        }
        if (_screenDone == menu || !Ready(menu, "Autoplay: at the main menu")) return;
        Log.Info("Autoplay: pressing Play");
        menu.PlayBtn();
        _screenDone = menu;
    }

    /// <summary>A screen's step: logged when it first comes up, true once it has stood long enough.</summary>
    private bool Ready(object screen, string line)
    {
        var state = Step(screen);
        if (state == StepState.New) Log.Info(line);
        return state == StepState.Ready;
    }
}
