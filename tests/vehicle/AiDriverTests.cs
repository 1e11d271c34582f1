using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Tests.Vehicle;

public class AiDriverTests
{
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
        Assert.NotNull(f.RunUntil(() => { peak = MathF.Max(peak, vc.SpeedKmh); return order.Count >= 8; }, 90));
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3], order);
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
        float slowest = float.MaxValue, fastest = 0;
        f.RunUntil(() =>
        {
            var p = car.Transform.Position;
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

    [Fact]
    public void Removing_the_driver_at_run_time_leaves_the_car_braking_to_a_stop()
    {
        var (f, _, ai, vc) = Driven();
        ai.Waypoints.AddRange([new(0, 0, 500), new(0, 0, 0)]);
        f.RunSeconds(6);
        Assert.True(vc.SpeedKmh > 40);
        f.Engine.Destroy(ai);
        f.RunSeconds(5);
        Assert.True(MathF.Abs(vc.SpeedKmh) < 0.5f);
        Assert.Equal(DriverKind.Ai, vc.Driver);
    }
}
