using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Net;

namespace SirenCity.Game.Frontend;

/// <summary>
/// Probes the network every <see cref="checkInterval"/> seconds of game time. While the latest probe to
/// finish failed, the offline dialog covers the game and the audio is silent.
/// </summary>
/// <remarks>
/// Probes are not queued behind each other: on a slow network several are in flight and whichever
/// finishes last decides. Every probe ends within the request's time-out, online or offline, so stuck
/// probes cannot pile up without end.
/// </remarks>
public sealed class InternetCheck : Component
{
    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";

    public SceneObject? InternetPanel;
    public float checkInterval = 5f;
    public float timer;
    public string ProbeUrl = "";
    /// <summary>How long a probe waits for an answer before the game counts itself offline.</summary>
    public TimeSpan ProbeTimeout = WebRequest.DefaultTimeout;

    /// <summary>Requests still waiting for an answer (the log and tests read it).</summary>
    public int ProbesInFlight { get; private set; }

    protected override void Awake() => Engine.Scenes.DontDestroyOnLoad(Owner);

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer >= checkInterval)
        {
            StartSequence(Probe());
            timer = 0f;
        }
    }

    public void CheckInternetConnection() => StartSequence(Probe());

    /// <summary>What the latest probe to finish said; null before the first.</summary>
    public bool? Online { get; private set; }

    private IEnumerator<Wait> Probe()
    {
        var request = WebRequest.Get(ProbeUrl);
        request.Timeout = ProbeTimeout;
        request.Send(Engine);
        ProbesInFlight++;
        Log.Info("internet check works");
        // The request always completes, at the latest at its time-out, whatever the server answers.
        yield return Wait.For(request);
        ProbesInFlight--;
        string? error = request.Error;
        request.Dispose();
        Apply(string.IsNullOrEmpty(error), error);
    }

    private void Apply(bool online, string? error)
    {
        InternetPanel?.SetActive(!online);
        Engine.Audio.Volume = online ? 1f : 0f;
        if (Online == online) return;
        // One line per change of state, not per probe: the first answer online is the normal case and says nothing.
        if (!online) Log.Warning($"Connection lost: the probe of {ProbeUrl} failed ({error}); the offline dialog is shown.");
        else if (Online == false) Log.Info($"Connection back: the probe of {ProbeUrl} answered; the offline dialog is hidden.");
        Online = online;
    }

    /// <summary>
    /// Opens the system's Wi-Fi settings; the dialog stays up until a probe succeeds. OK also probes at once, so a
    /// player who has put the network right (or has no settings screen to go to) isn't left waiting for the next.
    /// </summary>
    public void OnOkButton()
    {
        CheckInternetConnection();
        var framework = Engine.Services.Get<AppFramework>() ?? AppFramework.ForDesktop();
        FrameworkObject? player = null;
        FrameworkObject? intent = null;
        try
        {
            player = framework.PlayerClass();
            var activity = player.GetStatic("currentActivity");
            intent = framework.NewObject("android.content.Intent");
            intent.Call("setAction", WifiSettingsAction);
            activity.Call("startActivity", intent);
        }
        catch (Exception ex)
        {
            Log.Error("Failed to open WiFi Settings: " + ex.Message);
        }
        finally
        {
            player?.Dispose();
            intent?.Dispose();
        }
    }
}
