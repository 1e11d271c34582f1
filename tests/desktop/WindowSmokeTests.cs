using System.Diagnostics;
using SirenCity.Desktop.Testing;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Desktop;

/// <summary>
/// Skipped, with the reason, only where no display can be had; in CI (CI=true) it runs, and fails
/// if no display can be had, so a missing install step cannot hide behind a skip.
/// </summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        var why = XvfbDisplay.WhyUnavailable();
        if (why is not null && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Skip = "No window can be opened here: " + why;
    }
}

[Collection(GameProcessCollection.Name)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sirencity-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [NeedsDisplayFact]
    public void The_gameplay_scene_opens_in_a_window_and_its_screenshot_shows_sky_road_and_the_car_ahead_of_the_camera()
    {
        using var display = XvfbDisplay.Start();
        var shot = Path.Combine(_dir, "shot.png");
        var (exit, output) = RunGame(display.Display, "--scene", "GamePlay", "--level", "1", "--vehicle", "0", "--seconds", "3", "--fixed-step", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), $"No screenshot was written:\n{output}");
        var (w, h, px) = PngReader.Read(shot);
        Assert.Equal((1280, 720), (w, h));

        var colours = new HashSet<int>();
        int tailLamps = 0, roadGrey = 0, bottomPixels = 0;
        int skyBlue = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int r = px[i], g = px[i + 1], b = px[i + 2];
                colours.Add(r << 16 | g << 8 | b);
                // The chase camera holds the car in the middle of the lower half: its tail lamps are there.
                bool carArea = x > w * 0.3 && x < w * 0.7 && y > h * 0.55 && y < h * 0.92;
                if (carArea && r > 150 && r > 3 * g && r > 3 * b) tailLamps++;
                if (y > h * 2 / 3)
                {
                    bottomPixels++;
                    if (Math.Abs(r - g) < 18 && Math.Abs(g - b) < 30 && r is > 40 and < 200) roadGrey++;
                }
                if (y < h / 2 && b > r + 60 && b > g + 25) skyBlue++;
            }
        }
        Assert.True(colours.Count > 2000, $"Only {colours.Count} distinct colours: the frame looks blank.");
        Assert.True(roadGrey > bottomPixels / 5, $"The lower third has little road in it ({roadGrey} of {bottomPixels} grey pixels).");
        Assert.True(skyBlue > w * h / 200, $"Hardly any sky in the upper half ({skyBlue} blue pixels).");
        Assert.True(tailLamps > 150, $"No car's tail lamps where the chase camera puts the car ({tailLamps} red pixels).");
        Assert.Contains("Screenshot saved", output);
        // Without --log the window's run keeps its log in the data folder.
        Assert.Contains("Screenshot saved", File.ReadAllText(Path.Combine(_dir, "data", RunLogFile.FileName)));
    }

    /// <summary>
    /// The game's own gameplay scene in the window, for each kind of level (points, a chase with its floating
    /// marker and health bar, a race): it runs, exits cleanly and draws a full picture with the police car.
    /// </summary>
    [NeedsDisplayFact]
    public void Each_kind_of_level_runs_in_the_window_and_draws_the_city_and_the_car()
    {
        using var display = XvfbDisplay.Start();
        foreach (var level in new[] { "1", "2", "3" })
        {
            var shot = Path.Combine(_dir, "level" + level + ".png");
            var (exit, output) = RunGame(display.Display, "--scene", "GamePlay", "--level", level, "--vehicle", "0", "--autoplay",
                "--seconds", "4", "--fixed-step", "--no-vsync", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data" + level), "--probe-url", "http://127.0.0.1:9/");
            Assert.True(exit == 0, $"Level {level}: the game exited with {exit}:\n{output}");
            var (w, h, px) = PngReader.Read(shot);
            var colours = new HashSet<int>();
            int skyBlue = 0, white = 0;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    int r = px[i], g = px[i + 1], b = px[i + 2];
                    colours.Add(r << 16 | g << 8 | b);
                    if (y < h / 3 && b > r + 40 && b > g + 15) skyBlue++;
                    // The police car's white body, in the lower middle where the chase camera puts it.
                    if (y > h / 2 && x > w / 3 && x < w * 2 / 3 && r > 200 && g > 200 && b > 200) white++;
                }
            }
            Assert.True(colours.Count > 1500, $"Level {level}: only {colours.Count} distinct colours.");
            Assert.True(skyBlue > 2000, $"Level {level}: hardly any sky ({skyBlue} pixels).");
            Assert.True(white > 3000, $"Level {level}: the police car is not where the camera should show it ({white} white pixels).");
            Assert.DoesNotContain("ERROR", output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Sun shadows on high in a chase, cars crossing the shadow map every frame: the still depth put back only
    /// where last frame's cars were gives the picture, pixel for pixel, that the map copied whole each frame gives.
    /// </summary>
    [NeedsDisplayFact]
    public void Shadows_put_back_where_the_cars_were_look_as_with_the_map_copied_whole_each_frame()
    {
        using var display = XvfbDisplay.Start();
        string Shot(string name, bool whole)
        {
            var data = Path.Combine(_dir, name);
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"FirstProfile\": 1, \"OptionShadows\": 2}");
            var shot = Path.Combine(_dir, name + ".png");
            var env = new Dictionary<string, string>();
            if (whole) env[SirenCity.Desktop.Window.ShadowMap.WholeCopiesVariable] = "1";
            var (exit, output) = RunGame(display.Display, 120, env, "--scene", "GamePlay", "--level", "2", "--vehicle", "0", "--autoplay",
                "--seconds", "8", "--fixed-step", "--screenshot", shot, "--data-dir", data, "--probe-url", "http://127.0.0.1:9/");
            Assert.True(exit == 0, $"The game exited with {exit}:\n{output}");
            return shot;
        }
        var (w, h, placed) = PngReader.Read(Shot("placed", whole: false));
        var (_, _, whole) = PngReader.Read(Shot("whole", whole: true));
        int differ = 0;
        for (int i = 0; i < w * h * 4; i += 4)
            if (placed[i] != whole[i] || placed[i + 1] != whole[i + 1] || placed[i + 2] != whole[i + 2]) differ++;
        Assert.True(differ == 0, $"{differ} pixels differ: a car's old depth is left in the map, or the still depth put back is not the map's.");
    }

    private static (int Exit, string Output) RunGame(string display, params string[] args) => RunGame(display, 120, args);

    internal static (int Exit, string Output) RunGame(string display, int timeoutSeconds, params string[] args) =>
        RunGame(display, timeoutSeconds, new Dictionary<string, string>(), args);

    private static (int Exit, string Output) RunGame(string display, int timeoutSeconds, Dictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "SirenCity.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        // A null sound device, so the run is the same with or without a sound card.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            var conf = Path.Combine(Path.GetTempPath(), "sirencity-asound-null.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\n");
            psi.Environment["ALSA_CONFIG_PATH"] = conf;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
