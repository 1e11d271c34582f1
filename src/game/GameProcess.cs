using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game;

/// <summary>
/// The state the game keeps for the whole process, as the game's design asks: the game state, the save
/// record, the steering settings and the two ad managers. This is the one place it is put back to what a new
/// process starts with; every new game (the boot) and every test starts here.
/// </summary>
public static class GameProcess
{
    public static void Reset()
    {
        GameManager.ResetForNewProcess();
        SaveData.Instance = null;
        SteeringSettings.UseTilt = false;
        SteeringSettings.UseWheel = false;
        AdsController.ResetForNewProcess();
        AdManager.ResetForNewProcess();
    }
}
