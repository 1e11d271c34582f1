using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>The first scene: makes sure progress is loaded, holds the title card a while, then opens the main menu.</summary>
public sealed class ZAV_SplashScreen : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 3f;

    protected override void Start()
    {
        FrontendFlow.Resume(Engine);
        StartGame();
        // The save file is read while the wait is already running.
        if (!GameManager.Instance.Initialized) InitializeGame();
    }

    public void InitializeGame() => ZAV_SaveLoad.InitializeGame();

    public void StartGame() => StartSequence(WaitThenLoad());

    private IEnumerator<Wait> WaitThenLoad()
    {
        yield return Wait.Seconds(WaitTime);
        FrontendFlow.Load(Engine, NextScene);
    }
}
