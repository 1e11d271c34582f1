using System.Text.Json;
using System.Text.Json.Nodes;

namespace SirenCity.Platform.Core;

/// <summary>
/// The key-value preferences store: integer and text values with per-read defaults,
/// kept as a small JSON file in the data folder and rewritten atomically on each change.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Log _log;

    public const string FileName = "prefs.json";

    /// <summary>An in-memory store (tests, or when no data folder is wanted).</summary>
    public Preferences(Log log) => _log = log;

    public Preferences(Log log, string path)
    {
        _log = log;
        _path = path;
        Load();
    }

    public string? FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    // A value set again as it stands writes nothing: sliders and toggles set on every change they see.
    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>
    /// Far more than a profile and the options take; a bigger file is not one we wrote, and reading it
    /// whole would make its contents the player's name.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;

    // A key given twice is a damaged file, not a choice between two values.
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>Set when the file is there but could not be read: changes then stay in memory, so it is never written over.</summary>
    private bool _keepOffDisk;

    private void Load()
    {
        if (_path is null) return;
        var read = DataFile.Read(_path, MaxFileBytes);
        switch (read.Outcome)
        {
            case DataFileOutcome.Missing:
                return;
            case DataFileOutcome.Unreadable:
                _keepOffDisk = true;
                _log.Error($"Preferences file {_path} could not be read ({read.Problem}); starting from defaults, the file is left as it is and changes are kept in memory only.");
                return;
            case DataFileOutcome.Damaged:
                SetAside(read.Problem);
                return;
        }
        List<string>? leftOut = null;
        try
        {
            var root = JsonNode.Parse(read.Bytes, documentOptions: Strict) as JsonObject
                ?? throw new JsonException("the file does not hold a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is JsonValue value && value.TryGetValue<int>(out var i)) _values[key] = i;
                else if (node is JsonValue text && text.TryGetValue<string>(out var s)) _values[key] = s;
                else (leftOut ??= []).Add(key);
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            SetAside(ex.Message);
            return;
        }
        if (leftOut is not null) LeaveOut(leftOut);
    }

    /// <summary>
    /// A file that reads but holds a value we never write (1.5, true, a list: an edit by hand) loses only that
    /// value: the name, the options and the keys around it are kept. The file as it was is kept beside it, and
    /// the store's own file is written without the values left out.
    /// </summary>
    private void LeaveOut(List<string> keys)
    {
        string? aside = _path + ".corrupt";
        try { File.Copy(_path!, aside, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { aside = null; }
        var names = string.Join(", ", keys.Select(k => $"\"{k}\""));
        _log.Error($"Preferences file {_path}: {names} {(keys.Count == 1 ? "is" : "are")} not a 32-bit integer or a text and left out, " +
                   "the other values are kept" + (aside is null ? "." : $"; the file as it was is kept as {aside}."));
        Save();
    }

    private void SetAside(string problem)
    {
        _values.Clear();
        var aside = AtomicFile.KeepAside(_path!);
        _log.Error($"Preferences file {_path} is damaged ({problem}); starting from defaults" +
                   (aside is null ? "." : $", the damaged file is kept as {aside}."));
    }

    private void Save()
    {
        if (_path is null || _keepOffDisk) return;
        var root = new JsonObject();
        foreach (var (key, value) in _values)
            root[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        try
        {
            AtomicFile.WriteAllText(_path, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be written to {_path}: {ex.Message}");
        }
    }
}
