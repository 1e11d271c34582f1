using SirenCity.Game.Autoplay;
using SirenCity.Game.Content;
using Xunit.Abstractions;

namespace SirenCity.Tests.Level;

/// <summary>
/// Every race of the shipped levels, driven by the autopilot in the first police car: at its own pace it beats
/// the rival, at 80 % of it the rival wins. The rivals' pace in the level files is what is tuned between the two.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class RaceTests(ITestOutputHelper output)
{
    public static TheoryData<int, float, bool> RacesAndPaces()
    {
        var data = new TheoryData<int, float, bool>();
        foreach (var level in GameContent.Load(GameContent.FindFolder(null)).Levels)
        {
            if (level.Racers.Count == 0) continue;
            data.Add(level.Number, 1f, true);
            data.Add(level.Number, 0.8f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RacesAndPaces))]
    public void The_autopilot_wins_each_race_and_a_driver_at_80_percent_of_its_pace_loses(int level, float pace, bool wins)
    {
        var run = SirenCity.Tests.Autoplay.AutoplayLevelTests.Start(level, unlocked: level);
        using var _ = run.T;
        var engine = run.Engine;
        engine.FindComponent<Autoplayer>()!.Pace = pace;
        var ui = run.Controller.Game_Elements;

        for (int i = 0; i < 120 * 60 && !ui.LevelComplete!.ActiveSelf && !ui.LevelFailed!.ActiveSelf; i++) engine.Step(1f / 60);
        output.WriteLine($"level {level} at pace {pace}: {(ui.LevelComplete!.ActiveSelf ? "won" : ui.LevelFailed!.ActiveSelf ? "lost" : "no result")} after {engine.Time.Time:0.0} s");
        Assert.True(wins ? ui.LevelComplete.ActiveSelf : ui.LevelFailed!.ActiveSelf);
    }
}
