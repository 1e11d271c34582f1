/*
 * Checks the start-up of analytics: the dependency check, the log line it leads to and the event
 * written to the analytics file. Each test adds an AnalyticsInitializer to a rig, waits for its
 * Completion task and only then reads the log and the file, since the result may come from another
 * thread. The last test skips the initializer and writes events from many threads at once.
 */
using System.Text.Json;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Sdk;

namespace SirenCity.Tests.Monetisation;

[Collection(GameProcessCollection.Name)]
public class AnalyticsTests
{
    /// <summary>
    /// A limit in real time, so a check that never ends fails the test and does not hang the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Blocks the test thread, so no engine frames run meanwhile; the check has to complete without
    /// them.
    /// </summary>
    private static void Finish(AnalyticsInitializer init) => Assert.True(init.Completion!.Wait(Bound), "the dependency check never completed");

    [Fact]
    public void Available_dependencies_log_switch_collection_on_and_send_one_startup_event()
    {
        using var rig = new AdsRig();
        // Switched off first, so finding it on afterwards is the initializer's doing.
        rig.Analytics.SetAnalyticsCollectionEnabled(false);
        var init = rig.Add<AnalyticsInitializer>();
        Finish(init);

        Assert.Contains("Tallyline initialized successfully!", rig.Lines);
        Assert.True(rig.Analytics.CollectionEnabled);
        var line = Assert.Single(rig.AnalyticsLines());
        var e = JsonDocument.Parse(line).RootElement;
        // Compares the order of the properties as well as their names.
        Assert.Equal(["time", "name", "parameters"], e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("tallyline_initialized", e.GetProperty("name").GetString());
        Assert.Empty(e.GetProperty("parameters").EnumerateObject());
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    public void Unavailable_dependencies_give_one_error_line_and_nothing_else(DependencyStatus status)
    {
        using var rig = new AdsRig(analytics: status);
        var init = rig.Add<AnalyticsInitializer>();
        Finish(init);

        var error = Assert.Single(rig.Test.LogLines.Messages(SirenCity.Platform.Core.LogLevel.Error));
        Assert.Equal("Could not resolve all Tallyline dependencies: " + status, error);
        Assert.DoesNotContain("Tallyline initialized successfully!", rig.Lines);
        Assert.Empty(rig.AnalyticsLines());
    }

    [Fact]
    public void Each_start_of_the_scene_runs_a_new_check_and_sends_a_new_event()
    {
        using var rig = new AdsRig();
        Finish(rig.Add<AnalyticsInitializer>("Splash"));
        // A second scene load in the same engine must not be skipped as already done.
        Finish(rig.Add<AnalyticsInitializer>("SplashAgain"));
        Assert.Equal(2, rig.AnalyticsLines().Count(l => l.Contains("tallyline_initialized", StringComparison.Ordinal)));
    }

    [Fact]
    public void Events_from_many_threads_land_as_whole_lines()
    {
        using var rig = new AdsRig();
        // The text holds a quote and a line break. Unescaped, they would spoil the JSON or split
        // an event over two lines and push the count past 400.
        Parallel.For(0, 400, i => rig.Analytics.LogEvent("e", new AnalyticsParameter("i", i), new AnalyticsParameter("s", "x\"y\n")));
        var lines = rig.AnalyticsLines();
        Assert.Equal(400, lines.Count);
        // Threads finish in any order, so the numbers are sorted; the comparison then catches lost
        // and doubled events alike.
        var seen = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("i").GetDouble()).Order().ToList();
        Assert.Equal(Enumerable.Range(0, 400).Select(i => (double)i), seen);
    }
}
