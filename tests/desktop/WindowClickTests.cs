using System.Diagnostics;
using SirenCity.Desktop.Testing;

namespace SirenCity.Tests.Desktop;

/// <summary>
/// A quick click in the real window: xdotool's plain click sends the press and the release together, so both
/// land within one of raylib's polls, as a touchpad tap does. The click on the main menu's PLAY must still
/// take the player to the level selection.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class WindowClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sirencity-click-" + Guid.NewGuid().ToString("N"));

    public WindowClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [NeedsDisplayFact]
    public void A_plain_xdotool_click_on_a_button_presses_it()
    {
        using var display = XvfbDisplay.Start();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A profile already made, so the main menu is not covered by the first-run wizard.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"FirstProfile\": 1 }");
        var shot = Path.Combine(_dir, "after-click.png");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SirenCity.dll"));
        foreach (var a in new[] { "--scene", "MainMenu", "--seconds", "4", "--screenshot", shot, "--data-dir", data, "--probe-url", "http://127.0.0.1:9/" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["ALSA_CONFIG_PATH"] = NullSoundConfig();

        using var game = Process.Start(psi)!;
        var shown = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("First frame presented", StringComparison.Ordinal)) shown.TrySetResult();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Assert.True(shown.Task.Wait(60_000), "The window never presented a frame:\n" + output);
            // PLAY sits in the middle of the 1280×720 window.
            var click = Process.Start(new ProcessStartInfo("xdotool", "mousemove 640 390 click 1") { UseShellExecute = false, Environment = { ["DISPLAY"] = display.Display } })!;
            Assert.True(click.WaitForExit(10_000) && click.ExitCode == 0, "xdotool could not click (is it installed?)");
            Assert.True(game.WaitForExit(60_000), "The game did not end:\n" + output);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain("polled state only", output.ToString(), StringComparison.Ordinal);

        // The level selection is up: its first tile (blue, unlocked) where the menu had its title's dark backdrop,
        // and no green PLAY button in the middle.
        var (w, _, px) = PngReader.Read(shot);
        (int R, int G, int B) At(int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        var play = At(640, 390);
        Assert.False(play.G > 150 && play.R < 100, $"PLAY is still on screen ({play}): the click was lost.\n{output}");
        var tile = At(300, 250);
        Assert.True(tile.B > 180 && tile.R < 80, $"No level tile where the level selection puts level 1 ({tile}).\n{output}");
    }

    private static string NullSoundConfig()
    {
        var configured = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        if (!string.IsNullOrEmpty(configured)) return configured;
        var conf = Path.Combine(Path.GetTempPath(), "sirencity-asound-null.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\n");
        return conf;
    }
}
