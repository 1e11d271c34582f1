using SirenCity.Game.Content;

namespace SirenCity.Tests.Core;

/// <summary>A temp copy of the shipped content for a test to break or extend; deleted afterwards.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Path = Directory.CreateTempSubdirectory("sirencity-content-").FullName;
        Copy(GameContent.FindFolder(null), Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Write(string relative, string text) => System.IO.File.WriteAllText(File(relative), text);

    /// <summary>Replaces text that must be there, so a fixture can't go stale unnoticed.</summary>
    public void Edit(string relative, string find, string replace)
    {
        var text = System.IO.File.ReadAllText(File(relative));
        Assert.Contains(find, text, StringComparison.Ordinal);
        Write(relative, text.Replace(find, replace, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) System.IO.File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }
}
