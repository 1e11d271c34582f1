using System.Diagnostics;

namespace SirenCity.Game.Frontend;

/// <summary>A handle on an object of the host's application framework; released when done with.</summary>
public abstract class FrameworkObject : IDisposable
{
    public virtual FrameworkObject GetStatic(string field) =>
        throw new MissingFieldException($"{GetType().Name} has no static field \"{field}\".");

    public virtual void Call(string method, params object[] args) =>
        throw new MissingMethodException($"{GetType().Name} has no method \"{method}\".");

    public bool Released { get; private set; }

    public void Dispose()
    {
        Released = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The calls the game makes into the mobile application framework (the current activity, an intent,
/// starting it). On the desktop a small stand-in answers them: the Wi-Fi settings intent opens the
/// operating system's network settings where there is one.
/// </summary>
public abstract class AppFramework
{
    /// <summary>The engine's player class, through which the current activity is reached.</summary>
    public abstract FrameworkObject PlayerClass();

    public abstract FrameworkObject NewObject(string className);

    /// <summary>The desktop stand-in; <paramref name="openNetworkSettings"/> replaces the system call (tests).</summary>
    public static AppFramework ForDesktop(Action? openNetworkSettings = null) =>
        new DesktopFramework(openNetworkSettings ?? NetworkSettings.Open);

    private sealed class DesktopFramework(Action openNetworkSettings) : AppFramework
    {
        public override FrameworkObject PlayerClass() => new PlayerHandle(new Activity(openNetworkSettings));

        public override FrameworkObject NewObject(string className) => className switch
        {
            "android.content.Intent" => new Intent(),
            _ => throw new TypeLoadException($"Class \"{className}\" is not available on this system."),
        };
    }

    private sealed class PlayerHandle(Activity activity) : FrameworkObject
    {
        public override FrameworkObject GetStatic(string field) =>
            field == "currentActivity" ? activity : base.GetStatic(field);
    }

    private sealed class Intent : FrameworkObject
    {
        public string? Action { get; private set; }

        public override void Call(string method, params object[] args)
        {
            if (method == "setAction" && args is [string action]) { Action = action; return; }
            base.Call(method, args);
        }
    }

    private sealed class Activity(Action openNetworkSettings) : FrameworkObject
    {
        public override void Call(string method, params object[] args)
        {
            if (method != "startActivity" || args is not [Intent intent]) { base.Call(method, args); return; }
            if (intent.Action != InternetCheck.WifiSettingsAction)
                throw new InvalidOperationException($"No activity found to handle the action \"{intent.Action}\".");
            openNetworkSettings();
        }
    }
}

/// <summary>The operating system's own network settings screen, started without a shell.</summary>
public static class NetworkSettings
{
    // Linux desktops differ; these are the settings tools of the common ones, tried in order.
    private static readonly (string Program, string[] Args)[] LinuxTools =
    [
        ("gnome-control-center", ["wifi"]),
        ("systemsettings", ["kcm_networkmanagement"]),
        ("nm-connection-editor", []),
    ];

    public static void Open()
    {
        if (OperatingSystem.IsWindows())
        {
            Start(new ProcessStartInfo("ms-settings:network-wifi") { UseShellExecute = true });
        }
        else if (OperatingSystem.IsMacOS())
        {
            var psi = new ProcessStartInfo("open") { UseShellExecute = false };
            psi.ArgumentList.Add("x-apple.systempreferences:com.apple.preference.network");
            Start(psi);
        }
        else
        {
            foreach (var (program, args) in LinuxTools)
            {
                var path = FindOnPath(program);
                if (path is null) continue;
                var psi = new ProcessStartInfo(path) { UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                Start(psi);
                return;
            }
            throw new PlatformNotSupportedException("this system has no network settings screen to open");
        }
    }

    private static void Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"\"{psi.FileName}\" did not start");
    }

    private static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
