namespace SirenCity.Game.Level;

/// <summary>
/// Follows a level's run from outside the level (the replay recorder): told when the run starts, is decided
/// and ends, and of each tutorial message the player dismissed. Found in the engine's services.
/// </summary>
public interface ILevelRunObserver
{
    /// <summary>True while a recorded run is played back: the level then takes its tutorial dismissals from the recording.</summary>
    bool Playing { get; }
    void OnLevelStarted(ZAV_GameController gc);
    void OnLevelDecided();
    void OnLevelEnded(ZAV_GameController gc, LevelResult result);
    void OnTutorialDismissed(int message);
}
