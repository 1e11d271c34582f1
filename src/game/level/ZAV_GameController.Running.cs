using SirenCity.Platform;

namespace SirenCity.Game;

// The running half: clock, re-check after each event, outcome, rewards and the screen's buttons.
public sealed partial class ZAV_GameController
{
    private void StartClock()
    {
        GameTimer();
        InvokeRepeating(nameof(GameTimer), GameTimer, 1f, 1f);
    }

    public void GameTimer() { }

    public void OnLevelCheck()
    {
        ObjectivesLeft = GameManager.Instance.Objectives;
        if (GameManager.Instance.Objectives >= 1 && GameManager.Instance.GameStatus != GameManager.Loose)
        {
            if (CurrentLevelData.Objectives.Count > 0) ActivateFinishPoint();
            else Log.Warning("No Objectives have been defined in the inspector !");
        }
    }
}
