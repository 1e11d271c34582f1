using SirenCity.Bench.Handling;
using SirenCity.Bench.Render;
using SirenCity.Bench.Ui;

namespace SirenCity.Bench;

/// <summary>Runs every benchmark and prints one line per figure: name value unit target target pass|FAIL.</summary>
public static class BenchRunner
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ColdStartBench.BareWindowMode) return ColdStartBench.BareWindowFrame();
        var report = new BenchReport(Console.Out);
        var only = args.Length > 0 ? args[0] : null;
        void Maybe(string name, Action<BenchReport> bench)
        {
            if (only is null || name.Contains(only, StringComparison.OrdinalIgnoreCase)) bench(report);
        }

        Maybe("frameloop", FrameLoopBench.Run);
        // Only when asked for by name: a profiler's steady load, no figures.
        if (only == "frameprofile") FrameLoopBench.Profile(report);
        Maybe("physics", PhysicsStepBench.Run);
        if (only == "physicsprofile") PhysicsStepBench.Profile(report);
        Maybe("scene", SceneAndSaveBench.Run);
        Maybe("soak", SoakBench.Run);
        // Cold start before the render benchmark, which leaves its private display's name behind in DISPLAY.
        Maybe("coldstart", ColdStartBench.Run);
        Maybe("render", RenderBench.Run);
        Maybe("handling", HandlingBench.Run);
        Maybe("replay", ReplayBench.Run);
        Maybe("markers", MarkerLayoutBench.Run);
        return report.AllPassed ? 0 : 1;
    }
}

public sealed class BenchReport(TextWriter output)
{
    public bool AllPassed { get; private set; } = true;

    public void Figure(string name, double value, string unit, string target, bool pass)
    {
        if (!pass) AllPassed = false;
        output.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit} target {target} {(pass ? "pass" : "FAIL")}"));
    }

    /// <summary>A line of its own (a histogram), held to no target.</summary>
    public void Line(string text) => output.WriteLine(text);
}
