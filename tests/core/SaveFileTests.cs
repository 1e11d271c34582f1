/*
 * Pins down the binary layout of SavedGame.gd and how ZAV_SaveLoad treats files that are good,
 * foreign, out of range, damaged or locked. Tests usually write bytes to the data folder of a new
 * TestEngine, call InitializeGame, and then inspect SaveData.Instance, the log and the file. Files
 * are made with SaveFileFormat.Encode and then patched at fixed offsets, so a change of layout
 * breaks the helpers as well as the assertions. SaveData.Instance and GameManager.Instance are
 * static, hence the shared test collection.
 */
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Core;

[Collection(GameProcessCollection.Name)]
public sealed class SaveFileTests
{
    /// <summary>
    /// The last 14 bytes of a new save: RemoveAds in one byte, then Level 1, Coins 0 and Controls 2
    /// as little-endian 32-bit integers, then the end record 0x0B. That is 1 + 3 * 4 + 1.
    /// </summary>
    private static readonly byte[] NewGameTail = [0x00, 0x01, 0, 0, 0, 0, 0, 0, 0, 0x02, 0, 0, 0, 0x0B];

    private static string SavePath(TestEngine t) => Path.Combine(t.DataFolder!, "SavedGame.gd");

    [Fact]
    public void A_first_run_writes_the_168_byte_new_game_file()
    {
        using var t = new TestEngine();
        ZAV_SaveLoad.InitializeGame();

        var bytes = File.ReadAllBytes(SavePath(t));
        Assert.Equal(168, bytes.Length);
        Assert.Equal(NewGameTail, bytes[^14..]);
        // The header takes 17 bytes, and the library record adds its type 0x0C and a four-byte id
        // of 2. Byte 22 is then the length of the library name, 70.
        Assert.Equal([0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0x0C, 2, 0, 0, 0, 70], bytes[..23]);
        // The name fills bytes 23 to 92, so 23 + 70 = 93 is where the class record starts.
        Assert.Equal(0x05, bytes[93]);
        Assert.Equal("SaveData"u8.ToArray(), bytes[99..107]);
        // Four zero bytes mark the members as primitives; then come their types, 1 for the bool
        // and 8 for each of the three integers, and last the library id 2. The values follow from
        // byte 154, which leaves the 14-byte tail.
        Assert.Equal([0, 0, 0, 0, 1, 8, 8, 8, 2, 0, 0, 0], bytes[142..154]);
        Assert.Equal(["New Game Creation Successful --> " + SavePath(t)], t.LogLines.Messages());
        Assert.True(GameManager.Instance.Initialized);
        Assert.Equal((false, 1, 0, 2), (SaveData.Instance!.RemoveAds, SaveData.Instance.Level, SaveData.Instance.Coins, SaveData.Instance.Controls));
    }

    [Fact]
    public void The_library_name_is_our_script_assemblys_display_name()
    {
        Assert.Equal(SaveFileFormat.LibraryName, typeof(SaveData).Assembly.FullName);
        // The fixed offsets rest on this length: 15 characters plus 55 for version, culture and
        // key token make the 70 in byte 22. Renaming the assembly to another length would shift
        // whatever follows the name.
        Assert.Equal(15, typeof(SaveData).Assembly.GetName().Name!.Length);
    }

    [Theory]
    [InlineData(false, 5, 0, 3)]
    [InlineData(true, 1, int.MaxValue, 1)]
    public void A_stored_record_is_loaded_as_it_stands_and_written_back_unchanged(bool removeAds, int level, int coins, int controls)
    {
        using var t = new TestEngine();
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { RemoveAds = removeAds, Level = level, Coins = coins, Controls = controls }));
        ZAV_SaveLoad.InitializeGame();
        var r = SaveData.Instance!;
        Assert.Equal((removeAds, level, coins, controls), (r.RemoveAds, r.Level, r.Coins, r.Controls));
        Assert.Equal(["Game Load Successful --> " + SavePath(t)], t.LogLines.Messages());

        // Saving and then decoding the file directly checks the written bytes without going
        // through the loader and its corrections.
        ZAV_SaveLoad.SaveProgress();
        using var fs = File.OpenRead(SavePath(t));
        Assert.True(SaveFileFormat.TryDecode(fs, out var again, out _));
        Assert.Equal((removeAds, level, coins, controls), (again!.RemoveAds, again.Level, again.Coins, again.Controls));
    }

    /// <summary>
    /// The replacement has 15 characters like ours, so it can be written over the old name from
    /// byte 23 on. The length byte and the later offsets stay valid.
    /// </summary>
    [Fact]
    public void A_file_written_by_another_build_with_another_library_name_is_read()
    {
        using var t = new TestEngine();
        // Same layout, a different 15-character assembly name in the library record.
        var bytes = SaveFileFormat.Encode(new SaveData { Level = 5, Controls = 3 });
        "Assembly-CSharp"u8.CopyTo(bytes.AsSpan(23));
        File.WriteAllBytes(SavePath(t), bytes);
        ZAV_SaveLoad.InitializeGame();
        Assert.Equal((5, 3), (SaveData.Instance!.Level, SaveData.Instance.Controls));
    }

    [Fact]
    public void A_file_from_the_framework_formatter_with_a_longer_name_is_read()
    {
        using var t = new TestEngine();
        // Built by hand like the formatter would for a 20-character library name: the reader skips it by length.
        var bytes = SaveFileFormat.Encode(new SaveData { Level = 4, Controls = 1 }).ToList();
        // This display name is 75 bytes against our 70, so the bytes after it move by five. A
        // length below 128 still fits in the single prefix byte at 22.
        var longer = "Game.Scripts.Android, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null"u8.ToArray();
        bytes.RemoveRange(23, 70);
        bytes.InsertRange(23, longer);
        bytes[22] = (byte)longer.Length;
        File.WriteAllBytes(SavePath(t), bytes.ToArray());
        ZAV_SaveLoad.InitializeGame();
        Assert.Equal((4, 1), (SaveData.Instance!.Level, SaveData.Instance.Controls));
    }

    /// <summary>A game whose content lets the player reach <paramref name="levels"/> levels.</summary>
    private static void WithPlayableLevels(TestEngine t, int levels) =>
        t.Engine.Services.Set(new SceneContext(t.Engine, new GameOptions(), new GameContent { Game = new GameDef { PlayableLevels = levels } }));

    /// <summary>
    /// Level goes to the nearest bound, but Controls falls back to the default: 4 becomes 2, not 3.
    /// Several corrections share one warning, in the order Level, Controls, Coins, joined by
    /// semicolons.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0, 1, 2, 0, "Level 0 is outside 1..8, taken as 1")]
    [InlineData(-7, 2, 0, 1, 2, 0, "Level -7 is outside 1..8, taken as 1")]
    [InlineData(9, 2, 0, 8, 2, 0, "Level 9 is outside 1..8, taken as 8")]
    [InlineData(int.MaxValue, 2, 0, 8, 2, 0, "Level 2147483647 is outside 1..8, taken as 8")]
    [InlineData(3, 0, 0, 3, 2, 0, "Controls 0 is outside 1..3, taken as 2")]
    [InlineData(3, 4, 0, 3, 2, 0, "Controls 4 is outside 1..3, taken as 2")]
    [InlineData(3, 1, -1, 3, 1, 0, "Coins -1 is below 0, taken as 0")]
    [InlineData(0, int.MinValue, int.MinValue, 1, 2, 0, "Level 0 is outside 1..8, taken as 1; Controls -2147483648 is outside 1..3, taken as 2; Coins -2147483648 is below 0, taken as 0")]
    [InlineData(8, 3, 5, 8, 3, 5, null)]
    public void Values_the_game_cannot_use_are_brought_into_range_with_a_warning(int level, int controls, int coins, int wantLevel, int wantControls, int wantCoins, string? warning)
    {
        using var t = new TestEngine();
        // The upper bound of 8 comes from this content, so it has to be registered before the
        // load.
        WithPlayableLevels(t, 8);
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { Level = level, Controls = controls, Coins = coins }));
        ZAV_SaveLoad.InitializeGame();

        var r = SaveData.Instance!;
        Assert.Equal((wantLevel, wantControls, wantCoins), (r.Level, r.Controls, r.Coins));
        // A corrected file still counts as a successful load; the warning comes on top of the
        // usual line.
        Assert.Contains("Game Load Successful --> " + SavePath(t), t.LogLines.Messages(LogLevel.Info));
        var warnings = t.LogLines.Messages(LogLevel.Warning).ToList();
        if (warning is null) Assert.Empty(warnings);
        else Assert.Equal([$"Game Load Corrected --> {SavePath(t)}: {warning}."], warnings);
        Assert.False(File.Exists(SavePath(t) + ".corrupt")); // corrected, not thrown away
    }

    [Fact]
    public void The_last_level_is_the_last_one_the_content_holds()
    {
        using var t = new TestEngine();
        // game.yaml may promise more levels than there are files; only the built ones can be reached.
        t.Engine.Services.Set(new SceneContext(t.Engine, new GameOptions(),
            new GameContent { Game = new GameDef { PlayableLevels = 8 }, Levels = [new LevelDef(), new LevelDef(), new LevelDef()] }));
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { Level = 5 }));
        ZAV_SaveLoad.InitializeGame();
        // With three levels present the bound is 3, although PlayableLevels says 8.
        // WithPlayableLevels leaves the list unset and still gets 8, so a missing list does not
        // lower the bound.
        Assert.Equal(3, SaveData.Instance!.Level);
    }

    /// <summary>Our own file with another library name in its library record (any length, so the prefix may take two bytes).</summary>
    private static byte[] WithLibraryName(byte[] ours, byte[] name)
    {
        // Keeps the 22 bytes before the name length and drops the old length and name, bytes 22 to
        // 92.
        var bytes = new List<byte>(ours[..22]);
        int n = name.Length;
        // Writes the length seven bits at a time, lowest first, with the high bit set while more
        // follow. 200 gives 0xC8 and then 0x01; 0 still gives one zero byte, because the test
        // comes after the first pass.
        do { byte b = (byte)(n & 0x7F); n >>= 7; bytes.Add(n > 0 ? (byte)(b | 0x80) : b); } while (n > 0);
        bytes.AddRange(name);
        bytes.AddRange(ours[93..]);
        return bytes.ToArray();
    }

    /// <summary>
    /// A SaveData record whose members come in another order than ours: well-formed for the format, so the
    /// decoder reads it by member name, but not our fixed layout.
    /// </summary>
    private static byte[] MembersReordered(int level, int controls)
    {
        // The first 111 bytes end with the member count, so the member names start right after
        // them.
        var ours = SaveFileFormat.Encode(new SaveData());
        var b = new List<byte>(ours[..111]);
        foreach (var m in (string[])["Controls", "Level", "Coins", "RemoveAds"]) { b.Add((byte)m.Length); b.AddRange(System.Text.Encoding.UTF8.GetBytes(m)); }
        // The type bytes must follow the new order of the names, three integers and then the bool,
        // and so must the values written below.
        b.AddRange([0, 0, 0, 0, 8, 8, 8, 1, 2, 0, 0, 0]);
        b.AddRange(BitConverter.GetBytes(controls));
        b.AddRange(BitConverter.GetBytes(level));
        b.AddRange(BitConverter.GetBytes(0));
        b.Add(0);
        b.Add(0x0B);
        return b.ToArray();
    }

    /// <summary>
    /// Each row stores Level 5 and Controls 3, so one assertion serves them all, and in each row at
    /// least one of the two readers succeeds. An empty name or one with an equals sign stops the
    /// decoder but not the fixed layout, which skips the name by length; reordered members do the
    /// reverse.
    /// </summary>
    public static TheoryData<string, byte[], bool, bool> LibraryNames()
    {
        var ours = SaveFileFormat.Encode(new SaveData { Level = 5, Controls = 3 });
        return new TheoryData<string, byte[], bool, bool>
        {
            // what, file, the decoder reads it, the fixed layout reads it
            { "ours", ours, true, true },
            { "empty name", WithLibraryName(ours, []), false, true },
            { "name with '='", WithLibraryName(ours, "Game=Scripts"u8.ToArray()), false, true },
            { "name with ';'", WithLibraryName(ours, "Game;Scripts, Version=1.0.0.0"u8.ToArray()), true, true },
            { "200-byte name", WithLibraryName(ours, Enumerable.Repeat((byte)'A', 200).ToArray()), true, true },
            { "200-byte name with '='", WithLibraryName(ours, Enumerable.Repeat((byte)'=', 200).ToArray()), false, true },
            { "members in another order", MembersReordered(5, 3), true, false },
        };
    }

    [Theory]
    [MemberData(nameof(LibraryNames))]
    public void The_library_name_is_skipped_whatever_it_says_and_either_reader_can_load_the_file(string what, byte[] file, bool decoderReads, bool layoutReads)
    {
        // Asks each reader on its own first, so the load below is known to depend on the one that
        // works.
        Assert.Equal(decoderReads, SaveFileFormat.TryDecodeRecords(file, out _, out _));
        Assert.Equal(layoutReads, SaveFileFormat.TryReadFixedLayout(file, out _));

        using var t = new TestEngine();
        File.WriteAllBytes(SavePath(t), file);
        ZAV_SaveLoad.InitializeGame();
        Assert.Equal((5, 3), (SaveData.Instance!.Level, SaveData.Instance.Controls));
        Assert.Equal(["Game Load Successful --> " + SavePath(t)], t.LogLines.Messages());
        Assert.Equal(file, File.ReadAllBytes(SavePath(t))); // read, not rewritten
        // The label only tells the cases apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_never_written_over_and_progress_stays_in_memory()
    {
        using var t = new TestEngine();
        var theirs = SaveFileFormat.Encode(new SaveData { Level = 5, Coins = 70 });
        File.WriteAllBytes(SavePath(t), theirs);

        // Another process holds it exclusively, as a second copy of the game would while it saves.
        using (new FileStream(SavePath(t), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The load cannot read the file, yet the game still has to start: Initialized is set
            // and the record holds the defaults, hence Level 1 and not the stored 5.
            ZAV_SaveLoad.InitializeGame();
            Assert.True(GameManager.Instance.Initialized);
            Assert.Equal(1, SaveData.Instance!.Level);
            var failed = Assert.Single(t.LogLines.Messages(LogLevel.Error));
            Assert.StartsWith("Game Load Failed --> " + SavePath(t) + ": ", failed, StringComparison.Ordinal);
            Assert.EndsWith("The file is left as it is and is not saved over; this run's progress is kept in memory only.", failed, StringComparison.Ordinal);
            Assert.DoesNotContain(t.LogLines.Messages(), m => m.StartsWith("New Game Creation Successful", StringComparison.Ordinal));
        }

        // Even once the other opener lets go, this run does not replace what it could not read.
        t.LogLines.Clear();
        SaveData.Instance!.Level = 2;
        ZAV_SaveLoad.SaveProgress();
        Assert.Equal([$"Game Save Refused --> {SavePath(t)}: the file there could not be read, so it is not written over; progress is kept in memory only."],
            t.LogLines.Messages(LogLevel.Error));
        // A reset brings the record in memory back to Level 1 but is bound by the same refusal, so
        // the file keeps its bytes and no .corrupt copy appears.
        ZAV_SaveLoad.ResetProgress();
        Assert.Equal(1, SaveData.Instance!.Level);
        Assert.Equal(theirs, File.ReadAllBytes(SavePath(t)));
        Assert.False(File.Exists(SavePath(t) + ".corrupt"));

        // The next run reads it as usual.
        using var next = new TestEngine();
        // Each engine has a data folder of its own, so the untouched file is copied over to stand
        // for the next start.
        File.Copy(SavePath(t), Path.Combine(next.DataFolder!, "SavedGame.gd"));
        ZAV_SaveLoad.InitializeGame();
        Assert.Equal((5, 70), (SaveData.Instance!.Level, SaveData.Instance.Coins));
    }

    /// <summary>
    /// A file that opens for reading but not for writing (made read-only, or held by a reader that lets others
    /// only read) gives its progress to the run, which then keeps its own changes in memory, as above.
    /// </summary>
    [Fact]
    public void A_file_that_can_be_read_but_not_written_is_loaded_and_never_written_over()
    {
        using var t = new TestEngine();
        var theirs = SaveFileFormat.Encode(new SaveData { Level = 5, Controls = 3, Coins = 70 });
        File.WriteAllBytes(SavePath(t), theirs);
        // FileShare.Read lets others open the file for reading and refuses writers, so the load
        // gets the values and finds out that it cannot save.
        using (new FileStream(SavePath(t), FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            ZAV_SaveLoad.InitializeGame();
            Assert.Equal((5, 3, 70), (SaveData.Instance!.Level, SaveData.Instance.Controls, SaveData.Instance.Coins));
            var warned = Assert.Single(t.LogLines.Messages(LogLevel.Warning));
            Assert.StartsWith("Game Load Read-only --> " + SavePath(t) + ": ", warned, StringComparison.Ordinal);
            Assert.Empty(t.LogLines.Messages(LogLevel.Error));
        }
        SaveData.Instance!.Level = 6;
        // The handle is closed by now and a write could succeed. The unchanged bytes show that the
        // decision made at load holds for the rest of the run.
        ZAV_SaveLoad.SaveProgress();
        Assert.Equal(theirs, File.ReadAllBytes(SavePath(t)));
    }

    /// <summary>
    /// Each case breaks something different: good[..167] lacks only the final 0x0B, and offset 99
    /// is the first letter of the class name. The scrambled bytes come from a formula, so they are
    /// the same in each run, and they have the valid length of 168, so length alone cannot reject
    /// them.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = SaveFileFormat.Encode(new SaveData { Level = 5 });
        var otherClass = (byte[])good.Clone();
        "SaveDatX"u8.CopyTo(otherClass.AsSpan(99));
        var badType = (byte[])good.Clone();
        badType[147] = 18; // Level declared as a string
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "truncated", good[..100] },
            { "no end record", good[..167] },
            { "another class", otherClass },
            { "wrong member type", badType },
            { "not a save file", "{\"level\": 5}"u8.ToArray() },
            { "random bytes", Enumerable.Range(0, 168).Select(i => (byte)(i * 37 + 11)).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_anew(string why, byte[] content)
    {
        using var t = new TestEngine();
        File.WriteAllBytes(SavePath(t), content);
        ZAV_SaveLoad.InitializeGame();

        Assert.True(GameManager.Instance.Initialized, why);
        Assert.Equal((1, 2), (SaveData.Instance!.Level, SaveData.Instance.Controls));
        // The damaged bytes are kept under the .corrupt name, and a new default save takes their
        // place at the usual path.
        Assert.Equal(content, File.ReadAllBytes(SavePath(t) + ".corrupt"));
        Assert.Equal(NewGameTail, File.ReadAllBytes(SavePath(t))[^14..]);
        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        Assert.StartsWith("Game Load Failed --> " + SavePath(t), error, StringComparison.Ordinal);
        // The file was closed: it can be opened exclusively again.
        using (new FileStream(SavePath(t), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_and_the_record_in_memory_intact()
    {
        using var t = new TestEngine();
        ZAV_SaveLoad.InitializeGame();
        var before = File.ReadAllBytes(SavePath(t));
        SaveData.Instance!.Level = 4;

        // A folder where the temporary file would go makes the write fail, as a full disk would.
        var tmp = Path.Combine(t.DataFolder!, ".SavedGame.gd.tmp");
        // The save goes through this temporary name first, so a failure there happens before the
        // real file is touched.
        Directory.CreateDirectory(tmp);
        ZAV_SaveLoad.SaveProgress();

        Assert.Equal(before, File.ReadAllBytes(SavePath(t)));
        // The failed save does not roll the record back; the run goes on with Level 4.
        Assert.Equal(4, SaveData.Instance.Level);
        Assert.Contains(t.LogLines.Messages(LogLevel.Error), m => m.StartsWith("Game Save Failed --> ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_screen_does_not_read_the_file_again_and_a_reset_rewrites_the_defaults()
    {
        using var t = new TestEngine();
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { Level = 5, Coins = 9 }));
        ZAV_SaveLoad.InitializeGame();
        // Changes the file behind the game's back: a second read would show Level 2 instead of 5.
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { Level = 2 }));
        if (!GameManager.Instance.Initialized) ZAV_SaveLoad.InitializeGame(); // what every later screen does
        Assert.Equal(5, SaveData.Instance!.Level);

        var old = SaveData.Instance;
        t.LogLines.Clear();
        ZAV_SaveLoad.ResetProgress();
        // A reset replaces the record object instead of clearing it, so code that held on to the
        // old reference would go on seeing Level 5.
        Assert.NotSame(old, SaveData.Instance);
        Assert.Equal((1, 0, 2), (SaveData.Instance!.Level, SaveData.Instance.Coins, SaveData.Instance.Controls));
        Assert.Equal(NewGameTail, File.ReadAllBytes(SavePath(t))[^14..]);
        Assert.Equal(["New Game Creation Successful --> " + SavePath(t)], t.LogLines.Messages());
    }

    [Fact]
    public void Deleting_with_no_file_does_nothing_and_says_nothing()
    {
        using var t = new TestEngine();
        ZAV_SaveLoad.DeleteProgress();
        // Entries covers each log level, so even an information line would fail the test.
        Assert.Empty(t.LogLines.Entries);
    }

    [Fact]
    public void The_decoder_never_throws_on_mutated_files()
    {
        var good = SaveFileFormat.Encode(new SaveData { Level = 3, Coins = 40 });
        // The fixed seed makes a failing run repeatable.
        var random = new Random(20261223);
        for (int run = 0; run < 3000; run++)
        {
            // Each tenth run is cut short, by at least one byte and possibly down to nothing; the
            // others keep their full length. An empty array has no index to overwrite, so the loop
            // below checks the length.
            var b = run % 10 == 0 ? good[..random.Next(good.Length)] : (byte[])good.Clone();
            int flips = random.Next(1, 6);
            for (int f = 0; f < flips && b.Length > 0; f++) b[random.Next(b.Length)] = (byte)random.Next(256);
            using var ms = new MemoryStream(b);
            bool ok = SaveFileFormat.TryDecode(ms, out var data, out var problem);
            // Some mutations still decode, for instance when only a value changes, so either
            // result is accepted. Success must come with a record and failure with a problem text;
            // an exception would fail the test by itself.
            Assert.True(ok ? data is not null : problem.Length > 0);
        }
    }
}
