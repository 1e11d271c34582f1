using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Vehicle;

/// <summary>Cars in the real city: the autopilot reaching a finish point, AI traffic keeping to the roads.</summary>
[Collection(GameProcessCollection.Name)]
public class CityDrivingTests
{
    private sealed class FinishLog : Component
    {
        public float? EnteredAt;
        protected override void OnTriggerEnter(SceneObject other)
        {
            if (other.Tag == "Player") EnteredAt ??= (float)Engine.Time.Time;
        }
    }

    private static (Engine Engine, City City) NewCity()
    {
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
        var engine = EngineSetup.Create();
        var city = CityBuilder.Build(engine.Scenes.Active);
        return (engine, city);
    }

    [Fact]
    public void The_autopilot_drives_the_players_car_across_the_city_into_the_finish_point()
    {
        var (engine, city) = NewCity();
        var start = city.Junction(0, 0) + new Vector3(0, 0, 12);
        var car = VehicleBuilder.Build(engine.Scenes.Active, "Police", new VehicleParameters(), start);
        car.Tag = "Player";
        var finishAt = city.Junction(4, 3) + new Vector3(20, 0, 0);
        var finish = engine.CreateObject("Finish");
        finish.Transform.Position = finishAt + new Vector3(0, 2, 0);
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8, 4, 8) });
        var log = finish.AddComponent<FinishLog>();
        var pilot = car.AddComponent(new Autopilot { Planner = city.Roads });

        for (int i = 0; i < 60 * 120 && log.EnteredAt is null; i++)
        {
            pilot.Target = finish.Transform.Position; // the game hands it the objective every frame
            engine.Step(1f / 60);
        }
        Assert.NotNull(log.EnteredAt);
        Assert.True(log.EnteredAt < 90, $"took {log.EnteredAt:F0} s");
    }

    [Fact]
    public void A_car_driven_at_the_widest_alley_between_towers_is_kept_out_of_it()
    {
        var (engine, city) = NewCity();
        // Of the downtown blocks, the one whose two southern towers stand furthest apart: wide enough for a car.
        var o = city.Options;
        float lot = o.BlockPitch - o.RoadWidth - 2 * o.SidewalkWidth;
        Vector3 centre = default;
        float widest = 0;
        for (int bx = 0; bx < o.BlocksX; bx++)
            for (int bz = 0; bz < o.BlocksZ; bz++)
            {
                if (city.DistrictOf(bx, bz) != District.Downtown) continue;
                var c = city.BlockCenter(bx, bz);
                var south = city.Buildings.Where(b => Vector2.Distance(new(b.Center.X, b.Center.Z), new(c.X, c.Z)) < lot / 2 && b.Center.Z < c.Z)
                    .OrderBy(b => b.Center.X).ToList();
                Assert.Equal(2, south.Count);
                float gap = south[1].Center.X - south[1].Size.X / 2 - (south[0].Center.X + south[0].Size.X / 2);
                if (gap > widest) { widest = gap; centre = c; }
            }
        Assert.True(widest > 2.4f, $"the widest alley is {widest:F1} m: too narrow to show anything");

        // On the sidewalk facing the alley's mouth, driven straight at the block's middle.
        var start = centre - new Vector3(0, 0, lot / 2 + 2.5f);
        var car = VehicleBuilder.Build(engine.Scenes.Active, "Police", new VehicleParameters(), start);
        var pilot = car.AddComponent(new Autopilot { Target = centre });
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            engine.Step(1f / 60);
            furthest = MathF.Max(furthest, car.Transform.Position.Z);
        }
        Assert.True(furthest < centre.Z - lot / 2, $"the car got {furthest - (centre.Z - lot / 2):F1} m into the alley");
    }

    [Fact]
    public void Traffic_round_a_block_keeps_to_the_road_and_makes_its_laps()
    {
        var (engine, city) = NewCity();
        var route = city.BlockLoop(1, 2, clockwise: true);
        Assert.All(route, p => Assert.True(city.Roads.IsOnRoad(p, -1f), $"{p} is off the road"));
        var car = VehicleBuilder.Build(engine.Scenes.Active, "Taxi", new VehicleParameters(), route[^1], 0, CarStyle.Civilian);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(route[0].X - route[^1].X, route[0].Z - route[^1].Z));
        car.GetComponent<VehicleController>()!.IsAiDriven = true;
        var ai = car.AddComponent(new AiDriver { SpeedLimitKmh = 50 });
        ai.Waypoints.AddRange(route);

        int offRoad = 0;
        for (int i = 0; i < 60 * 60 && ai.Reached < 8; i++)
        {
            engine.Step(1f / 60);
            if (i % 10 == 0 && !city.Roads.IsOnRoad(car.Transform.Position, 0.5f)) offRoad++;
        }
        Assert.True(ai.Reached >= 8, $"reached {ai.Reached} corners in a minute");
        Assert.Equal(0, offRoad);
    }

    /// <summary>
    /// A camera keeps out of the city's solids; were a roof drawn above its building's solid, the replay's orbit
    /// camera could stand in it and see nothing but the roof. A house's or a shed's solid reaches the top of what
    /// is drawn over it (a tower's plant room, high above the cameras, is left out), and out to its eaves' edge:
    /// a chase camera lifted over a house looked at the car through the eaves' underside.
    /// </summary>
    [Fact]
    public void Every_house_and_sheds_solid_reaches_the_top_and_the_eaves_of_its_roof()
    {
        var (engine, city) = NewCity();
        engine.Step(1f / 60);
        var world = PhysicsWorld.For(engine);
        var blocks = new List<MeshRenderer>();
        engine.FindComponents(blocks);
        blocks.RemoveAll(r => !r.Owner.Name.StartsWith("Block ", StringComparison.Ordinal));
        Assert.NotEmpty(blocks);
        var wrong = new List<string>();
        foreach (var b in city.Buildings)
        {
            if (b.District == District.Downtown) continue;
            var drawn = new List<Vector3>();
            // Over the walls and a roof's eaves round them.
            float hx = b.Size.X / 2 + 0.45f, hz = b.Size.Z / 2 + 0.45f;
            foreach (var r in blocks)
                foreach (var p in r.Mesh!.Positions)
                {
                    var at = Vector3.Transform(p, r.Transform.WorldMatrix);
                    if (MathF.Abs(at.X - b.Center.X) < hx && MathF.Abs(at.Z - b.Center.Z) < hz) drawn.Add(at);
                }
            float top = drawn.Max(at => at.Y);
            Assert.True(world.RayCast(b.Center with { Y = 200 }, -Vector3.UnitY, 250, out var hit, staticOnly: true));
            if (hit.Point.Y < top - 0.01f) wrong.Add($"{b.District} at {b.Center}: solid to {hit.Point.Y:0.00} m, drawn to {top:0.00} m");

            // Toward the house from 5 m beyond its eaves, just under the roof's top face.
            float eaves = drawn.Where(at => at.Y > top - 0.01f).Max(at => at.X - b.Center.X);
            var from = b.Center with { X = b.Center.X + eaves + 5f, Y = top - 0.3f };
            float open = CameraSight.ClearDistance(world, from, -Vector3.UnitX, 10f);
            if (open > 5.02f) wrong.Add($"{b.District} at {b.Center}: a camera sees {open - 5f:0.00} m in under the eaves");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(10)));
    }

    [Fact]
    public void The_same_seed_builds_the_same_city_and_routes_follow_its_roads()
    {
        var a = NewCity().City;
        var b = NewCity().City;
        Assert.Equal(a.Buildings, b.Buildings);
        Assert.Equal(36, a.Roads.Nodes.Count);
        Assert.Equal(60, a.Roads.Segments.Count);
        // The levels' content is laid out on these streets.
        Assert.True(a.Roads.IsOnRoad(new Vector3(-24, 0, -60)) && a.Roads.IsOnRoad(new Vector3(8, 0, 24)) && a.Roads.IsOnRoad(new Vector3(120, 0, 120)));
        Assert.False(a.Roads.IsOnRoad(Vector3.Zero));
        Assert.Contains(a.Buildings, x => x.District == District.Downtown && x.Size.Y > 30);
        Assert.Contains(a.Buildings, x => x.District == District.Docks);
        Assert.Contains(a.Buildings, x => x.District == District.Suburbs);
        Assert.All(a.Buildings, x => Assert.False(a.Roads.IsOnRoad(x.Center, x.Size.X / 2)));

        var route = new List<Vector3>();
        var from = a.Junction(0, 0) + new Vector3(0, 0, 20);
        var to = a.Junction(5, 5) - new Vector3(20, 0, 0);
        Assert.True(a.Roads.PlanRoute(from, to, route));
        Assert.Equal(to, route[^1]);
        var prev = from;
        foreach (var p in route)
        {
            for (float t = 0; t <= 1; t += 0.05f) Assert.True(a.Roads.IsOnRoad(Vector3.Lerp(prev, p, t)), $"leg {prev} → {p} leaves the road");
            prev = p;
        }
        float length = 0;
        prev = from;
        foreach (var p in route) { length += Vector3.Distance(prev, p); prev = p; }
        float manhattan = MathF.Abs(to.X - from.X) + MathF.Abs(to.Z - from.Z);
        Assert.InRange(length, manhattan - 1f, manhattan + 1f); // no detours
    }
}
