/*
 * Start resets the screen and locks the buttons; PlayLevel records the chosen level in GameManager
 * and starts the Loading sequence. That sequence hands its load operation to the async field,
 * which Update passes to the bar each frame.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>One button per level, locked beyond the highest unlocked one; a chosen level loads the vehicle selection behind a bar.</summary>
public sealed class ZAV_LevelSelection : Component
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public SceneObject? LoadingScreen;
    public Slider? FillBar;
    public List<Button> LevelButtons = new();
    public bool Locked;
    public SceneLoadOperation? async;

    protected override void Start()
    {
        if (FillBar is not null) FillBar.Value = 0f;
        // Time scale and audio pause belong to the engine, not to this scene, so values left by a
        // paused scene are reset here.
        Engine.Time.TimeScale = 1f;
        FrontendFlow.Ads?.ShowBannerTop();
        Engine.Audio.Paused = false;
        LoadingScreen?.SetActive(false);
        // This comes before LevelStatus, so the locks are worked out after the game is
        // initialised.
        if (!GameManager.Instance.Initialized) InitializeGame();
        LevelStatus();
    }

    protected override void Update()
    {
        if (FrontendFlow.BackKeyHeld(Engine)) FrontendFlow.Load(Engine, PreviousScene);
        FrontendFlow.FollowLoad(FillBar, async);
    }

    public void InitializeGame() => ZAV_SaveLoad.InitializeGame();

    /// <summary>Only ever locks: a button the scene made non-interactable stays so.</summary>
    public void LevelStatus()
    {
        // Positions start at 0 and levels at 1: with Level 3, buttons 0 to 2 are left alone and
        // those from 3 on are locked. Without save data only the first stays open, and with Locked
        // false no button is locked.
        int unlocked = SaveData.Instance?.Level ?? 1;
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            if (i >= unlocked && Locked) LevelButtons[i].Interactable = false;
        }
    }

    public void PlayLevel(int level)
    {
        var game = GameManager.Instance;
        // The choice is recorded before the load starts, so it is in place when the next scene
        // runs.
        game.CurrentLevel = level;
        game.SessionStatus = 1;
        LoadingScreen?.SetActive(true);
        LevelStart();
    }

    public void LevelStart() => StartSequence(Loading());

    private IEnumerator<Wait> Loading() => FrontendFlow.LoadBehindPanel(Engine, LoadingScreen, NextScene, op => async = op);

    public void BackBtn() => FrontendFlow.Load(Engine, PreviousScene);

    public void ShowAds(int id) { _ = id; }
}
