using System.Diagnostics;

namespace SirenCity.Desktop.Testing;

/// <summary>
/// A display for window tests and benchmarks: the one in DISPLAY when there is one, else a private Xvfb
/// server started here (it picks a free display number itself and reports it once it is ready) and
/// stopped on dispose.
/// </summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    private XvfbDisplay(string display, Process? server)
    {
        Display = display;
        _server = server;
    }

    /// <summary>The value to put in DISPLAY for the window's process.</summary>
    public string Display { get; }

    public static string? FindXvfb()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? WhyUnavailable()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!OperatingSystem.IsLinux()) return "no DISPLAY is set and Xvfb is only used on Linux";
        return FindXvfb() is null ? "no DISPLAY is set and no Xvfb binary is on the PATH (apt-get install xvfb)" : null;
    }

    public static XvfbDisplay Start(int width = 1280, int height = 720)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new XvfbDisplay(existing, null);
        var xvfb = FindXvfb() ?? throw new InvalidOperationException(WhyUnavailable());
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        p.ErrorDataReceived += static (_, _) => { }; // drain its chatter so it never blocks on a full pipe
        p.BeginErrorReadLine();
        // With -displayfd the server writes its display number once it accepts clients.
        var readLine = p.StandardOutput.ReadLineAsync();
        if (!readLine.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(readLine.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb started but never reported a display.");
        }
        return new XvfbDisplay(":" + readLine.Result.Trim(), p);
    }

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }
}
