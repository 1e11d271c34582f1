/*
 * Drives cars over the fixture's ground and checks how VehicleController behaves as a whole:
 * settling, top speed, braking, turning, crashes, and being set down again when stuck or
 * overturned. A test builds its own DrivingFixture, lets the car settle for some frames, holds
 * keys, and then reads position, rotation and velocity after a set time or once RunUntil sees a
 * condition met. RunUntil gives the seconds it took, or null when time runs out. Cars set off
 * toward +Z, so walls and distances are measured along that axis. The last class puts the vehicles
 * of the game's content through the same kind of drive and compares them with each other.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Vehicle;

public class VehicleControllerTests
{
    [Fact]
    public void A_new_set_of_parameters_steers_and_tops_out_by_its_own_numbers_at_once()
    {
        // The car works its tuning out once for each set of parameters: a set handed over later must not be
        // steered by the numbers of the one before.
        var car = new VehicleController { Parameters = new VehicleParameters { Handling = 0.2f, TopSpeedKmh = 120f } };
        // This call has to come before the swap: it makes the car work out its numbers from the
        // first set, which is what could then go stale.
        float before = car.MaxSteerAngle(15f);
        car.Parameters = car.Parameters with { Handling = 0.9f, TopSpeedKmh = 200f };
        // A car that never saw the first set gives the values to expect.
        var fresh = new VehicleController { Parameters = car.Parameters };
        // Makes sure the two sets really differ at this speed; otherwise the equalities below
        // would prove nothing.
        Assert.NotEqual(before, car.MaxSteerAngle(15f));
        Assert.Equal(fresh.MaxSteerAngle(15f), car.MaxSteerAngle(15f));
        Assert.Equal(fresh.MaxSteerAngle(40f), car.MaxSteerAngle(40f));
    }

    [Fact]
    public void A_car_dropped_on_the_ground_settles_level_on_four_wheels_without_jitter()
    {
        var f = new DrivingFixture();
        var car = f.Car(at: new Vector3(0, 0.6f, 0));
        var vc = car.GetComponent<VehicleController>()!;
        var rb = car.GetComponent<Rigidbody>()!;
        f.RunSeconds(3);

        // The lowest and highest points over 60 frames show a jitter that a single reading at the
        // end could miss.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            f.Run(1);
            lo = MathF.Min(lo, car.Transform.Position.Y);
            hi = MathF.Max(hi, car.Transform.Position.Y);
        }
        Assert.True(hi - lo < 0.002f, $"the body still moves {hi - lo:F4} m up and down");
        Assert.True(rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.05f, $"still moving: {rb.Velocity} {rb.AngularVelocity}");
        Assert.True(car.Transform.Up.Y > 0.999f, "the body should sit level");
        Assert.Equal(4, vc.GroundedWheels);
        Assert.InRange(car.Transform.Position.Y, 0.8f, 1.3f);
        // Adding the two offsets catches a car that creeps sideways or forward while it settles.
        Assert.InRange(MathF.Abs(car.Transform.Position.X) + MathF.Abs(car.Transform.Position.Z), 0f, 0.05f);
    }

    /// <summary>
    /// Pairs of top speed in km/h and acceleration in m/s².
    /// </summary>
    public static TheoryData<float, float> Engines => new() { { 90f, 5f }, { 180f, 8f } };

    [Theory]
    [MemberData(nameof(Engines))]
    public void Full_throttle_reaches_the_top_speed_and_no_more_and_the_brakes_stop_it(float topKmh, float accel)
    {
        var f = new DrivingFixture();
        // Starting at z -900 leaves a long stretch of ground for gathering speed and braking.
        var car = f.Car(new VehicleParameters { TopSpeedKmh = topKmh, Acceleration = accel }, new Vector3(0, 0, -900));
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);

        f.Hold(Key.Up);
        float? reached = f.RunUntil(() => vc.SpeedKmh >= topKmh * 0.97f, 40);
        // The time allowed below is the ideal one with 40 % and two seconds added: 90 km/h is 25
        // m/s, which at 5 m/s² takes 5 s, so 9 s are allowed. For 180 km/h at 8 m/s² it comes to
        // 10.75 s.
        Assert.NotNull(reached);
        // Up to about 90 % of the top speed the car pulls with the acceleration it is rated for.
        Assert.True(reached < topKmh / 3.6f / accel * 1.4f + 2f, $"took {reached:F1} s to reach {topKmh} km/h");
        float peak = 0;
        // Three more seconds of full throttle, keeping the highest speed, so that a brief
        // overshoot counts too.
        for (int i = 0; i < 180; i++) { f.Run(1); peak = MathF.Max(peak, vc.SpeedKmh); }
        Assert.InRange(peak, topKmh * 0.97f, topKmh * 1.01f);

        f.Hold(Key.Up, false);
        f.Hold(Key.Down);
        // Speed in m/s and position are taken as braking begins. From speed v a steady
        // deceleration a needs v²/(2a) metres, so with the 5 m/s² used below a car at 25 m/s has
        // 62.5 m to stop in.
        float v = vc.SpeedKmh / 3.6f, z0 = car.Transform.Position.Z;
        float? stopped = f.RunUntil(() => vc.SpeedKmh < 0.5f, 20);
        Assert.NotNull(stopped);
        float distance = car.Transform.Position.Z - z0;
        // Brakes at 10 m/s² limited by grip: well within what half that deceleration would need.
        Assert.True(distance < v * v / (2 * 5f), $"stopped from {v * 3.6f:F0} km/h in {distance:F1} m");
        Assert.True(MathF.Abs(car.Transform.Position.X) < 1.5f, "braking should keep the car straight");
    }

    [Theory]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.Left, -1)]
    public void It_turns_each_way_it_is_steered_and_stays_on_its_wheels(Key key, int sign)
    {
        var f = new DrivingFixture();
        var car = f.Car();
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(3);
        float yaw0 = DrivingFixture.Yaw(car);
        f.Hold(key);
        f.RunSeconds(2.5f);
        float turned = DrivingFixture.Yaw(car) - yaw0;
        // Brings the difference back into half a circle either way when the heading has jumped
        // past ±180°: from 170° to -120° gives -290°, which becomes 70°. A real turn of more than
        // 180° would come out with the wrong sign, so the key must not be held much longer.
        if (turned > 180) turned -= 360;
        if (turned < -180) turned += 360;
        Assert.True(sign * turned > 60f, $"turned {turned:F0}° holding {key}");
        Assert.True(car.Transform.Up.Y > 0.9f, "the car should not roll over in a turn");
    }

    [Fact]
    public void Steering_softens_with_speed_so_a_fast_car_turns_wider()
    {
        // Gathers speed for the given time, lets go of the throttle, steers for 1.5 s and returns
        // the radius of the turn. Each call has a world of its own, so the two runs can't affect
        // each other.
        static float Radius(float holdSeconds)
        {
            var f = new DrivingFixture();
            var car = f.Car(new VehicleParameters { TopSpeedKmh = 200, Acceleration = 8 });
            var vc = car.GetComponent<VehicleController>()!;
            var rb = car.GetComponent<Rigidbody>()!;
            f.Run(30);
            f.Hold(Key.Up);
            f.RunSeconds(holdSeconds);
            f.Hold(Key.Up, false);
            f.Hold(Key.Right);
            f.RunSeconds(1.5f);
            // Radius is speed over turning rate: 20 m/s at 0.5 rad/s makes a circle of 40 m. The
            // floor of 0.001 keeps a car that doesn't turn from dividing by zero; it gets a huge
            // radius instead.
            return rb.Velocity.Length() / MathF.Max(1e-3f, MathF.Abs(rb.AngularVelocity.Y));
        }
        Assert.True(Radius(6) > 2.5f * Radius(1.5f));
    }

    [Fact]
    public void At_top_speed_it_stops_at_a_wall_and_does_not_pass_through()
    {
        var f = new DrivingFixture();
        var p = new VehicleParameters { TopSpeedKmh = 200, Acceleration = 12 };
        var car = f.Car(p, new Vector3(0, 0, -900));
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        Assert.NotNull(f.RunUntil(() => vc.SpeedKmh > 195, 30));
        // The wall is put up only once the car is at speed, 60 m ahead of it, so the crash speed
        // doesn't hang on how long the car took to get there. At 195 km/h it covers about 0.9 m in
        // a sixtieth of a second, almost the wall's whole depth of 1 m.
        float wallZ = car.Transform.Position.Z + 60;
        f.Wall("Wall", new Vector3(0, 2, wallZ), new Vector3(30, 4, 1));
        // The farthest point is followed frame by frame, since a car that went through and was
        // pushed back would look fine at the end.
        float maxZ = float.MinValue;
        for (int i = 0; i < 240; i++)
        {
            f.Run(1);
            maxZ = MathF.Max(maxZ, car.Transform.Position.Z);
        }
        // The wall is 1 m deep and placed by its middle, so its near face is half a metre closer.
        float front = wallZ - 0.5f;
        Assert.True(maxZ < front, $"the car's centre reached z {maxZ:F2}, the wall's face is at {front:F2}");
        // Stopped in the wall's direction; pushed on, it may swing round and run along the wall.
        float intoWall = car.GetComponent<Rigidbody>()!.Velocity.Z * 3.6f;
        Assert.True(MathF.Abs(intoWall) < 15f, $"still at {intoWall:F0} km/h toward the wall");
    }

    /// <summary>A head-on crash stops the car without standing it on its nose (it tipped 37° at 60 km/h and 65° at 100 once).</summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void A_car_driven_into_a_wall_stays_on_its_wheels(float kmh)
    {
        var f = new DrivingFixture();
        var p = new VehicleParameters { TopSpeedKmh = 140, Acceleration = 5.5f, Mass = 1450, BodySize = new Vector3(1.9f, 1.4f, 4.6f) };
        var car = f.Car(p, new Vector3(0, 0, -900));
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        // The speed limit of the car lies well above both test speeds, so it is still pulling when
        // it passes kmh and the wall goes up 20 m ahead.
        Assert.NotNull(f.RunUntil(() => vc.SpeedKmh > kmh, 60));
        f.Wall("Wall", new Vector3(0, 2, car.Transform.Position.Z + 20), new Vector3(30, 4, 1));
        float maxTilt = 0;
        for (int i = 0; i < 300; i++) // the throttle stays down against the wall, as a player's does
        {
            f.Run(1);
            // The height of the car's turned up axis is the cosine of its tilt: 1 is level, and
            // about 0.94 is the 20° limit. The clamp below matters because rounding can give
            // slightly more than 1, where Acos returns NaN, and MathF.Max would then keep that NaN
            // to the end.
            float upY = Vector3.Transform(Vector3.UnitY, car.Transform.Rotation).Y;
            maxTilt = MathF.Max(maxTilt, MathF.Acos(Math.Clamp(upY, -1f, 1f)) * 180 / MathF.PI);
        }
        Assert.True(maxTilt < 20, $"the car tipped {maxTilt:F0}° in the crash");
        float intoWall = car.GetComponent<Rigidbody>()!.Velocity.Z * 3.6f;
        Assert.True(MathF.Abs(intoWall) < 5, $"still at {intoWall:F0} km/h toward the wall");
        Assert.Equal(4, vc.GroundedWheels);
    }

    /// <summary>
    /// A shove from below (a rammed tail riding up the other car's nose pushes it up along that slope) lifts the
    /// car a little, not into the air: a suspect rammed at a junction flew metres high and landed on its side.
    /// </summary>
    [Fact]
    public void A_car_shoved_upward_rises_slowly_and_comes_down_on_its_wheels()
    {
        var f = new DrivingFixture();
        var car = f.Car(at: new Vector3(0, 0, 0));
        f.RunSeconds(2);
        // The height at rest is measured, not assumed, so the rise below is counted from where
        // this car really settles.
        float rest = car.Transform.Position.Y;
        var rb = car.GetComponent<Rigidbody>()!;
        // Sets the speed directly, 9 m/s of it upward. In free flight under 9.81 m/s² that would
        // carry the car about 4.1 m up; the test allows less than 0.5 m.
        rb.Velocity = new Vector3(4, 9, 0);
        float highest = rest;
        for (int i = 0; i < 120; i++)
        {
            f.Run(1);
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        Assert.True(highest - rest < 0.5f, $"thrown {highest - rest:F2} m up");
        Assert.Equal(4, car.GetComponent<VehicleController>()!.GroundedWheels);
    }

    [Fact]
    public void Ramming_a_parked_car_shoves_it_and_reports_the_hit()
    {
        var f = new DrivingFixture();
        var player = f.Car(at: new Vector3(0, 0, 0));
        var parked = f.Car(at: new Vector3(0, 0, 30), name: "Parked");
        // Also keeps the Up key, held further down, from driving this car as well.
        parked.GetComponent<VehicleController>()!.IsAiDriven = true; // no driver: it just brakes
        var hits = new List<(SceneObject, float)>();
        player.GetComponent<VehicleController>()!.Collided += (o, s) => hits.Add((o, s));
        f.RunSeconds(2);
        // The parked car must have gone to sleep first, so the ram also shows that a hit wakes a
        // sleeping body.
        Assert.True(parked.GetComponent<Rigidbody>()!.IsSleeping);

        f.Hold(Key.Up);
        f.RunSeconds(4);
        // Both halves must hold for the same report: it names the parked car and its strength is
        // above 5.
        Assert.Contains(hits, h => h.Item1 == parked && h.Item2 > 5f);
        Assert.True(parked.Transform.Position.Z > 32f, $"the parked car only moved to {parked.Transform.Position.Z:F1}");
    }

    [Fact]
    public void A_car_that_may_not_be_controlled_ignores_the_player_and_stops()
    {
        var f = new DrivingFixture();
        var car = f.Car();
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(3);
        // The car must be moving well before control is taken away, or coming to a stop would show
        // nothing.
        Assert.True(vc.SpeedKmh > 30);
        vc.CanControl = false;
        // The Up key is still held all this time, so the car can only stop if the key is ignored.
        f.RunSeconds(4);
        Assert.True(MathF.Abs(vc.SpeedKmh) < 0.5f);
        Assert.Equal(DriverKind.None, vc.Driver);
    }

    /// <summary>Hung up on a bench across its middle, its wheels in the air, a car being driven is set down clear of it.</summary>
    [Fact]
    public void A_car_hung_up_on_a_low_obstacle_is_set_down_clear_of_it()
    {
        var f = new DrivingFixture();
        // The bench reaches from the ground to 0.62 m, is 1 m deep along the car and wider than
        // it, so it sits under the middle of the body between the axles.
        f.Wall("Bench", new Vector3(0, 0.31f, 0), new Vector3(6, 0.62f, 1f));
        var car = f.Car(null, new Vector3(0, 0.3f, 0));
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(60);
        Assert.True(vc.GroundedWheels <= 2, $"the car should rest on the bench, {vc.GroundedWheels} wheels down");
        f.Hold(Key.Up);
        // Waits up to six seconds for all four wheels to be down with the car's middle more than
        // 2.5 m from the bench, on either side; the last check then insists on the side behind it.
        Assert.NotNull(f.RunUntil(() => vc.GroundedWheels == 4 && MathF.Abs(car.Transform.Position.Z) > 2.5f, 6));
        f.RunSeconds(2);
        Assert.True(car.Transform.Position.Z < -2.5f, $"set down at z {car.Transform.Position.Z:F1}, where it came from");
    }

    /// <summary>Driven into a dead-end slot only a little wider than itself, the last resort sets it down back where it drove freely.</summary>
    [Fact]
    public void A_car_wedged_so_neither_way_frees_it_is_set_down_where_it_last_drove_freely()
    {
        var f = new DrivingFixture();
        // The side walls are 0.4 m thick with their middles at x ±1.2, so the gap between them is
        // 2 m wide. It runs from z 14 to the end wall, whose near face is at 25.8.
        f.Wall("Left", new Vector3(-1.2f, 1, 20), new Vector3(0.4f, 2, 12));
        f.Wall("Right", new Vector3(1.2f, 1, 20), new Vector3(0.4f, 2, 12));
        f.Wall("End", new Vector3(0, 1, 26), new Vector3(3, 2, 0.4f));
        var car = f.Car();
        var vc = car.GetComponent<VehicleController>()!;
        f.Run(30);
        f.Hold(Key.Up);
        // The position is part of the condition because the car also stands still at the start;
        // only a stop deep inside the slot counts as wedged.
        Assert.NotNull(f.RunUntil(() => car.Transform.Position.Z > 20f && MathF.Abs(vc.SpeedKmh) < 0.5f, 15));
        // Steering does not help: the slot's walls hold it however it turns.
        f.Hold(Key.Right);
        float? freed = f.RunUntil(() => car.Transform.Position.Z < 18f, 8);
        // Being set down is the last resort, so it must not come within the first five seconds. A
        // null from RunUntil fails here too, as null > 5 is false.
        Assert.True(freed > 5f, $"set down after {freed} s, at z {car.Transform.Position.Z:F1}");
        // Both keys are let go so that the car doesn't drive straight back in before it has
        // settled for the last checks.
        f.Hold(Key.Up, false);
        f.Hold(Key.Right, false);
        f.RunSeconds(1.5f);
        Assert.Equal(4, vc.GroundedWheels);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void A_car_on_its_roof_is_set_back_on_its_wheels()
    {
        var f = new DrivingFixture();
        var car = f.Car(at: new Vector3(0, 1, 0));
        // Half a turn about the car's long axis puts it upside down, with its up axis pointing at
        // the ground.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        f.RunSeconds(6);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.Equal(4, car.GetComponent<VehicleController>()!.GroundedWheels);
    }
}

public class VehicleContentTests
{
    [Fact]
    public void The_selection_stats_of_the_content_vehicles_match_how_they_drive()
    {
        var content = SirenCity.Game.Content.GameContent.Load(SirenCity.Game.Content.GameContent.FindFolder(null));
        // With fewer than two vehicles the comparisons at the end would have no pairs and pass
        // without checking anything.
        Assert.True(content.Vehicles.Count >= 2);
        var results = new List<(SirenCity.Game.Content.VehicleDef Def, float Top, float To80)>();
        foreach (var def in content.Vehicles)
        {
            var p = def.ToParameters();
            Assert.Null(p.Problem());
            var f = new DrivingFixture();
            var car = f.Car(p, new Vector3(0, 0, -900));
            var vc = car.GetComponent<VehicleController>()!;
            f.Run(30);
            // The height at which the car settles must agree with RestHeight to within 3 cm, for
            // the body size of each vehicle.
            Assert.InRange(car.Transform.Position.Y, VehicleController.RestHeight(p.BodySize) - 0.03f, VehicleController.RestHeight(p.BodySize) + 0.03f);
            f.Hold(Key.Up);
            // A car that doesn't reach 80 km/h within 30 s is entered as 99 s, which ranks it
            // behind those that do.
            float to80 = f.RunUntil(() => vc.SpeedKmh >= 80, 30) ?? 99;
            // The result is not looked at: whether the car got to 98 % of its stated top speed or
            // the 40 s ran out, the speed it has then is what gets compared.
            f.RunUntil(() => vc.SpeedKmh >= def.TopSpeedKmh * 0.98f, 40);
            results.Add((def, vc.SpeedKmh, to80));
        }
        // A higher speed bar is a faster car; a higher acceleration bar gets to 80 km/h sooner.
        foreach (var a in results)
            foreach (var b in results)
            {
                // Each vehicle meets each other one in both orders. Equal bars promise nothing and
                // are skipped, and so is a vehicle paired with itself.
                if (a.Def.Speed > b.Def.Speed) Assert.True(a.Top > b.Top, $"{a.Def.Name} shows more speed than {b.Def.Name} but tops out at {a.Top:F0} against {b.Top:F0} km/h");
                if (a.Def.Acceleration > b.Def.Acceleration) Assert.True(a.To80 < b.To80, $"{a.Def.Name} shows more acceleration than {b.Def.Name} but takes {a.To80:F1} s against {b.To80:F1} s");
            }
    }
}
