using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;

namespace SirenCity.Game.Monetisation;

/// <summary>Starts analytics when its scene starts: a dependency check, then collection on and the start-up event.</summary>
public sealed class AnalyticsInitializer : Component
{
    /// <summary>The completion handler of the last check, for whoever needs to wait on it (tests, shutdown).</summary>
    internal Task? Completion { get; private set; }

    protected override void Start() => InitializeAnalytics();

    /// <summary>Returns at once; the handler runs wherever the check completes, usually the SDK's worker thread.</summary>
    public void InitializeAnalytics()
    {
        var services = MonetisationServices.For(Engine);
        var analytics = services.Analytics;
        var name = services.Settings.AnalyticsSdkName;
        var log = Log;
        // The handler touches no game state: only the log (which takes its own lock) and the analytics SDK.
        Completion = analytics.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            var status = check.Result;
            if (status == DependencyStatus.Available)
            {
                log.Info(name + " initialized successfully!");
                analytics.SetAnalyticsCollectionEnabled(true);
                analytics.LogEvent(name.ToLowerInvariant() + "_initialized");
            }
            else
            {
                log.Error("Could not resolve all " + name + " dependencies: " + status);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
