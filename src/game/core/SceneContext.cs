using SirenCity.Game.Content;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Core;

/// <summary>What every scene builder gets: the engine, the run's options and the loaded content.</summary>
public sealed record SceneContext(Engine Engine, GameOptions Options, GameContent Content)
{
    /// <summary>Never past the levels the content holds: the last one built is the last one that can be played.</summary>
    public int PlayableLevels => Content.Levels.Count > 0 ? Math.Min(Content.Game.PlayableLevels, Content.Levels.Count) : Content.Game.PlayableLevels;
}
