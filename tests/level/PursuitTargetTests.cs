/*
 * Rams fleeing cars in the fixture scene and follows each arrest through to the objective count.
 * Chase builds the targets and hands them to the test through a list, and Ram raises the contacts
 * directly, with no driving or physics. Each ram by the player takes 30 off a target's health. The
 * one that leaves it at zero or below stops the car at once, and the objective is counted two
 * seconds of game time later.
 */
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>Fleeing cars: rams, the arrest, its banner and the objective two seconds later.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class PursuitTargetTests
{
    /// <summary>
    /// Handles to one fleeing car: its root, and the health and marker that sit on objects beneath
    /// it.
    /// </summary>
    private sealed class Target
    {
        public SceneObject Root = null!;
        public EnemyHealth Health = null!;
        public Marker Marker = null!;
    }

    /// <summary>A chase level: one objective per target, each a fleeing car with the given starting health.</summary>
    private static LevelBuilder Chase(List<Target> into, params int[] healths) => (level, root, s) =>
    {
        // Targets go into the list in the order of healths, so targets[0] has the first value.
        foreach (int h in healths)
        {
            var car = s.CreateObject("Suspect", root);
            car.Tag = "Untagged";
            car.AddComponent<BoxCollider>().IsTrigger = true;
            car.AddComponent<VehicleController>().IsAiDriven = true;
            car.AddComponent<AiDriver>();
            car.AddComponent<MinimapItem>();
            car.AddComponent<HPManager>();
            var body = s.CreateObject("Body", car);
            var marker = body.AddComponent<Marker>();
            // The health sits two objects below the one with the trigger, while contacts are
            // raised on the root.
            var health = s.CreateObject("Health", body).AddComponent<EnemyHealth>();
            health.Health = h;
            into.Add(new Target { Root = car, Health = health, Marker = marker });
            // No finish point is set, so this objective is met by the arrest and ReachFinish does
            // not apply.
            level.Objectives.Add(new Objectives_Info { Instruction = "stop the suspect" });
        }
    };

    /// <summary>
    /// Contacts follow each other with no game time between them.
    /// </summary>
    private static void Ram(LevelFixture f, Target target, int times = 1)
    {
        for (int i = 0; i < times; i++) f.Engine.RaiseTriggerEnter(target.Root, f.Car);
    }

    /// <summary>
    /// 100 goes 70, 40, 10, -20 and needs four rams, while 90 reaches exactly 0 on the third. A
    /// target that starts at 0 or below still needs one, since its health is looked at on contact.
    /// </summary>
    [Theory]
    [InlineData(100, 4)]
    [InlineData(90, 3)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(0, 1)]
    [InlineData(-20, 1)]
    public void A_target_is_stopped_by_the_ram_that_takes_its_health_to_zero(int health, int rams)
    {
        using var t = new TestEngine();
        var targets = new List<Target>();
        var f = Start(t, 1, Chase(targets, health));
        var target = targets[0];
        // One ram short of the arrest; none at all when a single one is enough.
        Ram(f, target, rams - 1);
        Assert.NotNull(target.Root.GetComponent<BoxCollider>());
        Assert.Equal(health - 30 * (rams - 1), target.Health.Health);
        Ram(f, target);
        // The trigger volume goes at the arrest, so its absence is the sign that the car was
        // stopped.
        Assert.Null(target.Root.GetComponent<BoxCollider>());
        Assert.Equal(["noti1", "noti"], t.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("noti", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_arrest_stops_the_car_takes_it_off_the_map_and_markers_and_counts_two_seconds_later()
    {
        using var t = new TestEngine();
        var targets = new List<Target>();
        // The second target keeps the level going after the first arrest.
        var f = Start(t, 1, Chase(targets, 100, 100));
        var target = targets[0];
        var vehicle = target.Root.GetComponent<VehicleController>()!;
        var item = target.Root.GetComponent<MinimapItem>()!;
        Ram(f, target, 4);

        Assert.False(vehicle.IsAiDriven || vehicle.CanControl);
        Assert.True(item.IsDestroyed);
        Assert.Null(target.Root.GetComponent<AiDriver>());
        Assert.True(target.Marker.Hidden);
        Assert.True(f.Notification.GetBool("Trigger"));
        // Objectives counts those still to do. The banner is up already, but the arrest is not
        // counted yet.
        Assert.Equal(2, f.State.Objectives);

        // Pausing in between holds the count back.
        f.Seconds(1);
        f.Controller.PauseGame();
        f.Seconds(5);
        Assert.Equal(2, f.State.Objectives);
        f.Controller.ResumeGame();
        // 1 + 0.9 is 1.9 s of game time, the five paused seconds not included. The next 0.2 s
        // passes the two-second mark.
        f.Seconds(0.9);
        Assert.Equal(2, f.State.Objectives);
        f.Seconds(0.2);
        Assert.Equal(1, f.State.Objectives);
        // The banner is taken down when the objective is counted.
        Assert.False(f.Notification.GetBool("Trigger"));
        Assert.Equal(["noti1", "noti", "noti2"], t.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("noti", StringComparison.Ordinal)));

        // The arrested car's volume is gone: more contacts do nothing.
        Ram(f, target, 3);
        // Longer than the two-second wait, so a second count would have shown by now.
        f.Seconds(3);
        Assert.Equal(1, f.State.Objectives);
    }

    [Fact]
    public void Contacts_by_anything_but_the_player_do_no_damage()
    {
        using var t = new TestEngine();
        var targets = new List<Target>();
        var f = Start(t, 1, Chase(targets, 100));
        var other = t.Engine.CreateObject("Racer");
        other.Tag = "AICar";
        // The same layer as the player's car, so it is the tag that keeps this one from doing
        // damage.
        other.Layer = 20;
        var prop = t.Engine.CreateObject("Cone");
        for (int i = 0; i < 5; i++)
        {
            t.Engine.RaiseTriggerEnter(targets[0].Root, other);
            t.Engine.RaiseTriggerEnter(targets[0].Root, prop);
        }
        Assert.Equal(100, targets[0].Health.Health);
    }

    [Fact]
    public void Two_targets_arrested_in_either_order_complete_the_level()
    {
        using var t = new TestEngine();
        var targets = new List<Target>();
        var f = Start(t, 1, Chase(targets, 30, 60));
        Ram(f, targets[1], 2);
        f.Seconds(2.1);
        Assert.Equal(1, f.State.Objectives);
        // Both objectives carry the same words, so the text reads the same whichever target is
        // left.
        Assert.Equal("stop the suspect", f.Ui.InstructionText!.Value);
        Ram(f, targets[0]);
        f.Seconds(2.1);
        Assert.Equal(0, f.State.Objectives);
        // The last arrest was counted 2 s after the ram, and the result follows 3 s later, at 5 s.
        // 2.1 + 3 just passes that.
        f.Seconds(3);
        Assert.True(f.Shown(f.Ui.LevelComplete));
    }

    [Fact]
    public void The_health_bar_can_read_the_health_by_its_name()
    {
        // Looks for a public instance field. A new name, or a property in its place, gives null
        // and fails the comparison.
        var field = typeof(EnemyHealth).GetField("Health", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        Assert.Equal(typeof(int), field?.FieldType);
    }
}
