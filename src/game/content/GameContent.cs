using SirenCity.Platform.Core;

namespace SirenCity.Game.Content;

/// <summary>
/// The game's authored data: levels, vehicles, the game's own numbers and the build settings,
/// read from the YAML files under content/ and checked once, here: a value of the wrong type or out of its
/// range, an unknown key, a point off the streets are all problems, listed together with their places, and
/// content with any problem is not used at all.
/// </summary>
public sealed class GameContent
{
    /// <summary>No content file of ours comes near this; a bigger one is not content.</summary>
    public const long MaxFileBytes = 1 << 20;

    public GameDef Game { get; init; } = new();
    public List<LevelDef> Levels { get; init; } = new();
    public List<VehicleDef> Vehicles { get; init; } = new();
    public GameSettings Settings { get; init; } = new(new Dictionary<string, string>());
    public string Folder { get; init; } = "";

    /// <summary>The content folder shipped beside the game, or found above the working folder while developing.</summary>
    public static string FindFolder(string? explicitDir) => FindFolder(explicitDir, AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    /// <summary>
    /// <paramref name="programDir"/> is the folder the executable runs from: a build or an unpacked package
    /// holds content/ beside it; a macOS app bundle keeps it under Contents/Resources, beside Contents/MacOS.
    /// </summary>
    public static string FindFolder(string? explicitDir, string programDir, string workingDir)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        var beside = Path.Combine(programDir, "content");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(programDir, "..", "Resources", "content"));
        if (Directory.Exists(bundled)) return bundled;
        for (var dir = new DirectoryInfo(workingDir); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "game.yaml"))) return c;
        }
        return beside;
    }

    /// <summary>Reads and checks every file of <paramref name="folder"/>; throws <see cref="ContentException"/> with all the problems found.</summary>
    public static GameContent Load(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException([new ContentProblem(folder, 0, 0, "there is no such content folder")]);
        // The files are read side by side; their results are taken in a fixed order, so the problems are
        // listed the same way every time (game, vehicles, settings, then the levels by file name).
        var levelDir = Path.Combine(folder, "levels");
        var levelFiles = Directory.Exists(levelDir) ? Directory.GetFiles(levelDir, "*.yaml").Order(StringComparer.Ordinal).ToArray() : [];
        var gameRead = Task.Run(() => ReadChecked<GameDef>(Path.Combine(folder, "game.yaml")));
        var vehiclesRead = Task.Run(() => ReadChecked<VehicleListDef>(Path.Combine(folder, "vehicles.yaml")));
        var settingsRead = Task.Run(() => ReadChecked<Dictionary<string, string>>(Path.Combine(folder, "settings.yaml")));
        var levelReads = levelFiles.Select(file => Task.Run(() =>
        {
            var read = ReadChecked<LevelDef>(file);
            read.Value.Source = file;
            if (read.Problems.Count == 0) ContentRules.CheckLevel(read.Value, read.Marks, read.Problems);
            return read;
        })).ToArray();
        var game = gameRead.GetAwaiter().GetResult();
        var vehicles = vehiclesRead.GetAwaiter().GetResult();
        var settings = settingsRead.GetAwaiter().GetResult();
        var levels = levelReads.Select(read => read.GetAwaiter().GetResult()).ToList();

        var problems = new List<ContentProblem>();
        problems.AddRange(game.Problems);
        problems.AddRange(vehicles.Problems);
        problems.AddRange(settings.Problems);
        foreach (var l in levels) problems.AddRange(l.Problems);

        var sorted = levels.Select(l => (l.Value, l.Marks)).OrderBy(l => l.Value.Number).ToList();
        // A level that could not be read has no number to go by; its own problems say enough.
        if (levels.All(l => l.Problems.Count == 0)) ContentRules.CheckSequence(sorted, problems);
        if (levels.Count == 0) problems.Add(new ContentProblem(levelDir, 0, 0, "there are no levels (levelNN.yaml)"));
        if (game.Problems.Count == 0) ContentRules.CheckGame(game.Value, game.Marks, levels.Count, problems);
        if (vehicles.Problems.Count == 0) ContentRules.CheckVehicles(vehicles.Value, vehicles.Marks, levels.Count, problems);
        if (settings.Problems.Count == 0) ContentRules.CheckSettings(settings.Value, settings.Marks, problems);
        if (problems.Count > 0) throw new ContentException(problems);
        return new GameContent
        {
            Game = game.Value,
            Levels = sorted.Select(l => l.Value).ToList(),
            Vehicles = vehicles.Value.Vehicles,
            Settings = new GameSettings(settings.Value),
            Folder = folder,
        };
    }

    /// <summary>A file read and type-checked, with the places of its values for the checks that follow.</summary>
    private sealed record FileRead<T>(T Value, ContentMarks Marks, List<ContentProblem> Problems);

    private static FileRead<T> ReadChecked<T>(string path) where T : new()
    {
        if (ReadText(path, out var problem) is not { } text) return new FileRead<T>(new T(), new ContentMarks(path), [problem]);
        var (value, reader) = ContentReader.Read<T>(text, path);
        return new FileRead<T>(value, reader.Marks, reader.Problems.ToList());
    }

    private static string? ReadText(string path, out ContentProblem problem)
    {
        problem = default;
        if (Directory.Exists(path)) { problem = new ContentProblem(path, 0, 0, "a folder, not a file"); return null; }
        // Read as the data folder's files are: bounded, and only a regular file is opened (a FIFO would hang).
        var read = DataFile.Read(path, (int)MaxFileBytes, ownerOnly: false);
        string? why = read.Outcome switch
        {
            DataFileOutcome.Read => null,
            DataFileOutcome.Missing => "the file is missing",
            DataFileOutcome.Unreadable => "the file can't be read: " + read.Problem,
            _ => $"the file can't be used as content (at most {MaxFileBytes} bytes of text): {read.Problem}",
        };
        if (why is not null) { problem = new ContentProblem(path, 0, 0, why); return null; }
        using var reader = new StreamReader(new MemoryStream(read.Bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Reads one file as a <typeparamref name="T"/>, throwing every problem in it.</summary>
    public static T ReadFile<T>(string path) where T : new()
    {
        var read = ReadChecked<T>(path);
        if (read.Problems.Count > 0) throw new ContentException(read.Problems);
        return read.Value;
    }

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/> (no checks across values), throwing every problem in it.</summary>
    public static T Parse<T>(string text, string path) where T : new()
    {
        var (value, reader) = ContentReader.Read<T>(text, path);
        if (reader.Problems.Count > 0) throw new ContentException(reader.Problems);
        return value;
    }
}

/// <summary>
/// Build settings (addresses, ids, keys) from settings.yaml, overridable from the command line.
/// </summary>
public sealed class GameSettings
{
    private readonly Dictionary<string, string> _values;

    public GameSettings(Dictionary<string, string> values) => _values = new(values, StringComparer.Ordinal);

    public static GameSettings Load(string path) => new(GameContent.ReadFile<Dictionary<string, string>>(path));

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Override(string key, string value) => _values[key] = value;

    public IReadOnlyDictionary<string, string> All => _values;
}
