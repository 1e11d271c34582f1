/*
 * Checks what happens when a car enters a finish line, a penalty zone or a loose prop. The fixture
 * starts a level from a builder, and each test then raises the trigger-enter event itself instead
 * of driving a car into the collider, so the moment and the visitor are exact. Results are read
 * from the game state, the controller's time and the components left on the object. Where
 * something happens after a delay, the test moves the clock to either side of it.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>Race finishes, penalty zones and knock-over props.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class ZoneTests
{
    /// <summary>
    /// Makes a rival car, marked by its AICar tag. Its child camera starts disabled, so finding it
    /// enabled later shows that the finish code switched the view to the winner.
    /// </summary>
    private static SceneObject Racer(LevelFixture f)
    {
        var car = f.Engine.CreateObject("Racer");
        car.Tag = "AICar";
        var view = f.Engine.CreateObject("RacerCam", car);
        view.AddComponent<Camera>().Enabled = false;
        return car;
    }

    /// <summary>
    /// Builds a level whose only objective is one finish line. The flag decides whether an AI car
    /// can win there or only the player counts.
    /// </summary>
    private static LevelBuilder Race(bool raceFinish = true) => (level, root, s) =>
        level.Objectives.Add(new Objectives_Info { FinishPoint = FinishPoint(s, root, "Line", raceFinish), Instruction = "win the race" });

    [Fact]
    public void The_player_reaching_a_finish_point_completes_it_once()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(2));
        f.ReachFinish(1);
        f.ReachFinish(1); // the point is gone within the same event: a second report is not heard
        Assert.Equal(1, f.State.Objectives);
        Assert.Equal("point 2", f.Ui.InstructionText!.Value);
    }

    [Fact]
    public void An_AI_car_winning_a_race_loses_the_level_and_shows_the_winner()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Race());
        var racer = Racer(f);
        var line = f.Finish(1);
        t.Engine.RaiseTriggerEnter(line, racer);

        // The loss is set within the event itself; only the failed screen comes later, after about
        // three seconds.
        Assert.Equal(GameManager.Loose, f.State.GameStatus);
        Assert.False(f.MainCamera.ActiveSelf);
        Assert.False(line.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(racer.GetComponentInChildren<Camera>()!.Enabled);
        Assert.False(f.Ui.HUD!.ActiveSelf);
        // With the FinishManager gone, the line has nothing left to react to later arrivals.
        Assert.Null(line.GetComponent<FinishManager>());

        // A second car, or the player, arriving afterwards changes nothing.
        t.Engine.RaiseTriggerEnter(line, Racer(f));
        t.Engine.RaiseTriggerEnter(line, f.Car);
        Assert.Equal(1, f.State.Objectives);
        // A single "failed" clip shows that the loss ran once although three cars reached the
        // line.
        Assert.Equal(["failed"], f.Fx.OneShots.Select(o => o.Clip.Name));
        f.Seconds(3.1);
        Assert.True(f.Shown(f.Ui.LevelFailed));
    }

    [Fact]
    public void An_AI_car_at_an_ordinary_finish_point_does_nothing()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Race(raceFinish: false));
        t.Engine.RaiseTriggerEnter(f.Finish(1), Racer(f));
        Assert.Null(f.State.GameStatus);
        // The finish must stay in place, or the player could no longer complete the objective.
        Assert.NotNull(f.Finish(1).GetComponent<FinishManager>());
    }

    [Fact]
    public void The_player_winning_the_race_leaves_nothing_for_the_AI_car()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Race());
        f.ReachFinish(1);
        // The rival arrives before the complete screen is due, the moment at which a second result
        // could still replace the win.
        t.Engine.RaiseTriggerEnter(f.Finish(1), Racer(f));
        f.Seconds(3.1);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        Assert.False(f.Shown(f.Ui.LevelFailed));
    }

    /// <summary>
    /// Runs the ordinary one-point builder first and then adds the zone under the same root, where
    /// Zone looks it up by name.
    /// </summary>
    private static LevelBuilder WithPenalty(float penalty, int limit, bool timed) => (level, root, s) =>
    {
        Points(1, limit, timed)(level, root, s);
        var zone = s.CreateObject("Penalty", root);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        zone.AddComponent<PenaltyManager>().PenaltyTime = penalty;
    };

    private static SceneObject Zone(LevelFixture f) => f.Levels[0].FindChild("Penalty")!;

    [Fact]
    public void A_penalty_zone_takes_time_once_per_banner_and_again_after_it()
    {
        using var t = new TestEngine();
        // With the level untimed only penalties change LevelTime, so 100, 95 and 90 can be
        // compared exactly.
        var f = Start(t, 1, WithPenalty(5, 100, timed: false));
        var zone = Zone(f);
        t.Engine.RaiseTriggerEnter(zone, f.Car);
        Assert.Equal(95f, f.Controller.LevelTime);
        Assert.True(f.PenaltyBanner.GetBool("Trigger"));
        // The banner and the cool-down both last two seconds: an entry at 1.9 is ignored, one at
        // 2.1 costs another five.
        f.Seconds(1.9);
        t.Engine.RaiseTriggerEnter(zone, f.Car);
        Assert.Equal(95f, f.Controller.LevelTime);
        f.Seconds(0.2);
        Assert.False(f.PenaltyBanner.GetBool("Trigger"));
        t.Engine.RaiseTriggerEnter(zone, f.Car);
        Assert.Equal(90f, f.Controller.LevelTime);

        // Another car in the zone costs the player nothing.
        f.Seconds(2.1);
        t.Engine.RaiseTriggerEnter(zone, t.Engine.CreateObject("Racer"));
        Assert.Equal(90f, f.Controller.LevelTime);
    }

    [Fact]
    public void The_cool_down_counts_game_time()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, WithPenalty(5, 100, timed: false));
        t.Engine.RaiseTriggerEnter(Zone(f), f.Car);
        f.Controller.PauseGame();
        // Ten paused seconds are well past the two-second cool-down, so a timer on real time would
        // have ended it. After resuming, the full two seconds still have to pass.
        f.Seconds(10);
        Assert.True(Zone(f).GetComponent<PenaltyManager>()!.Disable);
        f.Controller.ResumeGame();
        f.Seconds(2.1);
        Assert.False(Zone(f).GetComponent<PenaltyManager>()!.Disable);
    }

    [Fact]
    public void A_penalty_larger_than_the_time_left_loses_the_level_on_the_next_tick()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, WithPenalty(10, 6, timed: true));
        t.Engine.RaiseTriggerEnter(Zone(f), f.Car);
        // The countdown has already taken one second when Start returns, so 6 - 1 - 10 = -5. The
        // time is not held at zero.
        Assert.Equal(-5f, f.Controller.LevelTime);
        f.Seconds(1);
        Assert.Equal(GameManager.Loose, f.State.GameStatus);
    }

    /// <summary>
    /// 19 and 21 are the neighbours of the accepted layer, so a comparison by range would fail.
    /// </summary>
    [Theory]
    [InlineData(19, false)]
    [InlineData(21, false)]
    [InlineData(0, false)]
    [InlineData(20, true)]
    public void Only_a_car_on_layer_20_knocks_a_prop_loose(int layer, bool loose)
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        var prop = t.Engine.CreateObject("Cone");
        var box = prop.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        prop.AddComponent<CollisionDetection>();
        var car = t.Engine.CreateObject("Car");
        car.Layer = layer;
        t.Engine.RaiseTriggerEnter(prop, car);
        // Being knocked loose is three changes together: the collider turns solid, a Rigidbody is
        // added and the detector removes itself.
        Assert.Equal(!loose, box.IsTrigger);
        Assert.Equal(loose, prop.GetComponent<Rigidbody>() is not null);
        Assert.Equal(!loose, prop.GetComponent<CollisionDetection>() is not null);

        // Later hits change nothing more.
        car.Layer = 20;
        // After layer 20 this is a second hit; in the other cases it is the first that counts.
        // Both must end with exactly one Rigidbody.
        t.Engine.RaiseTriggerEnter(prop, car);
        var bodies = new List<Rigidbody>();
        prop.GetComponents(bodies);
        Assert.Single(bodies);
    }
}
