using SirenCity.Platform.Replay;

namespace SirenCity.Game.Replay;

/// <summary>A hash of every content file (levels, vehicles, settings), so a replay knows the world it was made in.</summary>
public static class ContentHash
{
    public static ulong Of(string folder)
    {
        ulong h = Fnv.Offset;
        if (!Directory.Exists(folder)) return h;
        var files = Directory.GetFiles(folder, "*.yaml", SearchOption.AllDirectories);
        // By relative name, in a fixed order, so the same content gives the same hash wherever it lies.
        var names = files.Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            h = Fnv.Hash(System.Text.Encoding.UTF8.GetBytes(name), h);
            h = Fnv.Hash(File.ReadAllBytes(Path.Combine(folder, name)), h);
        }
        return h;
    }
}
