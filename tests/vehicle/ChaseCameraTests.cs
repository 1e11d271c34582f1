/*
 * Checks the chase camera and the sight pull-in by driving a car with key presses in a stepped
 * engine and then reading where the camera stands and looks. Most cases take a car and a targeting
 * camera from Rig, add walls through the fixture, hold keys, run frames and compare the result
 * with the camera's own settings, so tuning those moves the limits too. Order matters: keys and
 * walls act only on the frames run after them, and a held key stays down until it is released.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Vehicle;

public class ChaseCameraTests
{
    /// <summary>
    /// No frame has run when this returns: the car has not settled on its springs and the camera
    /// stands where SetTarget put it. A test that wants a car at rest runs some frames first.
    /// </summary>
    private static (DrivingFixture F, SceneObject Car, ChaseCamera Cam) Rig(float yaw = 0)
    {
        var f = new DrivingFixture();
        var car = f.Car(yaw: yaw);
        var camObj = f.Engine.CreateObject("MainCam");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<ChaseCamera>();
        cam.SetTarget(car);
        return (f, car, cam);
    }

    /// <summary>True when <paramref name="p"/> is within <paramref name="margin"/> of the inside of the box.</summary>
    private static bool Inside(Vector3 p, Vector3 center, Vector3 size, float margin = 0.1f)
    {
        // Each axis goes negative once the point is nearer the centre than half the size plus the
        // margin. For a 1 m thick wall centred at z -6, a point at -5.45 gives 0.55 - 0.5 - 0.1 =
        // -0.05, inside; one at -5.3 gives 0.1, outside.
        var d = Vector3.Abs(p - center) - size / 2 - new Vector3(margin);
        return d.X < 0 && d.Y < 0 && d.Z < 0;
    }

    [Fact]
    public void It_starts_behind_its_target_and_keeps_following_looking_at_it()
    {
        var (f, car, cam) = Rig(yaw: 90);
        // The 90° yaw shows that the offset follows the car's heading and not a world axis. Height
        // is left out of the comparison, since the camera also stands above the car.
        var behind = car.Transform.Position - car.Transform.Forward * cam.Distance;
        Assert.True(Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Z), new(behind.X, behind.Z)) < 0.5f, "set-target should place the camera at once");
        // Read before the first step, while the car stands still, as the baseline for the
        // pull-back at speed.
        float atRest = cam.WantedDistance;

        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(4);
        var p = car.Transform.Position;
        var c = cam.Transform.Position;
        // Negative while the camera is behind the car, which is why the farther limit comes first
        // in the range below.
        float back = Vector3.Dot(c - p, car.Transform.Forward);
        Assert.InRange(back, -(cam.Distance + cam.SpeedPullBack * 1.5f) * 1.3f, -cam.Distance * 0.6f);
        Assert.InRange(c.Y - p.Y, cam.Height * 0.6f, cam.Height * 1.4f);
        // The camera aims at a point LookHeight above the car's position, not at the position
        // itself. A dot product of 0.99 allows about 8° of error.
        var toCar = Vector3.Normalize(p + new Vector3(0, cam.LookHeight, 0) - c);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.99f);
        Assert.True(cam.WantedDistance > atRest + 1f, $"at speed the camera should drop back: {cam.WantedDistance:F1} m against {atRest:F1} m at rest");
    }

    [Fact]
    public void At_full_speed_the_camera_trails_the_car_by_little_more_than_its_pull_back()
    {
        var (f, car, cam) = Rig();
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(9);
        float kmh = car.GetComponent<VehicleController>()!.SpeedKmh;
        Assert.True(kmh > 100f, $"the test wants the car fast ({kmh:F0} km/h)");
        float back = -Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward);
        // The pull-back grows with speed and stops growing at 150 km/h: 120 km/h adds 1.2 times
        // SpeedPullBack, 180 km/h adds 1.5 times. The 2.5 m allowed beyond it is the lag of the
        // following.
        float placed = cam.Distance + cam.SpeedPullBack * MathF.Min(kmh / 100f, 1.5f);
        Assert.InRange(back, placed, placed + 2.5f);
    }

    [Fact]
    public void A_wall_behind_the_car_pulls_the_camera_in_and_over_the_car_never_into_the_wall()
    {
        var (f, car, cam) = Rig();
        // Half a metre either side of z -4.5 puts the near face at -4, well inside the distance
        // the camera would like to keep.
        var wall = (Center: new Vector3(0, 3, -4.5f), Size: new Vector3(20, 6, 1));
        f.Wall("Wall", wall.Center, wall.Size);
        f.Run(60);
        var c = cam.Transform.Position;
        Assert.True(c.Z > -4f + 0.1f, $"camera at z {c.Z:F2} is in or behind the wall (face at -4)");
        Assert.True(c.Z < car.Transform.Position.Z, "the camera should still be behind the car");
        Assert.True(c.Y - car.Transform.Position.Y > cam.Height + 0.5f, $"the camera should rise over the car rather than press against it (y {c.Y:F2})");
        Assert.True(cam.ActualDistance > 3f, $"it should still see the car from a distance ({cam.ActualDistance:F2} m)");
    }

    /// <summary>
    /// The first two have near faces at z -6.5 and -5.5 and are wide enough to cover the car. The
    /// post and the tree stand on the line of sight but are under half a metre wide, and the last
    /// building begins at x 5, clear of the line.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Obstacles() => new()
    {
        // What stands behind the car (the camera sits 7 m back), and whether the camera must come in for it.
        { "building", new Vector3(0, 10, -10.5f), new Vector3(12, 20, 8), true },
        { "boundary wall", new Vector3(0, 4, -6), new Vector3(30, 8, 1), true },
        { "lamp post", new Vector3(0, 2.75f, -6), new Vector3(0.3f, 5.5f, 0.3f), false },
        { "tree", new Vector3(0.2f, 1.5f, -5), new Vector3(0.45f, 3f, 0.45f), false },
        { "building beside the line", new Vector3(9, 10, -6), new Vector3(8, 20, 8), false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void The_ray_back_from_the_car_pulls_the_camera_in_only_for_what_would_hide_the_car(string what, Vector3 center, Vector3 size, bool pulls)
    {
        var (f, car, cam) = Rig();
        f.Wall(what, center, size);
        f.Run(60);
        // A wall may bring the camera closer, lift it, or both, so either sign counts as pulled
        // in. The 0.2 m and 0.3 m keep small following errors from counting.
        bool pulled = cam.ActualDistance < cam.WantedDistance - 0.2f || cam.Transform.Position.Y - car.Transform.Position.Y > cam.Height + 0.3f;
        Assert.True(pulled == pulls, $"{what}: pulled in {pulled} (at {cam.ActualDistance:F2} of {cam.WantedDistance:F2} m, y {cam.Transform.Position.Y:F2})");
        // A tenth of the margin is given away as tolerance, so a lens resting right at the margin
        // does not fail.
        if (pulls) Assert.False(Inside(cam.Transform.Position, center, size, CameraSight.Margin * 0.9f), $"{what}: the lens is within reach of the wall");
    }

    [Fact]
    public void Cornering_leans_the_view_into_the_turn()
    {
        var (f, car, cam) = Rig();
        f.Run(30);
        f.Hold(Key.Up);
        f.RunSeconds(2.5f);
        f.Hold(Key.Right);
        f.RunSeconds(1.5f);
        var body = car.GetComponent<Rigidbody>()!;
        // The centre of the turn is on the side the car's velocity is bending toward.
        var inside = Vector3.Cross(body.AngularVelocity, car.Transform.Forward);
        // The cross product of the spin and the heading is the way the nose is swinging: spin
        // about +Y with the car facing +Z gives +X. Flattening it drops what the body's pitch and
        // roll add.
        inside = Vector3.Normalize(inside with { Y = 0 });
        Assert.True(MathF.Abs(cam.LeanDegrees) > 1f, $"lean {cam.LeanDegrees:F2}°");
        // Most of the lean tips the view's top toward the inside (the rest is the car's own slight roll): a roll
        // about the line of sight, measured across it.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, cam.Transform.Forward with { Y = 0 }));
        // The cross product gives one of the two sideways directions; flipping it to the inside
        // makes a positive tip mean a lean into the turn, whichever way the car turns.
        if (Vector3.Dot(across, inside) < 0) across = -across;
        // A pure roll by the lean angle moves the up vector sideways by the sine of that angle,
        // 0.087 for 5°, so the tip is judged against that sine.
        float tip = Vector3.Dot(cam.Transform.Up, across), leanSin = MathF.Sin(MathF.Abs(cam.LeanDegrees) * MathF.PI / 180);
        Assert.True(tip > 0.5f * leanSin, $"the view's top should tip toward the inside of the turn ({tip:F3} of {leanSin:F3})");
        Assert.True(cam.LeanDegrees <= cam.MaxLeanDegrees + 1e-3f);

        f.Hold(Key.Right, false);
        f.Hold(Key.Up, false);
        f.RunSeconds(3);
        Assert.True(MathF.Abs(cam.LeanDegrees) < 0.5f, $"straight again, the lean should go ({cam.LeanDegrees:F2}°)");
    }

    [Fact]
    public void Look_back_turns_the_camera_round_while_held_and_a_wall_ahead_still_pulls_it_in()
    {
        var (f, car, cam) = Rig();
        // The wall's near face is at z 5, closer than the camera's usual distance, so the view
        // ahead of the car has to come in as well.
        f.Wall("Wall", new Vector3(0, 4, 5.5f), new Vector3(20, 8, 1));
        f.Run(30);
        f.Hold(Key.C);
        // Two frames are enough only if the view switches at once; a slow swing round the car
        // would fail here.
        f.Run(2);
        Assert.True(cam.LookingBack);
        var c = cam.Transform.Position;
        Assert.True(c.Z > car.Transform.Position.Z + 0.3f && c.Z < 5f - 0.1f, $"looking back the camera should be ahead of the car, short of the wall (z {c.Z:F2})");
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) < -0.3f, "and look backward");

        f.Hold(Key.C, false);
        f.Run(2);
        Assert.False(cam.LookingBack);
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z, "let go, it is behind the car again");
    }

    [Fact]
    public void The_camera_key_cycles_the_views_and_the_choice_is_kept_in_the_preferences()
    {
        var (f, car, cam) = Rig();
        f.Run(10);
        var seen = new List<CameraView>();
        for (int i = 0; i < 3; i++)
        {
            // The key is released for a frame between presses, so that each pass is a new press
            // and not one long hold.
            f.Hold(Key.V);
            f.Run(1);
            f.Hold(Key.V, false);
            f.Run(1);
            seen.Add(cam.View);
        }
        // The third press comes back to the near view, so the fourth one below lands on ChaseFar,
        // the name the preferences must then hold.
        Assert.Equal([CameraView.ChaseFar, CameraView.Bumper, CameraView.ChaseNear], seen);

        f.Hold(Key.V);
        f.Run(1);
        f.Hold(Key.V, false);
        f.Run(1);
        Assert.Equal(nameof(CameraView.ChaseFar), f.Engine.Prefs.GetString(ChaseCamera.ViewKey));
        Assert.True(cam.WantedDistance > cam.Distance * 1.3f, "the far view sits farther back");

        cam.View = CameraView.Bumper;
        f.Run(1);
        var nose = car.Transform.Position + car.Transform.Forward * 2f;
        Assert.True(Vector3.Distance(cam.Transform.Position, nose) < 0.6f, "the bumper view rides at the nose");
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.99f, "looking ahead");
        // The view rides where the car marks it (a tall bonnet wants it higher).
        var mount = new Vector3(0, 0.4f, 1.9f);
        // The mount is in the car's local space, so the expected place is found by taking it
        // through the car's world matrix.
        car.FindChild(ChaseCamera.BumperMountName)!.Transform.LocalPosition = mount;
        f.Run(1);
        Assert.True(Vector3.Distance(cam.Transform.Position, Vector3.Transform(mount, car.Transform.WorldMatrix)) < 0.01f, "the bumper view rides at the car's mount");

        // A new camera in the same engine reads the stored choice. That is still ChaseFar, from
        // the last key press, although the first camera's View was set to Bumper in between:
        // setting the property does not store it.
        var again = f.Engine.CreateObject("Another").AddComponent<ChaseCamera>();
        Assert.Equal(CameraView.ChaseFar, again.View);
    }

    /// <summary>
    /// The number is a case of its own because .NET's enum parsing accepts any number in range,
    /// even one that names no member.
    /// </summary>
    [Theory]
    [InlineData("", CameraView.ChaseNear)]
    [InlineData("Bumper", CameraView.Bumper)]
    [InlineData("Helicopter", CameraView.ChaseNear)]
    [InlineData("7", CameraView.ChaseNear)]
    public void A_stored_view_is_read_back_and_an_unknown_one_is_the_near_chase(string stored, CameraView expected)
    {
        var prefs = new Preferences(new Log());
        if (stored.Length > 0) prefs.SetString(ChaseCamera.ViewKey, stored);
        Assert.Equal(expected, ChaseCamera.StoredView(prefs));
    }

    [Fact]
    public void A_ram_shakes_the_camera_briefly_and_rumbles_the_pad()
    {
        var (f, _, cam) = Rig();
        f.Wall("Wall", new Vector3(0, 2, 40), new Vector3(20, 4, 1));
        f.Run(30);
        f.Hold(Key.Up);
        float rumble = 0;
        // The rumble is read after each step and its peak kept, since the strongest moment need
        // not be the step on which the shake passes 0.3.
        Assert.NotNull(f.RunUntil(() => { rumble = MathF.Max(rumble, f.Input.TakeRumble().High); return cam.ShakeAmount > 0.3f; }, 10));
        Assert.True(rumble > 0.2f, $"the crash should rumble ({rumble:F2})");
        f.Hold(Key.Up, false);
        f.RunSeconds(1);
        // Exactly zero: the shake has to end, not just fade toward nothing.
        Assert.Equal(0f, cam.ShakeAmount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_fixed_behind_a_car_comes_in_front_of_a_wall_only_while_it_is_on(bool on)
    {
        var f = new DrivingFixture();
        var car = f.Car();
        f.Wall("Wall", new Vector3(0, 4, -5.5f), new Vector3(20, 8, 1));
        var view = f.Engine.CreateObject("RivalCamera", car);
        // The view is a child of the car, 7 m back, which is beyond the wall's near face at z -5.
        view.Transform.LocalPosition = new Vector3(0, 2.8f, -7f);
        var cam = view.AddComponent<Camera>();
        cam.Enabled = on;
        view.AddComponent<SightPullIn>();
        f.Run(30);
        var p = view.Transform.Position;
        // With the camera off its local offset must stay as it was set, even though that leaves it
        // on the far side of the wall.
        if (!on) { Assert.Equal(-7f, view.Transform.LocalPosition.Z, 3); return; }
        Assert.True(p.Z > -5f + 0.1f, $"the camera at z {p.Z:F2} is in or behind the wall (face at -5)");
        var toCar = Vector3.Normalize(car.Transform.Position + Vector3.UnitY - p);
        Assert.True(Vector3.Dot(view.Transform.Forward, toCar) > 0.99f, "it looks at the car");
    }
}
