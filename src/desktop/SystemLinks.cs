using System.Diagnostics;

namespace SirenCity.Desktop;

/// <summary>
/// Opens links with the operating system's own handler (the default browser). The address is handed
/// over as one argument, never as part of a command line, so nothing in it can be read as a command.
/// </summary>
public static class SystemLinks
{
    /// <summary>For <see cref="PlatformServices.UrlOpener"/>: false when the link is refused or no handler started.</summary>
    public static bool Open(Uri uri) => Open(uri, Process.Start);

    /// <summary><paramref name="start"/> stands in for starting the process (tests look at what would be started).</summary>
    public static bool Open(Uri uri, Func<ProcessStartInfo, Process?> start)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(start);
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return false;
        try
        {
            using var process = start(StartInfo(uri));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    public static ProcessStartInfo StartInfo(Uri uri)
    {
        var url = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
