using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Core;

/// <summary>What a run of the game is started with (the command line, or a test).</summary>
public sealed record GameOptions
{
    public string? DataDir { get; init; }
    public string? FirstScene { get; init; }
    public int? Level { get; init; }
    public int? Vehicle { get; init; }
    public int Seed { get; init; } = 1;
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: quit once this many levels have ended (a result shown), instead of playing on.</summary>
    public int? AutoplayLevels { get; init; }
    public bool Headless { get; init; }
    public string? ContentDir { get; init; }
    public Log? Log { get; init; }
    public IReadOnlyDictionary<string, string> SettingOverrides { get; init; } = new Dictionary<string, string>();
    /// <summary>The platform the game reports; the mobile one makes the back key and Wi-Fi paths reachable on the desktop.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;
    /// <summary>--record: the run's replay is written to this file when its level ends.</summary>
    public string? RecordPath { get; init; }
    /// <summary>--replay: the tape to play instead of a run of the player's own.</summary>
    public ReplayTape? Replay { get; init; }
    /// <summary>Where <see cref="Replay"/> was read from, for the messages.</summary>
    public string? ReplaySource { get; init; }
}
