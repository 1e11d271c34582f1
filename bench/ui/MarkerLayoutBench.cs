using System.Diagnostics;
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Ui;

namespace SirenCity.Bench.Ui;

/// <summary>
/// The floating markers' layout on the heaviest level's HUD at 1280×720: the time a layout takes and what it
/// allocates once its lists have grown, both as a test calls it (finding the markers itself) and as the window
/// does (handed the markers its frame's walk of the components found). The level is played a while first, so
/// the suspects, their health bars and the finish markers are about.
/// </summary>
public static class MarkerLayoutBench
{
    private const int Layouts = 20_000;

    public static void Run(BenchReport report)
    {
        using var game = new HeadlessGame(HeadlessGame.HeaviestLevel);
        var engine = game.Engine;
        var screen = new Vector2(1280, 720);
        engine.Input.ScreenSize = screen;
        engine.Run(30 * 60);
        var nodes = engine.GetSystem<UiSystem>()!.Tree.Nodes;
        CameraPose.TryMain(engine, out var view);
        // A font stand-in: widths that grow with the text, as the window's font gives.
        var layout = new MarkerLayout(static (s, size) => s.Length * size * 0.55f);
        var markers = new List<Marker>();
        var bars = new List<HealthBar>();
        engine.FindComponents(markers);
        engine.FindComponents(bars);

        var (searching, searchingBytes) = Time(() => layout.Layout(engine, view, screen, nodes));
        var (given, givenBytes) = Time(() => layout.Layout(view, screen, nodes, true, bars, markers));
        report.Line(FormattableString.Invariant($"# {layout.Placed.Count} placed among {layout.Occupied.Count - layout.Placed.Count} regions, {engine.ComponentCount} components"));
        report.Figure("marker_layout_time", searching, "us", "<100", searching < 100);
        report.Figure("marker_layout_alloc", searchingBytes, "bytes/layout", "0", searchingBytes == 0);
        report.Figure("marker_layout_window_time", given, "us", "<50", given < 50);
        report.Figure("marker_layout_window_alloc", givenBytes, "bytes/layout", "0", givenBytes == 0);
    }

    private static (double Us, double Bytes) Time(Action layout)
    {
        for (int i = 0; i < 2000; i++) layout();
        var sw = Stopwatch.StartNew();
        sw.Stop();
        GC.GetAllocatedBytesForCurrentThread();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < Layouts; i++) layout();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds * 1000 / Layouts, (double)bytes / Layouts);
    }
}
