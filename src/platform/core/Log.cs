namespace SirenCity.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"{Log.LevelName(Level)} {Message}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log: one text line per call. The game's exact lines go through here unchanged.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks.Remove(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "");
        // Sinks are few and fast; the lock only matters for the rare off-thread writer.
        lock (_gate)
        {
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        _ => "ERROR",
    };
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public IEnumerable<string> Messages(LogLevel? level = null)
    {
        foreach (var e in _entries)
            if (level is null || e.Level == level) yield return e.Message;
    }

    public bool Contains(string message) => _entries.Exists(e => e.Message == message);

    public void Clear() => _entries.Clear();
}

/// <summary>"LEVEL message" lines on a text writer (standard output by default).</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _owns;

    public TextLogSink(TextWriter writer, bool ownsWriter = false) => (_writer, _owns) = (writer, ownsWriter);

    public static TextLogSink ForFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        return new TextLogSink(writer, ownsWriter: true);
    }

    public void Write(in LogEntry entry)
    {
        _writer.Write(Log.LevelName(entry.Level));
        _writer.Write(' ');
        _writer.WriteLine(entry.Message);
    }

    public void Dispose()
    {
        if (_owns) _writer.Dispose();
        else _writer.Flush();
    }
}
