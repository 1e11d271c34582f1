using Xunit;

namespace SirenCity.Tests;

/// <summary>
/// Tests that touch what the game keeps for the whole process (the game state, the save record, the steering
/// settings, the ad managers: see GameProcess) or the machine's own (windows and displays, the console,
/// the environment) run one at a time, after the rest, which run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameProcessCollection
{
    public const string Name = "Game process";
}
