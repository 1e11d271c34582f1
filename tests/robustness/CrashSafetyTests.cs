using System.Diagnostics;
using SirenCity.Game.Core;

namespace SirenCity.Tests.Robustness;

/// <summary>A game killed while it saves leaves a whole save file: the one before, or the one being written.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class CrashSafetyTests
{
    [Fact]
    public void Killing_the_process_in_the_middle_of_saving_never_leaves_a_torn_file()
    {
        using var t = new TestEngine();
        var dll = Path.Combine(AppContext.BaseDirectory, "SirenCity.dll");
        var path = Path.Combine(t.DataFolder!, "SavedGame.gd");
        var random = new Random(5);
        int previousLevel = 0;
        for (int run = 0; run < 6; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { dll, "--save-loop", "--data-dir", t.DataFolder! }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            Assert.Equal("saving", p.StandardOutput.ReadLine());
            // Let it write for a while: a seeded number of its progress lines, then kill it wherever it is.
            int lines = random.Next(1, 8);
            for (int i = 0; i < lines; i++) Assert.StartsWith("saved ", p.StandardOutput.ReadLine(), StringComparison.Ordinal);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();

            var bytes = File.ReadAllBytes(path);
            Assert.Equal(SaveFileFormat.FileLength, bytes.Length);
            using var ms = new MemoryStream(bytes);
            Assert.True(SaveFileFormat.TryDecode(ms, out var saved, out var why), $"run {run}: {why}");
            Assert.Equal(saved!.Level * 7, saved.Coins); // one record's fields, not two halves
            Assert.True(saved.Level >= 1);
            previousLevel = saved.Level;
        }
        Assert.True(previousLevel > 0);
    }
}
