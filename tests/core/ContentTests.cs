using SirenCity.Game;

namespace SirenCity.Tests.Core;

public sealed class ContentTests
{
    [Fact]
    public void The_shipped_content_loads()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        Assert.NotEmpty(content.Levels);
        Assert.True(content.Vehicles.Count >= 2);
        Assert.True(content.Settings.Has("ProbeUrl"));
    }

    [Theory]
    [InlineData("number: 1\nminutse: 2\n", "level.yaml:2:1:")]          // a typo is an error, not silence
    [InlineData("number: 1\nobjectives:\n  - instruction: [1, 2\n", "level.yaml:3:")]
    [InlineData("number: one\n", "level.yaml:1:")]
    public void A_malformed_file_names_the_file_and_the_place(string yaml, string where)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<LevelDef>(yaml, "level.yaml"));
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Where the game runs from decides where its content is: an unpacked package or a build has it beside the
    /// program, a macOS bundle under Contents/Resources, and a run from the source tree finds the repository's.
    /// </summary>
    [Theory]
    [InlineData("pkg/content/game.yaml pkg/SirenCity", "pkg", "elsewhere", "pkg/content")]
    [InlineData("App.app/Contents/MacOS/SirenCity App.app/Contents/Resources/content/game.yaml", "App.app/Contents/MacOS", "elsewhere", "App.app/Contents/Resources/content")]
    [InlineData("repo/content/game.yaml repo/src/desktop/bin/SirenCity", "repo/src/desktop/bin", "repo/src/desktop", "repo/content")]
    [InlineData("pkg/content/game.yaml repo/content/game.yaml", "pkg", "repo", "pkg/content")]
    public void The_content_folder_is_found_from_where_the_program_runs(string files, string programDir, string workingDir, string expected)
    {
        var root = Directory.CreateTempSubdirectory("sirencity-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
            foreach (var file in files.Split(' '))
            {
                var path = Path.Combine(root, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            var found = GameContent.FindFolder(null, Path.Combine(root, programDir), Path.Combine(root, workingDir));
            Assert.Equal(Path.Combine(root, expected), found);
            Assert.Equal(Path.Combine(root, "mine"), GameContent.FindFolder(Path.Combine(root, "mine"), Path.Combine(root, programDir), root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Missing_fields_are_left_empty_for_set_up_to_report()
    {
        var level = GameContent.Parse<LevelDef>("number: 2\n", "l.yaml");
        Assert.Null(level.Objectives);
        Assert.Null(level.RewardLevels);
    }
}

public sealed class ContentCheckTests
{
    [Fact]
    public void Every_objective_has_a_way_to_be_done_and_every_point_can_be_driven_to_from_the_spawn()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        Assert.Equal(content.Game.PlayableLevels, content.Levels.Count);
        using var t = new TestEngine();
        SirenCity.Game.World.City city = null!;
        t.Load("City", s => city = SirenCity.Game.World.CityBuilder.Build(s));
        var problems = new List<string>();
        foreach (var level in content.Levels)
        {
            var objectives = level.Objectives ?? [];
            if (objectives.Count == 0) problems.Add($"level {level.Number} has no objectives");
            if (level.Spawn is null) { problems.Add($"level {level.Number} has no spawn point"); continue; }
            foreach (var o in objectives)
            {
                int ways = (o.Finish is null ? 0 : 1) + (o.Target is null ? 0 : 1) + (o.Tutorial ? 1 : 0);
                if (ways != 1) problems.Add($"level {level.Number}: objective \"{o.Instruction}\" has {ways} ways to be done, not one");
                if (string.IsNullOrWhiteSpace(o.Instruction)) problems.Add($"level {level.Number}: an objective has no instruction");
                if (o.Tutorial && level.Tutorial is not { Messages.Count: > 0 }) problems.Add($"level {level.Number}: a tutorial objective without messages");
                var goal = o.Finish is { } f ? ContentMath.ToVector(f.Position) : o.Target is { } tg ? tg.Spawn.Vector : (System.Numerics.Vector3?)null;
                if (goal is { } g)
                {
                    var route = new List<System.Numerics.Vector3>();
                    if (!city.Roads.PlanRoute(level.Spawn.Vector, g, route) || route.Count == 0)
                        problems.Add($"level {level.Number}: no road from the spawn to {g}");
                }
            }
            if (level.GiveReward && level.RewardLevels is not { Count: > 0 }) problems.Add($"level {level.Number} gives rewards but has no bands");
        }
        Assert.Empty(problems);
    }
}
