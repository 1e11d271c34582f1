namespace SirenCity.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message)
{
    public override string ToString() => $"{Log.LevelName(Level)} {Message}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The debug log: one text line per call. The game's exact lines go through here unchanged; see <see cref="OneLine"/>.</summary>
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
        var entry = new LogEntry(level, OneLine(message ?? ""));
        // Sinks are few and fast; the lock only matters for the rare off-thread writer.
        lock (_gate)
        {
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
        }
    }

    /// <summary>
    /// One call is one line, whatever the message holds: a line break or other control character from a
    /// file, a server or an SDK is written as an escape (\n, \r, \t, \u001B), so no text from outside
    /// can start a forged line of its own. A message without any comes back as it is, with no copy.
    /// </summary>
    public static string OneLine(string message)
    {
        int i = 0;
        while (i < message.Length && !BreaksLine(message[i])) i++;
        if (i == message.Length) return message;

        var text = new System.Text.StringBuilder(message.Length + 16);
        text.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (!BreaksLine(c)) { text.Append(c); continue; }
            switch (c)
            {
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default: text.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture)); break;
            }
        }
        return text.ToString();
    }

    // Control characters, and the Unicode line and paragraph separators that some viewers break on.
    private static bool BreaksLine(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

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
    private readonly long _mostChars;
    private long _written;

    /// <param name="mostChars">Characters written before the sink stops with a line saying so; 0 for no end.</param>
    public TextLogSink(TextWriter writer, bool ownsWriter = false, long mostChars = 0) => (_writer, _owns, _mostChars) = (writer, ownsWriter, mostChars);

    public static TextLogSink ForFile(string path, long mostChars = 0)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) DataFile.CreateFolder(dir);
        // The log names the player and their files: it is the owner's alone, like the rest of the data folder.
        var writer = new StreamWriter(DataFile.OpenForWrite(path, FileMode.Create, FileShare.Read)) { AutoFlush = true };
        return new TextLogSink(writer, ownsWriter: true, mostChars);
    }

    public void Write(in LogEntry entry)
    {
        if (_mostChars > 0)
        {
            if (_written >= _mostChars) return;
            _written += entry.Message.Length + 10;
            if (_written >= _mostChars)
            {
                _writer.WriteLine($"WARNING The log stops here: it has reached {_mostChars / (1024 * 1024)} MB.");
                return;
            }
        }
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

/// <summary>
/// The log a run in the window keeps in the data folder, for a player's bug report: <see cref="FileName"/> for
/// this run, the run before's kept beside it as <see cref="OldFileName"/>. It ends at <see cref="MostChars"/>, so
/// a run that logs without pause can't fill the disk.
/// </summary>
public static class RunLogFile
{
    public const string FileName = DataFolder.GameFolderName + ".log";
    public const string OldFileName = FileName + ".old";
    public const long MostChars = 8L * 1024 * 1024;

    public static TextLogSink Open(string dataDir, long mostChars = MostChars)
    {
        DataFile.CreateFolder(dataDir);
        var path = Path.Combine(dataDir, FileName);
        if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, OldFileName), overwrite: true);
        return TextLogSink.ForFile(path, mostChars);
    }
}
