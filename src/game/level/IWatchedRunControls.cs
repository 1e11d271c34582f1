namespace SirenCity.Game.Level;

/// <summary>
/// The controls of a run being watched rather than driven (a replay), in the engine's services: while one
/// plays, the level's pause keys and pause button give way to its own panel.
/// </summary>
public interface IWatchedRunControls
{
    /// <summary>True while a replay plays in the loaded level.</summary>
    bool IsWatching { get; }
    /// <summary>Opens the replay's own panel, paused; false when it is open already or nothing is watched.</summary>
    bool OpenPanel();
}
