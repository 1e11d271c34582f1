using SirenCity.Game;
using SirenCity.Platform;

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
