using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace SirenCity.Desktop;

/// <summary>
/// Readers for the command line's values. Each option names its reader where it is declared; a bad value
/// becomes one line that names the option, the value and what it should be, and the game does not start
/// (exit code 2). The parser's own messages name types the player has never heard of.
/// </summary>
internal static class OptionValues
{
    /// <summary>Longer runs are a typo, not a plan: this is over eleven days of game-loop time.</summary>
    public const double MaxSeconds = 1_000_000;
    // What Linux allows; longer paths fail only when the file is opened, far from the option that named them.
    private const int MaxPathBytes = 4096;
    private const int MaxNameBytes = 255;

    public static int? WholeNumber(ArgumentResult r)
    {
        var v = Value(r);
        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        return Fail<int?>(r, "must be a whole number");
    }

    /// <summary>Seconds of game-loop time: a finite number from 0 up.</summary>
    public static double? Seconds(ArgumentResult r) => Duration(r, allowZero: true);

    /// <summary>A time between two things: a finite number above 0.</summary>
    public static double? Interval(ArgumentResult r) => Duration(r, allowZero: false);

    private static double? Duration(ArgumentResult r, bool allowZero)
    {
        var v = Value(r);
        // NaN and infinity parse as numbers; neither is a time the loop can count to.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s)
            || s < 0 || (!allowZero && s == 0) || s > MaxSeconds)
            return Fail<double?>(r, FormattableString.Invariant($"must be a number of seconds {(allowZero ? "from 0" : "above 0")} up to {MaxSeconds:0}"));
        return s;
    }

    /// <summary>A file the game writes: a path that can name a file, and not a folder that is there already.</summary>
    public static string? FileToWrite(ArgumentResult r)
    {
        var v = Value(r);
        if (PathProblem(v) is { } why) return Fail<string?>(r, why);
        if (Directory.Exists(v) || v.EndsWith(Path.DirectorySeparatorChar) || v.EndsWith(Path.AltDirectorySeparatorChar))
            return Fail<string?>(r, "names a folder; give a file");
        return v;
    }

    /// <summary>A folder the game keeps its files in; made if it is not there.</summary>
    public static string? Folder(ArgumentResult r)
    {
        var v = Value(r);
        if (PathProblem(v) is { } why) return Fail<string?>(r, why);
        if (File.Exists(v)) return Fail<string?>(r, "names a file; give a folder");
        return v;
    }

    /// <summary>A folder the game reads from, so it must be there.</summary>
    public static string? ExistingFolder(ArgumentResult r)
    {
        var v = Value(r);
        if (PathProblem(v) is { } why) return Fail<string?>(r, why);
        if (!Directory.Exists(v)) return Fail<string?>(r, "there is no such folder");
        return v;
    }

    /// <summary>A file the game reads, so it must be there.</summary>
    public static string? ExistingFile(ArgumentResult r)
    {
        var v = Value(r);
        if (PathProblem(v) is { } why) return Fail<string?>(r, why);
        if (!File.Exists(v)) return Fail<string?>(r, Directory.Exists(v) ? "names a folder; give a file" : "there is no such file");
        return v;
    }

    /// <summary>An absolute http:// or https:// address: the game fetches nothing else.</summary>
    public static string? WebAddress(ArgumentResult r)
    {
        var v = Value(r);
        if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            return Fail<string?>(r, "must be an http:// or https:// address");
        return v;
    }

    /// <summary>One of an enum's names (a number is not a name: 99 would pass as a value of no meaning).</summary>
    public static T Named<T>(ArgumentResult r) where T : struct, Enum
    {
        var v = Value(r);
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, v, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        return Fail<T>(r, "must be one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    private static string? PathProblem(string v)
    {
        if (string.IsNullOrWhiteSpace(v)) return "needs a path";
        if (v.Contains('\0', StringComparison.Ordinal)) return "is not a valid path";
        if (Encoding.UTF8.GetByteCount(v) > MaxPathBytes) return $"the path is longer than {MaxPathBytes} bytes";
        foreach (var part in v.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes) return $"a name in the path is longer than {MaxNameBytes} bytes";
        try
        {
            Path.GetFullPath(v);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "is not a valid path";
        }
        return null;
    }

    private static string Value(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";

    private static T Fail<T>(ArgumentResult r, string why)
    {
        r.AddError(Problem(OptionName(r), Value(r), why));
        return default!;
    }

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;

    /// <summary>The one line a bad value gets: the option, the value as typed (cut short, on one line), and why.</summary>
    public static string Problem(string option, string value, string why) => $"{option} {Shown(value)}: {why}.";

    private static string Shown(string value)
    {
        var b = new StringBuilder("\"");
        int shown = Math.Min(value.Length, 60);
        for (int i = 0; i < shown; i++) b.Append(char.IsControl(value[i]) ? '?' : value[i]);
        b.Append('"');
        if (value.Length > shown) b.Append(CultureInfo.InvariantCulture, $"… ({value.Length} characters)");
        return b.ToString();
    }
}
