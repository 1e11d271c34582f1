/*
 * Tests which enter and exit events a trigger raises as bodies drive through, stay, sleep, come
 * back or are already there when it appears. A ContactLog on the trigger's object keeps the events
 * in order, and most checks compare the whole list, so an extra or repeated event fails as well as
 * a missing one. KnockLoose instead changes its own object from inside the event, to show that
 * this raises no second one.
 */
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Physics;

public class TriggerTests
{
    private static (PhysicsFixture F, ContactLog Log, SceneObject Box, Rigidbody Rb) Zone()
    {
        var f = new PhysicsFixture();
        // The zone covers z from 8 to 12 and the box starts at 0, so the log is still empty when
        // the caller gets it.
        var zone = f.StaticBox("Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var box = f.DynamicBox("Car", new Vector3(0, 0.5f, 0), Vector3.One);
        f.Run(2);
        return (f, log, box, box.GetComponent<Rigidbody>()!);
    }

    [Fact]
    public void Driving_through_gives_one_enter_then_one_exit()
    {
        var (f, log, _, rb) = Zone();
        rb.Velocity = new Vector3(0, 0, 14);
        f.RunSeconds(3);
        // The box touches the zone with its centre at about 7.5 and is clear of it past 12.5, so
        // it has to slide that far before its speed is spent.
        Assert.Equal(["enter Car", "exit Car"], log.Events);
    }

    [Fact]
    public void Staying_inside_gives_nothing_more_even_asleep_and_coming_back_gives_another()
    {
        var (f, log, box, rb) = Zone();
        box.Transform.Position = new Vector3(0, 0.5f, 10);
        f.RunSeconds(4);
        Assert.True(rb.IsSleeping, "the box should have gone to sleep inside the zone");
        // Falling asleep inside must not look like leaving, nor raise the entry again.
        Assert.Equal(["enter Car"], log.Events);

        box.Transform.Position = new Vector3(0, 0.5f, 30);
        // These frames are needed: with no step between the two moves, the world would never find
        // the box outside and there would be no exit.
        f.Run(3);
        box.Transform.Position = new Vector3(0, 0.5f, 10);
        f.Run(3);
        Assert.Equal(["enter Car", "exit Car", "enter Car"], log.Events);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_bodies_entering_it_once_each()
    {
        var f = new PhysicsFixture();
        var target = f.DynamicBox("Target", new Vector3(0, 0.5f, 10), new Vector3(2, 1, 4), mass: 1000);
        var volume = target.AddComponent<BoxCollider>();
        // The trigger sits on the same body as the solid box and reaches 0.3 further at each end,
        // so the rammer enters it before it strikes.
        volume.Size = new Vector3(2.6f, 1.4f, 4.6f);
        volume.IsTrigger = true;
        var log = target.AddComponent<ContactLog>();
        var rammer = f.DynamicBox("Player", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1000);
        f.Run(2);
        rammer.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        f.RunSeconds(2);
        // Only entries by the Player are counted, because the volume also dips 0.2 below the
        // ground's top and the log takes in collisions too.
        Assert.Equal(1, log.Enters("Player"));
        Assert.True(target.Transform.Position.Z > 10.5f, "the ram should push the target");
    }

    [Fact]
    public void A_trigger_removed_or_made_solid_by_its_own_handler_raises_nothing_further()
    {
        var f = new PhysicsFixture();
        var prop = f.StaticBox("Prop", new Vector3(0, 0.5f, 6), Vector3.One, trigger: true);
        var knock = prop.AddComponent<KnockLoose>();
        var car = f.DynamicBox("Car", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 4), mass: 1200);
        car.Layer = 20;
        f.Run(2);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 12);
        f.RunSeconds(2);
        // The car is still touching the prop when the handler makes it solid, so a second call
        // here would mean the old trigger contact had been reported again.
        Assert.Equal(1, knock.Calls);
        Assert.NotNull(prop.GetComponent<Rigidbody>());
        Assert.True(prop.Transform.Position.Z > 7, "the loose prop should have been pushed");
    }

    /// <summary>Turns its object into a loose solid on the first entry, as a knock-over prop does.</summary>
    private sealed class KnockLoose : Component
    {
        public int Calls;
        protected override void OnTriggerEnter(SceneObject other)
        {
            Calls++;
            // Both changes happen while the event is being raised, so the world has to cope with a
            // collider and body that change under it.
            GetComponent<BoxCollider>()!.IsTrigger = false;
            Owner.AddComponent(new Rigidbody { Mass = 10 });
        }
    }
}

public class TriggerAppearingTests
{
    [Fact]
    public void A_trigger_switched_on_around_a_sleeping_body_reports_it_entering()
    {
        var f = new PhysicsFixture();
        var box = f.DynamicBox("Car", new Vector3(0, 0.5f, 10), Vector3.One);
        var zone = f.StaticBox("Zone", new Vector3(0, 1, 10), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The zone is turned off before any frame runs, so it can't have noticed the box yet.
        zone.SetActive(false);
        f.RunSeconds(3);
        // The box must be asleep for the test to mean anything: the entry then has to come from
        // the zone appearing and not from the box moving.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        zone.SetActive(true);
        f.Run(3);
        Assert.Equal(["enter Car"], log.Events);
    }
}
