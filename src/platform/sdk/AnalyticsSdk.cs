using System.Globalization;
using System.Text;
using System.Text.Json;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Sdk;

/// <summary>Result of the analytics SDK's dependency check; only <see cref="Available"/> lets it run.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>One named event parameter holding a text or a double.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) => (Name, Text, IsNumber) = (name, value ?? "", false);
    public AnalyticsParameter(string name, double value) => (Name, Number, IsNumber) = (name, value, true);

    public string Name { get; }
    public string? Text { get; }
    public double Number { get; }
    public bool IsNumber { get; }
}

/// <summary>
/// Our stand-in for the analytics SDK. Events go, one JSON object a line, to analytics.jsonl in the
/// data folder: the time on the engine's clock, the name and the parameters in the order given.
/// Callers may be on any thread (the dependency check completes on a worker), so appends are serialised.
/// </summary>
public sealed class AnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private static readonly UTF8Encoding NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private readonly DependencyStatus _status;
    private volatile bool _collecting = true;
    private bool _fileChecked;
    private long _fileBytes;

    /// <summary>
    /// Where the events file stops growing: past this it is kept as analytics.jsonl.old (replacing an
    /// older one) and a new file starts, so a long-lived install never fills the disk.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    public AnalyticsSdk(string? dataFolder, DependencyStatus dependencyStatus, Func<double> clock)
    {
        FilePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        _status = dependencyStatus;
        _clock = clock;
    }

    public static AnalyticsSdk Attach(Engine engine, DependencyStatus dependencyStatus)
    {
        var time = engine.Time;
        // The clock is read from whichever thread logs; a torn read of a double only blurs a timestamp.
        var sdk = new AnalyticsSdk(engine.DataFolder, dependencyStatus, () => time.UnscaledTime);
        engine.Services.Set(sdk);
        return sdk;
    }

    /// <summary>Null when nothing is kept on disk.</summary>
    public string? FilePath { get; }
    public bool CollectionEnabled => _collecting;
    public int EventCount { get; private set; }
    /// <summary>The lines of an SDK without a data folder, kept in memory instead.</summary>
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Completes on a worker thread of its own with the dependency status. The worker is a foreground
    /// thread, so a run that ends right after start-up still finishes the check and whatever runs
    /// synchronously on its completion (the start-up event) before the process goes.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        var status = _status;
        new Thread(() => done.SetResult(status)) { IsBackground = false, Name = "Analytics dependency check" }.Start();
        return done.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool on) => _collecting = on;

    public void LogEvent(string name) => LogEvent(name, []);

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (!_collecting) return;
        var line = Render(_clock(), name, parameters);
        lock (_gate)
        {
            EventCount++;
            if (FilePath is null) { Lines.Add(line); return; }
            try
            {
                if (!_fileChecked) { PrepareFile(FilePath); _fileChecked = true; }
                var bytes = NoBom.GetBytes(line + "\n");
                if (_fileBytes + bytes.Length > MaxFileBytes) StartAfresh(FilePath);
                using (var fs = DataFile.OpenForWrite(FilePath, FileMode.Append, FileShare.Read)) fs.Write(bytes);
                _fileBytes += bytes.Length;
            }
            // Analytics must never stop the game: a line that cannot be written is dropped.
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Before the first append of a run: the folder exists, and what stands at the path is a regular file
    /// we may append to. Opening a FIFO for writing waits for a reader that never comes, so anything that
    /// reports no size (a FIFO, a device, or an empty file, which holds nothing to keep) is removed first.
    /// </summary>
    private void PrepareFile(string path)
    {
        DataFile.CreateFolder(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        if (!info.Exists) { _fileBytes = 0; return; }
        if (info.Length == 0) { File.Delete(path); _fileBytes = 0; return; }
        _fileBytes = info.Length;
    }

    private void StartAfresh(string path)
    {
        _fileBytes = 0;
        if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
    }

    internal static string Render(double time, string name, AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("time", Math.Round(time, 3));
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                if (p.IsNumber) w.WriteNumber(p.Name, p.Number);
                else w.WriteString(p.Name, p.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static DependencyStatus ParseStatus(string? text) =>
        Enum.TryParse<DependencyStatus>(text, ignoreCase: true, out var s) && Enum.IsDefined(s) ? s : DependencyStatus.Available;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"AnalyticsSdk({EventCount} events)");
}
