/*
 * Puts damaged, oversized or special files where the game expects its own, runs the loader that
 * reads them, and checks what it falls back to. Plant makes the special files and WithinReason
 * bounds the time a loader may take. A file judged damaged should end up beside the old path under
 * an added ".corrupt", with one error logged; a file that merely can't be opened must stay where
 * it is. The last test boots a full game on several bad files at once.
 */
using System.Runtime.InteropServices;
using SirenCity.Game;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// Whatever stands in the data folder, the game starts: a FIFO, a file of gigabytes, a damaged consent
/// record. What can't be used is set aside with one error line, never waited on or read whole.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class DataFolderFaultTests
{
    /// <summary>
    /// Opening a FIFO for reading normally blocks until a writer opens it, which is how a careless
    /// loader would hang. The call returns 0 on success.
    /// </summary>
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The L matters: 2 &lt;&lt; 30 as an int overflows to a negative number, while the long gives
    /// 2147483648.
    /// </summary>
    private const long TwoGigabytes = 2L << 30;

    /// <summary>Puts a FIFO or a sparse file of 2 GB at <paramref name="path"/>.</summary>
    private static void Plant(string path, string what)
    {
        // C# has no octal literals, so the mode is parsed from base 8: "600" is 384, read and
        // write for the owner only. In the other branch SetLength sets the size without writing
        // the data out.
        if (what == "fifo") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("600", 8)));
        else using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(TwoGigabytes);
    }

    /// <summary>Runs a loader; if it ever blocked on what it found, the test fails instead of hanging the run.</summary>
    private static void WithinReason(Action load)
    {
        // Wait returns false after 60 seconds, but the blocked task isn't cancelled and keeps its
        // thread. An assertion that fails inside the loader comes out of Wait wrapped in an
        // AggregateException.
        var task = Task.Run(load);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the loader blocked on what it found");
    }

    /// <summary>
    /// Pairs each of the three files with both kinds that Plant knows. The file name also selects
    /// the loader in the test's switch, so a new file here needs a case there, or it falls to the
    /// consent branch.
    /// </summary>
    public static TheoryData<string, string> SpecialFiles() => new()
    {
        { ZAV_SaveLoad.FileName, "fifo" },
        { ZAV_SaveLoad.FileName, "huge" },
        { Preferences.FileName, "fifo" },
        { Preferences.FileName, "huge" },
        { ConsentModule.FileName, "fifo" },
        { ConsentModule.FileName, "huge" },
    };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public void Anything_but_a_small_regular_file_is_set_aside_as_damaged(string file, string what)
    {
        // There is no mkfifo in a libc on Windows, so the case returns early there and counts as
        // passed, not skipped.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, file);
        Plant(path, what);

        WithinReason(() =>
        {
            switch (file)
            {
                case ZAV_SaveLoad.FileName:
                    ZAV_SaveLoad.InitializeGame();
                    Assert.Equal(1, SaveData.Instance!.Level);
                    Assert.Equal(SaveFileFormat.FileLength, new FileInfo(path).Length); // a new game written in its place
                    break;
                case Preferences.FileName:
                    var prefs = new Preferences(t.Engine.Log, path);
                    prefs.SetString("PlayerName", "Ana");
                    // A second instance on the same path must read the name back, which shows that
                    // it reached the disk and that the path is usable again.
                    Assert.Equal("Ana", new Preferences(t.Engine.Log, path).GetString("PlayerName"));
                    break;
                default:
                    Assert.Equal(ConsentStatus.Unknown, AdMediationSdk.Attach(t.Engine, new AdSdkConfig { DataFolder = t.DataFolder }).Consent.Status);
                    break;
            }
        });

        Assert.True(File.Exists(path + ".corrupt"));
        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        // The two kinds are told apart by their message: a FIFO is refused for what it is, the
        // huge file for its size of 2147483648 bytes.
        Assert.Contains(what == "fifo" ? "empty or not a regular file" : $"{TwoGigabytes} bytes, more than the", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Analytics_never_waits_on_a_FIFO_and_keep_to_their_cap()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, AnalyticsSdk.FileName);
        Plant(path, "fifo");
        // The last argument is the clock. A fixed 0 here and 1 below make the expected lines exact
        // and show which instance wrote them.
        var sdk = new AnalyticsSdk(t.DataFolder, DependencyStatus.Available, () => 0);
        WithinReason(() => sdk.LogEvent("app_open"));
        Assert.Equal(["{\"time\":0,\"name\":\"app_open\",\"parameters\":{}}"], File.ReadAllLines(path));

        // Past the cap the file is kept as .old and a new one starts.
        using (var fs = new FileStream(path, FileMode.Append)) fs.SetLength(AnalyticsSdk.MaxFileBytes - 10);
        // The file now stands 10 bytes below the cap and the next line is longer than that, so
        // this event must start a new file. The old one keeps its length, with nothing of the new
        // event in it.
        var next = new AnalyticsSdk(t.DataFolder, DependencyStatus.Available, () => 1);
        next.LogEvent("level_start");
        Assert.Equal(AnalyticsSdk.MaxFileBytes - 10, new FileInfo(path + ".old").Length);
        Assert.Equal(["{\"time\":1,\"name\":\"level_start\",\"parameters\":{}}"], File.ReadAllLines(path));
    }

    /// <summary>A player's own content folder is outside input too: a FIFO or a huge file in a level's place is a problem at that file.</summary>
    [Theory]
    [InlineData("fifo", "empty or not a regular file")]
    [InlineData("huge", "can't be used as content")]
    public void A_special_file_in_place_of_a_level_is_a_content_problem_not_a_hang(string what, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new SirenCity.Tests.Core.ContentFolder();
        var path = folder.File("levels/level02.yaml");
        // The shipped level has to go first, since mkfifo fails on a path that already exists.
        File.Delete(path);
        Plant(path, what);
        ContentException? refused = null;
        WithinReason(() => refused = Assert.Throws<ContentException>(() => GameContent.Load(folder.Path)));
        Assert.Contains(refused!.Problems, p => p.File == path && p.Message.Contains(says, StringComparison.Ordinal));
    }

    /// <summary>
    /// Only the two plain decisions are accepted. A repeated key is refused even though each value
    /// is valid, and so is "unknown", which names a status but no decision. The "7" row guards
    /// against .NET's enum parsing, which takes numbers in strings.
    /// </summary>
    public static TheoryData<string, ConsentStatus, bool> ConsentRecords() => new()
    {
        // file, decision read, set aside
        { "{\"decision\":\"accepted\"}", ConsentStatus.Accepted, false },
        { "{\"decision\":\"declined\"}", ConsentStatus.Declined, false },
        { "{\"decision\":\"accepted\",\"decision\":\"declined\"}", ConsentStatus.Unknown, true },
        { "{\"decision\":", ConsentStatus.Unknown, true },
        { "[\"accepted\"]", ConsentStatus.Unknown, true },
        { "{}", ConsentStatus.Unknown, true },
        { "{\"decision\":1}", ConsentStatus.Unknown, true },
        { "{\"decision\":\"maybe\"}", ConsentStatus.Unknown, true },
        { "{\"decision\":\"unknown\"}", ConsentStatus.Unknown, true },
        { "{\"decision\":\"7\"}", ConsentStatus.Unknown, true },
        { "", ConsentStatus.Unknown, true },
    };

    [Theory]
    [MemberData(nameof(ConsentRecords))]
    public void A_consent_record_is_read_or_set_aside_with_one_error_and_asked_again(string file, ConsentStatus decision, bool setAside)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, ConsentModule.FileName);
        File.WriteAllText(path, file);
        var sdk = AdMediationSdk.Attach(t.Engine, new AdSdkConfig { DataFolder = t.DataFolder });
        Assert.Equal(decision, sdk.Consent.Status);
        Assert.Equal(setAside, File.Exists(path + ".corrupt"));
        var errors = t.LogLines.Messages(LogLevel.Error).ToList();
        // A good record ends here, with no error and no ".corrupt" file. A damaged one must also
        // keep its exact text under the new name, even when that text is empty.
        if (!setAside) { Assert.Empty(errors); return; }
        Assert.Equal(file, File.ReadAllText(path + ".corrupt"));
        var error = Assert.Single(errors);
        Assert.StartsWith($"Consent decision at {path} is damaged (", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_consent_record_that_cannot_be_opened_is_left_as_it_is()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, ConsentModule.FileName);
        File.WriteAllText(path, "{\"decision\":\"declined\"}");
        // FileShare.None makes the loader's own open fail while this handle lives. The handle is
        // closed right after the assertion, so the file can be read again below.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Equal(ConsentStatus.Unknown, AdMediationSdk.Attach(t.Engine, new AdSdkConfig { DataFolder = t.DataFolder }).Consent.Status);
        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        Assert.StartsWith($"Consent decision at {path} could not be read (", error, StringComparison.Ordinal);
        Assert.Equal("{\"decision\":\"declined\"}", File.ReadAllText(path));
        // Failing to open a file says nothing about its content, so the player's "declined" must
        // survive for a later start.
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void A_game_started_on_damaged_files_reaches_its_main_menu()
    {
        using var t = new TestEngine();
        var folder = t.DataFolder!;
        File.WriteAllText(Path.Combine(folder, Preferences.FileName), "{\"PlayerName\":\"a\",\"PlayerName\":\"b\"}");
        File.WriteAllText(Path.Combine(folder, ConsentModule.FileName), "{\"decision\":\"accepted\",\"decision\":\"accepted\"}");
        // Progress past the last level, from a build whose library name the decoder refuses.
        var save = SaveFileFormat.Encode(new SaveData { Level = 9, Controls = 7 });
        // The 20 characters are padded to 70, so bytes 23 to 92 are overwritten and all others
        // stay in place.
        System.Text.Encoding.ASCII.GetBytes("Game=Scripts;Android".PadRight(70, '=')).CopyTo(save.AsSpan(23));
        File.WriteAllBytes(Path.Combine(folder, ZAV_SaveLoad.FileName), save);

        // The game gets its own log, so the errors counted below are those of this boot alone; the
        // test engine only lends its data folder.
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        // Nothing leaves the machine: the watchdog probes a local port where nothing listens.
        var options = new GameOptions
        {
            DataDir = folder, Headless = true, Log = log,
            SettingOverrides = new Dictionary<string, string> { ["ProbeUrl"] = "http://127.0.0.1:9/" },
        };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.RunSeconds(8, 1f / 60);

        Assert.Equal(nameof(Scenes.MainMenu), engine.Scenes.Active.Name);
        // Level 9 and Controls 7 come back as 8 and 2, so the save was read and brought into
        // range. A new game would have started at level 1.
        Assert.Equal((8, 2), (SaveData.Instance!.Level, SaveData.Instance.Controls));
        Assert.True(File.Exists(Path.Combine(folder, Preferences.FileName + ".corrupt")));
        Assert.True(File.Exists(Path.Combine(folder, ConsentModule.FileName + ".corrupt")));
        var errors = lines.Messages(LogLevel.Error).ToList();
        // One error each for the preferences and the consent record; the out-of-range save adds
        // none.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("Preferences file ", StringComparison.Ordinal) && e.Contains("Duplicate", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Consent decision at ", StringComparison.Ordinal) && e.Contains("Duplicate", StringComparison.Ordinal));
    }
}
