/*
 * Drives cars by AI in a simulated world and checks the route, speed and recovery from hold-ups.
 * Most tests take a car from Driven, give its AiDriver waypoints and run the fixture until a
 * condition holds or time runs out. The back-off test instead calls DrivingBrain.Drive directly
 * with made-up positions and reads the throttle and steering it leaves on the VehicleController.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Tests.Vehicle;

public class AiDriverTests
{
    /// <summary>
    /// Marks the car as AI-driven and adds the driver, but gives it no route: the caller adds
    /// waypoints before running the simulation.
    /// </summary>
    private static (DrivingFixture F, SceneObject Car, AiDriver Ai, VehicleController Vc) Driven(float limitKmh = 60f)
    {
        var f = new DrivingFixture();
        var car = f.Car(name: "Runner");
        var vc = car.GetComponent<VehicleController>()!;
        vc.IsAiDriven = true;
        var ai = car.AddComponent(new AiDriver { SpeedLimitKmh = limitKmh });
        return (f, car, ai, vc);
    }

    [Fact]
    public void A_looping_route_is_driven_waypoint_after_waypoint_round_and_round()
    {
        var (f, _, ai, vc) = Driven();
        ai.Waypoints.AddRange([new(0, 0, 60), new(60, 0, 60), new(60, 0, 0), new(0, 0, 0)]);
        var order = new List<int>();
        ai.WaypointReached += (_, i) => order.Add(i);
        float peak = 0;
        // The condition runs as the simulation advances, so it also serves to sample the top
        // speed. A null result would mean time ran out before eight waypoints, two full laps.
        Assert.NotNull(f.RunUntil(() => { peak = MathF.Max(peak, vc.SpeedKmh); return order.Count >= 8; }, 90));
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], order);
        // The limit is 60 km/h; the upper bound leaves 3 km/h for overshoot.
        Assert.InRange(peak, 40f, 63f);
        Assert.Equal(0, ai.Recoveries);
    }

    [Fact]
    public void A_one_way_route_ends_at_rest_at_its_last_waypoint()
    {
        var (f, car, ai, vc) = Driven();
        ai.Loop = false;
        ai.Waypoints.AddRange([new(0, 0, 50), new(-40, 0, 90)]);
        Assert.NotNull(f.RunUntil(() => ai.Finished, 60));
        // Finished can come while the car is still rolling, so it gets time to stop before its
        // speed is checked.
        f.RunSeconds(3);
        Assert.True(MathF.Abs(vc.SpeedKmh) < 1f);
        Assert.True(Vector2.Distance(new(car.Transform.Position.X, car.Transform.Position.Z), new(-40, 90)) < 12f);
    }

    [Fact]
    public void It_slows_for_a_sharp_corner()
    {
        var (f, car, ai, vc) = Driven(limitKmh: 90);
        ai.Loop = false;
        ai.Waypoints.AddRange([new(0, 0, 150), new(60, 0, 150), new(60, 0, 300)]);
        // These starting values fail the checks below, so a car that never reaches the straight or
        // the corner can't pass.
        float slowest = float.MaxValue, fastest = 0;
        f.RunUntil(() =>
        {
            var p = car.Transform.Position;
            // The straight is sampled short of the corner at z 150, and the corner only within 10
            // of it, so braking in between counts for neither.
            if (p.Z > 50 && p.Z < 130) fastest = MathF.Max(fastest, vc.SpeedKmh);
            if (Vector2.Distance(new(p.X, p.Z), new(0, 150)) < 10) slowest = MathF.Min(slowest, vc.SpeedKmh);
            return ai.CurrentWaypoint == 1 && p.X > 20;
        }, 60);
        Assert.True(fastest > 75, $"fastest on the straight {fastest:F0} km/h");
        Assert.True(slowest < 40, $"slowest at the corner {slowest:F0} km/h");
    }

    [Fact]
    public void Blocked_by_a_wall_it_backs_up_and_tries_again()
    {
        var (f, car, ai, _) = Driven();
        // Nose to a long wall with the waypoint off to the right beyond its end: only reversing gets it out.
        f.Wall("Wall", new Vector3(-10, 1.5f, 4f), new Vector3(30, 3, 1));
        ai.Loop = false;
        ai.Waypoints.Add(new Vector3(12, 0, 20));
        Assert.NotNull(f.RunUntil(() => ai.Finished, 60));
        Assert.True(ai.Recoveries >= 1);
        Assert.True(car.Transform.Position.Z > 5);
    }

    /// <summary>
    /// Held up again and again at the same spot (a car wedged against a post), each back-off lasts longer than
    /// the one before and swings the other way; held up somewhere new, it starts from a short one again.
    /// </summary>
    [Fact]
    public void Held_up_at_the_same_spot_it_backs_off_further_each_time_and_swings_the_other_way()
    {
        var f = new DrivingFixture();
        var vc = f.Car().GetComponent<VehicleController>()!;
        var brain = new DrivingBrain();
        const float dt = 1f / 60;
        var episodes = new List<(float Seconds, float Steer)>();

        // episodesWanted is a running total: asking for 5 after 4 adds one more. The loop stops
        // after 3600 steps, a simulated minute, so a brain that never backs off fails the count
        // instead of hanging.
        void Push(Vector3 at, int episodesWanted)
        {
            // The car never moves: every try forward ends in a hold-up, every back-off is counted.
            float reversing = 0, steer = 0;
            for (int i = 0; i < 60 * 60 && episodes.Count < episodesWanted; i++)
            {
                brain.Drive(vc, at, Quaternion.Identity, at + new Vector3(8, 0, 20), null, 40, false, dt);
                // Negative throttle means backing off. The first step without it closes the
                // episode, keeping its length and last steering value.
                if (vc.Throttle < 0) { reversing += dt; steer = vc.Steer; }
                else if (reversing > 0) { episodes.Add((reversing, steer)); reversing = 0; }
            }
        }

        Push(Vector3.Zero, 4);
        Push(new Vector3(40, 0, 0), 5);
        Assert.Equal(5, episodes.Count);
        // Each hold-up at the same spot adds another 1.4 seconds: 1.4, 2.8, 4.2, 5.6. Moving by 40
        // starts the series again.
        Assert.Equal(1.4f, episodes[0].Seconds, 1);
        Assert.Equal(2.8f, episodes[1].Seconds, 1);
        Assert.Equal(4.2f, episodes[2].Seconds, 1);
        Assert.Equal(5.6f, episodes[3].Seconds, 1);
        Assert.Equal(1.4f, episodes[4].Seconds, 1);                   // somewhere new: a short one again
        // A negative product means opposite signs; a back-off with the wheels straight would fail
        // too.
        Assert.True(episodes[0].Steer * episodes[1].Steer < 0, "the second back-off swings the other way");
        Assert.True(episodes[1].Steer * episodes[2].Steer < 0, "and the third back the first way");
        Assert.Equal(4, brain.Recoveries - 1);
    }

    [Fact]
    public void Removing_the_driver_at_run_time_leaves_the_car_braking_to_a_stop()
    {
        var (f, _, ai, vc) = Driven();
        // The first waypoint is far ahead, so after 6 seconds the car is still at speed on the
        // straight.
        ai.Waypoints.AddRange([new(0, 0, 500), new(0, 0, 0)]);
        f.RunSeconds(6);
        Assert.True(vc.SpeedKmh > 40);
        // Destroys the driver component and not the car, which must then stop with nobody steering
        // it and still count as AI-driven.
        f.Engine.Destroy(ai);
        f.RunSeconds(5);
        Assert.True(MathF.Abs(vc.SpeedKmh) < 0.5f);
        Assert.Equal(DriverKind.Ai, vc.Driver);
    }
}
