using SirenCity.Game;
using SirenCity.Platform;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// Mutated and random files fed to every loader: nothing escapes, the file is closed afterwards,
/// the record in memory is usable and a damaged file is kept aside.
/// </summary>
public sealed class FileFuzzTests
{
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var b = random.Next(8) switch
        {
            0 => seed[..random.Next(seed.Length + 1)],
            1 => Enumerable.Range(0, random.Next(1, 400)).Select(_ => (byte)random.Next(256)).ToArray(),
            _ => (byte[])seed.Clone(),
        };
        int flips = random.Next(1, 6);
        for (int i = 0; i < flips && b.Length > 0; i++) b[random.Next(b.Length)] = (byte)random.Next(256);
        return b;
    }

    [Fact]
    public void The_save_loader_survives_mutated_files()
    {
        var random = new Random(7);
        var good = SaveFileFormat.Encode(new SaveData { Level = 6, Coins = 120, Controls = 3 });
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "SavedGame.gd");
        for (int run = 0; run < 400; run++)
        {
            var bytes = Mutate(random, good);
            File.WriteAllBytes(path, bytes);
            File.Delete(path + ".corrupt");
            GameManager.ResetForNewProcess();
            ZAV_SaveLoad.InitializeGame();

            Assert.NotNull(SaveData.Instance);
            Assert.True(GameManager.Instance.Initialized);
            if (File.Exists(path + ".corrupt")) Assert.Equal(bytes, File.ReadAllBytes(path + ".corrupt"));
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { } // closed
            Assert.Equal(168, new FileInfo(path).Length);
        }
    }

    [Fact]
    public void The_preferences_loader_survives_mutated_files()
    {
        var random = new Random(11);
        var good = "{\n  \"FirstProfile\": 1,\n  \"PlayerName\": \"Ana\",\n  \"PlayerAge\": 30\n}"u8.ToArray();
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        for (int run = 0; run < 400; run++)
        {
            File.WriteAllBytes(path, Mutate(random, good));
            var p = new Preferences(t.Engine.Log, path);
            p.SetInt("probe", run); // usable after any load
            Assert.Equal(run, p.GetInt("probe"));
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
                var text = System.Text.Encoding.UTF8.GetString(Mutate(random, good));
                try
                {
                    if (file.EndsWith("vehicles.yaml", StringComparison.Ordinal)) GameContent.Parse<VehicleListDef>(text, file);
                    else if (file.EndsWith("settings.yaml", StringComparison.Ordinal)) GameContent.Parse<Dictionary<string, string>>(text, file);
                    else if (file.EndsWith("game.yaml", StringComparison.Ordinal)) GameContent.Parse<GameDef>(text, file);
                    else GameContent.Parse<LevelDef>(text, file);
                }
                catch (ContentException ex)
                {
                    Assert.StartsWith(file + ":", ex.Message, StringComparison.Ordinal);
                }
            }
        }
    }
}
