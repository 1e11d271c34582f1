using SirenCity.Platform.Core;

namespace SirenCity.Game.Core;

/// <summary>Finds, writes, reads and deletes the save file "SavedGame.gd" in the data folder.</summary>
public static class ZAV_SaveLoad
{
    public const string FileName = "SavedGame.gd";

    private static Engine Engine => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    public static string GetSavePath() =>
        Path.Combine(Engine.DataFolder ?? throw new InvalidOperationException("The engine has no data folder."), FileName);

    /// <summary>
    /// Writes the current record. The bytes go to a temporary file that replaces the old one only when
    /// complete, so a crash or a full disk leaves the previous save whole; a failure is logged and the
    /// record in memory stays as it was. A file that was there at load but could not be read is never
    /// written over: it may hold progress this run knows nothing of.
    /// </summary>
    public static void SaveProgress()
    {
        var path = GetSavePath();
        if (IsKeptOffDisk(path))
        {
            Engine.Log.Error($"Game Save Refused --> {path}: the file there could not be read, so it is not written over; progress is kept in memory only.");
            return;
        }
        var record = SaveData.Instance;
        if (record is null) { Engine.Log.Error($"Game Save Failed --> {path}: there is no progress record to save."); return; }
        try
        {
            AtomicFile.WriteAllBytes(path, SaveFileFormat.Encode(record));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Game Save Failed --> {path}: {ex.Message}");
        }
    }

    public static void LoadProgress()
    {
        var path = GetSavePath();
        // Opened as the format's own reader does: read-write, shared with no one. A file we could not
        // write later is one we must not count on replacing either.
        var read = DataFile.Read(path, SaveFileFormat.MaxFileLength, FileAccess.ReadWrite, FileShare.None);
        // The system's messages end with a full stop of their own; the lines below go on after it.
        string problem = read.Problem.TrimEnd('.');
        if (read.Outcome == DataFileOutcome.Unreadable && ReadOnly(path) is { } progress)
        {
            // A file the player may read but not write (a folder made read-only): the progress in it is theirs
            // to play with; only this run's changes can't be kept.
            KeepOffDisk(path);
            SaveData.Instance = progress;
            Engine.Log.Warning($"Game Load Read-only --> {path}: {problem}. The progress in it is loaded, but the file is not saved over; this run's progress is kept in memory only.");
            return;
        }
        switch (read.Outcome)
        {
            case DataFileOutcome.Missing:
                Engine.Log.Info("New Game Creation Successful --> " + path);
                SaveProgress();
                return;
            case DataFileOutcome.Unreadable:
                // Locked by another process or not ours to open: keep the defaults in memory, leave the file be.
                KeepOffDisk(path);
                Engine.Log.Error($"Game Load Failed --> {path}: {problem}. The file is left as it is and is not saved over; this run's progress is kept in memory only.");
                return;
            case DataFileOutcome.Read:
                if (SaveFileFormat.TryDecode(read.Bytes, out var loaded, out problem))
                {
                    var corrected = loaded!.KeepInRange(PlayableLevels());
                    SaveData.Instance = loaded;
                    Engine.Log.Info("Game Load Successful --> " + path);
                    if (corrected.Length > 0) Engine.Log.Warning($"Game Load Corrected --> {path}: {corrected}.");
                    return;
                }
                break;
        }

        // A damaged file is kept aside, not overwritten, and the game goes on as a new one.
        var aside = AtomicFile.KeepAside(path);
        Engine.Log.Error($"Game Load Failed --> {path}: {problem}. " +
                         (aside is null ? "The file could not be moved aside." : $"The damaged file is kept as {aside}.") +
                         " Starting a new game.");
        if (aside is not null)
        {
            Engine.Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
        }
    }

    /// <summary>The record in a file opened for reading alone, when it can be and holds one; otherwise null.</summary>
    private static SaveData? ReadOnly(string path)
    {
        var read = DataFile.Read(path, SaveFileFormat.MaxFileLength, FileAccess.Read, FileShare.Read, ownerOnly: false);
        if (read.Outcome != DataFileOutcome.Read || !SaveFileFormat.TryDecode(read.Bytes, out var loaded, out _)) return null;
        loaded!.KeepInRange(PlayableLevels());
        return loaded;
    }

    public static void DeleteProgress()
    {
        var path = GetSavePath();
        if (!File.Exists(path)) return;
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Game Delete Failed --> {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// The levels a saved Level may name: those the content lets the player reach. The game always has its
    /// content by the time a screen loads progress; an engine without any (a bare test engine) knows no
    /// last level, and only the lower bounds apply.
    /// </summary>
    private static int PlayableLevels() =>
        Engine.Services.Get<SceneContext>() is { } ctx ? ctx.PlayableLevels : int.MaxValue;

    // The save file this engine found but could not read. Kept per engine, so a new game (or test) starts clear.
    private static Engine? _keptOffDiskBy;
    private static string? _keptOffDiskPath;

    private static void KeepOffDisk(string path) => (_keptOffDiskBy, _keptOffDiskPath) = (Engine, path);

    private static bool IsKeptOffDisk(string path) => ReferenceEquals(_keptOffDiskBy, Engine) && _keptOffDiskPath == path;

    /// <summary>The initialisation step every screen runs while the game state is not initialised.</summary>
    public static void InitializeGame()
    {
        SaveData.Instance = new SaveData();
        LoadProgress();
        GameManager.Instance.Initialized = true;
    }

    /// <summary>Back to a new game: the record is cleared, the file deleted and written again with the defaults.</summary>
    public static void ResetProgress()
    {
        var path = GetSavePath();
        if (IsKeptOffDisk(path))
        {
            // The file we could not read is not ours to delete either: the reset holds for this run only.
            SaveData.Instance = new SaveData();
            Engine.Log.Error($"Game Reset --> {path}: the file there could not be read and is left as it is; progress is reset in memory only.");
            return;
        }
        SaveData.Instance = null;
        DeleteProgress();
        SaveData.Instance = new SaveData();
        LoadProgress();
    }
}
