using SirenCity.Game;
using SirenCity.Platform;
using Xunit.Abstractions;

namespace SirenCity.Tests.Autoplay;

/// <summary>Every level played to its end by the autopilot, headless with the fixed 60 Hz clock.</summary>
public sealed class AutoplayLevelTests(ITestOutputHelper output)
{

    [Fact]
    public void Level_1_is_completed_within_its_clock_and_unlocks_level_2()
    {
        var t = new TestEngine();
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = "GamePlay", Level = 1, Vehicle = 0, Autoplay = true, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.Step(1f / 60);
        engine.FindComponent<Autoplayer>()!.ContinueAfterResult = false;
        var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        for (int i = 0; i < 60 * 120 && gc.Game_Elements.LevelComplete?.ActiveSelf != true; i++)
        {
            engine.Step(1f / 60);
            if (i % 300 == 0) output.WriteLine($"{i / 60}s car at {gc.PlayerMain!.Transform.Position} speed {gc.PlayerMain.GetComponent<VehicleController>()!.SpeedKmh:0} objectives {GameManager.Instance.Objectives}");
        }
        foreach (var line in t.LogLines.Messages()) output.WriteLine(line);
        Assert.True(gc.Game_Elements.LevelComplete!.ActiveSelf);
        Assert.Equal(2, SaveData.Instance!.Level);
    }
}
