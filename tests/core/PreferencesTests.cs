/*
 * Exercises the Preferences store against a real prefs.json in the data folder of a TestEngine.
 * Most tests write a file, construct a store on it, and then check the values, the log and the
 * .corrupt copy; a second store on the same path shows what really reached the disk. The cases
 * separate three outcomes: a file unreadable as a whole, one with some unusable values, and one
 * that cannot be opened.
 */
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Core;

[Collection(GameProcessCollection.Name)]
public sealed class PreferencesTests
{
    [Fact]
    public void Values_persist_with_per_read_defaults()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        var p = new Preferences(t.Engine.Log, path);
        Assert.Equal(7, p.GetInt("FirstProfile", 7));
        p.SetInt("FirstProfile", 1);
        p.SetString("PlayerName", "Zoë 🚓");
        // Nothing is closed or flushed in between, so each Set has to reach the file before it
        // returns. The default of 7 from the first read was not stored: the new store returns 1.
        var again = new Preferences(t.Engine.Log, path);
        Assert.Equal(1, again.GetInt("FirstProfile", 7));
        Assert.Equal("Zoë 🚓", again.GetString("PlayerName"));
        Assert.Equal("", again.GetString("Missing"));
        Assert.Equal(0, again.GetInt("PlayerName")); // a text read as a number gives the default
    }

    /// <summary>
    /// Besides broken syntax, a root that is not an object and a repeated key count as damage, so
    /// neither of the two values is picked. WriteAllText encodes as UTF-8, so the last case is two
    /// stray letters before the braces, not a byte-order mark.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"PlayerName\": \"a\",\n \"PlayerName\": \"b\"}")]
    [InlineData("")]
    [InlineData("\u00ff\u00fe{}")]
    public void A_damaged_file_gives_defaults_an_error_line_and_is_kept_aside(string content)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(t.Engine.Log, path);
        Assert.False(p.HasKey("a"));
        Assert.False(p.HasKey("PlayerName"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        Assert.StartsWith($"Preferences file {path} is damaged (", error, StringComparison.Ordinal);
        Assert.EndsWith($"the damaged file is kept as {path}.corrupt.", error, StringComparison.Ordinal);

        p.SetString("PlayerName", "Ana"); // and the store works on
        Assert.Equal("Ana", new Preferences(t.Engine.Log, path).GetString("PlayerName"));
    }

    /// <summary>
    /// 1.5 has a fraction and 4294967296 is 2 to the 32nd, beyond a 32-bit integer. The message
    /// lists the names in file order and switches from "is" to "are" when there are several.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 1.5, \"PlayerName\": \"Ana\", \"FirstProfile\": 1}", "\"a\" is")]
    [InlineData("{\"PlayerName\": \"Ana\", \"a\": {\"nested\": 1}, \"b\": [1], \"c\": true, \"d\": null, \"FirstProfile\": 1}", "\"a\", \"b\", \"c\", \"d\" are")]
    [InlineData("{\"a\": 4294967296, \"PlayerName\": \"Ana\", \"FirstProfile\": 1}", "\"a\" is")]
    public void A_value_of_a_kind_never_written_is_left_out_and_the_rest_of_the_file_kept(string content, string named)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(t.Engine.Log, path);
        Assert.Equal("Ana", p.GetString("PlayerName"));
        Assert.Equal(1, p.GetInt("FirstProfile"));
        Assert.False(p.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        Assert.Equal($"Preferences file {path}: {named} not a 32-bit integer or a text and left out, the other values are kept; " +
                     $"the file as it was is kept as {path}.corrupt.", error);

        // The file now holds what the store holds: the next start reads it without a word.
        var again = new Preferences(t.Engine.Log, path);
        Assert.Equal("Ana", again.GetString("PlayerName"));
        Assert.False(again.HasKey("a"));
        // Both stores log to the same engine, so a second complaint would make this two errors.
        Assert.Single(t.LogLines.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_changes_stay_in_memory()
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        File.WriteAllText(path, "{\"PlayerName\": \"Ana\"}");
        Preferences p;
        // The exclusive handle is held only while the store is constructed. The later SetString
        // finds the file free and still leaves it alone, so the store remembers the failed open.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) p = new Preferences(t.Engine.Log, path);

        var error = Assert.Single(t.LogLines.Messages(LogLevel.Error));
        Assert.EndsWith("starting from defaults, the file is left as it is and changes are kept in memory only.", error, StringComparison.Ordinal);
        p.SetString("PlayerName", "Bo");
        Assert.Equal("Bo", p.GetString("PlayerName"));
        Assert.Equal("{\"PlayerName\": \"Ana\"}", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".corrupt"));
    }
}
