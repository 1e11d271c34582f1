using SirenCity.Platform;

namespace SirenCity.Game;

// The figures of the result panel: time, reward, coins, best time and a new rank.
public sealed partial class ZAV_GameController
{
    private double _startedAt;
    private double _endedAt = -1;
    private int _coinsEarned;

    /// <summary>The level's outcome, once the result panel is up; null before.</summary>
    public LevelResult? Result { get; private set; }

    private void NoteLevelEnded()
    {
        if (_endedAt < 0) _endedAt = Engine.Time.Time;
    }

    /// <summary>
    /// The reward's coins go into the purse, so the panel's total means something; the unlock, when there is
    /// one, writes them with it, otherwise they are written here.
    /// </summary>
    private void CreditCoinsAndUnlock(out RankTable.Rank? before)
    {
        var save = SaveData.Instance;
        before = RankTable.Lookup(save?.Level ?? 0);
        int level = save?.Level ?? 0;
        if (save is not null && _coinsEarned > 0) save.Coins += _coinsEarned;
        UpdateLevel();
        if (save is not null && _coinsEarned > 0 && save.Level == level) ZAV_SaveLoad.SaveProgress();
    }

    private void KeepResult(bool completed, RankTable.Rank? rankBefore)
    {
        float taken = (float)((_endedAt < 0 ? Engine.Time.Time : _endedAt) - _startedAt);
        bool newBest = completed && BestTimes.Offer(Engine.Prefs, Current, taken);
        var rankNow = RankTable.Lookup(SaveData.Instance?.Level ?? 0);
        Result = new LevelResult
        {
            Completed = completed,
            TimeTaken = taken,
            TimeLeft = isTimerEnabled ? Math.Max(0f, LevelTime) : null,
            CoinsEarned = completed ? _coinsEarned : 0,
            TotalCoins = SaveData.Instance?.Coins ?? 0,
            BestTime = BestTimes.Get(Engine.Prefs, Current),
            NewBest = newBest,
            NewRank = completed && rankNow is { } r && rankBefore?.Title != r.Title ? r : null,
        };
    }
}
