using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;

namespace SirenCity.Tests;

/// <summary>The shipped gameplay scene started headless on one level, in a test engine's data folder.</summary>
internal static class ShippedLevel
{
    public static (Engine Engine, ZAV_GameController Controller) Start(TestEngine t, int level)
    {
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = "GamePlay", Level = level, Vehicle = 0, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.Run(2);
        return (engine, engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!);
    }
}
