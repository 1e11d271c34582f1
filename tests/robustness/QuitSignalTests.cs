using System.Diagnostics;

namespace SirenCity.Tests.Robustness;

/// <summary>A game asked to end by a signal (a logout, a shutdown, kill, Ctrl+C) quits as if its window were closed.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class QuitSignalTests
{
    [Theory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_signal_to_end_quits_the_game_as_closing_it_does_and_says_so(string signal, string named)
    {
        if (OperatingSystem.IsWindows()) return; // no kill command; the console's own events stand for these there
        using var t = new TestEngine();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SirenCity.dll"), "--headless", "--scene", "GamePlay", "--level", "1", "--seconds", "3600", "--data-dir", t.DataFolder! })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        try
        {
            // Once the level is set up the game is well into its loop.
            for (string? line; (line = game.StandardOutput.ReadLine()) is not null;)
            {
                output.AppendLine(line);
                if (line.Contains("New Game Creation Successful", StringComparison.Ordinal)) break;
            }
            using (var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {game.Id}") { UseShellExecute = false })!)
                kill.WaitForExit();
            output.Append(game.StandardOutput.ReadToEnd());
            Assert.True(game.WaitForExit(60_000), "The game did not end:\n" + output);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"{named} came: the game quits as if its window were closed.", output.ToString(), StringComparison.Ordinal);
    }
}
