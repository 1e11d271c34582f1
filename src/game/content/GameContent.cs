using SirenCity.Platform;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace SirenCity.Game;

/// <summary>A content file that can't be used; the message names the file and the place.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The game's authored data: levels, vehicles, the game's own numbers and the build settings,
/// read from the YAML files under content/. Unknown keys are errors, so a typo can't pass unseen.
/// </summary>
public sealed class GameContent
{
    public GameDef Game { get; init; } = new();
    public List<LevelDef> Levels { get; init; } = new();
    public List<VehicleDef> Vehicles { get; init; } = new();
    public GameSettings Settings { get; init; } = new(new Dictionary<string, string>());
    public string Folder { get; init; } = "";

    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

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

    public static GameContent Load(string folder)
    {
        // The files are read side by side; their results are taken in a fixed order, so a broken file is
        // reported the same way every time (game, vehicles, settings, then the levels by file name).
        var levelDir = Path.Combine(folder, "levels");
        var levelFiles = Directory.Exists(levelDir) ? Directory.GetFiles(levelDir, "*.yaml").Order(StringComparer.Ordinal).ToArray() : [];
        var gameRead = Task.Run(() => ReadFile<GameDef>(Path.Combine(folder, "game.yaml")));
        var vehiclesRead = Task.Run(() => CheckModels(ReadFile<VehicleListDef>(Path.Combine(folder, "vehicles.yaml")).Vehicles, Path.Combine(folder, "vehicles.yaml")));
        var settingsRead = Task.Run(() => GameSettings.Load(Path.Combine(folder, "settings.yaml")));
        var levelReads = levelFiles.Select(file => Task.Run(() =>
        {
            var level = ReadFile<LevelDef>(file);
            level.Source = file;
            return level;
        })).ToArray();
        var game = gameRead.GetAwaiter().GetResult();
        var vehicles = vehiclesRead.GetAwaiter().GetResult();
        var settings = settingsRead.GetAwaiter().GetResult();
        var levels = levelReads.Select(read => read.GetAwaiter().GetResult()).ToList();
        levels.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Number != i + 1)
                throw new ContentException($"{levels[i].Source}: level number {levels[i].Number} is out of sequence (expected {i + 1}).");
        }
        return new GameContent { Game = game, Levels = levels, Vehicles = vehicles, Settings = settings, Folder = folder };
    }

    private static List<VehicleDef> CheckModels(List<VehicleDef> vehicles, string path)
    {
        foreach (var v in vehicles)
            if (!World.CarModels.IsKnown(v.Model))
                throw new ContentException($"{path}: vehicle \"{v.Name}\" has the model \"{v.Model}\"; the models are {string.Join(", ", World.CarModels.Names)}.");
        return vehicles;
    }

    /// <summary>Loads the content; a broken file is logged with its place and the game carries on with what it has.</summary>
    public static GameContent LoadOrReport(Log log, string? explicitDir)
    {
        var folder = FindFolder(explicitDir);
        try
        {
            return Load(folder);
        }
        catch (ContentException ex)
        {
            log.Error($"Content could not be loaded: {ex.Message}");
            return new GameContent { Folder = folder };
        }
    }

    public static T ReadFile<T>(string path) where T : new()
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{path}: {ex.Message}");
        }
        return Parse<T>(text, path);
    }

    public static T Parse<T>(string text, string path) where T : new()
    {
        try
        {
            return Yaml.Deserialize<T>(text) ?? new T();
        }
        catch (YamlException ex)
        {
            // The innermost message says what was wrong; the outer mark says where.
            var inner = ex;
            while (inner.InnerException is YamlException deeper) inner = deeper;
            var reason = inner.InnerException?.Message ?? inner.Message;
            throw new ContentException($"{path}:{ex.Start.Line}:{ex.Start.Column}: {Trim(reason)}");
        }
    }

    private static string Trim(string message)
    {
        // YamlDotNet repeats the position in its text; ours is already in front.
        int i = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line", StringComparison.Ordinal) && i > 0 ? message[(i + 3)..] : message;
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
