using SirenCity.Game;
using Xunit.Abstractions;

namespace SirenCity.Tests.Robustness;

/// <summary>
/// A short soak: the levels played in a loop by the autopilot; nothing may pile up across scene loads.
/// The hour-long run is `dotnet run --project bench -c Release -- soak`.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Playing_levels_in_a_loop_leaks_no_objects_timers_or_memory()
    {
        using var t = new TestEngine();
        var soak = new SoakRun(t.DataFolder!);
        soak.Play(seconds: 900, every: 30);
        foreach (var s in soak.Samples) output.WriteLine(s.ToString());

        Assert.True(soak.Samples[^1].SceneLoads >= 6, "the soak should have gone through several levels");
        // After warm-up, what is alive stays within what one level needs.
        var settled = soak.Samples.Skip(4).ToList();
        var inLevels = settled.Where(s => s.Scene == "GamePlay").ToList();
        Assert.InRange(inLevels.Max(s => s.Components) - inLevels.Min(s => s.Components), 0, 400);
        Assert.InRange(settled.Max(s => s.Timers), 0, 20);
        Assert.InRange(settled.Max(s => s.Sequences), 0, 20);
        long growth = inLevels[^1].ManagedBytes - inLevels.Take(3).Min(s => s.ManagedBytes);
        Assert.True(growth < 24 * 1024 * 1024, $"managed memory grew by {growth / 1024} KiB");
        Assert.Empty(soak.UnexpectedErrors());
    }
}
