using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

// The figures of the result panel: time, best time and a new rank. The rewards are only logged: they
// are never credited to the coin balance, so the panel shows neither.
public sealed partial class ZAV_GameController
{
    private double _startedAt;
    private double _endedAt = -1;

    /// <summary>
    /// True when this run is a replay being watched. Its end tells what the recorded run did and changes
    /// nothing of the player's: no unlock, no reward, no best time; a replay file may come from anyone.
    /// </summary>
    public bool Watched { get; private set; }

    /// <summary>
    /// Whether level <paramref name="level"/> may be played from this run's result: always after the player's
    /// own run (a win has unlocked the next level); after a replay watched, only a level the player has reached.
    /// </summary>
    public bool MayPlay(int level) => !Watched || level <= (SaveData.Instance?.Level ?? 1);

    /// <summary>The level's outcome, once the result panel is up; null before.</summary>
    public LevelResult? Result { get; private set; }

    private void NoteLevelEnded()
    {
        if (_endedAt >= 0) return;
        _endedAt = Engine.Time.Time;
        Engine.Services.Get<ILevelRunObserver>()?.OnLevelDecided();
    }

    /// <summary>Unlocks the next level, noting the rank before it so the panel can tell a new one.</summary>
    private void UnlockNext(out RankTable.Rank? before)
    {
        before = RankTable.Lookup(SaveData.Instance?.Level ?? 0);
        if (!Watched) UpdateLevel();
    }

    private void KeepResult(bool completed, RankTable.Rank? rankBefore)
    {
        float taken = (float)((_endedAt < 0 ? Engine.Time.Time : _endedAt) - _startedAt);
        bool newBest = completed && !Watched && BestTimes.Offer(Engine.Prefs, Current, taken);
        var rankNow = RankTable.Lookup(SaveData.Instance?.Level ?? 0);
        Result = new LevelResult
        {
            Completed = completed,
            TimeTaken = taken,
            TimeLeft = isTimerEnabled ? Math.Max(0f, LevelTime) : null,
            BestTime = BestTimes.Get(Engine.Prefs, Current),
            NewBest = newBest,
            NewRank = completed && rankNow is { } r && rankBefore?.Title != r.Title ? r : null,
            Why = completed ? null : GameManager.Instance.LossReason,
        };
        Engine.Services.Get<ILevelRunObserver>()?.OnLevelEnded(this, Result);
    }

    /// <summary>
    /// A replay left before its end goes back to the result of the run it showed: the level stands still where
    /// the replay left it, under the end-of-level view and that result's panel, whose buttons go on as before.
    /// </summary>
    public void ShowKeptResult(LevelResult result)
    {
        // Nothing of the half-played run may end it again behind the panel: its clock, its result sequence.
        CancelInvoke();
        StopAllSequences();
        SFX_Elements.CountDown?.SetActive(false);
        // A tutorial message the run hadn't got past yet has nothing left to teach.
        Engine.FindComponent<GameTutorial>()?.MsgPanel?.SetActive(false);
        DisableAudio();
        EnableCutScene();
        Result = result;
        Engine.Time.TimeScale = 0f;
        var ui = Game_Elements;
        var panel = !result.Completed ? ui.LevelFailed : Current == PlayableLevels ? ui.FinalComplete : ui.LevelComplete;
        panel?.SetActive(true);
    }
}
