/*
 * Checks the Unix rights of what the game puts in its data folder. The first test has each writer
 * produce its file in a folder that doesn't exist yet, then compares the rights of the folder and
 * of each file. The others cover a save narrowed on reading and an existing folder left as it was.
 * All three return at once on Windows, where Unix file modes aren't supported.
 */
using SirenCity.Game.Core;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Core;

/// <summary>The data folder holds the player's name and age: what the game creates there is the owner's alone.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class DataFolderModeTests
{
    /// <summary>
    /// Mode 0600: no execute bit, and nothing for group or others.
    /// </summary>
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void Every_file_the_game_writes_and_a_folder_it_creates_are_for_the_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        // A folder that does not exist yet, two levels deep, as on a first run.
        var folder = Path.Combine(t.DataFolder!, "share", "SirenCity");
        var prefsPath = Path.Combine(folder, Preferences.FileName);

        AtomicFile.WriteAllText(Path.Combine(folder, ConsentModule.FileName), "{\"decision\":\"accepted\"}");
        // A preferences file left readable by all from an older build is narrowed when next written.
        File.WriteAllText(prefsPath, "{}");
        // Starts the file at 0644, so the check at the end proves that writing narrowed it.
        File.SetUnixFileMode(prefsPath, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        new Preferences(t.Engine.Log, prefsPath).SetString("PlayerName", "Ana");
        new AnalyticsSdk(folder, DependencyStatus.Available, () => 0).LogEvent("app_open");
        // The log is disposed before the folder is listed, so its file is closed by then.
        using (var log = TextLogSink.ForFile(Path.Combine(folder, "run.log"))) log.Write(new LogEntry(LogLevel.Info, "hello"));
        var engine = EngineSetup.Create(new EngineOptions { DataFolder = folder });
        engine.Log.AddSink(t.LogLines);
        ZAV_SaveLoad.InitializeGame(); // the engine made last is the current one

        Assert.Equal(DataFile.OwnerOnlyFolder, File.GetUnixFileMode(folder));
        var files = Directory.GetFiles(folder).Order(StringComparer.Ordinal).ToArray();
        // Ordinal order puts the capital S first. The list is exact, so a leftover temporary file
        // or a writer that made no file fails the test.
        Assert.Equal(["SavedGame.gd", "analytics.jsonl", "consent.json", "prefs.json", "run.log"], files.Select(f => Path.GetFileName(f)));
        foreach (var f in files) Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(f));
    }

    [Fact]
    public void A_file_left_readable_by_all_is_narrowed_when_it_is_read()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, ZAV_SaveLoad.FileName);
        File.WriteAllBytes(path, SaveFileFormat.Encode(new SaveData { Level = 3 }));
        File.SetUnixFileMode(path, OwnerReadWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Nothing is saved explicitly here: loading the level 3 save has to bring 0644 down to
        // 0600.
        ZAV_SaveLoad.InitializeGame();
        Assert.Equal(3, SaveData.Instance!.Level);
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_folder_that_is_already_there_keeps_its_rights()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        var shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute;
        // Mode 0750 differs from the owner-only rights of a new folder, so a write that reset it
        // would show.
        File.SetUnixFileMode(t.DataFolder!, shared);
        AtomicFile.WriteAllText(Path.Combine(t.DataFolder!, "x.json"), "{}");
        Assert.Equal(shared, File.GetUnixFileMode(t.DataFolder!));
    }
}
