/*
 * Follows ad revenue from the SDK into the analytics records, and checks how an MREC panel trades
 * places with the top banner. Started gives a running SDK with its ads loaded. The revenue tests
 * count the impressions beforehand and examine only the new one, while the MREC tests toggle or
 * destroy a panel holding an MrecControl and read the calls and what is on screen.
 */
using System.Text.Json;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

[Collection(GameProcessCollection.Name)]
public class RevenueAndMrecTests
{
    private static AdsRig Started(Func<AdSdkConfig, AdSdkConfig>? tweak = null)
    {
        var rig = new AdsRig(tweak);
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(2);
        rig.ClearCalls();
        return rig;
    }

    /// <summary>
    /// Each analytics line is a JSON object of its own; only those named ad_impression are kept, in
    /// the order written.
    /// </summary>
    private static List<JsonElement> Impressions(AdsRig rig) =>
        rig.AnalyticsLines().Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString() == "ad_impression").ToList();

    /// <summary>
    /// Keeps the order of the JSON text, which lets a test check parameter order. Numbers become
    /// doubles and the rest is read as strings.
    /// </summary>
    private static List<(string Name, object? Value)> Parameters(JsonElement e) =>
        e.GetProperty("parameters").EnumerateObject()
            .Select(p => (p.Name, p.Value.ValueKind == JsonValueKind.Number ? (object?)p.Value.GetDouble() : p.Value.GetString()))
            .ToList();

    [Fact]
    public void A_revenue_of_zero_is_still_an_impression_with_its_six_parameters_in_order()
    {
        using var rig = Started();
        int before = Impressions(rig).Count;
        var record = new AdRevenueRecord("Interstitial", "Harbor Ads", "unit_7", "harbor", "default", 0, "USD", "exact");

        rig.Sdk.SimulateRevenue(record);
        rig.Seconds(0.1);

        // The indented record is one log line: its line breaks are written as escapes.
        Assert.Contains("[Ads] [Callback] OnAdRevenueReceived(" + SirenCity.Platform.Core.Log.OneLine(record.ToJson(indented: true)) + ")", rig.Lines);
        // Skipping the earlier impressions and calling Single proves that exactly one was added.
        var e = Impressions(rig).Skip(before).Single();
        // The zero is written as 0.0 because a boxed int would not equal the boxed double that
        // Parameters returns.
        Assert.Equal(
            [("ad_platform", (object?)"Relaymob"), ("ad_format", "Interstitial"), ("ad_source", "Harbor Ads"),
             ("ad_unit_name", "unit_7"), ("currency", "USD"), ("value", 0.0)],
            Parameters(e));
    }

    [Fact]
    public void A_shown_interstitial_reports_what_its_ecpm_earns()
    {
        using var rig = Started();
        int before = Impressions(rig).Count;
        AdsController.Instance!.ShowInterstitial();
        rig.Seconds(0.1);

        var p = Parameters(Impressions(rig).Skip(before).Single()).ToDictionary(x => x.Name, x => x.Value);
        Assert.Equal("Interstitial", p["ad_format"]);
        Assert.Equal("Harbor Ads", p["ad_source"]);
        // An eCPM is earnings per thousand impressions, so one showing at 4.2 is worth 0.0042.
        Assert.Equal(4.2 / 1000, (double)p["value"]!, 12);
    }

    [Fact]
    public void An_mrec_panel_swaps_the_top_banner_for_the_mrec_and_back()
    {
        using var rig = Started();
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
        var panel = rig.Engine.CreateObject("ResultPanel");
        // Switched off before the control is added, so that nothing is shown until the panel is
        // activated below.
        panel.SetActive(false);
        panel.AddComponent<MrecControl>();
        rig.ClearCalls();

        panel.SetActive(true);
        Assert.Equal(["ShowMrecView(-1, -3, default)", "Hide(2)"], rig.Sdk.Calls);
        Assert.True(rig.Sdk.MrecOnScreen);
        Assert.Equal(0, rig.Sdk.BannerOnScreen);

        rig.ClearCalls();
        panel.SetActive(false);
        Assert.Equal(["HideMrecView()", "Show(4, default)"], rig.Sdk.Calls);
        Assert.False(rig.Sdk.MrecOnScreen);
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
    }

    [Fact]
    public void A_banner_that_loads_while_the_mrec_is_up_comes_back_beside_it()
    {
        using var rig = Started();
        // Without a loaded banner the Cache below causes a real load, and its loaded callback puts
        // the banner up without regard to the MREC.
        rig.Sdk.Destroy(AdType.Banner);
        var panel = rig.Engine.CreateObject("PausePanel");
        panel.AddComponent<MrecControl>();
        Assert.True(rig.Sdk.MrecOnScreen);

        rig.Sdk.Cache(AdType.Banner);
        rig.Seconds(1.2);

        Assert.True(rig.Sdk.MrecOnScreen);
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
    }

    [Fact]
    public void Closing_an_mrec_panel_brings_the_banner_even_where_there_was_none()
    {
        using var rig = Started();
        AdsController.Instance!.HideBanner();
        var panel = rig.Engine.CreateObject("ResultPanel");
        panel.AddComponent<MrecControl>();
        // Destroying the panel must clean up just as deactivating it does. The banner returns
        // although it was hidden beforehand, so the control does not restore an earlier state.
        rig.Engine.Destroy(panel);
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
        Assert.False(rig.Sdk.MrecOnScreen);
    }
}
