using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SirenCity.Desktop.Window;
using SirenCity.Desktop.Testing;

namespace SirenCity.Bench;

/// <summary>
/// Cold start: a new process from launch to the first presented frame of the main menu, against a new
/// process that opens a bare raylib window and presents one frame. Both pay the same runtime start-up;
/// the clock stops at the first frame's log line, not at exit. The game is timed as a player downloads it (the
/// self-contained package's build for this machine) and, for comparison, published to run on the installed
/// runtime and as built for the benchmarks.
/// </summary>
public static class ColdStartBench
{
    public const string BareWindowMode = "--bare-window-frame";

    /// <summary>The child side of the bare measurement: open, present one frame, close.</summary>
    public static int BareWindowFrame()
    {
        StartupTrace.Mark("main");
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        StartupTrace.Mark("init-window");
        Raylib.InitWindow(1280, 720, "bare");
        StartupTrace.Mark("window-open");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        StartupTrace.Mark("first-present");
        StartupTrace.Flush();
        Console.WriteLine("INFO " + SirenCity.Desktop.Window.WindowHost.FirstFrameLine);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    public static void Run(BenchReport report)
    {
        var why = XvfbDisplay.WhyUnavailable();
        if (why is not null)
        {
            Console.Error.WriteLine($"coldstart: no display ({why})");
            report.Figure("cold_start_display_available", 0, "bool", "1", false);
            return;
        }
        using var display = XvfbDisplay.Start();
        var data = Directory.CreateTempSubdirectory("sirencity-cold-").FullName;
        var packaged = Directory.CreateTempSubdirectory("sirencity-packaged-").FullName;
        var shipped = Directory.CreateTempSubdirectory("sirencity-published-").FullName;
        try
        {
            var benchDll = typeof(ColdStartBench).Assembly.Location;
            var builtDll = Path.Combine(AppContext.BaseDirectory, "SirenCity.dll");
            var package = Publish(packaged, selfContained: true);
            var publishedDll = Publish(shipped, selfContained: false);
            string[] menu = ["--scene", "MainMenu", "--seconds", "0", "--no-vsync", "--data-dir", data, "--probe-url", "http://127.0.0.1:9/"];
            var bare = new Runs();
            var player = new Runs();
            var published = new Runs();
            var built = new Runs();
            // Each round times them side by side; on a shared machine the load drifts between rounds.
            var ratios = new List<double>();
            for (int i = 0; i < Rounds; i++)
            {
                var b0 = Time(display.Display, benchDll, BareWindowMode);
                bare.Add(b0);
                if (package is not null)
                {
                    var p0 = Time(display.Display, package, menu);
                    player.Add(p0);
                    ratios.Add(p0.Total / b0.Total);
                }
                if (publishedDll is not null) published.Add(Time(display.Display, publishedDll, menu));
                built.Add(Time(display.Display, builtDll, menu));
            }
            if (Phases)
            {
                bare.PrintPhases("bare");
                player.PrintPhases("package");
                published.PrintPhases("published");
            }
            double b = Median(bare.Totals);
            report.Figure("cold_start_bare_window", b, "ms", "reference", true);
            // The game as players get it (the package: its own runtime, precompiled with the game) is held to the target.
            if (package is not null)
            {
                double g = Median(player.Totals);
                report.Figure("cold_start_main_menu", g, "ms", $"{b * 1.3:0}", g <= b * 1.3);
                // The same ratio taken within each round, which load that comes and goes moves less.
                double paired = Median(ratios);
                report.Figure("cold_start_main_menu_over_bare_paired", paired, "x", "1.3 (info)", true);
            }
            else report.Figure("cold_start_main_menu_packaged", 0, "bool", "1", false);
            // Published to run on the installed runtime, and as built for the benchmarks (compiling as it goes).
            if (publishedDll is not null) report.Figure("cold_start_main_menu_framework_dependent", Median(published.Totals), "ms", "info", true);
            report.Figure("cold_start_main_menu_unpublished", Median(built.Totals), "ms", "info", true);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
            try { Directory.Delete(packaged, true); } catch (IOException) { }
            try { Directory.Delete(shipped, true); } catch (IOException) { }
        }
    }

    /// <summary>Rounds of the programs; the first warms the disk cache and is left out.</summary>
    private const int Rounds = 10;

    /// <summary>The first of a series warms the disk cache; the median of the rest.</summary>
    private static double Median(List<double> runs)
    {
        var rest = runs.Skip(1).Order().ToList();
        return rest[rest.Count / 2];
    }

    /// <summary>
    /// Publishes the game: self-contained as build/package makes a player's download for this machine (the path of
    /// its executable), or to run on the installed runtime (the path of its SirenCity.dll); null, with the reason,
    /// when that fails.
    /// </summary>
    private static string? Publish(string into, bool selfContained)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "SirenCity.slnx"))) dir = dir.Parent;
        if (dir is null)
        {
            Console.Error.WriteLine("coldstart: the source tree isn't above the benchmark, so the game can't be published");
            return null;
        }
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", Path.Combine(dir.FullName, "src", "desktop", "SirenCity.Desktop.csproj"), "-c", "Release", "-o", into, "--nologo" })
            psi.ArgumentList.Add(a);
        if (selfContained)
            foreach (var a in new[] { "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "-p:PublishReadyToRun=true" })
                psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var program = Path.Combine(into, selfContained ? (OperatingSystem.IsWindows() ? "SirenCity.exe" : "SirenCity") : "SirenCity.dll");
        if (p.ExitCode == 0 && File.Exists(program)) return program;
        Console.Error.WriteLine($"coldstart: publishing the game failed (exit {p.ExitCode}):\n{output}{errors.Result}");
        return null;
    }

    /// <summary>COLDSTART_PHASES=1: also print, for both programs, when each start-up mark came after launch (medians).</summary>
    private static readonly bool Phases = Environment.GetEnvironmentVariable("COLDSTART_PHASES") == "1";

    /// <summary>One program's runs: the time to its first frame, and each start-up mark's time after launch.</summary>
    private sealed class Runs
    {
        public readonly List<double> Totals = new();
        private readonly List<(string Name, List<double> Ms)> _marks = new();

        public void Add((double Total, List<(string Name, double Ms)> Marks) run)
        {
            Totals.Add(run.Total);
            foreach (var (name, ms) in run.Marks)
            {
                int i = _marks.FindIndex(m => m.Name == name);
                if (i < 0) { _marks.Add((name, new List<double>())); i = _marks.Count - 1; }
                _marks[i].Ms.Add(ms);
            }
        }

        public void PrintPhases(string program)
        {
            foreach (var (name, ms) in _marks)
                if (ms.Count > 1) Console.WriteLine(FormattableString.Invariant($"cold_start_phase {program} {name} {Median(ms):0.0} ms"));
            if (Totals.Count > 1) Console.WriteLine(FormattableString.Invariant($"cold_start_phase {program} first-frame-line {Median(Totals):0.0} ms"));
        }
    }

    /// <summary>Starts an assembly (through dotnet) or an executable and times it to its first frame.</summary>
    private static (double Total, List<(string Name, double Ms)> Marks) Time(string display, string program, params string[] args)
    {
        bool assembly = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(assembly ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (assembly) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSA_CONFIG_PATH"] = NullAlsa();
        if (Phases) psi.Environment[StartupTrace.Variable] = "1";
        // From launch to the first frame on screen; shutting down afterwards is not part of starting.
        long launched = Stopwatch.GetTimestamp();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (double.IsNaN(at) && line.EndsWith(SirenCity.Desktop.Window.WindowHost.FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        // The marks are the child's reading of the same monotonic clock as `launched`.
        var marks = new List<(string, double)>();
        foreach (var mark in errors.Result.Split('\n'))
        {
            if (!mark.StartsWith(StartupTrace.Prefix, StringComparison.Ordinal)) continue;
            var parts = mark.Trim().Split(' ');
            if (parts.Length >= 3 && long.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out long ticks))
                marks.Add((parts[1], (ticks - launched) * 1000.0 / Stopwatch.Frequency));
        }
        return (at, marks);
    }

    private static string NullAlsa()
    {
        var conf = Path.Combine(Path.GetTempPath(), "sirencity-asound-null.conf");
        if (!File.Exists(conf)) File.WriteAllText(conf, "pcm.!default { type null }\n");
        return conf;
    }
}
