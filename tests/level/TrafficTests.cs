/*
 * Tests civilian traffic from its smallest piece up to a shipped level. JunctionTurns is driven by
 * hand first; then Crossroads sets up one junction with four streets, on which civilians and a
 * police car drive while a RunUntil callback records what happened. After that come the planned
 * starting places on a built city and a ramming in level 2. Flat measures distances on the ground
 * plane, leaving out height.
 */
using System.Numerics;
using SirenCity.Game.Authored;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Tests.Vehicle;

namespace SirenCity.Tests.Level;

/// <summary>
/// The ramming test reads the static GameManager.Instance, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(GameProcessCollection.Name)]
public class TrafficTests
{
    [Fact]
    public void Junction_turns_go_first_come_first_through_and_a_hold_that_lasts_too_long_ends()
    {
        var turns = new JunctionTurns(2) { MostHold = 6f };
        object a = "a", b = "b", c = "c";
        Assert.True(turns.Request(0, a));
        // A refused request still joins the line, so the order of these two calls puts b ahead of
        // c.
        Assert.False(turns.Request(0, b));
        Assert.False(turns.Request(0, c));
        Assert.True(turns.Request(1, c)); // another junction is free
        turns.Release(1, c);
        Assert.True(turns.Request(0, a)); // asking again keeps the turn

        turns.Release(0, a);
        Assert.False(turns.Request(0, c)); // b came before c
        Assert.True(turns.Request(0, b));
        Assert.Equal(b, turns.HolderAt(0));

        // 420 ticks of 1/60 s make 7 s, past the 6 s limit, so b loses junction 0 without a
        // Release.
        for (int i = 0; i < 7 * 60; i++) turns.Tick(1f / 60);
        Assert.Null(turns.HolderAt(0));
        Assert.True(turns.Request(0, c));
        Assert.False(turns.Request(0, b)); // its turn ran out: it joins the line again
    }

    /// <summary>A crossroads at the origin, streets 48 m long to the four sides, on a flat track.</summary>
    private sealed class Crossroads
    {
        public readonly DrivingFixture F = new();
        public readonly RoadNetwork Roads = new();
        public readonly TrafficControl Control;

        public Crossroads(float street = 48f)
        {
            int centre = Roads.AddNode(Vector3.Zero);
            // The order fixes the node numbers the tests use: 0 is the centre, 1 the +z end, 2 the
            // -z end, 3 the +x end and 4 the -x end.
            foreach (var end in new[] { new Vector3(0, 0, street), new Vector3(0, 0, -street), new Vector3(street, 0, 0), new Vector3(-street, 0, 0) })
                Roads.AddSegment(centre, Roads.AddNode(end), 8f);
            Control = F.Engine.CreateObject("Traffic").AddComponent<TrafficControl>();
            Control.UseRoads(Roads);
        }

        /// <summary>A civilian in the right-hand lane, <paramref name="toCentre"/> metres short of the crossroads, coming from junction <paramref name="from"/>.</summary>
        public CivilianCar Civilian(int from, float toCentre, string name)
        {
            // From node 2 at (0, 0, -48) the direction is +z, so 30 m short of the centre is z =
            // -30, shifted sideways by the lane offset. Node 0 cannot be used: it lies at the
            // origin and has no direction to normalize.
            var dir = Vector3.Normalize(-Roads.Nodes[from]);
            var at = -dir * toCentre + RoadNetwork.RightOf(dir) * Roads.LaneOffset;
            var spawn = new TrafficSpawn(from, 0, at, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0);
            // Only the length of the name is used: "south" gives 5 and "west!" 6, so the two cars
            // get different numbers. Names of equal length would get the same one.
            return GamePlayTraffic.BuildCar(F.Engine.Scenes.Active, Control.Owner, Control, spawn, name.Length).GetComponent<CivilianCar>()!;
        }

        /// <summary>A police car on the street's centre line, driven toward +z; its siren on or off.</summary>
        public SceneObject Police(Vector3 at, bool siren, float kmh)
        {
            var car = F.Car(at: at, name: "Police");
            car.Tag = "Player";
            var lights = car.FindChild("LightBar")!.AddComponent<PoliceLights>();
            lights.activeLight = siren;
            car.GetComponent<VehicleController>()!.IsAiDriven = true;
            var ai = car.AddComponent(new AiDriver { SpeedLimitKmh = kmh, Loop = false });
            ai.Waypoints.Add(new Vector3(0, 0, 100));
            return car;
        }
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void Two_cars_reaching_a_junction_together_cross_it_one_after_the_other()
    {
        var x = new Crossroads();
        var north = x.Civilian(2, 30, "south"); // node 2 is the south end: heading north
        var east = x.Civilian(4, 30, "west!");  // node 4 is the west end: heading east
        bool oneWaited = false, bothInside = false, northThrough = false, eastThrough = false;
        var through = x.F.RunUntil(() =>
        {
            // The flags only ever turn true, so a moment of waiting or of sharing the junction is
            // kept for the asserts after the run.
            oneWaited |= north.WaitingTurn || east.WaitingTurn;
            bothInside |= Flat(north.Transform.Position) < 5f && Flat(east.Transform.Position) < 5f;
            // From is 0 once the car has crossed and is leaving the centre. Distance alone would
            // not do, since the cars start 30 m out, already beyond 12 m.
            northThrough |= north.From == 0 && Flat(north.Transform.Position) > 12f;
            eastThrough |= east.From == 0 && Flat(east.Transform.Position) > 12f;
            return northThrough && eastThrough;
        }, 30);
        Assert.True(oneWaited, "neither car waited its turn");
        Assert.False(bothInside, "both cars were in the junction at once");
        Assert.NotNull(through);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_siren_coming_up_behind_pulls_a_car_over_to_the_kerb_until_it_is_past(bool siren, bool pullsOver)
    {
        var x = new Crossroads(street: 120f);
        var civilian = x.Civilian(2, 100, "ahead");
        var rb = civilian.GetComponent<Rigidbody>()!;
        // Lets the civilian get under way: in the row without a siren it must not be seen below 1
        // m/s, which a car still standing would fail.
        x.F.RunSeconds(1.5f);
        var police = x.Police(new Vector3(0, 0, -118), siren, 70);
        float widest = 0, slowest = float.MaxValue;
        bool passed = false;
        x.F.RunUntil(() =>
        {
            var pos = civilian.Transform.Position;
            // Measured only while the police car is more than 2 m behind, so whatever the civilian
            // does afterwards does not count.
            if (police.Transform.Position.Z < pos.Z - 2f)
            {
                widest = MathF.Max(widest, pos.X);
                slowest = MathF.Min(slowest, rb.Velocity.Length());
            }
            passed |= police.Transform.Position.Z > pos.Z + 10f;
            return passed;
        }, 20);
        Assert.True(passed, "the police car never got past");
        // With the siren both must hold, moved out past 2.7 m and slowed below 1 m/s; without it
        // neither may.
        Assert.Equal(pullsOver, widest > 2.7f);
        Assert.Equal(pullsOver, slowest < 1f);
        x.F.RunSeconds(0.5f);
        Assert.False(civilian.PulledOver); // drives on once the police car is past
    }

    [Fact]
    public void The_same_seed_starts_the_same_traffic_clear_of_the_spawn_and_objectives()
    {
        var roads = new CityBuilderRoads().Roads;
        var def = GameContent.Load(GameContent.FindFolder(null)).Levels[4];
        var keep = GamePlayTraffic.KeepClear(def);
        // Each call makes a new GameRandom, so equal seeds start from the same state and no draws
        // carry over between plans.
        List<TrafficSpawn> Plan(int seed) => TrafficPlan.Plan(roads, def.Traffic, keep, GamePlayTraffic.Clearance, GamePlayTraffic.StartsRandom(new GameRandom(seed), def.Number), 32);

        var first = Plan(11);
        Assert.Equal(def.Traffic, first.Count);
        Assert.Equal(first, Plan(11));
        Assert.NotEqual(first, Plan(12));
        foreach (var s in first)
        {
            Assert.All(keep, p => Assert.True(Flat(p - s.Position) >= GamePlayTraffic.Clearance));
            // The o == s part leaves out the spawn itself, whose distance of 0 would fail the
            // spacing.
            Assert.All(first, o => Assert.True(o == s || Flat(o.Position - s.Position) >= TrafficPlan.Spacing));
            // In the right-hand lane of its street, facing its far end.
            var a = roads.Nodes[s.From];
            var dir = Vector3.Normalize(roads.Nodes[s.To] - a);
            // The dot product keeps just the sideways part of the offset, so the check holds
            // wherever along the street the car stands.
            Assert.Equal(roads.LaneOffset, Vector3.Dot(s.Position - a, RoadNetwork.RightOf(dir)), 3);
        }
    }

    private sealed class CityBuilderRoads
    {
        public readonly RoadNetwork Roads;
        public CityBuilderRoads()
        {
            var engine = EngineSetup.Create();
            Roads = CityBuilder.Build(engine.Scenes.Active, new CityOptions { Seed = 7, Props = false }).Roads;
        }
    }

    [Fact]
    public void Only_the_tutorial_level_has_no_traffic()
    {
        var levels = GameContent.Load(GameContent.FindFolder(null)).Levels;
        Assert.Equal(0, levels[0].Traffic);
        Assert.Contains(levels, l => l.Traffic > 0);
    }

    [Fact]
    public void A_rammed_civilian_is_knocked_about_but_counts_for_nothing()
    {
        using var t = new TestEngine();
        var (engine, gc) = ShippedLevel.Start(t, 2);
        var civilians = gc.Levels[1].LevelObject!.GetComponentInChildren<TrafficControl>()!.Cars;
        Assert.Equal(6, civilians.Count);
        var suspect = engine.FindComponent<EnemyHealth>()!;
        int health = suspect.Health, objectives = GameManager.Instance.Objectives;

        var civilian = civilians[0];
        var body = civilian.GetComponent<Rigidbody>()!;
        var police = gc.PlayerMain!;
        var behind = civilian.Transform.Position - civilian.Transform.Forward * 7f;
        VehicleBuilder.PlaceAt(police, behind with { Y = 0 }, DrivingFixture.Yaw(civilian.Owner));
        police.GetComponent<Rigidbody>()!.Velocity = civilian.Transform.Forward * 20f;
        // And a civilian shoved into the suspect: only the police car's rams hurt it.
        var other = civilians[^1];
        VehicleBuilder.PlaceAt(other.Owner, suspect.Transform.Position with { Y = 0 } + suspect.Transform.Right * 1.5f, DrivingFixture.Yaw(suspect.Owner));
        engine.Run(60);

        // Shows that the ram really landed; otherwise unchanged health and objectives would prove
        // nothing.
        Assert.True(body.Velocity.Length() > 4f, $"the civilian was not shoved ({body.Velocity.Length():0.0} m/s)");
        Assert.Equal(health, suspect.Health);
        Assert.Equal(objectives, GameManager.Instance.Objectives);
        Assert.Null(civilian.GetComponent<EnemyHealth>());
        Assert.Null(civilian.GetComponent<HPManager>());
    }
}
