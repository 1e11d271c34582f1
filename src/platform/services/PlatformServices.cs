using SirenCity.Platform.Core;

namespace SirenCity.Platform.Services;

public enum RuntimePlatform { Desktop, Android }

/// <summary>
/// What the game asks of the device: which platform it is, quitting, the screen's sleep time-out,
/// the device id and opening links. The desktop host fills in the real handlers.
/// </summary>
public sealed class PlatformServices : IEngineSystem
{
    public const int SleepNever = -1;
    public const int SleepSystemSetting = -2;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public bool QuitRequested { get; private set; }
    public int SleepTimeout { get; set; } = SleepSystemSetting;
    public string DeviceUniqueIdentifier { get; set; } = "00000000000000000000000000000000";

    /// <summary>Opens a link with the system's handler; set by the host. Returns false when refused or failed.</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>Links opened so far, in order (tests and the log read these).</summary>
    public List<string> OpenedUrls { get; } = new();

    public event Action? QuitRequestedEvent;

    /// <summary>Whether the window has the keyboard focus; the host keeps it up to date.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>
    /// Set while a screen of its own covers the game (a full-screen ad), as a phone sends an app to the
    /// background: the engine then holds game time, the components' frame moments and timed calls, and the
    /// sound, and the game goes on where it was once this is cleared. The engine's systems (UI routing, the SDKs)
    /// keep running, so the covering screen works.
    /// </summary>
    public bool InBackground { get; set; }
    bool IEngineSystem.HoldsApp => InBackground;

    /// <summary>
    /// Set by a host that draws at its own rate (the window): moving bodies are shown between their last two
    /// physics steps rather than jumping a step at a time. Headless runs and tests read the stepped poses.
    /// </summary>
    public bool SmoothMotion { get; set; }

    /// <summary>Display wishes from the options; the window applies them when they change.</summary>
    public bool WantFullscreen { get; set; }
    public bool WantVsync { get; set; } = true;

    /// <summary>Frames a second the window holds itself to when vsync doesn't: 0 is the display's rate, -1 no limit.</summary>
    public int FrameCap { get; set; }

    /// <summary>How the window draws the sun's shadows.</summary>
    public ShadowQuality Shadows { get; set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>
    /// Only absolute http and https links are handed on; anything else could make the system's
    /// handler run a program or open a local file, so it is refused.
    /// </summary>
    public bool OpenUrl(string url, Log log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            log.Error($"Refused to open \"{url}\": only http and https links are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        log.Info($"Opening {uri.AbsoluteUri}");
        return UrlOpener?.Invoke(uri) ?? true;
    }
}

/// <summary>Sun shadows: none (the cars keep their contact shadow), a coarse soft map, or a fine, softer one.</summary>
public enum ShadowQuality { Off, Low, High }
