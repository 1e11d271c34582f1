using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;

namespace SirenCity.Tests.Level;

/// <summary>The way to the objective: routes found on the city's roads, and the HUD's guide kept on them in a level.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class RouteGuideTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-route-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static City NewCity() => CityBuilder.Build(EngineSetup.Create().Scenes.Active, new CityOptions { Props = false, Lights = false });

    /// <summary>Each step of a route runs along one street: consecutive junctions are joined by a segment.</summary>
    private static void AssertAlongStreets(RoadNetwork roads, IReadOnlyList<Vector3> route)
    {
        for (int i = 0; i + 2 < route.Count; i++)
        {
            int a = roads.NearestNode(route[i]), b = roads.NearestNode(route[i + 1]);
            Assert.Contains(roads.SegmentsAt(a), s => roads.OtherEnd(s, a) == b);
        }
    }

    private static float Length(Vector3 from, IReadOnlyList<Vector3> route)
    {
        float d = 0;
        var at = from;
        foreach (var p in route) { d += Vector3.Distance(at with { Y = 0 }, p with { Y = 0 }); at = p; }
        return d;
    }

    public static TheoryData<int, int, int, int> Trips => new()
    {
        // from junction (i, j) to junction (k, l) of the 6×6 grid of junctions
        { 0, 0, 0, 4 },   // straight up one street
        { 0, 0, 3, 2 },   // an L with turns
        { 5, 5, 0, 0 },   // corner to corner
        { 2, 3, 4, 1 },   // from the middle
    };

    [Theory, MemberData(nameof(Trips))]
    public void A_route_runs_along_the_streets_and_is_as_short_as_the_grid_allows(int i, int j, int k, int l)
    {
        var city = NewCity();
        // Start and end a little way down a street from the junctions, as a car and a finish point are.
        var from = city.Junction(i, j) + new Vector3(0, 0, j < 5 ? 10 : -10);
        var to = city.Junction(k, l) + new Vector3(l < 5 ? 0 : 0, 0, l < 5 ? 14 : -14);
        var route = new List<Vector3>();
        Assert.True(city.Roads.PlanRoute(from, to, route));
        Assert.Equal(to, route[^1]);
        AssertAlongStreets(city.Roads, route);
        float pitch = city.Options.BlockPitch;
        float grid = (Math.Abs(i - k) + Math.Abs(j - l)) * pitch;
        // The grid distance between the junctions, give or take the two stretches off them.
        Assert.InRange(Length(from, route), grid - 24 - 0.5f, grid + 24 + 0.5f);
    }

    /// <summary>Bends of more than 45° between the route's legs, from the car's own place on.</summary>
    private static int Bends(Vector3 from, IReadOnlyList<Vector3> route)
    {
        int bends = 0;
        var points = new List<Vector2> { new(from.X, from.Z) };
        points.AddRange(route.Select(p => new Vector2(p.X, p.Z)));
        for (int i = 0; i + 2 < points.Count; i++)
        {
            var a = Vector2.Normalize(points[i + 1] - points[i]);
            var b = Vector2.Normalize(points[i + 2] - points[i + 1]);
            if (Vector2.Dot(a, b) < 0.7f) bends++;
        }
        return bends;
    }

    [Theory]
    [InlineData(0, 0, 5, 5)]
    [InlineData(5, 5, 0, 0)]
    [InlineData(1, 4, 4, 1)]
    public void Across_the_grid_the_route_turns_once_not_at_every_block(int i, int j, int k, int l)
    {
        var city = NewCity();
        var from = city.Junction(i, j) + new Vector3(0, 0, j < 5 ? 10 : -10);
        var to = city.Junction(k, l) + new Vector3(k < 5 ? 14 : -14, 0, 0);
        var route = new List<Vector3>();
        Assert.True(city.Roads.PlanRoute(from, to, route, Vector3.UnitZ * (j < 5 ? 1 : -1), 60, new ObjectiveRoute().TurnCost));
        AssertAlongStreets(city.Roads, route);
        // Up the street the car is on, one turn, along the target's street: as short as any way on the grid.
        Assert.InRange(Bends(from, route), 1, 2);
        float grid = (Math.Abs(i - k) + Math.Abs(j - l)) * city.Options.BlockPitch;
        Assert.InRange(Length(from, route), grid - 24 - 0.5f, grid + 24 + 0.5f);
    }

    [Fact]
    public void A_missing_street_sends_the_route_round_the_block_and_a_cut_off_objective_has_none()
    {
        // 0 - 1 - 2
        // |       |      the street 1–4 is not there: from 1 to 4 the way is round by 0 or 2
        // 3 - 4 - 5      6 - 7 is a street of its own
        var roads = new RoadNetwork();
        for (int z = 0; z < 2; z++)
            for (int x = 0; x < 3; x++) roads.AddNode(new Vector3(x * 50, 0, z * 50));
        int lone = roads.AddNode(new Vector3(500, 0, 500));
        roads.AddNode(new Vector3(550, 0, 500));
        foreach (var (a, b) in new[] { (1, 2), (0, 1), (0, 3), (2, 5), (3, 4), (4, 5), (6, 7) }) roads.AddSegment(a, b, 8);
        var route = new List<Vector3>();

        var from = new Vector3(60, 0, 0);  // just past junction 1 towards 2
        var to = new Vector3(100, 0, 40);  // on the street 2–5, near 5
        Assert.True(roads.PlanRoute(from, to, route));
        Assert.Equal([roads.Nodes[2], to], route);

        // Across the missing street: round by the nearer side, not straight through.
        to = new Vector3(55, 0, 50);
        Assert.True(roads.PlanRoute(new Vector3(55, 0, 0), to, route));
        Assert.Equal([roads.Nodes[2], roads.Nodes[5], to], route);

        Assert.False(roads.PlanRoute(from, roads.Nodes[lone] + new Vector3(0, 0, 1), route));

        // Heading east just past junction 1 for a point near 0: turning back at once is shortest, and stays the
        // way while it saves more than the turn costs; a dearer turn sends the car on to the junction ahead first.
        from = new Vector3(60, 0, 0);
        to = new Vector3(0, 0, 10);
        Assert.True(roads.PlanRoute(from, to, route, Vector3.UnitX, 0));
        Assert.Equal([roads.Nodes[1], roads.Nodes[0], to], route);
        Assert.True(roads.PlanRoute(from, to, route, Vector3.UnitX, 60));
        Assert.Equal([roads.Nodes[1], roads.Nodes[0], to], route); // on to 2 and back is 80 m longer
        Assert.True(roads.PlanRoute(from, to, route, Vector3.UnitX, 100));
        Assert.Equal(roads.Nodes[2], route[0]);
        AssertAlongStreets(roads, route);
    }

    public static TheoryData<string, float> Turns => new()
    {
        { "ahead", 0 }, { "right", 90 }, { "left", -90 }, { "behind", 180 },
    };

    [Theory, MemberData(nameof(Turns))]
    public void The_arrow_points_the_way_relative_to_the_cars_heading_past_a_junction_already_reached(string where, float expected)
    {
        var engine = EngineSetup.Create();
        var car = engine.CreateObject("Car").Transform;
        car.Position = new Vector3(10, 0, 10);
        car.LocalEulerAngles = new Vector3(0, 30, 0);
        var dir = where switch { "ahead" => car.Forward, "right" => car.Right, "left" => -car.Right, _ => -car.Forward };
        // The first point is within reach (the junction the car is on): the arrow already points to the next.
        float deg = ObjectiveRoute.ArrowFor(car, [car.Position + car.Forward * 3, car.Position + dir * 40], 5);
        Assert.Equal(expected, MathF.Abs(expected) == 180 ? MathF.Abs(deg) : deg, 1);
    }

    [Theory]
    [InlineData(0f, 0f)]     // crossed the junction and the way goes on ahead: the arrow points on, not back
    [InlineData(90f, 180f)]  // the turn was at the junction just crossed: the arrow points back to it
    public void A_junction_the_car_has_driven_past_on_the_way_counts_as_reached(float turnAtJunction, float expected)
    {
        var engine = EngineSetup.Create();
        var car = engine.CreateObject("Car").Transform;
        car.Position = new Vector3(0, 0, 20); // 20 m past the junction at the origin, heading +z
        var onward = turnAtJunction == 0 ? new Vector3(0, 0, 48) : new Vector3(48, 0, 0);
        float deg = ObjectiveRoute.ArrowFor(car, [Vector3.Zero, onward, onward + new Vector3(0, 0, 48)], 9);
        Assert.Equal(expected, MathF.Abs(deg), 1);
    }

    public static TheoryData<string, Vector3, Vector3, Vector3[], int> PassedJunctions => new()
    {
        // what happened, the car's place and heading, the route (a junction at the origin), how many points stay
        { "crossed it and the way goes on ahead", new(2, 0, 20), Vector3.UnitZ, [Vector3.Zero, new(0, 0, 48), new(0, 0, 60)], 2 },
        { "crossed two of them on a straight", new(2, 0, 60), Vector3.UnitZ, [Vector3.Zero, new(0, 0, 48), new(0, 0, 96), new(0, 0, 120)], 2 },
        { "turned right there and drove on", new(12, 0, -2), Vector3.UnitX, [Vector3.Zero, new(48, 0, 0), new(60, 0, 0)], 2 },
        { "the turn was at the one just crossed", new(2, 0, 20), Vector3.UnitZ, [Vector3.Zero, new(48, 0, 0), new(60, 0, 0)], 3 },
        { "coming up to a right turn in the right-hand lane", new(2, 0, -10), Vector3.UnitZ, [Vector3.Zero, new(48, 0, 0), new(60, 0, 0)], 3 },
        { "a U-turn back to it, then the other way", new(2, 0, 20), Vector3.UnitZ, [Vector3.Zero, new(0, 0, -48), new(0, 0, -60)], 3 },
        { "only the objective is left", new(2, 0, 20), Vector3.UnitZ, [new(0, 0, -5)], 1 },
    };

    [Theory, MemberData(nameof(PassedJunctions))]
    public void The_map_leaves_out_the_junctions_the_car_has_already_left_behind(string what, Vector3 car, Vector3 heading, Vector3[] route, int staying)
    {
        var points = new List<Vector3>(route);
        ObjectiveRoute.DropPassed(points, car, heading);
        Assert.True(staying == points.Count, $"{what}: {points.Count} points left, not {staying}");
        Assert.Equal(route[^staying..], points);
    }

    private (Engine Engine, ZAV_GameController Controller, RouteGuide Guide) Play(int level)
    {
        GameProcess.Reset();
        var options = new GameOptions { DataDir = _data, FirstScene = "GamePlay", Level = level, Vehicle = 0, Headless = true, Log = new Log() };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.RunSeconds(1);
        var c = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        return (engine, c, c.Game_Elements.HUD!.FindDescendant("RouteArrow")!.GetComponent<RouteGuide>()!);
    }

    [Fact]
    public void In_a_points_level_the_guide_leads_to_the_shown_finish_point_and_is_planned_again_only_at_a_new_junction()
    {
        var (engine, c, guide) = Play(4);
        var roads = GamePlayWorld.Current(engine)!.Roads;
        var finish = c.Levels[3].Objectives[c.FinishCount - 1].FinishPoint!;
        Assert.True(guide.Owner.ActiveSelf, "The arrow shows while there is a way to go.");
        Assert.Equal(finish.Transform.Position, guide.Points[^1]);
        AssertAlongStreets(roads, guide.Points);

        // Moved elsewhere in the city, the car gets a new route from there.
        var car = c.PlayerMain!.Transform; // the physics picks a move up at its next step
        var before = guide.Points.ToArray();
        var far = roads.Nodes[roads.NearestNode(new Vector3(-1000, 0, -1000))];
        car.Position = far + new Vector3(0, 0.6f, 6);
        engine.Step(1f / 60);
        Assert.NotEqual(before, guide.Points.ToArray());
        Assert.Equal(finish.Transform.Position, guide.Points[^1]);

        // Planning happens only on a change of junction, into the guide's own list: the frames allocate nothing for it.
        var route = guide.Points;
        Assert.Equal(0, Allocation.LeastOf(3, () =>
        {
            for (int i = 0; i < 30; i++)
            {
                car.Position = (i % 2 == 0 ? far : before[0]) + new Vector3(0, 0.6f, 6);
                engine.Step(1f / 60);
            }
        }));
        Assert.Same(route, guide.Points);
    }

    [Fact]
    public void In_a_chase_the_guide_follows_the_fleeing_car()
    {
        var (engine, _, guide) = Play(2);
        var suspect = engine.FindComponent<HPManager>()!;
        Assert.True(guide.HasRoute);
        engine.RunSeconds(2);
        Assert.Equal(suspect.Transform.Position, guide.Points[^1]);
    }
}
