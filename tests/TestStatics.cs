/*
 * Puts process-wide game state back to its starting values: game manager reset, no save instance,
 * tilt and wheel off.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Tests;

internal static class TestStatics
{
    /// <summary>What a new process would start from.</summary>
    public static void ResetGame()
    {
        GameManager.ResetForNewProcess();
        SaveData.Instance = null;
        SteeringSettings.UseTilt = false;
        SteeringSettings.UseWheel = false;
    }
}
