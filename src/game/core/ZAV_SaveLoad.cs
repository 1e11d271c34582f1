using SirenCity.Platform;

namespace SirenCity.Game;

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
    /// record in memory stays as it was.
    /// </summary>
    public static void SaveProgress()
    {
        var path = GetSavePath();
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
        if (!File.Exists(path))
        {
            Engine.Log.Info("New Game Creation Successful --> " + path);
            SaveProgress();
            return;
        }

        SaveData? loaded = null;
        string problem;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            SaveFileFormat.TryDecode(fs, out loaded, out problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Can't even open it (locked, no permission): leave the file be and play on with the defaults.
            Engine.Log.Error($"Game Load Failed --> {path}: {ex.Message}; playing on with a new game that is not saved over it.");
            return;
        }

        if (loaded is not null)
        {
            SaveData.Instance = loaded;
            Engine.Log.Info("Game Load Successful --> " + path);
            return;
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
        SaveData.Instance = null;
        DeleteProgress();
        SaveData.Instance = new SaveData();
        LoadProgress();
    }
}
