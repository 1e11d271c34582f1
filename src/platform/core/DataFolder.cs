namespace SirenCity.Platform.Core;

/// <summary>The per-user folder where the game keeps its save file, preferences and logs.</summary>
public static class DataFolder
{
    public const string GameFolderName = "SirenCity";

    /// <summary>
    /// XDG data home on Linux (~/.local/share), %APPDATA% on Windows, Application Support on macOS,
    /// joined with the game's name; <paramref name="overrideDir"/> (--data-dir) wins when given.
    /// </summary>
    public static string Resolve(string? overrideDir)
    {
        // Not verified: an unchecked folder that doesn't exist yet is created with the save file, whereas a
        // checked one comes back empty and the data would land in the working folder (beside the game, when
        // started from its own folder).
        const Environment.SpecialFolderOption Verify = Environment.SpecialFolderOption.DoNotVerify;
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        string root;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Verify), ".local", "share");
        }
        else
        {
            // %APPDATA% on Windows; ~/Library/Application Support on macOS.
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Verify);
        }
        return Path.Combine(root, GameFolderName);
    }
}
