using SirenCity.Game.Level;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Core;

/// <summary>
/// The game state that outlives scenes: the chosen level and vehicle, whether progress has been loaded,
/// and the running level's objectives and outcome. Its events hand over to the level controller.
/// </summary>
public sealed class GameManager
{
    public const string Loose = "Loose";

    private static GameManager? _instance;

    public static GameManager Instance => _instance ??= new GameManager();

    public bool Initialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public string? GameStatus;
    /// <summary>What lost the running level, in the words its result panel shows; the first loss raised gives it.</summary>
    public string? LossReason;
    public int Objectives;
    public int SessionStatus;

    /// <summary>A fresh process's game state, for tests that play several "launches" in one process.</summary>
    internal static void ResetForNewProcess() => _instance = null;

    public void TaskComplete()
    {
        Objectives--;
        FindController()?.OnLevelCheck();
    }

    public void GameLoose(string? why = null)
    {
        GameStatus = Loose;
        LossReason ??= why;
        FindController()?.OnLevelCheck();
    }

    public void PauseTimer()
    {
        var c = FindController();
        if (c is not null) c.TimerPaused = true;
    }

    public void ResumeTimer()
    {
        var c = FindController();
        if (c is not null) c.TimerPaused = false;
    }

    public void UpdateInventory() { }

    private static ZAV_GameController? FindController() =>
        Engine.Current?.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
}
