/*
 * Checks that text from outside cannot break the log's one-entry-per-line form, and that the log
 * file of a run is rotated and bounded. Log.OneLine does the escaping, and TextLogSink puts the
 * level in front and a line end behind. The save-file test sends a hostile class name through the
 * real load path to show that the escaping holds there too.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Core;

/// <summary>One log call is one line, whatever text from outside it carries.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LogLineTests
{
    /// <summary>
    /// Besides the ASCII controls, U+0085, U+2028 and U+2029 are escaped because some readers take
    /// them as line ends. Backslashes and other non-ASCII text pass unchanged, so an escape in the
    /// log cannot be told from the same characters typed literally.
    /// </summary>
    [Theory]
    [InlineData("Game Load Successful --> /data/SavedGame.gd", "Game Load Successful --> /data/SavedGame.gd")]
    [InlineData("a\nINFO forged", "a\\nINFO forged")]
    [InlineData("a\r\nb", "a\\r\\nb")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m")]
    [InlineData("nul\0 del\u007f nel\u0085", "nul\\u0000 del\\u007F nel\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    [InlineData("C:\\Users\\Zoë 🚓", "C:\\Users\\Zoë 🚓")]
    public void Control_characters_are_written_as_escapes(string message, string line)
    {
        var log = new Log();
        var text = new StringWriter();
        log.AddSink(new TextLogSink(text));
        log.Warning(message);
        Assert.Equal("WARNING " + line + Environment.NewLine, text.ToString());
    }

    [Fact]
    public void A_message_with_nothing_to_escape_is_not_copied()
    {
        var message = "internet check works";
        // Assert.Same compares references, so an equal but newly built string would fail.
        Assert.Same(message, Log.OneLine(message));
    }

    [Fact]
    public void A_class_name_with_a_line_break_in_a_save_file_cannot_forge_a_line()
    {
        using var t = new TestEngine();
        var text = new StringWriter();
        t.Engine.Log.AddSink(new TextLogSink(text));
        // The class record's name, length-prefixed, holds a line break and the start of a fake entry.
        var ours = SaveFileFormat.Encode(new SaveData());
        var forged = "SaveData\nINFO Game Load Successful --> forged"u8.ToArray();
        // In our layout byte 98 is the length of the class name and bytes 99 to 106 hold its 8
        // letters, so the tail resumes at 107. The forged name is 45 bytes long and its length
        // still fits in one byte.
        var file = ours[..98].Append((byte)forged.Length).Concat(forged).Concat(ours[107..]).ToArray();
        File.WriteAllBytes(Path.Combine(t.DataFolder!, ZAV_SaveLoad.FileName), file);

        ZAV_SaveLoad.InitializeGame();

        var lines = text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // As many lines as entries means that no message was split in two.
        Assert.Equal(t.LogLines.Entries.Count, lines.Length);
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO Game Load Successful --> forged", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ERROR Game Load Failed --> ", StringComparison.Ordinal) && l.Contains("SaveData\\nINFO", StringComparison.Ordinal));
    }

    [Fact]
    public void The_runs_log_file_keeps_the_run_before_and_stops_at_its_size()
    {
        using var t = new TestEngine();
        var dir = Path.Combine(t.DataFolder!, "fresh");
        string Read(string name) => File.ReadAllText(Path.Combine(dir, name));

        var log = new Log();
        var first = RunLogFile.Open(dir);
        log.AddSink(first);
        log.Info("first run");
        // The first file is closed before the second run opens the same folder, where Open moves
        // it to OldFileName.
        first.Dispose();

        log = new Log();
        using (var second = RunLogFile.Open(dir, mostChars: 100))
        {
            log.AddSink(second);
            log.Info("second run");
            for (int i = 0; i < 50; i++) log.Info("again and again");
        }
        Assert.Equal("INFO first run" + Environment.NewLine, Read(RunLogFile.OldFileName));
        var lines = Read(RunLogFile.FileName).Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("INFO second run", lines[0]);
        Assert.StartsWith("WARNING The log stops here", lines[^1], StringComparison.Ordinal);
        // Fifty messages of 20 characters would need over 1000, so a handful of lines shows that
        // the limit of 100 took effect. The range leaves room for the closing warning and for
        // either line-end length.
        Assert.InRange(lines.Length, 3, 8);
    }
}
