using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// Probes the network every <see cref="checkInterval"/> seconds of game time. While the latest probe to
/// finish failed, the offline dialog covers the game and the audio is silent.
/// </summary>
/// <remarks>
/// Probes are not queued behind each other: on a slow network several are in flight and whichever
/// finishes last decides. A request that never answers gives up after the web client's time-out, so
/// stuck probes cannot pile up without end.
/// </remarks>
public sealed class InternetCheck : Component
{
    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";

    public SceneObject? InternetPanel;
    public float checkInterval = 5f;
    public float timer;
    public string ProbeUrl = "";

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

    private IEnumerator<Wait> Probe()
    {
        var request = WebRequest.Get(ProbeUrl).Send(Engine);
        ProbesInFlight++;
        Log.Info("internet check works");
        yield return Wait.For(request);
        ProbesInFlight--;
        if (string.IsNullOrEmpty(request.Error))
        {
            InternetPanel?.SetActive(false);
            Engine.Audio.Volume = 1f;
        }
        else
        {
            InternetPanel?.SetActive(true);
            Engine.Audio.Volume = 0f;
        }
        request.Dispose();
    }

    /// <summary>Opens the system's Wi-Fi settings; the dialog stays up until a probe succeeds.</summary>
    public void OnOkButton()
    {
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
