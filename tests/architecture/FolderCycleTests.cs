/*
 * Guards the code's layering by reflection over the compiled assemblies. One test builds a
 * FolderGraph per assembly and fails on any cycle that Allowed does not excuse; the other checks
 * which assemblies the engine's own refers to.
 */
using System.Reflection;
using SirenCity.Desktop;
using SirenCity.Game;
using SirenCity.Platform.Core;
using Xunit.Abstractions;

namespace SirenCity.Tests.Architecture;

[Collection(GameProcessCollection.Name)]
public sealed class FolderCycleTests(ITestOutputHelper output)
{
    public static TheoryData<string> Assemblies => new() { "Platform", "Game", "Desktop" };

    /// <summary>
    /// Names without an arm of their own fall through to the desktop assembly, so a new entry in
    /// Assemblies needs an arm here.
    /// </summary>
    private static Assembly Load(string name) => name switch
    {
        "Platform" => typeof(Engine).Assembly,
        "Game" => typeof(GameBoot).Assembly,
        _ => typeof(GameRunner).Assembly,
    };

    // The one loop the game's design has: the game manager starts the level's controller, which reports back to it.
    private static bool Allowed(string from, string to, string why) => why == "GameManager → ZAV_GameController";

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_two_folders_use_each_other(string name)
    {
        var graph = new FolderGraph(Load(name), "SirenCity." + name);
        // Written before the assertion, so passing runs list the edges too; with five reasons,
        // four are shown, then an ellipsis.
        foreach (var ((from, to), why) in graph.Edges.OrderBy(e => e.Key))
            output.WriteLine($"{from} → {to}: {string.Join(", ", why.Take(4))}{(why.Count > 4 ? ", …" : "")}");
        var cycles = graph.Cycles(Allowed);
        // Under each cycle come only the edges with both ends inside it, with up to three reasons
        // each.
        var report = string.Join("\n", cycles.Select(c => string.Join(" ↔ ", c.Order(StringComparer.Ordinal)) + "\n" + string.Join("\n",
            graph.Edges.Where(e => c.Contains(e.Key.From) && c.Contains(e.Key.To))
                .Select(e => $"  {e.Key.From} → {e.Key.To}: {string.Join(", ", e.Value.Take(3))}"))));
        Assert.True(cycles.Count == 0, "Folders that use each other:\n" + report);
    }

    [Fact]
    public void The_engine_layer_names_nothing_of_the_game_or_the_window()
    {
        // The metadata lists assemblies the compiled code uses, so a project reference nothing
        // uses does not show here.
        var refs = typeof(Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("SirenCity.Game", refs);
        Assert.DoesNotContain("SirenCity.Desktop", refs);
        Assert.DoesNotContain(refs, r => r!.StartsWith("Raylib", StringComparison.Ordinal));
    }
}
