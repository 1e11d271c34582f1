using System.Globalization;
using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

// The running half: clock, re-check after each event, outcome, rewards and the screen's buttons.
public sealed partial class ZAV_GameController
{
    private static readonly Color ClockWarning = new(1f, 0f, 0f, 1f);

    // Set once the level has been completed while not lost. A loss that arrives afterwards (a late race
    // finish, a button bound to the loss event) must not take the win away from the player: the result stays
    // "complete" and the unlock still happens.
    private bool _completed;
    private int _shownClockSeconds = int.MinValue;
    private string[] _clockTexts = [];

    /// <summary>True once the level has been won; later losses are ignored.</summary>
    public bool IsCompleted => _completed;

    private void StartClock()
    {
        // The texts of every second the clock can show while it counts down, made once here, so the tick
        // itself allocates nothing; only a clock pushed below zero by a penalty formats its text.
        int limit = Math.Max(0, CurrentLevelData.LimitSeconds);
        _clockTexts = new string[limit + 1];
        for (int s = 0; s <= limit; s++) _clockTexts[s] = ClockText(s);
        GameTimer();
        InvokeRepeating(nameof(GameTimer), GameTimer, 1f, 1f);
    }

    /// <summary>The clock tick, once a second of game time while the level is time-based.</summary>
    public void GameTimer()
    {
        if (TimerPaused) return;
        var state = GameManager.Instance;
        bool lost = state.GameStatus == GameManager.Loose;
        if (LevelTime >= 0 && !lost && state.Objectives >= 1) LevelTime -= 1;

        ShowClock();

        var countdown = SFX_Elements.CountDown;
        if (LevelTime > 0 && LevelTime <= 15)
        {
            if (Game_Elements.Timer_txt is { } text) text.Color = ClockWarning;
            countdown?.SetActive(true);
            if (state.Objectives < 1) countdown?.SetActive(false);
        }
        else if (LevelTime <= 0 && !lost && state.Objectives >= 1)
        {
            countdown?.SetActive(false);
            state.GameLoose(LevelResult.ClockRanOut);
        }
    }

    private void ShowClock()
    {
        var text = Game_Elements.Timer_txt;
        if (text is null) return;
        int s = (int)LevelTime;
        // The text is only rebuilt when the second shown changes.
        if (s == _shownClockSeconds) return;
        _shownClockSeconds = s;
        text.Value = s >= 0 && s < _clockTexts.Length ? _clockTexts[s] : ClockText(s);
    }

    private static string ClockText(int s) => string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);

    /// <summary>The re-check after every objective done or loss raised.</summary>
    public void OnLevelCheck()
    {
        var state = GameManager.Instance;
        ObjectivesLeft = state.Objectives;
        bool lost = state.GameStatus == GameManager.Loose;

        if (lost && _completed)
        {
            // A completed level stays completed.
            state.GameStatus = null;
            state.LossReason = null;
            return;
        }

        var level = CurrentLevelData;
        if (state.Objectives >= 1 && !lost)
        {
            if (level.Objectives.Count > 0) ActivateFinishPoint();
            else Log.Warning("No Objectives have been defined in the inspector !");
        }
        else if (state.Objectives != 0 && lost)
        {
            NoteLevelEnded();
            DisableAudio();
            EnableCutScene();
            PlayResult(SFX_Elements.LevelFailedSFX);
            StartSequence(OnLevelStatus());
        }
        else if (state.Objectives < 0)
        {
            // Done more times than there were objectives: the level has already been dealt with.
        }
        else
        {
            if (!lost) _completed = true;
            NoteLevelEnded();
            EnableCutScene();
            if (level.Objectives.Count > 0) ActivateFinishPoint();
            else Log.Warning("No Objectives have been defined in the inspector !");
            if (level.GiveReward && !Watched) GiveRewards();
            DisableAudio();
            PlayResult(SFX_Elements.LevelCompleteSFX);
            StartSequence(OnLevelStatus());
        }
    }

    private void PlayResult(AudioClip? clip) => FX_AudioSource?.GetComponent<AudioSource>()?.PlayOneShot(clip);

    /// <summary>End of the level: the driving widgets go, the car stops taking input, the cut-scene camera takes over.</summary>
    public void EnableCutScene()
    {
        DisableCanvas();

        if (PlayerMain is { } car)
        {
            var vehicle = car.GetComponent<VehicleController>();
            if (vehicle is not null) vehicle.CanControl = false;
            // The siren goes quiet; the light bar itself keeps flashing.
            var lights = car.GetComponentInChildren<PoliceLights>();
            var siren = lights?.Owner.GetComponent<AudioSource>();
            if (siren is not null) siren.Enabled = false;
            // So does its engine: idling on under the result panel, it droned beneath the jingle and after it.
            if (car.GetComponent<EngineSound>()?.Source is { } engine) engine.Enabled = false;
        }

        var markers = Engine.FindWithTag("HUD")?.GetComponent<MarkerManager>();
        if (markers is not null) markers.Enabled = false;
        // A briefing still up would show through the result panel's card.
        Engine.FindComponent<GameTutorial>()?.PutAway();

        Engine.FindWithTag("MainCamera")?.SetActive(false);

        var rig = Engine.FindWithTag("Scene");
        if (rig is not null)
        {
            var cam = rig.GetComponentInChildren<Camera>();
            if (cam is not null) cam.Enabled = true;
            var listener = rig.GetComponentInChildren<AudioListener>();
            if (listener is not null) listener.Enabled = true;
        }
    }

    public void DisableCanvas()
    {
        Game_Elements.Controls?.SetActive(false);
        Game_Elements.HUD?.SetActive(false);
        Game_Elements.Minimap?.SetActive(false);
    }

    public void DisableAudio()
    {
        foreach (var loop in SFX_Elements.BGMusicLoops) loop.SetActive(false);
    }

    /// <summary>
    /// Logs the rewards of the band the remaining time falls in: the same band whose amounts
    /// <see cref="CalculateRewardAmount"/> returns, so each line's type and amount belong together.
    /// </summary>
    public void GiveRewards()
    {
        var band = BandForRemainingTime();
        if (band is null || band.RewardInfo.Count == 0)
        {
            Log.Error("No rewards have been defined in the inspector !");
            return;
        }
        for (int i = 0; i < band.RewardInfo.Count; i++)
        {
            int amount = CalculateRewardAmount(i);
            Rewardamount = amount;
            Log.Info("Reward # " + i.ToString(CultureInfo.InvariantCulture) + "-> " + amount.ToString(CultureInfo.InvariantCulture) + " " + band.RewardInfo[i].RewardType);
        }
    }

    /// <summary>The amount at position <paramref name="position"/> of the band the remaining time falls in; the last matching band wins.</summary>
    public int CalculateRewardAmount(int position)
    {
        int p = RemainingPercent();
        foreach (var band in CurrentLevelData.RewardLevels)
        {
            // A shorter band that overlaps a longer one has nothing at this position; it can't be the winner anyway.
            if (band.MinTime <= p && p <= band.MaxTime && position < band.RewardInfo.Count)
                reward = band.RewardInfo[position].RewardAmount;
        }
        return reward;
    }

    private Reward_Data? BandForRemainingTime()
    {
        int p = RemainingPercent();
        Reward_Data? found = null;
        foreach (var band in CurrentLevelData.RewardLevels)
            if (band.MinTime <= p && p <= band.MaxTime) found = band;
        return found;
    }

    private int RemainingPercent()
    {
        int limit = CurrentLevelData.LimitSeconds;
        TimePerct = limit == 0 && LevelTime == 0 ? 0f : LevelTime / limit * 100f;
        double truncated = Math.Truncate((double)TimePerct);
        if (double.IsNaN(truncated)) return 0;
        return (int)Math.Clamp(truncated, int.MinValue, int.MaxValue);
    }

    /// <summary>The result, after the delay: the clock stops, the panel comes up and a new best is saved.</summary>
    public IEnumerator<Wait> OnLevelStatus()
    {
        yield return Wait.Seconds(DelayTime);
        CancelInvoke();
        SFX_Elements.CountDown?.SetActive(false);
        if (!_completed && GameManager.Instance.GameStatus == GameManager.Loose)
        {
            KeepResult(completed: false, null);
            Game_Elements.LevelFailed?.SetActive(true);
        }
        else
        {
            UnlockNext(out var rankBefore);
            KeepResult(completed: true, rankBefore);
            if (Current == PlayableLevels) Game_Elements.FinalComplete?.SetActive(true);
            else Game_Elements.LevelComplete?.SetActive(true);
        }
        Engine.Time.TimeScale = 1f;
    }

    /// <summary>Unlocks the next level when the highest unlocked one was just completed, and saves.</summary>
    public void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (save is null) return;
        if (Current == save.Level && Current < PlayableLevels)
        {
            save.Level = Current + 1;
            ZAV_SaveLoad.SaveProgress();
        }
    }

    public void PauseGame()
    {
        Engine.Time.TimeScale = 0f;
        Engine.Audio.Paused = true;
    }

    public void ResumeGame()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        Game_Elements.PauseMenu?.SetActive(false);
        AdsController.Instance?.ShowInterstitial();
    }

    public void RetryLevel()
    {
        if (!MayPlay(Current)) return;
        ReloadLevel();
        AdsController.Instance?.ShowInterstitial();
    }

    /// <summary>
    /// The level again behind the loading panel, with no ad before it: how a replay starts and restarts,
    /// which is watching, not another try at the level.
    /// </summary>
    public void ReloadLevel()
    {
        Engine.Time.TimeScale = 1f;
        StartSequence(Waitforloading(0));
    }

    public void NextLevel()
    {
        if (Current == PlayableLevels || !MayPlay(Current + 1)) return;
        GameManager.Instance.CurrentLevel++;
        Engine.Time.TimeScale = 1f;
        AdsController.Instance?.ShowInterstitial();
        StartSequence(Waitforloading(1));
    }

    public void MainMenu()
    {
        Engine.Time.TimeScale = 1f;
        StartSequence(Waitforloading(2));
    }

    public void ShowAds() { }

    /// <summary>Leaves the scene behind the loading panel: 0 retry, 1 the next scene, 2 the previous scene.</summary>
    public IEnumerator<Wait> Waitforloading(int target)
    {
        Game_Elements.LoadingScreen?.SetActive(true);
        yield return Wait.Seconds(4);
        switch (target)
        {
            case 0: Engine.Scenes.LoadScene(Engine.Scenes.Active.BuildIndex); break;
            case 1: Engine.Scenes.LoadScene(NextScene.ToString()); break;
            case 2: Engine.Scenes.LoadScene(PreviousScene.ToString()); break;
        }
    }
}
