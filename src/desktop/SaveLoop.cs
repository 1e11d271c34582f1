using SirenCity.Game.Core;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;

namespace SirenCity.Desktop;

/// <summary>
/// Saves progress again and again, each time with the next level number, until the process is killed.
/// The crash-safety test kills it at a random moment and checks that the file on disk is always one
/// whole save, never a torn one.
/// </summary>
internal static class SaveLoop
{
    public static int Run(string? dataDir)
    {
        var engine = EngineSetup.Create(new EngineOptions { DataFolder = DataFolder.Resolve(dataDir) });
        SaveData.Instance = new SaveData();
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        for (int i = 1; ; i++)
        {
            SaveData.Instance.Level = i;
            SaveData.Instance.Coins = i * 7;
            ZAV_SaveLoad.SaveProgress();
            // Progress lines let the test choose when to kill without a clock; the kill lands mid-write as often as not.
            if (i % 25 == 0) { Console.Out.WriteLine("saved " + i); Console.Out.Flush(); }
            if (engine.Platform.QuitRequested) return 0;
        }
    }
}
