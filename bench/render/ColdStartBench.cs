using System.Diagnostics;
using Raylib_cs;
using SirenCity.Desktop.Testing;

namespace SirenCity.Bench;

/// <summary>
/// Cold start: a new process from launch to the first presented frame of the main menu, against a new
/// process that opens a bare raylib window and presents one frame. Both pay the same runtime start-up;
/// the clock stops at the first frame's log line, not at exit.
/// </summary>
public static class ColdStartBench
{
    public const string BareWindowMode = "--bare-window-frame";

    /// <summary>The child side of the bare measurement: open, present one frame, close.</summary>
    public static int BareWindowFrame()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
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
        try
        {
            var benchDll = typeof(ColdStartBench).Assembly.Location;
            var gameDll = Path.Combine(AppContext.BaseDirectory, "SirenCity.dll");
            var bare = new List<double>();
            var game = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                bare.Add(Time(display.Display, benchDll, BareWindowMode));
                game.Add(Time(display.Display, gameDll, "--scene", "MainMenu", "--seconds", "0", "--no-vsync", "--data-dir", data, "--probe-url", "http://127.0.0.1:9/"));
            }
            // The first of each warms the disk cache; the rest are compared.
            bare.RemoveAt(0);
            game.RemoveAt(0);
            bare.Sort();
            game.Sort();
            double b = bare[bare.Count / 2], g = game[game.Count / 2];
            report.Figure("cold_start_bare_window", b, "ms", "reference", true);
            report.Figure("cold_start_main_menu", g, "ms", $"{b * 2:0}", g <= b * 2);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static double Time(string display, string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSA_CONFIG_PATH"] = NullAlsa();
        // From launch to the first frame on screen; shutting down afterwards is not part of starting.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        double at = double.NaN;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (double.IsNaN(at) && line.EndsWith(SirenCity.Desktop.Window.WindowHost.FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        _ = errors.Result;
        return at;
    }

    private static string NullAlsa()
    {
        var conf = Path.Combine(Path.GetTempPath(), "sirencity-asound-null.conf");
        if (!File.Exists(conf)) File.WriteAllText(conf, "pcm.!default { type null }\n");
        return conf;
    }
}
