/*
 * Checks how content is found, parsed and validated, and whether the shipped levels can be played.
 * ContentTests covers parsing, hostile input and the folder search. ContentValueTests loads a copy
 * of the shipped folder cut down to one small level, breaks one value at a time and compares the
 * reported file, line, column and message. ContentCheckTests goes past loading: it builds the city
 * and plans a road route to each goal. Problems are gathered in lists throughout, so one failure
 * can show several at once.
 */
using SirenCity.Game.Content;

namespace SirenCity.Tests.Core;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others that share the process's state.
/// </summary>
[Collection(GameProcessCollection.Name)]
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
    [InlineData("number: 1\nobjectives:\n  - instruction: [1, 2\n", "level.yaml:4:1:")] // where the parser gave up waiting for the ]
    [InlineData("number: one\n", "level.yaml:1:")]
    public void A_malformed_file_names_the_file_and_the_place(string yaml, string where)
    {
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<LevelDef>(yaml, "level.yaml"));
        Assert.StartsWith(where, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>Text that would overflow the parser's stack (no catch survives that) or expand to millions of nodes.</summary>
    [Theory]
    [InlineData("brackets", "nested too deeply")]
    [InlineData("indentation", "nested too deeply")]
    [InlineData("aliases", "too large")]
    public void A_file_built_to_exhaust_the_loader_is_a_problem_not_a_crash(string shape, string says)
    {
        // The brackets nest 100,000 deep on one line, and the indentation adds one level on each
        // of 400 lines. The aliases stand for 600 x 600 = 360,000 points, over a million numbers
        // once expanded.
        var yaml = shape switch
        {
            "brackets" => "props: " + new string('[', 100_000) + new string(']', 100_000) + "\n",
            "indentation" => string.Concat(Enumerable.Range(0, 400).Select(i => new string(' ', i) + "k:\n")),
            // 600 objectives, each the same one with a route of 600 points: a few kilobytes of text.
            _ => "objectives: [&o { target: { route: [&p [24, 0, 1]" + string.Concat(Enumerable.Repeat(", *p", 599)) + "] } }"
                + string.Concat(Enumerable.Repeat(", *o", 599)) + "]\n",
        };
        var ex = Assert.Throws<ContentException>(() => GameContent.Parse<LevelDef>(yaml, "level.yaml"));
        // The problem must also carry a line, so giving up early still tells the reader where.
        Assert.Contains(ex.Problems, p => p.Line > 0 && p.Message.Contains(says, StringComparison.Ordinal));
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
            // The first two cases use this as a working folder with no content in or above it
            // inside the test's tree, so only the program's folder can lead to the match.
            Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
            // The names are split at spaces, so a path in the cases can't contain one. Folders are
            // made first because WriteAllText doesn't create them.
            foreach (var file in files.Split(' '))
            {
                var path = Path.Combine(root, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "");
            }
            // In the last case both folders lead to content, and the one beside the program must
            // win over the working folder.
            var found = GameContent.FindFolder(null, Path.Combine(root, programDir), Path.Combine(root, workingDir));
            Assert.Equal(Path.Combine(root, expected), found);
            // A folder named outright is returned as given, even though "mine" was never created
            // and the program's folder may have content of its own.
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
        // A missing list stays null and doesn't become an empty one, so code that reads a parsed
        // level must allow for both.
        var level = GameContent.Parse<LevelDef>("number: 2\n", "l.yaml");
        Assert.Null(level.Objectives);
        Assert.Null(level.RewardLevels);
    }
}

/// <summary>
/// Values checked at load, against a small level that loads as it stands: each case breaks one thing and
/// names the line the problem must be reported at and what it must say.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class ContentValueTests
{
    private const string Level = """
        number: 1
        title: "Fixture"
        isTimeBased: true
        minutes: 2
        seconds: 0
        giveReward: true
        spawn: { position: [-22, 0, -60], yaw: 0 }
        objectives:
          - instruction: "Reach the point"
            finish: { position: [-24, 0, 0], size: [8, 4, 8] }
          - instruction: "Stop the car"
            target: { name: "Getaway", spawn: { position: [-22, 0, -34], yaw: 0 }, route: [[-22, 0, 22], [22, 0, 22]], health: 100, color: "#8e44ad" }
        props: [ { kind: cone, position: [-20.8, 0, -46], rotateAxis: Y, rotateSpeed: 40 } ]
        rewardLevels:
          - { minTime: 0, maxTime: 100, rewards: [ { type: Coins, amount: 100 } ] }

        """;

    /// <summary>The shipped folder with its levels replaced by <paramref name="level"/> alone.</summary>
    private static ContentFolder WithOneLevel(string level)
    {
        // Everything else that refers to the shipped levels has to shrink with them: the playable
        // count becomes 1, and vehicles that required level 3, 5 or 7 now require 1. Otherwise the
        // folder would point at levels it no longer has. Edit fails the test if the shipped
        // vehicles stop containing those texts.
        var folder = new ContentFolder();
        foreach (var f in Directory.GetFiles(folder.File("levels"))) File.Delete(f);
        folder.Write("levels/level01.yaml", level);
        folder.Write("game.yaml", "playableLevels: 1\ndelayTime: 3\n");
        folder.Edit("vehicles.yaml", "levelRequired: 3", "levelRequired: 1");
        folder.Edit("vehicles.yaml", "levelRequired: 5", "levelRequired: 1");
        folder.Edit("vehicles.yaml", "levelRequired: 7", "levelRequired: 1");
        return folder;
    }

    /// <summary>
    /// Turns a load into a list, empty when it succeeds. Only ContentException is caught, so a
    /// loader that fails in some other way fails the test.
    /// </summary>
    private static IReadOnlyList<ContentProblem> Problems(ContentFolder folder)
    {
        try
        {
            GameContent.Load(folder.Path);
            return [];
        }
        catch (ContentException ex)
        {
            return ex.Problems;
        }
    }

    /// <summary>
    /// The baseline for the cases below: they demand exactly one problem, which means something
    /// only if the untouched level has none.
    /// </summary>
    [Fact]
    public void The_fixture_level_loads()
    {
        using var folder = WithOneLevel(Level);
        Assert.Empty(Problems(folder));
    }

    [Theory]
    // Numbers that are no place: each throws in the physics every frame if it gets that far.
    [InlineData("[-22, 0, -60]", "[-22, 0, .nan]", 7, "finite number")]
    [InlineData("[-22, 0, -60]", "[.inf, 0, -60]", 7, "finite number")]
    [InlineData("[-24, 0, 0]", "[-24, 0, 1e39]", 10, "finite number")]
    [InlineData("[-22, 0, -60]", "[-22, -60]", 7, "three numbers [x, y, z], not 2")]
    [InlineData("[-22, 0, -60]", "[-22, 0, -60, 1]", 7, "three numbers [x, y, z], not 4")]
    [InlineData("[-22, 0, -60]", "[-22, zero, -60]", 7, "finite number")]
    [InlineData("size: [8, 4, 8]", "size: [8, 0, 8]", 10, "each number must be between 0.1 and 100")]
    // Times: a clock that overflows, a delay that never ends.
    [InlineData("minutes: 2", "minutes: 2147483647", 4, "between 0 and 999")]
    [InlineData("minutes: 2", "minutes: 99999999999", 4, "whole number")]
    [InlineData("seconds: 0", "seconds: 75", 5, "between 0 and 59")]
    [InlineData("minutes: 2", "minutes: 0", 4, "needs minutes or seconds on its clock")]
    // A suspect that can't be arrested stalls its level.
    [InlineData("health: 100", "health: 0", 12, "between 1 and 100000")]
    [InlineData("color: \"#8e44ad\"", "color: \"purple\"", 12, "#rrggbb")]
    [InlineData("health: 100,", "health: 100, pace: 1.5,", 12, "between 0.1 and 1")]
    // Names that must be one of a set; nothing falls back to a default.
    [InlineData("kind: cone", "kind: tree", 13, "one of Cone, Barrel, Sign, Crate")]
    [InlineData("rotateAxis: Y", "rotateAxis: W", 13, "one of X, Y, Z")]
    [InlineData("type: Coins", "type: Gems", 15, "one of Coins, Other")]
    [InlineData("minTime: 0", "minTime: 101", 15, "between 0 and 100")]
    // Traffic: a city jammed solid, or fewer than no cars.
    [InlineData("giveReward: true", "giveReward: true\ntraffic: 25", 7, "between 0 and 24")]
    [InlineData("giveReward: true", "giveReward: true\ntraffic: -1", 7, "between 0 and 24")]
    // Points on the streets, standing on the ground.
    [InlineData("[-22, 0, -60]", "[0, 0, 0]", 7, "the spawn at (0, 0) is off the streets")]
    [InlineData("[-22, 0, -60]", "[-22, -500, -60]", 7, "height -500")]
    [InlineData("[22, 0, 22]", "[40, 0, 40]", 12, "route at (40, 40) is off the streets")]
    [InlineData("[-20.8, 0, -46]", "[-10, 0, -46]", 13, "more than 3 m from a street")]
    // The shape of a level.
    [InlineData("title: \"Fixture\"", "titel: \"Fixture\"", 2, "unknown key \"titel\"")]
    [InlineData("title: \"Fixture\"", "title: \"Fixture\"\ntitle: \"Again\"", 3, "Duplicate key title")]
    [InlineData("    finish: { position: [-24, 0, 0], size: [8, 4, 8] }\n", "", 9, "exactly one of finish, target or tutorial")]
    [InlineData("number: 1", "number: 2", 1, "out of sequence (expected 1)")]
    public void A_bad_value_is_reported_at_its_line_and_column(string find, string replace, int line, string says)
    {
        // Replace returns the text unchanged when nothing matches, so a case that no longer fits
        // the fixture is caught here.
        Assert.Contains(find, Level, StringComparison.Ordinal);
        using var folder = WithOneLevel(Level.Replace(find, replace, StringComparison.Ordinal));
        var problems = Problems(folder);
        var file = folder.File("levels/level01.yaml");
        // One mistake must give one problem, with no others following from it. If there are more,
        // the failure message lists them all.
        Assert.True(problems.Count == 1, string.Join("\n", problems));
        var p = problems[0];
        Assert.Equal((file, line), (p.File, p.Line));
        Assert.True(p.Column > 0);
        // The printed form is file:line:column: and then the message. The column is taken from the
        // problem itself, since the cases don't state it.
        Assert.StartsWith($"{file}:{line}:{p.Column}: ", p.ToString(), StringComparison.Ordinal);
        Assert.Contains(says, p.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_problem_of_every_file_is_listed_with_its_column()
    {
        // None of these replacements adds or removes a line, so the places stay at 7, 12 and 13.
        using var folder = WithOneLevel(Level
            .Replace("[-22, 0, -60]", "[-22, 0, .nan]", StringComparison.Ordinal)
            .Replace("health: 100", "health: 0", StringComparison.Ordinal)
            .Replace("kind: cone", "kind: tree", StringComparison.Ordinal));
        folder.Write("game.yaml", "playableLevels: 1\ndelayTime: .nan\n");
        folder.Edit("vehicles.yaml", "mass: 1450", "mass: -1");

        var listed = Problems(folder).Select(p => $"{System.IO.Path.GetFileName(p.File)}:{p.Line}:{p.Column}").ToList();
        // Files in a fixed order (game, vehicles, settings, levels); the places as they stand in each.
        Assert.Equal(["game.yaml:2:12", "vehicles.yaml:11:11", "level01.yaml:7:29", "level01.yaml:12:120", "level01.yaml:13:18"], listed);
    }

    /// <summary>
    /// The first replacement is a well-formed address with the wrong scheme, the second is no
    /// address at all; both must get the same message.
    /// </summary>
    [Theory]
    [InlineData("\"https://www.example.com/\"", "\"file:///etc/passwd\"")]
    [InlineData("\"https://www.example.com/\"", "\"not a url\"")]
    public void A_settings_address_must_be_a_web_address(string find, string replace)
    {
        using var folder = WithOneLevel(Level);
        folder.Edit("settings.yaml", "ProbeUrl: " + find, "ProbeUrl: " + replace);
        var p = Assert.Single(Problems(folder));
        Assert.Equal((folder.File("settings.yaml"), 6, 11), (p.File, p.Line, p.Column));
        Assert.Contains("http:// or https://", p.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_delay_that_never_ends_or_more_playable_levels_than_there_are_is_refused()
    {
        using var folder = WithOneLevel(Level);
        folder.Write("game.yaml", "playableLevels: 2\ndelayTime: .inf\n");
        var problems = Problems(folder);
        // The file also asks for two playable levels, so this looks for the delay among the
        // problems without fixing how many there are.
        Assert.Contains(problems, p => p.Line == 2 && p.Message.Contains("finite number", StringComparison.Ordinal));

        // With the delay mended, the level count is the only thing left wrong, and it must be
        // reported alone, at its own line.
        folder.Write("game.yaml", "playableLevels: 2\ndelayTime: 3\n");
        var p = Assert.Single(Problems(folder));
        Assert.Equal(1, p.Line);
        Assert.Contains("playableLevels is 2, but there are 1 levels", p.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Covers what a clean load doesn't show: whether each level can be finished in the city as it is
/// built.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class ContentCheckTests
{
    [Fact]
    public void Every_objective_has_a_way_to_be_done_and_every_point_can_be_driven_to_from_the_spawn()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        Assert.Equal(content.Game.PlayableLevels, content.Levels.Count);
        using var t = new TestEngine();
        SirenCity.Game.World.City city = null!;
        // The city is assigned inside the callback, so the scene has to be loaded before the loop
        // asks for its roads.
        t.Load("City", s => city = SirenCity.Game.World.CityBuilder.Build(s));
        var problems = new List<string>();
        foreach (var level in content.Levels)
        {
            var objectives = level.Objectives ?? [];
            if (objectives.Count == 0) problems.Add($"level {level.Number} has no objectives");
            // Without a spawn there is nowhere to plan from, so the level's objectives are skipped
            // after this one report.
            if (level.Spawn is null) { problems.Add($"level {level.Number} has no spawn point"); continue; }
            foreach (var o in objectives)
            {
                // Having both a finish and a target counts 2 and having nothing counts 0; either
                // is a problem, since exactly one is required.
                int ways = (o.Finish is null ? 0 : 1) + (o.Target is null ? 0 : 1) + (o.Tutorial ? 1 : 0);
                if (ways != 1) problems.Add($"level {level.Number}: objective \"{o.Instruction}\" has {ways} ways to be done, not one");
                if (string.IsNullOrWhiteSpace(o.Instruction)) problems.Add($"level {level.Number}: an objective has no instruction");
                if (o.Tutorial && level.Tutorial is not { Messages.Count: > 0 }) problems.Add($"level {level.Number}: a tutorial objective without messages");
                // A tutorial objective with neither finish nor target has no place to reach, so
                // goal is null and no route is planned.
                var goal = o.Finish is { } f ? f.Position : o.Target is { } tg ? tg.Spawn.Position : (System.Numerics.Vector3?)null;
                if (goal is { } g)
                {
                    var route = new List<System.Numerics.Vector3>();
                    // A plan that succeeds but leaves the route empty counts as no road too.
                    if (!city.Roads.PlanRoute(level.Spawn.Position, g, route) || route.Count == 0)
                        problems.Add($"level {level.Number}: no road from the spawn to {g}");
                }
            }
            // The pattern fails for null as well as for an empty list, so both are reported.
            if (level.GiveReward && level.RewardLevels is not { Count: > 0 }) problems.Add($"level {level.Number} gives rewards but has no bands");
        }
        Assert.Empty(problems);
    }
}
