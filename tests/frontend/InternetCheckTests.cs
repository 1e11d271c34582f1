/*
 * Drives the connectivity component against a loopback server whose replies the test picks, then
 * checks the dialog, the sound volume, the log and the number of probes in flight. Watchdog builds
 * a scene holding the component and its panel, and Probe starts one check and steps frames until
 * no probe is left in flight. Answers reach the component through work posted to the main thread,
 * so a test sees no outcome until it steps a frame. The OK button tests replace the AppFramework
 * service to observe its calls, and the last two tests use WebRequest directly, without the
 * component.
 */
using SirenCity.Game.Frontend;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Net;
using static SirenCity.Tests.Frontend.FrontendTestKit;

namespace SirenCity.Tests.Frontend;

/// <summary>The connectivity watchdog against a local HTTP server that the test runs.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class InternetCheckTests
{
    /// <summary>
    /// The default interval of 1000 seconds of game time is far longer than these tests run, so the
    /// timer starts no probe of its own and tests that call Probe decide how many there are.
    /// </summary>
    private static InternetCheck Watchdog(TestEngine t, string url, float interval = 1000f)
    {
        // Assigned inside the scene builder, which has run by the time Load returns.
        InternetCheck check = null!;
        t.Load("Splash", s =>
        {
            var root = s.CreateObject("InternetCheck");
            var panel = s.CreateObject("InternetPanel", root);
            // Starts hidden, so a panel found active later was shown by the component and not by
            // the scene.
            panel.SetActive(false);
            check = root.AddComponent<InternetCheck>();
            check.InternetPanel = panel;
            check.ProbeUrl = url;
            check.checkInterval = interval;
        });
        return check;
    }

    /// <summary>
    /// Relies on CheckInternetConnection raising ProbesInFlight before it returns: StepUntil tests
    /// its condition before the first frame and would otherwise stop at once. Waiting for zero also
    /// waits for any probe started earlier.
    /// </summary>
    private static void Probe(TestEngine t, InternetCheck check)
    {
        check.CheckInternetConnection();
        StepUntil(t, () => check.ProbesInFlight == 0, what: "the probe's answer");
    }

    /// <summary>
    /// Two of the cases are complete HTTP answers with an error status and one is a broken
    /// connection; the component must treat them alike.
    /// </summary>
    [Theory]
    [InlineData(Reply.ServerError)]
    [InlineData(Reply.NotFound)]
    [InlineData(Reply.Reset)]
    public void A_failed_probe_shows_the_dialog_and_silences_the_game_and_the_next_good_one_undoes_it(Reply failure)
    {
        using var t = new TestEngine();
        // The web client retries a reset connection once or twice by itself, so the server keeps failing until told.
        using var server = new LocalHttpServer(_ => failure);
        var check = Watchdog(t, server.Url);
        var panel = check.InternetPanel!;

        Probe(t, check);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, t.Engine.Audio.Volume);

        // The server reads Behaviour afresh for each request, so the swap takes effect with the
        // next probe. The failed probe has already ended here, so none of its retries can pick up
        // the good answer.
        server.Behaviour = _ => Reply.Ok;
        Probe(t, check);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, t.Engine.Audio.Volume);
        // The message is written once per probe whatever the outcome: one failure and one success
        // give 2.
        Assert.Equal(2, t.LogLines.Messages().Count(m => m == "internet check works"));
    }

    /// <summary>
    /// The redirects lead to schemes that are not web addresses. The utf-7 case carries status 200,
    /// so a good status alone does not make a probe count as online.
    /// </summary>
    [Theory]
    [InlineData(Reply.RedirectToFile)]
    [InlineData(Reply.RedirectToJavascript)]
    [InlineData(Reply.Utf7Body)]
    public void An_answer_the_web_client_chokes_on_ends_the_probe_as_offline(Reply odd)
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => odd);
        var check = Watchdog(t, server.Url);

        Probe(t, check);
        Assert.True(check.InternetPanel!.ActiveSelf);
        Assert.Equal(0f, t.Engine.Audio.Volume);
        Assert.Equal(false, check.Online);

        // Asks the same address again without the component, to show that the failure is reported
        // by the request itself as an ended request with an error text.
        using var request = WebRequest.Get(server.Url).Send(t.Engine);
        StepUntil(t, () => request.IsDone, what: "the request's end");
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void The_log_says_once_when_the_connection_is_lost_and_once_when_it_is_back()
    {
        using var t = new TestEngine();
        // Traced by index: 0 is good and logs no change, 1 logs the loss, 2 is silent, 3 logs the
        // return, 4 is silent, 5 logs a loss and 6 a return. That makes four entries for seven
        // probes.
        var answers = new[] { Reply.Ok, Reply.ServerError, Reply.ServerError, Reply.Ok, Reply.Ok, Reply.NotFound, Reply.Ok };
        // Requests past the seventh repeat the last answer, so the index stays inside the array.
        using var server = new LocalHttpServer(i => answers[Math.Min(i, answers.Length - 1)]);
        var check = Watchdog(t, server.Url);
        for (int i = 0; i < answers.Length; i++) Probe(t, check);

        // Drops the line that every probe writes, leaving the changes. ToString puts the level
        // before the message, so the comparison checks WARNING and INFO too.
        var changes = t.LogLines.Entries.Where(e => e.Message != "internet check works").Select(e => e.ToString()).ToList();
        string lost(string why) => $"WARNING Connection lost: the probe of {server.Url} failed ({why}); the offline dialog is shown.";
        string back = $"INFO Connection back: the probe of {server.Url} answered; the offline dialog is hidden.";
        Assert.Equal([lost("HTTP/1.1 500 Internal Server Error"), back, lost("HTTP/1.1 404 Not Found"), back], changes);
    }

    [Fact]
    public void Every_good_probe_sets_the_volume_back_to_full()
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => Reply.Ok);
        var check = Watchdog(t, server.Url);
        // No outage comes first, so the return to 1 is not the undoing of a mute: a good probe
        // overwrites whatever volume was set.
        t.Engine.Audio.Volume = 0.3f;
        Probe(t, check);
        Assert.Equal(1f, t.Engine.Audio.Volume);
    }

    [Fact]
    public void Probes_start_every_interval_of_game_time_and_not_while_paused()
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => Reply.Ok);
        var check = Watchdog(t, server.Url, interval: 5f);
        // Counts log lines, not answers. The line is expected in the same frame that starts the
        // probe, so the count needs no wait for the server.
        int Probes() => t.LogLines.Messages().Count(m => m == "internet check works");

        // A step of 0.25 is exact in binary, so the twentieth frame brings the timer to exactly 5
        // with no rounding error.
        t.Frames(19, 0.25f); // 4.75 s
        Assert.Equal(0, Probes());
        t.Frames(1, 0.25f);
        Assert.Equal(1, Probes());
        // The timer starts again from zero after a probe.
        Assert.Equal(0f, check.timer);

        t.Engine.Time.TimeScale = 0f;
        // These 80 frames would be 20 seconds, or four intervals, at normal speed; with a time
        // scale of 0 they add nothing to the timer.
        t.Frames(80, 0.25f);
        Assert.Equal(1, Probes());
        t.Engine.Time.TimeScale = 1f;
        // Waits for the answer so that the request has certainly reached the server before its
        // count is read.
        StepUntil(t, () => check.ProbesInFlight == 0);
        Assert.True(server.Requests >= 1);
    }

    [Fact]
    public void An_unreachable_probe_address_counts_as_offline()
    {
        using var t = new TestEngine();
        string url;
        // Starting and disposing a server yields a port that was free a moment ago, so the probe
        // fails without any HTTP answer.
        using (var gone = new LocalHttpServer(_ => Reply.Ok)) url = gone.Url; // nothing listens there any more
        var check = Watchdog(t, url);
        Probe(t, check);
        Assert.True(check.InternetPanel!.ActiveSelf);
    }

    [Fact]
    public void A_hanging_server_never_holds_a_frame_and_overlapping_probes_end_on_the_last_to_finish()
    {
        using var t = new TestEngine();
        // Request 0 is held open and later ones are answered, which lets the second probe finish
        // before the first.
        using var server = new LocalHttpServer(i => i == 0 ? Reply.Hang : Reply.Ok);
        var check = Watchdog(t, server.Url);
        var panel = check.InternetPanel!;

        check.CheckInternetConnection();
        // Waits without stepping frames until the server holds the first request. This fixes its
        // number as 0, so the second probe cannot take the hanging reply.
        SpinWait.SpinUntil(() => server.Hanging == 1, TimeSpan.FromSeconds(15));
        double before = t.Engine.Time.Time;
        t.Frames(120);
        // 120 frames of 1/60 second must add 2.0 seconds of game time, compared to three decimals.
        Assert.Equal(before + 2.0, t.Engine.Time.Time, 3);
        Assert.Equal(1, check.ProbesInFlight);
        Assert.False(panel.ActiveSelf); // as the scene set it: nothing has finished yet

        check.CheckInternetConnection(); // answered at once
        // Waits for one and not zero, because the first probe is still held by the server.
        StepUntil(t, () => check.ProbesInFlight == 1, what: "the second probe");
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, t.Engine.Audio.Volume);

        // Must come before the release: under the earlier rule a retry would be request 2 or later
        // and get Ok, and the first probe would end as online.
        server.Behaviour = _ => Reply.Reset; // the client's own retries of the first one fail too
        server.ReleaseHanging();
        StepUntil(t, () => check.ProbesInFlight == 0, what: "the first probe");
        // The probe that started first finished last, and its failure overrides the success that
        // came in between.
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, t.Engine.Audio.Volume);
    }

    [Fact]
    public void A_server_that_never_answers_fails_at_the_time_out()
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => Reply.Hang);
        var check = Watchdog(t, server.Url);
        // Real time, not game time. StepUntil waits on the wall clock between frames, so the
        // time-out can pass within a few frames.
        check.ProbeTimeout = TimeSpan.FromMilliseconds(200);
        Probe(t, check);
        Assert.True(check.InternetPanel!.ActiveSelf);
    }

    [Fact]
    public void The_watchdog_and_its_dialog_survive_scene_loads()
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => Reply.Ok);
        var check = Watchdog(t, server.Url);
        RegisterEmptyScenes(t, "MainMenu");
        t.Engine.Scenes.LoadScene("MainMenu");
        // Gives the requested load the frames it needs to swap scenes.
        t.Frames(2);
        Assert.False(check.IsDestroyed);
        Assert.False(check.InternetPanel!.IsDestroyed);
        // Shows how they survive: the owner now belongs to the persistent scene, and the panel
        // goes with it as its child.
        Assert.Same(t.Engine.Scenes.Persistent, check.Owner.Scene);
    }

    /// <summary>
    /// Stands in for the platform framework and writes down each field read and method call as
    /// text. When failAt names a method, calling that method throws after it has been recorded.
    /// </summary>
    private sealed class RecordingFramework(string? failAt) : AppFramework
    {
        public readonly List<FrameworkObject> Handles = new();
        public readonly List<string> Calls = new();

        public override FrameworkObject PlayerClass() => Track(new Handle(this, "player"));
        public override FrameworkObject NewObject(string className) => Track(new Handle(this, className));

        /// <summary>
        /// Lists the handles made by PlayerClass and NewObject, so the test can check their
        /// release. Handles returned by GetStatic are not listed.
        /// </summary>
        private FrameworkObject Track(FrameworkObject h) { Handles.Add(h); return h; }

        private sealed class Handle(RecordingFramework fw, string name) : FrameworkObject
        {
            public override FrameworkObject GetStatic(string field)
            {
                // The new handle takes the field's name, so a later call on it is recorded as, for
                // example, "currentActivity.startActivity(...)".
                fw.Calls.Add($"{name}.{field}");
                return new Handle(fw, field);
            }

            public override void Call(string method, params object[] args)
            {
                // Recorded before the possible throw, so both cases of the test expect the same
                // list. An argument that is a handle is written by its name.
                fw.Calls.Add($"{name}.{method}({string.Join(",", args.Select(a => a is Handle h ? h.Name : a))})");
                if (method == fw._failAt) throw new InvalidOperationException("No Activity found to handle Intent");
            }

            public string Name => name;
        }

        /// <summary>
        /// Keeps the constructor parameter in a field, since the nested Handle cannot reach a
        /// primary constructor parameter through fw.
        /// </summary>
        private readonly string? _failAt = failAt;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("startActivity")]
    public void OK_makes_the_framework_calls_in_order_and_releases_its_handles(string? failAt)
    {
        using var t = new TestEngine();
        var fw = new RecordingFramework(failAt);
        t.Engine.Services.Set<AppFramework>(fw);
        // Nothing has to answer here: the test steps no frame after OnOkButton, so no probe result
        // comes in.
        var check = Watchdog(t, "http://127.0.0.1:9/");
        check.InternetPanel!.SetActive(true);

        check.OnOkButton();

        Assert.Equal(["player.currentActivity", "android.content.Intent.setAction(android.settings.WIFI_SETTINGS)", "currentActivity.startActivity(android.content.Intent)"], fw.Calls);
        // Must hold in the throwing case too, so the release cannot depend on startActivity
        // succeeding.
        Assert.All(fw.Handles, h => Assert.True(h.Released));
        // Pressing OK does not hide the dialog by itself.
        Assert.True(check.InternetPanel.ActiveSelf);
        var errors = t.LogLines.Messages(LogLevel.Error).ToList();
        if (failAt is null) Assert.Empty(errors);
        else Assert.Equal(["Failed to open WiFi Settings: No Activity found to handle Intent"], errors);
    }

    [Fact]
    public void On_the_desktop_OK_opens_the_network_settings_or_logs_why_it_could_not_and_probes_at_once()
    {
        using var t = new TestEngine();
        var check = Watchdog(t, "http://127.0.0.1:9/");
        int opened = 0;
        t.Engine.Services.Set(AppFramework.ForDesktop(() => opened++));
        // Taken beforehand so that the later check measures the one probe added by the button.
        int probing = check.ProbesInFlight;
        check.OnOkButton();
        Assert.Equal(1, opened);
        Assert.Equal(probing + 1, check.ProbesInFlight); // and it asks again at once
        Assert.Empty(t.LogLines.Messages(LogLevel.Error));

        t.Engine.Services.Set(AppFramework.ForDesktop(() => throw new PlatformNotSupportedException("this system has no network settings screen to open")));
        check.OnOkButton();
        // The list holds a single entry because the successful press before it logged no error.
        // The exception's message is passed on into the log.
        Assert.Equal(["Failed to open WiFi Settings: this system has no network settings screen to open"], t.LogLines.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    [InlineData("")]
    public void A_request_for_anything_but_a_web_address_fails_on_the_main_thread(string url)
    {
        using var t = new TestEngine();
        // A malformed address makes Send neither throw nor finish at once; the failure appears as
        // Error after one frame.
        var request = WebRequest.Get(url).Send(t.Engine);
        Assert.False(request.IsDone); // results only ever change on the main thread
        t.Frames(1);
        Assert.True(request.IsDone);
        Assert.StartsWith("Malformed URL", request.Error);
    }

    [Fact]
    public void A_good_answer_carries_its_status_and_body()
    {
        using var t = new TestEngine();
        using var server = new LocalHttpServer(_ => Reply.Ok);
        using var request = WebRequest.Get(server.Url).Send(t.Engine);
        StepUntil(t, () => request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        Assert.True(string.IsNullOrEmpty(request.Error));
        Assert.Equal("<html>ok</html>", request.Text);
    }
}
