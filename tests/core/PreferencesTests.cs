using SirenCity.Platform;

namespace SirenCity.Tests.Core;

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
        var again = new Preferences(t.Engine.Log, path);
        Assert.Equal(1, again.GetInt("FirstProfile", 7));
        Assert.Equal("Zoë 🚓", again.GetString("PlayerName"));
        Assert.Equal("", again.GetString("Missing"));
        Assert.Equal(0, again.GetInt("PlayerName")); // a text read as a number gives the default
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": {\"nested\": 1}}")]
    [InlineData("{\"a\": 1.5}")]
    public void A_damaged_file_gives_defaults_an_error_line_and_is_kept_aside(string content)
    {
        using var t = new TestEngine();
        var path = Path.Combine(t.DataFolder!, "prefs.json");
        File.WriteAllText(path, content);
        var p = new Preferences(t.Engine.Log, path);
        Assert.False(p.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        Assert.Single(t.LogLines.Messages(LogLevel.Error));
    }
}
