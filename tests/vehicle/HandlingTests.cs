/*
 * Measures each vehicle of the loaded content by driving it: lean, wheel contact, stopping,
 * sliding, wall contact, turning circle and grip. The theory data passes an index into the shared
 * vehicle list, and Run turns it into a settled car on a track of its own, so no test inherits
 * another's speed or held keys. A test then brings the car up to speed, holds its keys, and
 * samples Run's readings after each step to keep the worst or best value seen.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Vehicle;

/// <summary>
/// How each vehicle of the content handles, driven from the keyboard on the flat test track: flat cornering,
/// small hits, the handbrake, walls, and the differences the selection screen's bars promise.
/// </summary>
public class HandlingTests
{
    /// <summary>
    /// Loaded once for the class. The theories pass indexes into this list, so the data methods and
    /// the tests must read the same one.
    /// </summary>
    private static readonly List<VehicleDef> Vehicles = GameContent.Load(GameContent.FindFolder(null)).Vehicles;

    private sealed class Run
    {
        public Run(int vehicle, float yaw = 0, Vector3 at = default)
        {
            F = new DrivingFixture();
            Car = F.Car(Vehicles[vehicle].ToParameters(), at, yaw);
            Car.Layer = CollisionDetection.VehicleLayer;
            Vc = Car.GetComponent<VehicleController>()!;
            // Half a second for the springs to settle, so that the readings start from a car at
            // rest.
            F.Run(30);
        }

        public DrivingFixture F { get; }
        public SceneObject Car { get; }
        public VehicleController Vc { get; }
        /// <summary>
        /// The Y of the car's up vector is the cosine of its angle from upright, so pitch and roll
        /// both count: 0.99 is about 8°. Rounding can push it just past 1, where Acos would give
        /// NaN, hence the clamp.
        /// </summary>
        public float Tilt => MathF.Acos(Math.Clamp(Car.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;
        /// <summary>
        /// Speed along the car's own right axis, without its sign: near zero while it rolls where
        /// it points, and large in a slide.
        /// </summary>
        public float Sideways => MathF.Abs(Vector3.Dot(Car.GetComponent<Rigidbody>()!.Velocity, Car.Transform.Right));

        /// <summary>
        /// Returns with the throttle still held, at the wanted speed or after 40 s, whichever comes
        /// first. A test that wants the car to coast or brake has to release Up itself.
        /// </summary>
        public void RunUpTo(float kmh)
        {
            F.Hold(Key.Up);
            F.RunUntil(() => Vc.SpeedKmh >= kmh, 40);
        }

        /// <summary>Steps <paramref name="seconds"/>, the throttle holding <paramref name="kmh"/>, calling <paramref name="each"/> after each step.</summary>
        public void Hold(float kmh, float seconds, Action each)
        {
            for (int i = 0; i < seconds / DrivingFixture.Dt; i++)
            {
                // The throttle is simply on below the speed and off above it, with no braking, so
                // the speed hovers round the target. Other keys are left alone, so steering
                // pressed beforehand stays on.
                F.Hold(Key.Up, Vc.SpeedKmh < kmh);
                F.Run(1);
                each();
            }
        }
    }

    public static TheoryData<int, float> VehiclesAndSpeeds()
    {
        var data = new TheoryData<int, float>();
        // The last speed is 97% of the vehicle's own top speed, close to its fastest yet within
        // its reach: 150 km/h gives 145.5.
        for (int v = 0; v < Vehicles.Count; v++)
            foreach (float kmh in new[] { 30f, 60f, 90f, Vehicles[v].TopSpeedKmh * 0.97f })
                data.Add(v, kmh);
        return data;
    }

    [Theory]
    [MemberData(nameof(VehiclesAndSpeeds))]
    public void Full_lock_on_the_flat_keeps_all_four_wheels_down_and_the_body_within_8_degrees(int vehicle, float kmh)
    {
        // The ground ends 1000 m from the centre, so starting at z -900 and heading along +Z
        // leaves 1900 m for the run-up.
        var r = new Run(vehicle, at: new Vector3(0, 0, -900));
        r.RunUpTo(kmh);
        r.F.Hold(Key.Right);
        float worst = 0;
        int lifted = 0;
        // About 240 samples over four seconds. The peak lean and the count of steps with a wheel
        // up are kept, so a single brief lift fails the test.
        r.Hold(kmh, 4f, () =>
        {
            worst = MathF.Max(worst, r.Tilt);
            if (r.Vc.GroundedWheels < VehicleController.WheelCount) lifted++;
        });
        Assert.True(worst <= 8f, $"{Vehicles[vehicle].Name} at {kmh:0} km/h leaned {worst:0.0}°");
        Assert.Equal(0, lifted);
    }

    public enum Hit { Kerb, Bench, Cone, Barrel }

    public static TheoryData<int, Hit, float> VehiclesAndHits()
    {
        var data = new TheoryData<int, Hit, float>();
        for (int v = 0; v < Vehicles.Count; v++)
            foreach (var hit in Enum.GetValues<Hit>())
                foreach (float angle in new[] { 0f, 35f })
                    data.Add(v, hit, angle);
        return data;
    }

    [Theory]
    [MemberData(nameof(VehiclesAndHits))]
    public void A_kerb_bench_cone_or_barrel_hit_at_30_kmh_leaves_the_car_on_its_wheels(int vehicle, Hit hit, float angle)
    {
        float a = angle * MathF.PI / 180f;
        // Backs the start 25 m off along the heading, so that the car points at the origin, where
        // the obstacle is, at either angle. At 35° that is about (-14.3, 0, -20.5).
        var r = new Run(vehicle, angle, new Vector3(-MathF.Sin(a), 0, -MathF.Cos(a)) * 25f);
        SceneObject? prop = null;
        switch (hit)
        {
            case Hit.Kerb:
                // A slab from z 0 to 12 with its top at 0.12 m: the car climbs its edge and later
                // drops off the far side.
                r.F.Wall("Kerb", new Vector3(0, 0.06f, 6f), new Vector3(60f, 0.12f, 12f));
                break;
            case Hit.Bench:
                r.F.Wall("Kerb", new Vector3(0, 0.06f, 3f), new Vector3(60f, 0.12f, 6f));
                // Its underside is at 0.37 - 0.25 = 0.12 m, so the bench stands on top of the
                // kerb, just behind the edge.
                r.F.Wall("Bench", new Vector3(0, 0.37f, 0.5f), new Vector3(1.8f, 0.5f, 0.6f));
                break;
            default:
                prop = r.F.Engine.CreateObject("Prop");
                var size = hit == Hit.Cone ? new Vector3(0.45f, 0.75f, 0.45f) : new Vector3(0.6f, 1f, 0.6f);
                // The box is raised by half its height to stand on the ground from the object's
                // origin. As a trigger it does not block the car as a solid wall would.
                prop.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0), IsTrigger = true });
                prop.AddComponent<CollisionDetection>();
                break;
        }
        var start = r.Car.Transform.Position;
        float worst = 0, highest = 0, rest = start.Y;
        // Five seconds at 30 km/h is at most about 42 m. The 32 m asked for below therefore means
        // some 7 m beyond the obstacle, as the start is 25 m short of it.
        r.Hold(30f, 5f, () =>
        {
            worst = MathF.Max(worst, r.Tilt);
            highest = MathF.Max(highest, r.Car.Transform.Position.Y - rest);
        });
        Assert.True(worst <= 15f, $"{Vehicles[vehicle].Name} into a {hit} at {angle}° leaned {worst:0.0}°");
        // A bench stands firm; the rest the car drives on over or through.
        if (hit != Hit.Bench) Assert.True(Vector3.Distance(r.Car.Transform.Position, start) > 32f, "the car should have gone on past it");
        if (prop is not null)
        {
            Assert.True(highest < 0.3f, $"a {hit} lifted the car {highest:0.00} m");
            // The prop was created at the origin, so its distance from there is how far it was
            // knocked.
            Assert.True(prop.Transform.Position.Length() > 1f, $"the {hit} should have been knocked away");
        }
    }

    public static TheoryData<int> EachVehicle()
    {
        var data = new TheoryData<int>();
        for (int v = 0; v < Vehicles.Count; v++) data.Add(v);
        return data;
    }

    [Theory]
    [MemberData(nameof(EachVehicle))]
    public void The_handbrake_stops_hard_and_turns_the_car_round_and_it_drives_out_of_the_slide(int vehicle)
    {
        var stop = new Run(vehicle, at: new Vector3(0, 0, -900));
        stop.RunUpTo(50);
        stop.F.Hold(Key.Up, false);
        stop.F.Hold(Key.Space);
        float v0 = stop.Vc.SpeedKmh / 3.6f;
        float? took = stop.F.RunUntil(() => stop.Vc.SpeedKmh < 5f, 10);
        Assert.NotNull(took);
        // The mean over the whole stop, in m/s². From 50 to 5 km/h is a loss of 12.5 m/s, so the 5
        // m/s² below allows at most 2.5 s.
        float decel = (v0 - stop.Vc.SpeedKmh / 3.6f) / took.Value;
        Assert.True(decel >= 5f, $"{Vehicles[vehicle].Name}: handbrake alone {decel:0.0} m/s²");

        var turn = new Run(vehicle, at: new Vector3(0, 0, -900));
        turn.RunUpTo(50);
        turn.F.Hold(Key.Up, false);
        float yaw0 = DrivingFixture.Yaw(turn.Car);
        turn.F.Hold(Key.Space);
        turn.F.Hold(Key.Right);
        turn.F.RunSeconds(1.5f);
        float turned = DrivingFixture.Yaw(turn.Car) - yaw0;
        // Yaw jumps at 180°, so the plain difference can come out negative: from 170° to -80° is
        // -250, which becomes 110.
        if (turned < 0) turned += 360;
        Assert.True(turned >= 90f, $"{Vehicles[vehicle].Name}: turned {turned:0}° in 1.5 s");
        turn.F.Hold(Key.Space, false);
        turn.F.Hold(Key.Right, false);
        turn.F.Hold(Key.Up);
        // Both conditions are needed: a car that had merely stopped would have no sideways speed
        // either, so it must also be moving at over 20 km/h.
        float? out_ = turn.F.RunUntil(() => turn.Sideways < 1f && turn.Vc.SpeedKmh > 20f, 3f);
        Assert.True(out_ is not null, $"{Vehicles[vehicle].Name}: still sliding {turn.Sideways:0.0} m/s sideways at {turn.Vc.SpeedKmh:0} km/h");
    }

    public static TheoryData<int, float, Key> VehiclesAtWalls()
    {
        var data = new TheoryData<int, float, Key>();
        for (int v = 0; v < Vehicles.Count; v++)
            foreach (float angle in new[] { 0f, 30f, 75f })
                foreach (var key in new[] { Key.Left, Key.Right, Key.Down, Key.Up })
                    data.Add(v, angle, key);
        return data;
    }

    /// <param name="key">Left or Right: throttle with that steering; Up: throttle alone; Down: reverse.</param>
    [Theory]
    [MemberData(nameof(VehiclesAtWalls))]
    public void Against_a_wall_throttle_and_steering_slide_it_along_and_reverse_backs_it_off(int vehicle, float angle, Key key)
    {
        var r = new Run(vehicle, angle);
        r.F.Wall("Wall", new Vector3(0, 1.5f, 14f), new Vector3(80f, 3f, 1f));
        // Into the wall at a parking pace, until it stops the car.
        for (int i = 0; i < 8f / DrivingFixture.Dt && !(r.Car.Transform.Position.Z > 8f && r.Vc.SpeedKmh < 1f); i++)
        {
            // Throttle only below 15 km/h, so the car meets the wall gently. The loop's z
            // condition keeps the standing start from being taken for the stop at the wall, whose
            // face is at 13.5.
            r.F.Hold(Key.Up, r.Vc.SpeedKmh < 15f);
            r.F.Run(1);
        }
        Assert.True(r.Car.Transform.Position.Z > 8f, "the car should be up against the wall");
        r.F.Hold(Key.Up, false);

        var p0 = r.Car.Transform.Position;
        float still = 0, longest = 0;
        for (int i = 0; i < 4f / DrivingFixture.Dt; i++)
        {
            // Steering alone would not move a standing car, so Left and Right get the throttle
            // too; Down has to act without it.
            if (key != Key.Down) r.F.Hold(Key.Up);
            r.F.Hold(key);
            r.F.Run(1);
            // The count starts again as soon as the car moves, so longest is one unbroken stand:
            // stops of 0.4 s and 0.7 s give 0.7 and pass. This leaves room for the moment at rest
            // before the car gets going.
            still = MathF.Abs(r.Vc.SpeedKmh) < 1f ? still + DrivingFixture.Dt : 0f;
            longest = MathF.Max(longest, still);
        }
        var moved = r.Car.Transform.Position - p0;
        Assert.True(longest <= 1f, $"{Vehicles[vehicle].Name} at {angle}° holding {key}: stood at 0 km/h for {longest:0.00} s");
        // Backing off must lead away from the wall, along -Z, while sliding along it may go either
        // way and is judged by distance alone.
        if (key == Key.Down) Assert.True(moved.Z < -3f, $"reverse backed it off only {-moved.Z:0.0} m");
        else Assert.True(moved.Length() > 3f, $"throttle and steering took it only {moved.Length():0.0} m");
    }

    [Fact]
    public void A_higher_handling_bar_turns_a_tighter_circle_and_holds_more_grip_before_sliding()
    {
        var results = new List<(VehicleDef Def, float Circle, float Grip)>();
        for (int v = 0; v < Vehicles.Count; v++)
        {
            // The turning circle at a crawl: the span of the car's path across a full turn at full lock.
            var crawl = new Run(v, at: new Vector3(0, 0, -900));
            crawl.RunUpTo(15);
            crawl.F.Hold(Key.Right);
            float minX = float.MaxValue, maxX = float.MinValue;
            // Heading along Z, the car starts at one X extreme of its circle and reaches the other
            // after half a turn, so the span is the diameter. The 42 m or so driven in ten seconds
            // covers that for circles up to about 26 m across.
            crawl.Hold(15, 10, () =>
            {
                minX = MathF.Min(minX, crawl.Car.Transform.Position.X);
                maxX = MathF.Max(maxX, crawl.Car.Transform.Position.X);
            });
            // The grip: the sideways acceleration it holds at full lock at 45 km/h before the tyres let it run wide.
            var fast = new Run(v, at: new Vector3(0, 0, -900));
            fast.RunUpTo(45);
            fast.F.Hold(Key.Right);
            float grip = 0;
            // Sideways acceleration in a steady turn is yaw rate times speed: 0.6 rad/s at 45
            // km/h, or 12.5 m/s, is 7.5 m/s². The peak is kept.
            fast.Hold(45, 2, () => grip = MathF.Max(grip, MathF.Abs(fast.Car.GetComponent<Rigidbody>()!.AngularVelocity.Y) * fast.Vc.SpeedKmh / 3.6f));
            results.Add((Vehicles[v], maxX - minX, grip));
        }
        // Runs over every ordered pair, so each two vehicles with different handling are compared
        // once, the better first. Equal values promise nothing and are passed over.
        foreach (var a in results)
            foreach (var b in results)
                if (a.Def.Handling > b.Def.Handling)
                {
                    Assert.True(a.Circle < b.Circle, $"{a.Def.Name} shows more handling than {b.Def.Name} but turns a {a.Circle:0.0} m circle against {b.Circle:0.0} m");
                    Assert.True(a.Grip > b.Grip, $"{a.Def.Name} shows more handling than {b.Def.Name} but holds {a.Grip:0.0} m/s² against {b.Grip:0.0} m/s²");
                }
    }
}
