/*
 * Tests the physics world through whole engine frames: falling, sleeping, triggers, layers, rays,
 * body clean-up, drawing between steps and kinematic pushing. Each test builds its own
 * PhysicsFixture, so no state passes from one to the next. The usual path is to add boxes, run
 * some frames, change one thing, run again and compare positions or body counts.
 * PhysicsDrawingTests turns SmoothMotion on, where the Transform shows a drawn pose and the
 * Rigidbody holds the stepped one.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Services;

namespace SirenCity.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_sleeps()
    {
        var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0, 3, 0), Vector3.One);
        f.RunSeconds(4);
        var rb = box.GetComponent<Rigidbody>()!;
        // A unit box at rest has its centre at 0.5; the range leaves room for it to sink slightly
        // into the slab.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.IsSleeping);
    }

    [Fact]
    public void Jitter2_steps_from_the_first_body_on_and_an_emptied_world_goes_on_stepping()
    {
        var f = new PhysicsFixture(ground: false);
        int steps = 0;
        // Counts the inner world's own steps, which shows whether a frame stepped at all, even
        // when there is no body to watch.
        f.World.World.PostStep += _ => steps++;
        f.Run(10); // a menu: nothing to simulate
        Assert.Equal(0, steps);

        var box = f.DynamicBox("Crate", new Vector3(0, 100, 0), Vector3.One);
        f.Run(5);
        Assert.Equal(5, steps);
        Assert.True(box.Transform.Position.Y < 100f, "the box did not fall");

        // Back to a menu after a level: the world keeps stepping, so what the level left is cleared as before.
        f.Engine.Destroy(box);
        f.Run(3);
        // Five steps with the box and three after it was destroyed: having no bodies left does not
        // stop the stepping again.
        Assert.Equal(8, steps);
    }

    [Fact]
    public void Time_scale_scales_the_simulation_and_zero_stops_it()
    {
        var f = new PhysicsFixture(ground: false);
        var box = f.DynamicBox("Crate", new Vector3(0, 100, 0), Vector3.One);
        f.Run(1);
        f.Engine.Time.TimeScale = 0;
        // The box already has the speed of one full-rate frame, so only a time scale of zero can
        // keep its height exactly equal over 60 frames.
        float before = box.Transform.Position.Y;
        f.Run(60);
        Assert.Equal(before, box.Transform.Position.Y);

        f.Engine.Time.TimeScale = 0.5f;
        f.Run(60); // half a second of game time
        float fallen = before - box.Transform.Position.Y;
        // The first frame fell for 1/60 s at full rate, and 60 half-rate frames add 0.5 s. The
        // fall since then is that of 0.5 + 1/60 s less that of the first 1/60 s, about 1.31. The
        // 10% either way covers the error of moving in steps.
        float expected = 0.5f * 9.81f * (0.5f + 1 / 60f) * (0.5f + 1 / 60f) - 0.5f * 9.81f / 3600f;
        Assert.InRange(fallen, expected * 0.9f, expected * 1.1f);
    }

    [Fact]
    public void A_rigid_body_added_at_run_time_makes_a_static_prop_fall_loose()
    {
        var f = new PhysicsFixture();
        var prop = f.StaticBox("Cone", new Vector3(0, 2, 0), new Vector3(0.5f, 1, 0.5f));
        f.Run(30);
        // Without a Rigidbody the prop hangs where it was put, so exact equality is right. Once it
        // has one, it drops until its centre is half its height of 1 above the ground.
        Assert.Equal(2f, prop.Transform.Position.Y);
        prop.AddComponent(new Rigidbody { Mass = 5 });
        f.RunSeconds(2);
        Assert.InRange(prop.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_collider_switched_to_trigger_lets_bodies_through_and_back_to_solid_holds_them()
    {
        var f = new PhysicsFixture(ground: false);
        var floor = f.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = f.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        f.RunSeconds(1.5f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);

        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        // Twenty frames are a third of a second, enough to fall about 0.54, which takes the centre
        // from 0.5 to near 0. The test never calls WakeUp, so the switch to trigger has to let the
        // crate go by itself.
        f.Run(20);
        Assert.True(box.Transform.Position.Y < 0.2f, "a trigger floor must not hold the crate");

        floor.GetComponent<BoxCollider>()!.IsTrigger = false;
        // A second crate is dropped 3 to the side, since the first has already sunk into the floor
        // and can't show whether it holds again.
        var again = f.DynamicBox("Second", new Vector3(3, 2, 0), Vector3.One);
        f.RunSeconds(1.5f);
        Assert.InRange(again.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Removing_a_collider_takes_it_out_of_the_world()
    {
        var f = new PhysicsFixture(ground: false);
        var floor = f.StaticBox("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = f.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        f.RunSeconds(1.5f);
        Assert.Equal(2, f.World.BodyCount);

        // Only the collider is destroyed and its object stays, so the body count must follow the
        // component and not just the object.
        f.Engine.Destroy(floor.GetComponent<BoxCollider>()!);
        // Waking the crate by hand keeps the fall from depending on whether it had gone to sleep
        // on the floor.
        box.GetComponent<Rigidbody>()!.WakeUp();
        f.Run(30);
        Assert.Equal(1, f.World.BodyCount);
        Assert.True(box.Transform.Position.Y < 0);
    }

    [Fact]
    public void Bodies_of_destroyed_objects_deactivated_objects_and_unloaded_scenes_are_dropped()
    {
        var f = new PhysicsFixture();
        var a = f.DynamicBox("A", new Vector3(0, 1, 0), Vector3.One);
        var b = f.StaticBox("B", new Vector3(5, 1, 0), Vector3.One);
        f.Run(2);
        // The ground slab counts as a body too, so the counts run 3, then 1 with A destroyed and B
        // off, then 2 with B back on.
        Assert.Equal(3, f.World.BodyCount);

        f.Engine.Destroy(a);
        b.SetActive(false);
        f.Run(1);
        Assert.Equal(1, f.World.BodyCount);
        b.SetActive(true);
        f.Run(1);
        Assert.Equal(2, f.World.BodyCount);

        f.Engine.Scenes.Register(new SceneDefinition("Empty", _ => { }));
        f.Engine.Scenes.LoadScene("Empty");
        f.Run(1);
        Assert.Equal(0, f.World.BodyCount);
        // BodyCount is the platform's own tally. Asking the inner world as well catches a body
        // that was dropped from one and left in the other.
        Assert.Equal(0, f.World.World.RigidBodies.Count - 1); // only Jitter2's own null body is left
    }

    [Fact]
    public void A_teleported_body_continues_from_where_it_was_put()
    {
        var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        f.RunSeconds(1);
        box.Transform.Position = new Vector3(30, 0.5f, 30);
        f.Run(10);
        // Both sides are checked, the Transform here and the Rigidbody next, because a move that
        // reached only one of them could be undone by the other on a later step.
        Assert.InRange(box.Transform.Position.X, 29.9f, 30.1f);
        Assert.InRange(box.GetComponent<Rigidbody>()!.Position.Z, 29.9f, 30.1f);
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through()
    {
        var f = new PhysicsFixture();
        f.Ground!.Layer = 3;
        var box = f.DynamicBox("Ghost", new Vector3(0, 2, 0), Vector3.One);
        box.Layer = 7;
        f.World.IgnoreLayerCollision(3, 7);
        f.Run(60);
        // Resting on the slab would leave the centre at 0.5, so a height below 0 after one second
        // means the crate went through.
        Assert.True(box.Transform.Position.Y < 0);
    }

    [Fact]
    public void Rays_hit_solid_colliders_and_pass_through_triggers_and_the_ignored_object()
    {
        var f = new PhysicsFixture();
        f.StaticBox("Zone", new Vector3(0, 1, 5), new Vector3(2, 2, 2), trigger: true);
        var wall = f.StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        var self = f.StaticBox("Self", new Vector3(0, 1, 0), Vector3.One);

        // No frame has run since the boxes were added, so the query itself has to take them in.
        // The ray starts inside Self, which is why that object is ignored.
        Assert.True(f.World.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 50, out var hit, ignore: self));
        Assert.Same(wall, hit.Object);
        // The wall is 1 thick and centred at z = 10, so its near face is at 9.5 and faces back
        // along -Z.
        Assert.InRange(hit.Distance, 9.49f, 9.51f);
        Assert.True(hit.Normal.Z < -0.99f);
        // Within a reach of 5 the ray meets only the Zone, whose near face is at z = 4, and the
        // wall is too far, so a hit would mean the trigger had stopped it.
        Assert.False(f.World.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 5, out _, ignore: self));
        Assert.True(f.World.RayCast(new Vector3(0, 1, 0), -Vector3.UnitY, 5, out var down, ignore: self));
        Assert.Same(f.Ground, down.Object);
    }

    [Fact]
    public void Runs_with_the_same_inputs_end_in_the_same_state()
    {
        static Vector3 Run()
        {
            var f = new PhysicsFixture();
            var boxes = new List<SceneObject>();
            // Boxes start 0.1 apart in height but only partly above one another, so they strike
            // and tumble. Box 4, for example, starts at (0.6, 5.4, 0) with mass 54.
            for (int i = 0; i < 12; i++)
                boxes.Add(f.DynamicBox("B" + i, new Vector3(i % 3 * 0.6f, 1 + i * 1.1f, i % 2 * 0.4f), Vector3.One, 50 + i));
            f.RunSeconds(3);
            var sum = Vector3.Zero;
            // Each position is weighted by its place in the list, so two boxes that swapped places
            // would still change the sum.
            foreach (var b in boxes) sum += b.Transform.Position * (1 + boxes.IndexOf(b));
            return sum;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_moving_body_reports_collision_enter_on_both_objects()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 1));
        var wallLog = wall.AddComponent<ContactLog>();
        var box = f.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var boxLog = box.AddComponent<ContactLog>();
        f.Run(2);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        f.RunSeconds(2);
        Assert.Contains("hit Wall", boxLog.Events);
        // The wall has no Rigidbody, yet its log must get the event as well.
        Assert.Contains("hit Crate", wallLog.Events);
        Assert.True(box.Transform.Position.Z < 9.5f);
    }
}

public class PhysicsDrawingTests
{
    [Fact]
    public void With_interpolation_a_frame_between_steps_is_drawn_between_their_poses()
    {
        var f = new PhysicsFixture(ground: false);
        f.Engine.Platform.SmoothMotion = true;
        var box = f.DynamicBox("Crate", Vector3.Zero, Vector3.One);
        box.GetComponent<Rigidbody>()!.UseGravity = false;
        f.Run(1);
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(6, 0, 0);
        f.Run(3);
        var rb = box.GetComponent<Rigidbody>()!;
        float stepped = rb.Position.X;

        // Half a step of time left over: the drawn pose is half-way from the last step's pose to this one's.
        f.Engine.Step(1.5f / 60f);
        float now = rb.Position.X, drawn = box.Transform.Position.X;
        // At speed 6 a step covers 0.1. One and a half steps of time run one step and leave half,
        // so the drawn X trails the body by 0.05.
        Assert.Equal((stepped + now) / 2, drawn, 3);

        // The drawn pose is not taken for game code moving the object.
        f.Engine.Step(1f / 60f);
        // The half step left over plus this one again gives a single step of 0.1. Had the drawn
        // pose been taken as a move, the body would have started 0.05 back and fallen short of
        // this range.
        Assert.InRange(rb.Position.X, now + 0.09f, now + 0.11f);
    }

    private sealed class PoseWatcher : Component
    {
        public readonly List<(float Transform, float Body)> Fixed = new();
        public float Late;
        /// <summary>
        /// Runs once for each step, so a frame adds no pair, one or several; the test clears the
        /// list before each frame.
        /// </summary>
        protected override void FixedUpdate() => Fixed.Add((Transform.Position.X, GetComponent<Rigidbody>()!.Position.X));
        protected override void LateUpdate() => Late = Transform.Position.X;
    }

    [Fact]
    public void With_interpolation_steps_start_from_the_stepped_pose_while_late_updates_see_the_drawn_one()
    {
        var f = new PhysicsFixture(ground: false);
        f.Engine.Platform.SmoothMotion = true;
        var box = f.DynamicBox("Crate", Vector3.Zero, Vector3.One);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var watcher = box.AddComponent<PoseWatcher>();
        f.Run(1);
        rb.Velocity = new Vector3(6, 0, 0);
        f.Run(3);

        // Frames shorter and longer than a step, so some have no step and some two.
        foreach (var dt in new[] { 0.4f / 60, 0.4f / 60, 1.7f / 60, 0.9f / 60, 2.2f / 60 })
        {
            // Counted in steps, the time in hand grows to 0.4, 0.8, 2.5, 1.4 and 2.6, so the
            // frames take 0, 0, 2, 1 and 2 steps.
            watcher.Fixed.Clear();
            f.Engine.Step(dt);
            foreach (var (shown, stepped) in watcher.Fixed) Assert.Equal(stepped, shown, 4);
            Assert.Equal(box.Transform.Position.X, watcher.Late, 4); // a chase camera follows what is drawn
            // The drawn pose lies between the last two stepped ones, so it is never ahead of the
            // body and at most one step, 0.1, behind it.
            Assert.InRange(box.Transform.Position.X, rb.Position.X - 0.1f - 1e-3f, rb.Position.X + 1e-3f);
        }
    }

    /// <summary>In a late update, takes away the moving box's trigger volume (as an arrest does), or turns the box off and on, with a question to the world between (a chase camera's ray), so the world rebuilds the body there and then.</summary>
    private sealed class ChangeInUpdate : Component
    {
        public int AtFrame;
        public bool Toggle;
        private int _frames;
        protected override void LateUpdate()
        {
            // The counter passes AtFrame just once, so the change is made in a single frame.
            if (++_frames != AtFrame) return;
            var world = PhysicsWorld.Find(Engine)!;
            if (Toggle)
            {
                Owner.SetActive(false);
                // The ray is cast while the box is off, so the world meets it without a body
                // before it comes back. Its result doesn't matter.
                world.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _);
                Owner.SetActive(true);
                return;
            }
            // The box carries a solid collider and a trigger of the same type, so all are listed
            // and only the trigger is destroyed.
            var boxes = new List<BoxCollider>();
            Owner.GetComponents(boxes);
            foreach (var c in boxes) if (c.IsTrigger) Engine.Destroy(c);
            world.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_rebuilt_while_drawn_between_steps_goes_on_from_its_stepped_pose(bool toggle)
    {
        // Uneven frames, as a window has: most end part-way between steps, so the drawn pose is not the stepped one.
        float[] frames = [1.3f / 60, 0.7f / 60, 2.4f / 60, 1.1f / 60, 0.5f / 60, 1.9f / 60, 1.2f / 60, 1.6f / 60];
        (Vector3, Vector3) Run(bool smooth)
        {
            var f = new PhysicsFixture(ground: false);
            f.Engine.Platform.SmoothMotion = smooth;
            var box = f.DynamicBox("Suspect", Vector3.Zero, Vector3.One);
            var volume = box.AddComponent<BoxCollider>();
            volume.Size = new Vector3(2, 2, 2);
            volume.IsTrigger = true;
            var rb = box.GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
            box.AddComponent(new ChangeInUpdate { AtFrame = 6, Toggle = toggle });
            f.Run(1);
            rb.Velocity = new Vector3(6, 0, 1);
            foreach (var dt in frames) f.Engine.Step(dt);
            f.Run(3);
            return (rb.Position, rb.Velocity);
        }
        // Smoothing may alter only what is drawn. Both runs take the same frame times, so position
        // and velocity must match exactly, and a body rebuilt from the drawn pose would break
        // that.
        Assert.Equal(Run(smooth: false), Run(smooth: true));
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_what_it_meets()
    {
        var f = new PhysicsFixture();
        var pusher = f.StaticBox("Pusher", new Vector3(0, 1, 0), new Vector3(1, 2, 4));
        pusher.AddComponent(new Rigidbody { IsKinematic = true });
        var crate = f.DynamicBox("Crate", new Vector3(2, 0.5f, 0), Vector3.One, mass: 20);
        f.Run(10);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 add up to 3. The faces start 1 apart, so the pusher reaches the
            // crate after about 20 frames.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Run(1);
        }
        Assert.InRange(pusher.GetComponent<Rigidbody>()!.Position.X, 2.99f, 3.01f);
        // The pusher's front face ends at 3.5, so a crate pushed ahead of it has its centre near
        // 4; left alone it would still be at 2.
        Assert.True(crate.Transform.Position.X > 3.4f, $"the crate is at {crate.Transform.Position.X:F2}");
    }
}
