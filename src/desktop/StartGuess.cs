namespace SirenCity.Desktop;

/// <summary>
/// What a command line is likely to ask for, read from its words before it is parsed, so that the slow parts of a
/// start (opening the window, reading the content) can begin at once. Only a guess, and a cautious one: anything
/// it can't read plainly gets no guess, and the parsed command line always decides, so a wrong guess costs
/// time, never behaviour.
/// </summary>
internal static class StartGuess
{
    /// <summary>
    /// The window, or null when the command line may not open one (headless, help, version, the hidden tools, a
    /// response file, no display to open it on) or its size can't be read plainly.
    /// </summary>
    public static (int Width, int Height, bool VSync)? WindowOf(IReadOnlyList<string> args, string? display, string? waylandDisplay)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(display) && string.IsNullOrEmpty(waylandDisplay)) return null;
        if (!ValueOf(args, "--window-size", out var size)) return null;
        bool vsync = true;
        foreach (var a in args)
        {
            if (a == "--headless") return null;
            if (a == "--no-vsync") vsync = false;
        }
        var (w, h, problem) = WindowSize.Parse(size);
        return problem is null ? (w, h, vsync) : null;
    }

    /// <summary>Whether the command line will read the content, and the --content-dir it names (null: the shipped folder).</summary>
    public static bool ContentDirOf(IReadOnlyList<string> args, out string? contentDir) => ValueOf(args, "--content-dir", out contentDir);

    /// <summary>
    /// The value given to <paramref name="option"/> as the word after it (null when not given). False when the
    /// command line may not start the game at all, or gives the option in a way this does not read.
    /// </summary>
    private static bool ValueOf(IReadOnlyList<string> args, string option, out string? value)
    {
        value = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (MayNotPlay(a)) return false;
            if (a == option)
            {
                if (i + 1 >= args.Count) return false;
                value = args[++i];
            }
            else if (a.StartsWith(option, StringComparison.Ordinal)) return false; // --option=value and the like
        }
        return true;
    }

    private static bool MayNotPlay(string word) =>
        word.StartsWith('@') || word is "--help" or "-h" or "-?" or "/h" or "/?" or "--version" or "--save-loop" or "--write-icon" or "--sprite-sheet";
}
