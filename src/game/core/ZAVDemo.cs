using SirenCity.Platform.Core;

namespace SirenCity.Game.Core;

/// <summary>Forwards the level events so buttons can raise them.</summary>
public sealed class ZAVDemo : Component
{
    public void TaskComplete() => GameManager.Instance.TaskComplete();
    public void GameLoose() => GameManager.Instance.GameLoose();
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();
}
