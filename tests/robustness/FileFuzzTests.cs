/*
 * Three of the tests run a loader against real files: each run writes a mutant of a valid file,
 * clears what the last run left, loads, then checks the values, the log and the disk. That order
 * matters, because one TestEngine and one path serve all the runs of a test. The YAML test parses
 * mutated text in memory instead, with a fixed seed and 60 runs a file, so the environment
 * variables don't reach it.
 */
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// Mutated and random files fed to every loader: nothing escapes, the file is closed afterwards,
/// the record in memory is usable and in range, and a damaged file is kept aside with one error line.
/// </summary>
/// <remarks>
/// CI runs a fixed, seeded set. A longer hunt, with another seed:
/// <c>SIRENCITY_FUZZ_RUNS=20000 SIRENCITY_FUZZ_SEED=42 dotnet test --filter FullyQualifiedName~FileFuzzTests</c>.
/// A failure names its run, and the same runs and seed repeat it.
/// </remarks>
[Collection(GameProcessCollection.Name)]
public sealed class FileFuzzTests
{
    private static int Runs =>
        int.TryParse(Environment.GetEnvironmentVariable("SIRENCITY_FUZZ_RUNS"), out var n) && n > 0 ? n : 400;

    /// <summary>
    /// Multiplying by 1000 leaves room for the loader's number: seed 42 with loader 7 starts from
    /// 42007, so each loader gets a sequence of its own.
    /// </summary>
    private static Random Seeded(int loader) =>
        new((int.TryParse(Environment.GetEnvironmentVariable("SIRENCITY_FUZZ_SEED"), out var s) ? s * 1000 : 0) + loader);

    /// <summary>
    /// One case in eight cuts the seed short, perhaps to nothing, one puts 1 to 399 random bytes in
    /// its place, and the rest copy it, since callers reuse the array. One to five overwrites
    /// follow; they can write the value already there, so a mutant may still be a valid file.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var b = random.Next(8) switch
        {
            0 => seed[..random.Next(seed.Length + 1)],
            1 => Enumerable.Range(0, random.Next(1, 400)).Select(_ => (byte)random.Next(256)).ToArray(),
            _ => (byte[])seed.Clone(),
        };
        int flips = random.Next(1, 6);
        // An empty cut has to skip this loop: Next(0) returns 0, and b[0] would be out of range.
        for (int i = 0; i < flips && b.Length > 0; i++) b[random.Next(b.Length)] = (byte)random.Next(256);
        return b;
    }

    /// <summary>After a load: a damaged file is kept aside whole with one error line; otherwise nothing is set aside.</summary>
    private static void AssertKeptAsideOrLoaded(TestEngine t, string path, byte[] bytes, int run)
    {
        var errors = t.LogLines.Messages(LogLevel.Error).ToList();
        if (File.Exists(path + ".corrupt"))
        {
            Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
            Assert.True(errors.Count == 1, $"run {run}: {errors.Count} error lines");
        }
        else Assert.True(errors.Count == 0, $"run {run}: {string.Join(" | ", errors)}");
        Assert.All(t.LogLines.Entries, e => Assert.DoesNotContain('\n', e.Message));
    }

    /// <summary>
    /// Call this before the load, or a copy or error line from the previous run is counted against
    /// this one. Deleting a missing copy does nothing.
    /// </summary>
    private static void Reset(TestEngine t, string path)
    {
        File.Delete(path + ".corrupt");
        t.LogLines.Clear();
    }

    [Fact]
    public void The_save_loader_survives_mutated_files_and_loads_only_values_in_range()
    {
        var random = Seeded(7);
        var ours = SaveFileFormat.Encode(new SaveData { Level = 6, Coins = 120, Controls = 3 });
        // A single zero replaces bytes 22 to 92, which makes this seed 70 bytes shorter than the
        // other.
        var emptyName = ours[..22].Append((byte)0).Concat(ours[93..]).ToArray(); // read by the fixed layout
        using var t = new TestEngine();
        // PlayableLevels is the 8 that the Level check in the loop uses as its upper limit, so the
        // two change together.
        t.Engine.Services.Set(new SceneContext(t.Engine, new GameOptions(), new GameContent { Game = new GameDef { PlayableLevels = 8 } }));
        var path = Path.Combine(t.DataFolder!, "SavedGame.gd");
        for (int run = 0; run < Runs; run++)
        {
            var bytes = Mutate(random, run % 2 == 0 ? ours : emptyName);
            File.WriteAllBytes(path, bytes);
            Reset(t, path);
            GameManager.ResetForNewProcess();
            ZAV_SaveLoad.InitializeGame();

            var r = SaveData.Instance!;
            Assert.True(GameManager.Instance.Initialized);
            Assert.True(r.Level is >= 1 and <= 8 && r.Controls is >= 1 and <= 3 && r.Coins >= 0,
                $"run {run}: Level {r.Level}, Controls {r.Controls}, Coins {r.Coins}");
            AssertKeptAsideOrLoaded(t, path, bytes, run);
            // FileShare.None makes this open fail while the loader still holds the file.
            // FileMode.Open also needs a file to be there, even after a damaged one was set aside.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // closed
        }
    }

    [Fact]
    public void The_preferences_loader_survives_mutated_files()
    {
        var random = Seeded(11);
        var good = "{\n  \"FirstProfile\": 1,\n  \"PlayerName\": \"Ana\",\n  \"PlayerAge\": 30\n}"u8.ToArray();
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        for (int run = 0; run < Runs; run++)
        {
            var bytes = Mutate(random, good);
            File.WriteAllBytes(path, bytes);
            Reset(t, path);
            var p = new Preferences(t.Engine.Log, path);
            AssertKeptAsideOrLoaded(t, path, bytes, run);
            p.SetInt("probe", run); // usable after any load
            Assert.Equal(run, new Preferences(t.Engine.Log, path).GetInt("probe"));
        }
    }

    [Fact]
    public void The_consent_loader_survives_mutated_files()
    {
        var random = Seeded(17);
        var good = "{\"decision\":\"declined\"}"u8.ToArray();
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, ConsentModule.FileName);
        for (int run = 0; run < Runs; run++)
        {
            var bytes = Mutate(random, good);
            File.WriteAllBytes(path, bytes);
            Reset(t, path);
            var status = AdMediationSdk.Attach(t.Engine, new AdSdkConfig { DataFolder = t.DataFolder }).Consent.Status;
            Assert.True(Enum.IsDefined(status));
            AssertKeptAsideOrLoaded(t, path, bytes, run);
            // The two must agree both ways: a file that gives no decision has to be set aside, and
            // one that gives a decision has to stay.
            Assert.Equal(status == ConsentStatus.Unknown, File.Exists(path + ".corrupt"));
        }
    }

    [Fact]
    public void Every_content_file_either_loads_or_names_its_file_and_line()
    {
        var random = new Random(13);
        var folder = GameContent.FindFolder(null);
        var files = Directory.GetFiles(folder, "*.yaml", SearchOption.AllDirectories);
        foreach (var file in files)
        {
            var good = File.ReadAllBytes(file);
            for (int run = 0; run < 60; run++)
            {
                // GetString turns invalid UTF-8 into replacement characters instead of throwing,
                // so broken bytes still reach the parser.
                var text = System.Text.Encoding.UTF8.GetString(Mutate(random, good));
                try
                {
                    // The end of the file name picks the type, and any other name is parsed as a
                    // level.
                    if (file.EndsWith("vehicles.yaml", StringComparison.Ordinal)) GameContent.Parse<VehicleListDef>(text, file);
                    else if (file.EndsWith("settings.yaml", StringComparison.Ordinal)) GameContent.Parse<Dictionary<string, string>>(text, file);
                    else if (file.EndsWith("game.yaml", StringComparison.Ordinal)) GameContent.Parse<GameDef>(text, file);
                    else GameContent.Parse<LevelDef>(text, file);
                }
                catch (ContentException ex)
                {
                    // Other exception types aren't caught and fail the test.
                    Assert.StartsWith(file + ":", ex.Message, StringComparison.Ordinal);
                }
            }
        }
    }
}
