using System.Globalization;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Replay;
using SirenCity.Game.Level;

namespace SirenCity.Game.Replay;

/// <summary>
/// The replays kept in the data folder under "replays/": the last run of each level and its best (fastest
/// completed) run. Written whole or not at all, for the owner alone, as the other data files are.
/// </summary>
public static class ReplayFiles
{
    public const string Folder = "replays";

    public static string LastPath(string dataFolder, int level) => Path.Combine(dataFolder, Folder, Name(level, "last"));
    public static string BestPath(string dataFolder, int level) => Path.Combine(dataFolder, Folder, Name(level, "best"));

    /// <summary>
    /// A reset to a new game forgets each level's best: its best time and the best run its ghost drives. The
    /// last runs stay, to be watched again. Files that can't be removed are left (the next best replaces them).
    /// </summary>
    public static void ForgetBest(Engine engine)
    {
        for (int level = 1; level <= MostLevels; level++)
        {
            engine.Prefs.DeleteKey(BestTimes.Key(level));
            if (engine.DataFolder is not { } data) continue;
            try { File.Delete(BestPath(data, level)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    // File names carry the level in two digits.
    private const int MostLevels = 99;

    private static string Name(int level, string which) => string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{which}.replay");

    /// <summary>Reads a replay file; null with one line saying why it can't be played.</summary>
    public static ReplayTape? Read(string path, out string problem)
    {
        var read = DataFile.Read(path, ReplayTape.MaxFileBytes);
        if (read.Outcome == DataFileOutcome.Missing) { problem = "there is no such file"; return null; }
        if (read.Outcome != DataFileOutcome.Read) { problem = read.Problem.Length > 0 ? read.Problem : "it can't be read"; return null; }
        return ReplayTape.FromBytes(read.Bytes, out problem);
    }

    /// <summary>Why <paramref name="tape"/> can't be played with this game and content; null when it can.</summary>
    public static string? Mismatch(ReplayTape tape, ulong contentHash, int levels, int vehicles)
    {
        if (tape.GameVersion != GameVersion.Text) return $"it was recorded by {GameBoot.GameName} {tape.GameVersion}, not this {GameVersion.Text}";
        if (tape.ContentHash != contentHash) return "it was recorded with other content (levels, vehicles or settings differ)";
        if (tape.Level < 1 || tape.Level > levels) return $"it names level {tape.Level}, which the game doesn't have";
        if (tape.Vehicle < 0 || tape.Vehicle >= vehicles) return $"it names vehicle {tape.Vehicle}, which the game doesn't have";
        return null;
    }
}
