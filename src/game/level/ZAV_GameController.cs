/*
 * Sets the chosen level up when the gameplay scene starts and keeps the cursor that steps through
 * its objectives. Start takes the level and player choice from GameManager, resets panels and
 * cars, places the chosen car, loads the objective count and time limit, shows the first finish
 * point and then starts the clock. The count is kept in GameManager, where OnLevelCheck reads it
 * after each event and calls ActivateFinishPoint to move the cursor on.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>
/// The level controller of the gameplay scene: sets the chosen level up when the scene starts
/// (this file), then runs its clock and outcome (the running half).
/// </summary>
public sealed partial class ZAV_GameController : Component
{
    // Configured with the scene.
    public Scenes PreviousScene = Scenes.None;
    public Scenes NextScene = Scenes.None;
    public List<SceneObject> Players = new();
    public Game_Dialogues Game_Elements = new();
    public SFX_Objects SFX_Elements = new();
    public int PlayableLevels = 6;
    public List<Level_Data> Levels = new();
    public float DelayTime;
    public int SequenceID;
    public Image? Officer;
    public Text? Rank;
    public List<Sprite> Badges = new();

    // Run-time state.
    public string? rank;
    public SceneObject? PlayerMain;
    public SceneObject? AudioSource_Parent;
    public SceneObject? FX_AudioSource;
    public int Current;
    /// <summary>
    /// Counts the instructions shown so far, which makes it the index of the objective after the
    /// current one: 1 while the first objective is being played.
    /// </summary>
    public int FinishCount;
    public bool isTimerEnabled;
    public int Rewardamount;
    public bool TimerPaused;
    public int StartLevel = 1;
    public int ObjectivesLeft;
    public float LevelTime;
    public int reward;
    public float TimePerct;

    /// <summary>
    /// Levels are numbered from 1 and the list from 0, so level 1 is Levels[0]. Current has to be
    /// set, and lie between 1 and the list's length, before this is read.
    /// </summary>
    private Level_Data CurrentLevelData => Levels[Current - 1];

    protected override void Start()
    {
        var state = GameManager.Instance;
        // GameManager outlives the run: a loss left in it would fail this level at its first
        // re-check.
        state.GameStatus = null;
        state.LossReason = null;
        // A pause or a kept result may have left time at 0, and a pause also silences the audio.
        Engine.Time.TimeScale = 1f;
        Engine.Audio.Paused = false;
        Current = state.CurrentLevel;
        StartLevel = state.CurrentLevel;

        if (CurrentLevelData.isTimeBased)
        {
            isTimerEnabled = true;
            Game_Elements.Timer?.SetActive(true);
        }
        else
        {
            isTimerEnabled = false;
            Game_Elements.Timer?.SetActive(false);
        }

        if (!state.Initialized) InitializeGame();
        InitializeLevel();
        InitializeAudio(Owner, "FX_AudioSource");
        // Finds the object by the name just given to it, so the two strings must stay the same.
        FX_AudioSource = Engine.Find("FX_AudioSource");
        SpawnPlayer();
        ActivateLevel();
        // With no objectives, ActivateFinishPoint would index an empty list.
        if (CurrentLevelData.Objectives.Count > 0) ActivateFinishPoint();
        // StartClock ticks once straight away, and that tick uses the time and objective count
        // ActivateLevel has set, so it has to come after it.
        if (isTimerEnabled) StartClock();
        _startedAt = Engine.Time.Time;
        var observer = Engine.Services.Get<ILevelRunObserver>();
        observer?.OnLevelStarted(this);
        // Asked only after the observer has heard of the start. With no observer the run counts as
        // the player's own, so unlocks, rewards and best times apply.
        Watched = observer is { Playing: true };
        AdsController.Instance?.ShowBannerTop();
    }

    public void InitializeGame() => ZAV_SaveLoad.InitializeGame();

    public void InitializeLevel()
    {
        Engine.Time.TimeScale = 1f;
        var ui = Game_Elements;
        ui.LevelComplete?.SetActive(false);
        ui.FinalComplete?.SetActive(false);
        ui.LevelFailed?.SetActive(false);
        ui.GameExit?.SetActive(false);
        ui.LoadingScreen?.SetActive(false);
        ui.PauseMenu?.SetActive(false);
        ui.HelpScreen?.SetActive(false);

        GetPlayerRank();

        if (Players.Count > 0)
        {
            // Every car is hidden here; SpawnPlayer then shows the chosen one.
            foreach (var p in Players) p.SetActive(false);
        }
        else
        {
            Log.Error("No Players have been assigned in the inspector !");
        }

        var level = CurrentLevelData;
        if (level.Objectives.Count > 0)
        {
            for (int k = 1; k <= level.Objectives.Count; k++)
            {
                var o = level.Objectives[k - 1];
                o.FinishPoint?.SetActive(false);
                if (o.Instruction.Length == 0)
                    Log.Warning("Please write insctruction for Level->" + GameManager.Instance.CurrentLevel + " Objective->" + k + " in the inspector !");
            }
        }
        else
        {
            Log.Error("No Objectives have been defined in the inspector !");
        }

        if (level.GiveReward && level.RewardLevels.Count == 0)
            Log.Error("No Rewards have been defined in the inspector !");
    }

    /// <summary>Creates the sound-effect player under "SFXController". The first argument is not read.</summary>
    public void InitializeAudio(SceneObject? unused, string name)
    {
        _ = unused;
        AudioSource_Parent = Engine.Find("SFXController");
        var fx = Engine.CreateObject(name);
        if (AudioSource_Parent is not null)
        {
            fx.Transform.SetPositionAndRotation(AudioSource_Parent.Transform.Position, AudioSource_Parent.Transform.Rotation);
            fx.Transform.SetParent(AudioSource_Parent.Transform);
        }
        var source = fx.AddComponent<AudioSource>();
        source.Priority = 128;
    }

    public void SpawnPlayer()
    {
        PlayerMain = Players[GameManager.Instance.CurrentPlayer];
        // The car is moved while inactive, so it is already at the spawn point when it wakes.
        // Without a spawn point it keeps its place in the scene.
        PlayerMain.SetActive(false);
        var spawn = CurrentLevelData.SpawnPoint;
        if (spawn is not null) PlayerMain.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        PlayerMain.SetActive(true);

        Engine.FindWithTag("MainCam")?.GetComponent<ChaseCamera>()?.SetTarget(PlayerMain);
        var map = Engine.FindWithTag("MiniMap")?.GetComponent<Minimap>();
        if (map is not null) map.Target = PlayerMain;
        var markers = Engine.FindWithTag("HUD")?.GetComponent<MarkerManager>();
        if (markers is not null) markers.MeasuredFrom = PlayerMain;
        ChangeController(SaveData.Instance?.Controls ?? ControlSchemes.Buttons);
    }

    public void ActivateLevel()
    {
        var level = CurrentLevelData;
        level.LevelObject?.SetActive(true);
        // This is the number still to be done: OnLevelCheck takes 0 without a loss as a win, and
        // copies the count to ObjectivesLeft again at each check.
        GameManager.Instance.Objectives = level.Objectives.Count;
        ObjectivesLeft = GameManager.Instance.Objectives;
        LevelTime = level.LimitSeconds;
    }

    /// <summary>Moves the objective cursor: hides the last finish point, shows the current one and its instruction.</summary>
    public void ActivateFinishPoint()
    {
        var o = CurrentLevelData.Objectives;
        int n = o.Count;
        // With three objectives, the first call shows point 0, the second swaps 0 for 1, the third
        // swaps 1 for 2, and the fourth only hides 2. FinishCount then stays at 3.
        if (FinishCount == 0)
        {
            o[0].FinishPoint?.SetActive(true);
            ShowInstruction();
        }
        else if (FinishCount == n)
        {
            o[n - 1].FinishPoint?.SetActive(false);
        }
        else if (FinishCount > 0 && FinishCount < n)
        {
            o[FinishCount - 1].FinishPoint?.SetActive(false);
            o[FinishCount].FinishPoint?.SetActive(true);
            ShowInstruction();
        }
    }

    public void ShowInstruction()
    {
        var text = Game_Elements.InstructionText;
        if (text is not null) text.Value = CurrentLevelData.Objectives[FinishCount].Instruction;
        // Showing an instruction is what moves the cursor, even when there is no text element, so
        // an extra call would skip a finish point. FinishCount must be below the objective count
        // on entry.
        FinishCount++;
    }

    public void GetPlayerRank()
    {
        var found = RankTable.Lookup(SaveData.Instance?.Level ?? 0);
        // When no rank is found, the title, picture and text stay as they were.
        if (found is not { } r) return;
        rank = r.Title;
        // A badge number past the end of the list leaves the picture alone, while the title is
        // still updated.
        if (Officer is not null && r.Badge < Badges.Count) Officer.Sprite = Badges[r.Badge];
        if (Rank is not null) Rank.Value = rank;
    }

    public void ChangeController(int index) => ControlSchemes.Apply(index);
}
