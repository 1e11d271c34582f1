using SirenCity.Game.Core;
using SirenCity.Game.Level;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The figures a level's end gives its result panel; the panel's texts are checked in the shipped scene.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelResultTests
{
    private static LevelBuilder Rewarded(int seconds, bool timed) => (level, root, s) =>
    {
        Points(1, seconds, timed)(level, root, s);
        level.GiveReward = true;
        level.RewardLevels.Add(new Reward_Data { MinTime = 0, MaxTime = 100, RewardInfo = { new Reward_Info { RewardAmount = 120 } } });
    };

    /// <summary>A run's time is shown cut to its tenth, once the sum of its 1/60 s steps is taken to the millisecond.</summary>
    [Fact]
    public void A_runs_time_reads_to_the_tenth()
    {
        float tenSeconds = 0;
        for (int i = 0; i < 600; i++) tenSeconds += 1f / 60;
        var cases = new (float Seconds, string Shown)[]
        {
            (tenSeconds, "00:10.0"), (29.68f, "00:29.6"), (61.05f, "01:01.0"), (3599.95f, "59:59.9"), (0f, "00:00.0"), (-2f, "00:00.0"),
        };
        foreach (var (seconds, shown) in cases) Assert.Equal(shown, LevelResult.FormatRunTime(seconds));
    }

    [Fact]
    public void A_lost_level_sets_no_best_time()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Rewarded(10, timed: true));
        f.Seconds(10 + f.Controller.DelayTime + 0.5);
        Assert.True(f.Shown(f.Ui.LevelFailed));
        var r = f.Controller.Result!;
        Assert.Equal((false, (float?)null, false, (RankTable.Rank?)null), (r.Completed, r.BestTime, r.NewBest, r.NewRank));
        Assert.Equal(0f, r.TimeLeft);
        Assert.False(t.Engine.Prefs.HasKey(BestTimes.Key(1)));
    }

    [Fact]
    public void An_untimed_level_has_no_time_left_and_its_time_taken_counts_game_time_not_paused_time()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Rewarded(120, timed: false));
        f.Seconds(3);
        f.Controller.PauseGame();
        f.Seconds(30);
        f.Controller.ResumeGame();
        f.Seconds(2);
        f.ReachFinish(1);
        f.Seconds(f.Controller.DelayTime + 0.1);
        var r = f.Controller.Result!;
        Assert.Null(r.TimeLeft);
        Assert.Equal(5f, r.TimeTaken, 1);
        Assert.True(r.NewBest);
        // The reward is logged, never credited: the balance is only ever what the save file held.
        Assert.Equal(0, SaveData.Instance!.Coins);
    }
}
