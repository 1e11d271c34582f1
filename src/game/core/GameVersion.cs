using System.Reflection;

namespace SirenCity.Game.Core;

/// <summary>
/// The game's version as players and bug reports see it: the project's version, and the commit it was built
/// from where the build had one (the SDK appends it to the informational version as "+sha").
/// </summary>
public static class GameVersion
{
    /// <summary>For example "1.0.0+09762be", or "1.0.0" when built outside a git clone.</summary>
    public static string Text { get; } = Describe(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0");

    /// <summary>The informational version with its commit cut to git's short form; other build metadata is kept.</summary>
    public static string Describe(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational;
        var meta = informational[(plus + 1)..];
        bool isCommit = meta.Length > 7 && meta.All(Uri.IsHexDigit);
        return isCommit ? informational[..(plus + 8)] : informational;
    }
}
