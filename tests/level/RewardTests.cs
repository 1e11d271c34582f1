/*
 * Finishes a small points level with a chosen time on the clock and reads the reward back from the
 * log and the controller. Banded turns a short text into the level's reward bands and Start brings
 * the level up. LevelTime has to be set between Start and ReachFinish, since finishing is what
 * hands out the reward for the time left. RewardLines then picks the reward lines out of the log.
 */
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>Rewards by the share of the limit left on the clock: the bands, their borders and overlaps, and the log.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class RewardTests
{
    private const string Three = "0-30:100/1, 31-60:200/2, 61-100:300/3";

    /// <summary>Bands as "min-max:coins/other, …", a limit of 100 s so seconds left are the percentage.</summary>
    private static LevelBuilder Banded(string bands, int limit = 100) => (level, root, s) =>
    {
        Points(1, limit)(level, root, s);
        level.GiveReward = true;
        foreach (var band in bands.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // For "31-60:200/2" the range is "31-60" and the amounts "200/2", giving MinTime 31,
            // MaxTime 60, 200 Coins and 2 Other. Without a slash, as in "0-100:5", the band gets
            // only the Coins entry.
            var (range, amounts) = (band.Split(':')[0], band.Split(':')[1]);
            var data = new Reward_Data { MinTime = int.Parse(range.Split('-')[0]), MaxTime = int.Parse(range.Split('-')[1]) };
            var parts = amounts.Split('/');
            data.RewardInfo.Add(new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = int.Parse(parts[0]) });
            if (parts.Length > 1) data.RewardInfo.Add(new Reward_Info { RewardType = RewardTypes.Other, RewardAmount = int.Parse(parts[1]) });
            level.RewardLevels.Add(data);
        }
    };

    private static List<string> RewardLines(TestEngine t) => t.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("Reward # ", StringComparison.Ordinal)).ToList();

    [Theory]
    [InlineData(Three, 40f, 200, 2)]
    [InlineData(Three, 60f, 200, 2)]     // a border belongs to the band that names it
    [InlineData(Three, 60.9f, 200, 2)]   // the percentage is truncated, not rounded
    [InlineData(Three, 61f, 300, 3)]
    [InlineData(Three, 100f, 300, 3)]
    [InlineData(Three, 0f, 100, 1)]
    [InlineData("0-50:10/1, 40-100:20/2", 45f, 20, 2)] // overlapping: the last matching band wins
    [InlineData("40-100:20/2, 0-50:10/1", 45f, 10, 1)]
    public void The_band_of_the_remaining_time_gives_the_amounts_and_the_log_lines(string bands, float left, int coins, int other)
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Banded(bands));
        f.Controller.LevelTime = left;
        f.ReachFinish(1);
        Assert.Equal(["Reward # 0-> " + coins + " Coins", "Reward # 1-> " + other + " Other"], RewardLines(t));
        // Other is the second entry, so its amount is the one left in Rewardamount after both have
        // been handled.
        Assert.Equal(other, f.Controller.Rewardamount);
        // The percentage itself keeps its fraction: with 60.9 s left it reads 60.9, although the
        // band is chosen by 60.
        Assert.Equal(left, f.Controller.TimePerct, 3);
    }

    [Fact]
    public void Overlapping_bands_of_different_lengths_list_the_winning_band()
    {
        using var t = new TestEngine();
        // At 50 % both bands match, the first with one entry and the second with two. The second
        // log line shows that the number of lines, too, follows the winning band.
        var f = Start(t, 1, Banded("0-100:5, 40-100:20/2"));
        f.Controller.LevelTime = 50;
        f.ReachFinish(1);
        Assert.Equal(["Reward # 0-> 20 Coins", "Reward # 1-> 2 Other"], RewardLines(t));
    }

    [Theory]
    [InlineData("0-30:100, 61-100:300", 45f)]   // a gap between bands
    [InlineData(Three, -5f)]                     // a penalty took the clock below zero
    public void A_remaining_time_outside_every_band_gives_no_reward_and_says_so(string bands, float left)
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Banded(bands));
        f.Controller.LevelTime = left;
        f.ReachFinish(1);
        Assert.Empty(RewardLines(t));
        Assert.Contains("No rewards have been defined in the inspector !", t.LogLines.Messages(LogLevel.Error));
        Assert.True(f.Controller.IsCompleted);
    }

    [Fact]
    public void A_band_without_entries_logs_the_error_and_the_level_still_completes()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, (level, root, s) =>
        {
            Banded(Three)(level, root, s);
            // Index 1 is the 31-60 band, the one that 50 s left selects, so a band is matched but
            // has nothing to give.
            level.RewardLevels[1].RewardInfo.Clear();
        });
        f.Controller.LevelTime = 50;
        f.ReachFinish(1);
        Assert.Empty(RewardLines(t));
        Assert.Contains("No rewards have been defined in the inspector !", t.LogLines.Messages(LogLevel.Error));
        f.Seconds(3.1);
        Assert.True(f.Shown(f.Ui.LevelComplete));
    }

    [Fact]
    public void A_level_with_no_limit_counts_an_empty_clock_as_zero_percent()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Banded(Three, limit: 0));
        f.ReachFinish(1);
        Assert.Equal(["Reward # 0-> 100 Coins", "Reward # 1-> 1 Other"], RewardLines(t));
    }

    [Fact]
    public void A_lookup_that_matches_nothing_keeps_the_previous_amount()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Banded("0-30:100, 61-100:300"));
        f.Controller.LevelTime = 80;
        Assert.Equal(300, f.Controller.CalculateRewardAmount(0));
        f.Controller.LevelTime = 45;
        // 45 lies in the gap between 30 and 61, so the call returns the 300 found at 80. The
        // result depends on the earlier call, so the order of the two lookups matters.
        Assert.Equal(300, f.Controller.CalculateRewardAmount(0));
    }

    [Fact]
    public void A_level_that_gives_no_rewards_logs_none()
    {
        using var t = new TestEngine();
        // GiveReward is cleared after Banded has run, because Banded sets it to true.
        var f = Start(t, 1, (level, root, s) => { Banded(Three)(level, root, s); level.GiveReward = false; });
        f.ReachFinish(1);
        Assert.Empty(RewardLines(t));
        // No error either: this tells a level without rewards from one whose bands did not match.
        Assert.DoesNotContain(t.LogLines.Entries, e => e.Level == LogLevel.Error);
    }
}
