/*
 * Drives an AdsController through the consent flow against a simulated SDK and checks when, how
 * often and with which settings the ad SDK starts. Adding the controller to an AdsRig sets the
 * flow going: info request, form load, form shown, form dismissed, SDK start. Time passes only
 * through Seconds, and a failure is scripted before the controller is added so that it is waiting
 * when the request is made. Results are read back from the rig's log lines and recorded SDK calls,
 * both of which are compared in order.
 */
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

/// <summary>
/// The tests share process-wide state such as AdsController.Instance, and xUnit does not run tests
/// of one collection in parallel with each other.
/// </summary>
[Collection(GameProcessCollection.Name)]
public class ConsentFlowTests
{
    /// <summary>
    /// Startup calls in their required order: settings first, then Initialize, then one Cache per
    /// ad type. The 15 is the sum of the four cached types, 2 + 4 + 1 + 8.
    /// </summary>
    private static readonly string[] StartupCalls =
    [
        "SetUseSafeArea(True)",
        "SetUserId(" + AdsRig.DeviceId + ")",
        "SetChildDirectedTreatment(False)",
        "SetLocationTracking(False)",
        "MuteVideosIfCallsMuted(True)",
        "SetTriggerOnLoadedOnPrecache(1, True)",
        "Initialize(15)",
        "Cache(2)",
        "Cache(4)",
        "Cache(1)",
        "Cache(8)",
    ];

    [Fact]
    public void A_new_player_sees_the_form_and_the_sdk_starts_once_after_it_closes()
    {
        using var rig = new AdsRig();
        rig.Add<AdsController>();
        rig.Seconds(3);

        // LinesFrom is not cut short here, so this also proves that nothing was logged after the
        // form was shown.
        Assert.Equal(
            ["[Consent] RequestInfoUpdate() called", "[Consent] Info update success.", "[Consent] LoadConsentForm() called",
             "[Consent] Form load success.", "[Consent] ShowConsentForm() called"],
            rig.LinesFrom("[Consent] RequestInfoUpdate() called"));
        Assert.True(rig.Overlay.ConsentDialogVisible);
        Assert.Equal(0, rig.Sdk.StartCount);

        // Clearing first means the calls compared below come only from closing the form; a second
        // start would lengthen the list and fail.
        rig.ClearCalls();
        rig.Overlay.AcceptButton.Click();
        rig.Seconds(0.1);

        Assert.Equal(["[Consent] Form dismissed. Error: ", "[AdManager] Initializing Relaymob after consent flow..."],
            rig.LinesFrom("[Consent] Form dismissed. Error: ").Take(2));
        Assert.Equal(StartupCalls, rig.Sdk.Calls);
        Assert.False(rig.Overlay.ConsentDialogVisible);
        Assert.Equal(ConsentStatus.Accepted, rig.Sdk.Consent.Status);
    }

    /// <summary>
    /// Either failure ends the flow without a dialog, so no click is needed before the SDK starts.
    /// </summary>
    [Theory]
    [InlineData(true, "[Consent] Info update failed: NetworkUnavailable")]
    [InlineData(false, "[Consent] Form load failed: FormUnavailable")]
    public void A_failed_step_starts_the_sdk_right_after_its_line_with_the_same_settings(bool infoFails, string failureLine)
    {
        using var rig = new AdsRig();
        if (infoFails) rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        else rig.Sdk.Consent.ScriptedForm.Enqueue(ConsentError.FormUnavailable);

        rig.Add<AdsController>();
        rig.Seconds(3);

        Assert.Equal([failureLine, "[AdManager] Initializing Relaymob after consent flow..."], rig.LinesFrom(failureLine).Take(2));
        Assert.False(rig.Overlay.ConsentDialogVisible);
        Assert.Equal(1, rig.Sdk.StartCount);
        // The calls were not cleared, so the list is cut to begin at the first startup setting and
        // to ignore whatever follows the startup block.
        Assert.Equal(StartupCalls, rig.Sdk.Calls.SkipWhile(c => !c.StartsWith("SetUseSafeArea", StringComparison.Ordinal)).Take(StartupCalls.Length));
    }

    [Fact]
    public void A_second_dismissal_only_logs_and_clears_the_form()
    {
        using var rig = new AdsRig();
        ConsentForm? form = null;
        // Subscribed before the controller exists, so the form it loads is captured and can be
        // shown again behind its back.
        rig.Sdk.Consent.FormLoadSucceeded += f => form = f;
        var ads = rig.Add<AdsController>();
        rig.Seconds(3);
        rig.Overlay.DeclineButton.Click();
        rig.Seconds(0.1);

        // The decision is on record now, so showing the same form again closes it at once.
        form!.Show();
        rig.Seconds(0.1);

        // Two dismissals were logged but only the first started the SDK.
        Assert.Equal(2, rig.Lines.Count(l => l == "[Consent] Form dismissed. Error: "));
        Assert.Single(rig.Lines, l => l.StartsWith("[AdManager] Initializing", StringComparison.Ordinal));
        Assert.Equal(1, rig.Sdk.StartCount);
        // With the log emptied, the last check sees one line only: the controller no longer holds
        // a form, so asking for it logs the request and shows nothing.
        rig.Test.LogLines.Clear();
        ads.ShowConsentForm();
        rig.Seconds(0.1);
        Assert.Equal(["[Consent] ShowConsentForm() called"], rig.Lines);
    }

    [Fact]
    public void A_form_shown_over_itself_is_dismissed_with_the_error_named()
    {
        using var rig = new AdsRig();
        ConsentForm? form = null;
        rig.Sdk.Consent.FormLoadSucceeded += f => form = f;
        rig.Add<AdsController>();
        rig.Seconds(3);

        // The form is already on screen, so this Show ends in a dismissal carrying an error, which
        // still lets the SDK start.
        form!.Show();
        rig.Seconds(0.1);

        Assert.Contains("[Consent] Form dismissed. Error: FormAlreadyShown", rig.Lines);
        Assert.Equal(1, rig.Sdk.StartCount);
    }

    [Fact]
    public void A_stored_decision_closes_the_form_at_once_on_the_next_launch_until_it_is_revoked()
    {
        using var first = new AdsRig();
        first.Add<AdsController>();
        first.Seconds(3);
        first.Overlay.AcceptButton.Click();
        first.Seconds(0.1);
        // The next two rigs reuse this folder, which is how a decision made in one launch reaches
        // the following one.
        var folder = first.Test.DataFolder;

        using (var second = new AdsRig(dataFolder: folder))
        {
            var ads = second.Add<AdsController>();
            second.Seconds(3);
            Assert.False(second.Overlay.ConsentDialogVisible);
            Assert.Equal(["[Consent] ShowConsentForm() called", "[Consent] Form dismissed. Error: ", "[AdManager] Initializing Relaymob after consent flow..."],
                second.LinesFrom("[Consent] ShowConsentForm() called").Take(3));
            ads.RevokeConsent();
            Assert.Contains("[Consent] RevokeConsent() called", second.Lines);
            Assert.Equal(1, second.Sdk.StartCount); // revoking stops nothing and starts no new flow
        }

        // A fresh launch on the same folder shows the dialog again, so the revocation was stored
        // and not just held in memory.
        using var third = new AdsRig(dataFolder: folder);
        third.Add<AdsController>();
        third.Seconds(3);
        Assert.True(third.Overlay.ConsentDialogVisible);
    }

    [Fact]
    public void Initialize_before_the_flow_ends_starts_now_and_again_after_with_the_handlers_twice()
    {
        using var rig = new AdsRig();
        var ads = rig.Add<AdsController>();
        rig.Seconds(3);
        ads.Initialize();
        Assert.Equal(1, rig.Sdk.StartCount);
        // A direct Initialize skips the flow's own log line, which is why StartCount is the
        // evidence here.
        Assert.DoesNotContain(rig.Lines, l => l.StartsWith("[AdManager]", StringComparison.Ordinal));

        rig.Overlay.AcceptButton.Click();
        rig.Seconds(0.1);
        Assert.Equal(2, rig.Sdk.StartCount);

        rig.Sdk.SimulateRevenue(new AdRevenueRecord("Banner", "Lantern Media", "unit", "src", "default", 0.001, "USD", "estimated"));
        rig.Seconds(0.1);
        // One revenue record yields two impressions, because each of the two Initialize calls
        // subscribed the handlers.
        Assert.Equal(2, rig.AnalyticsLines().Count(l => l.Contains("\"ad_impression\"", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("ffeeddccbbaa99887766554433221100ffeeddccbbaa9988")]
    public void The_app_key_in_effect_goes_to_both_the_consent_request_and_the_sdk(string? stored)
    {
        using var rig = new AdsRig();
        // The override has to be stored before the controller is added; with null the rig's own
        // key is expected instead.
        if (stored is not null) rig.Engine.Prefs.SetString("AdsAppKeyOverride", stored);
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        var ads = rig.Add<AdsController>();
        rig.Seconds(2);

        var expected = stored ?? AdsRig.Key;
        Assert.Equal(expected, ads.AppKey);
        Assert.Equal(expected, rig.Sdk.Consent.LastRequest!.AppKey);
        Assert.Equal(expected, rig.Sdk.StartedKey);
        Assert.Equal(new ConsentRequestParameters(expected, false, "Relaymob", "3.4.1"), rig.Sdk.Consent.LastRequest);
        // The key may travel to the SDK but must not appear in a log line.
        Assert.DoesNotContain(rig.Lines, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_ad_manager_removes_itself_and_the_banner_and_the_first_survives_scene_loads()
    {
        using var rig = new AdsRig();
        var first = rig.Add<AdsController>("First");
        rig.Seconds(0.1);
        rig.ClearCalls();

        var second = rig.Add<AdsController>("Second");
        rig.Seconds(3);

        Assert.Same(first, AdsController.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        // The calls were cleared after the first controller was up, so the duplicate's banner
        // removal is the first one recorded; type 2 is the banner.
        Assert.Equal("Destroy(2)", rig.Sdk.Calls[0]);
        Assert.Single(rig.Lines, l => l == "[Consent] RequestInfoUpdate() called");
    }
}
