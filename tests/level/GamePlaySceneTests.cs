/*
 * Boots the game headless at a chosen level, with a fresh data folder, and plays it through button
 * clicks, key and pad state, and trigger events. Play has to come first in a test: it fills
 * _engine, which the other helpers rely on, and returns the controller of the running level. Game
 * time then moves on through Step and Seconds, so the waits between actions stand for the game's
 * own delays. Some tests raise trigger events by hand to check the rules alone, while others place
 * the car and let the simulation find the contact.
 */
using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Level;

/// <summary>The shipped gameplay scene and levels, played headless: the events are raised where the physics would raise them.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class GamePlaySceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder.
    /// An unlocked level or a changed option saved by one test can't reach the next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("sirencity-play-").FullName;
    /// <summary>
    /// Holds the log of the whole run, boot included, and is read by AssertNoProblems and the
    /// reward check.
    /// </summary>
    private readonly MemoryLogSink _lines = new();
    /// <summary>
    /// Null until Play has run; a helper used before that fails on it.
    /// </summary>
    private Engine _engine = null!;

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so the folder is
        // then left behind. Exceptions other than IOException still surface.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the level's number, counted from 1. The controller returned belongs to the scene just
    /// loaded; after a retry or a next level it has to be looked up again by its tag.
    /// </summary>
    private ZAV_GameController Play(int level)
    {
        // GameManager and SaveData are reached through static instances that outlive a test, so
        // the reset comes before anything is booted.
        GameProcess.Reset();
        var log = new Log();
        // Attached before the engine exists, so that problems logged while booting are caught too.
        log.AddSink(_lines);
        var options = new GameOptions { DataDir = _data, FirstScene = "GamePlay", Level = level, Vehicle = 0, Headless = true, Log = log };
        _engine = GameBoot.CreateEngine(options);
        GameBoot.Start(_engine, options);
        // One frame, so that the scene is up before its controller is looked for.
        _engine.Step(1f / 60);
        return _engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
    }

    private void Seconds(double s) => _engine.RunSeconds(s);

    private static Button ButtonIn(SceneObject panel, string name) => panel.FindDescendant(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Anything logged above or below Info counts, from boot up to this call, so it belongs after
    /// the steps it is meant to cover.
    /// </summary>
    private void AssertNoProblems() =>
        Assert.DoesNotContain(_lines.Entries, e => e.Level != LogLevel.Info);

    /// <summary>
    /// Takes the numbers from the shipped content, so a level added there is tested without a
    /// change here. It is static and runs before any test has booted a game, which is why it loads
    /// the content itself.
    /// </summary>
    public static TheoryData<int> ShippedLevels()
    {
        var data = new TheoryData<int>();
        var content = GameContent.Load(GameContent.FindFolder(null));
        for (int i = 1; i <= content.Levels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_sets_up_and_runs_without_a_problem(int level)
    {
        var c = Play(level);
        Seconds(5);
        // Current counts from 1 and Levels is indexed from 0: level 3 is Levels[2].
        Assert.Equal(level, c.Current);
        Assert.True(c.Levels[level - 1].LevelObject!.ActiveSelf);
        Assert.True(c.PlayerMain!.GetComponentInChildren<PoliceLights>()!.Owner.GetComponent<AudioSource>()!.IsPlaying);
        AssertNoProblems();
    }

    /// <summary>
    /// The pause has to remember whether a card was up, not just show it on resume. Hence two
    /// rounds: one with the card open, one after its message was dismissed.
    /// </summary>
    [Fact]
    public void The_pause_panel_takes_the_tutorials_card_away_while_it_is_open_and_gives_it_back_on_resume()
    {
        var c = Play(1);
        var card = c.Levels[0].LevelObject!.FindDescendant("MsgPanel")!;
        Assert.True(card.ActiveSelf);
        var pause = c.Game_Elements.PauseMenu!;
        ButtonIn(c.Game_Elements.HUD!, "Pause").Click();
        Assert.True(pause.ActiveSelf);
        Assert.False(card.ActiveSelf);
        ButtonIn(pause, "Resume").Click();
        Assert.True(card.ActiveSelf);

        // Between messages there is no card: pausing and resuming doesn't bring one up.
        Assert.True(ButtonIn(c.Levels[0].LevelObject!.FindDescendant("Message 1")!, "OK").Click());
        // No time passes from here to the end, so the next message, about three seconds away,
        // can't be what brings a card up.
        Assert.False(card.ActiveSelf);
        ButtonIn(c.Game_Elements.HUD!, "Pause").Click();
        ButtonIn(pause, "Resume").Click();
        Assert.False(card.ActiveSelf);
    }

    [Fact]
    public void The_mouse_wheel_moves_the_chase_camera_and_keeps_the_distance_once_the_wheel_rests()
    {
        var c = Play(4);
        var input = _engine.Input;
        input.ScreenSize = new Vector2(1280, 720);
        input.MousePosition = new Vector2(640, 420); // over the road, not a control
        var chase = _engine.FindComponent<ChaseCamera>()!;
        float before = chase.Distance;
        // Turns the wheel for one frame and rests it for the next, so one call counts as one notch
        // however many frames follow.
        void Notch(float wheel) { input.MouseWheel = wheel; _engine.Step(1f / 60); input.MouseWheel = 0; _engine.Step(1f / 60); }

        Notch(1);
        Notch(1);
        // One notch is a fixed share of the range between the nearest and the farthest camera.
        // Turning by +1 brings the camera nearer, hence the minus below.
        float step = (PlayerOptions.FarthestCamera - PlayerOptions.NearestCamera) * WheelZoom.StepPerNotch;
        Assert.Equal(before - 2 * step, chase.Distance, 3);
        Assert.False(_engine.Prefs.HasKey(PlayerOptions.CameraDistanceKey)); // not written at every notch
        Seconds(1);
        // Saved as a whole percentage, five points to a notch: 33 - 5 - 5 = 23.
        Assert.Equal(23, _engine.Prefs.GetInt(PlayerOptions.CameraDistanceKey)); // the options' 33 %, two notches nearer

        // Over the pause panel the wheel moves nothing.
        ButtonIn(c.Game_Elements.HUD!, "Pause").Click();
        Notch(-1);
        Assert.Equal(before - 2 * step, chase.Distance, 3);
        ButtonIn(c.Game_Elements.PauseMenu!, "Resume").Click();
        Notch(-1);
        // One notch out from two notches in leaves one. Had the notch over the panel been stored
        // up and applied on resume, the distance would be back at its starting value.
        Assert.Equal(before - step, chase.Distance, 3);
        AssertNoProblems();
    }

    [Fact]
    public void Level_1_the_tutorial_then_two_points_completes_and_unlocks_level_2()
    {
        var c = Play(1);
        var root = c.Levels[0].LevelObject!;
        var car = c.PlayerMain!;
        Assert.Equal("Read your briefing", c.Game_Elements.InstructionText!.Value);
        Assert.False(c.Game_Elements.HUD!.FindChild("Settings")!.ActiveSelf);

        var panel = root.FindDescendant("MsgPanel")!;
        for (int k = 1; k <= 3; k++)
        {
            Assert.True(panel.ActiveSelf);
            Assert.True(ButtonIn(root.FindDescendant("Message " + k)!, "OK").Click());
            // Just over the three seconds between a dismissed message and what follows it: the
            // next card, or after the third the driving instruction.
            Seconds(3.1);
        }
        Assert.Equal("Drive to the marked point up the street", c.Game_Elements.InstructionText.Value);

        var zone = root.FindDescendant("PenaltyZone")!;
        float before = c.LevelTime;
        _engine.RaiseTriggerEnter(zone, car);
        // Exact equality holds because no frame runs between reading the clock and the penalty, so
        // only the five seconds come off.
        Assert.Equal(before - 5, c.LevelTime);
        Assert.True(_engine.FindWithTag("Penalty")!.GetComponent<Animator>()!.GetBool("Trigger"));

        var cone = root.FindDescendant("Prop cone")!;
        _engine.RaiseTriggerEnter(cone, car);
        Assert.NotNull(cone.GetComponent<Rigidbody>());

        // The briefing was objective 0, so the two driving points are 1 and 2, entered in their
        // order.
        _engine.RaiseTriggerEnter(c.Levels[0].Objectives[1].FinishPoint!, car);
        _engine.RaiseTriggerEnter(c.Levels[0].Objectives[2].FinishPoint!, car);
        // The reward is logged as soon as the last point is reached; the panel comes only after
        // DelayTime.
        Assert.Contains(_lines.Messages(LogLevel.Info), m => m.StartsWith("Reward # 0-> ", StringComparison.Ordinal));
        Seconds(c.DelayTime + 0.1);
        Assert.True(c.Game_Elements.LevelComplete!.ActiveSelf);
        // The highest unlocked level, which a fresh folder starts at 1.
        Assert.Equal(2, SaveData.Instance!.Level);
        AssertNoProblems();

        ButtonIn(c.Game_Elements.LevelComplete, "Next").Click();
        Seconds(4.1);
        // Loading takes four seconds and builds a new scene, so the controller in c is no longer
        // the one in play.
        var next = _engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        Assert.Equal(2, next.Current);
    }

    [Fact]
    public void Level_2_four_rams_arrest_the_suspect_and_complete_the_level()
    {
        var c = Play(2);
        var suspect = c.Levels[1].LevelObject!.GetComponentInChildren<HPManager>()!.Owner;
        // All four land without a frame between them, so each trigger entry has to count on its
        // own.
        for (int i = 0; i < 4; i++) _engine.RaiseTriggerEnter(suspect, c.PlayerMain!);
        // Health runs past zero and ends at -20, while the bar on the next line stops at 0.
        Assert.Equal(0, suspect.GetComponent<EnemyHealth>()!.Health + 20);
        Assert.Equal(0, HealthBarReader.Read(suspect.GetComponent<HealthBar>()!));
        Assert.True(suspect.GetComponent<Marker>()!.Hidden);
        Seconds(2.1);
        // Objectives counts those still to do. The arrest is credited about two seconds after the
        // last ram, not at once.
        Assert.Equal(0, GameManager.Instance.Objectives);
        Seconds(c.DelayTime + 0.1);
        Assert.True(c.Game_Elements.LevelComplete!.ActiveSelf);
        AssertNoProblems();
    }

    [Fact]
    public void Level_3_the_racer_reaching_the_line_first_loses_the_level_and_is_shown()
    {
        var c = Play(3);
        var racer = _engine.FindWithTag("AICar")!;
        var line = c.Levels[2].Objectives[0].FinishPoint!;
        Assert.NotNull(_engine.FindComponent<Minimap>());
        // The same finish point the player heads for, entered by the racer: who enters decides
        // between winning and losing.
        _engine.RaiseTriggerEnter(line, racer);
        Assert.True(racer.GetComponentInChildren<Camera>()!.Enabled);
        // The map and the floating markers go with the driving widgets.
        Assert.Null(_engine.FindComponent<Minimap>());
        Assert.Null(_engine.FindComponent<MarkerManager>());
        Assert.Same(racer.GetComponentInChildren<Camera>(), Camera.Main(_engine));
        Seconds(c.DelayTime + 0.1);
        Assert.True(c.Game_Elements.LevelFailed!.ActiveSelf);
        // Level 3 was started directly from the options, so the save still stands at 1, and a loss
        // must not raise it.
        Assert.Equal(1, SaveData.Instance!.Level);
        AssertNoProblems();
    }

    [Fact]
    public void Escape_and_the_pads_start_button_pause_with_the_panel_and_resume()
    {
        var c = Play(1);
        var pause = c.Game_Elements.PauseMenu!;
        // Holds the control for one frame and releases it for another. Without the release the
        // control would stay down, and a later press would not be a new one.
        void Press(Action<bool> set)
        {
            set(true);
            _engine.Step(1f / 60);
            set(false);
            _engine.Step(1f / 60);
        }
        Press(h => _engine.Input.SetKey(Key.Escape, h));
        Assert.True(pause.ActiveSelf);
        // Game time stands still here, yet Step still reads the input; otherwise the Start button
        // could not resume.
        Assert.Equal(0f, _engine.Time.TimeScale);
        Press(h => _engine.Input.SetPadButton(PadButton.Start, h));
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, _engine.Time.TimeScale);

        ButtonIn(c.Game_Elements.HUD!, "Pause").Click();
        Assert.True(pause.ActiveSelf);
        ButtonIn(pause, "Resume").Click();
        Assert.Equal(1f, _engine.Time.TimeScale);

        // Once the level has ended there is nothing to pause.
        GameManager.Instance.GameLoose();
        Press(h => _engine.Input.SetKey(Key.Escape, h));
        Assert.False(pause.ActiveSelf);
    }

    /// <summary>
    /// Three ways to ask for a retry, which must end alike: the loading panel, exactly one scene
    /// load, and level 2 under a new controller.
    /// </summary>
    [Theory]
    [InlineData("restart key")]
    [InlineData("restart key over the pause panel")]
    [InlineData("pause panel")]
    public void The_restart_key_retries_the_level_as_the_pause_panels_Retry_does(string how)
    {
        var c = Play(2);
        Seconds(1);
        // Taken after the boot's own load, so that the checks below count only what the retry
        // adds.
        int loads = _engine.Scenes.LoadCount;
        var hint = c.Game_Elements.HUD!.FindChild("RestartHold")!;
        if (how == "restart key")
        {
            // While driving, a tap does nothing but show what holding it would do.
            _engine.Input.SetKey(Key.R, true);
            // Long enough for the hint to appear, too short for the hold to count.
            Seconds(0.3);
            Assert.True(hint.ActiveSelf);
            Assert.Equal("HOLD R TO RESTART", hint.FindChild("Text")!.GetComponent<Text>()!.Value);
            _engine.Input.SetKey(Key.R, false);
            Seconds(1);
            Assert.False(hint.ActiveSelf);
            Assert.False(c.Game_Elements.LoadingScreen!.ActiveSelf);
            // Held on the pad, the hint names the pad's button.
            _engine.Input.SetPadButton(PadButton.Select, true);
            Seconds(0.3);
            Assert.Equal("HOLD SELECT TO RESTART", hint.FindChild("Text")!.GetComponent<Text>()!.Value);
            _engine.Input.SetPadButton(PadButton.Select, false);
            Seconds(1);
            Assert.False(c.Game_Elements.LoadingScreen!.ActiveSelf);
            // Held for a second: one retry, not one a frame.
            _engine.Input.SetKey(Key.R, true);
            Seconds(1);
            _engine.Input.SetKey(Key.R, false);
            Seconds(1);
        }
        else
        {
            _engine.Input.SetKey(Key.Escape, true);
            _engine.Step(1f / 60);
            _engine.Input.SetKey(Key.Escape, false);
            if (how == "pause panel") ButtonIn(c.Game_Elements.PauseMenu!, "Retry").Click();
            else
            {
                // Over the pause panel the player has stopped: a tap is enough.
                _engine.Input.SetKey(Key.R, true);
                _engine.Step(1f / 60);
                _engine.Input.SetKey(Key.R, false);
            }
            Seconds(1);
        }
        Assert.True(c.Game_Elements.LoadingScreen!.ActiveSelf);
        Assert.False(hint.ActiveSelf);
        // The pause had set this to 0, and loading runs on game time: left at 0, the new scene
        // would never come.
        Assert.Equal(1f, _engine.Time.TimeScale);
        // At least a second of loading has passed in each case, so this takes it beyond the four
        // seconds.
        Seconds(3.5);
        Assert.Equal(loads + 1, _engine.Scenes.LoadCount);
        var again = _engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        Assert.NotSame(c, again);
        Seconds(1);
        Assert.Equal(2, again.Current);
        // Checked again a second into the new scene, so that a retry carried over from the old one
        // would show up as a further load.
        Assert.Equal(loads + 1, _engine.Scenes.LoadCount);
        AssertNoProblems();
    }

    [Fact]
    public void The_horn_sounds_while_its_key_is_held_and_not_once_the_level_has_ended()
    {
        var c = Play(2);
        Seconds(1);
        var horn = c.PlayerMain!.FindChild("Horn")!.GetComponent<AudioSource>()!;
        _engine.Input.SetKey(Key.H, true);
        Seconds(0.2);
        Assert.True(horn.IsPlaying);
        _engine.Input.SetKey(Key.H, false);
        Seconds(0.2);
        Assert.False(horn.IsPlaying);
        // Stands for the end of the level: the key is pressed afresh afterwards, and the horn must
        // stay silent.
        c.EnableCutScene();
        _engine.Input.SetKey(Key.H, true);
        Seconds(0.2);
        Assert.False(horn.IsPlaying);
    }

    [Fact]
    public void The_headlight_buttons_switch_the_lights_of_the_car_being_driven()
    {
        var c = Play(1);
        var head = c.PlayerMain!.FindDescendant("Headlights")!;
        // The lamps start unlit. Each check follows its click without a frame, so the buttons have
        // to act at once.
        Assert.False(head.ActiveSelf);
        ButtonIn(c.Game_Elements.HUD!, "LightOn").Click();
        Assert.True(head.ActiveSelf);
        ButtonIn(c.Game_Elements.HUD!, "LightOff").Click();
        Assert.False(head.ActiveSelf);
    }

    [Fact]
    public void Level_3_standing_still_the_racer_drives_its_route_and_wins()
    {
        var c = Play(3);
        var racer = _engine.FindWithTag("AICar")!;
        // Runs second by second until the game has a result. The limit of 60 keeps a stuck racer
        // from hanging the test, and the message below then tells where it stopped.
        for (int i = 0; i < 60 && GameManager.Instance.GameStatus is null; i++) Seconds(1);
        Assert.True(GameManager.Instance.GameStatus == GameManager.Loose,
            $"the racer stopped at {racer.Transform.Position}, clock {c.LevelTime}, waypoint {racer.GetComponent<AiDriver>()!.CurrentWaypoint}");
        // Running out of time loses the level as well, so a clock above zero shows that it was the
        // racer.
        Assert.True(c.LevelTime > 0, "the race was lost on the clock, not by the racer");
        Seconds(c.DelayTime + 0.1);
        Assert.True(c.Game_Elements.LevelFailed!.ActiveSelf);
    }

    /// <summary>
    /// Level 1's car waits at its spawn through the briefing, the throttle held all the while (driven while the
    /// messages were read, it went past the first point before that point's turn), and drives once it is over.
    /// </summary>
    [Fact]
    public void Level_1s_car_waits_through_the_briefing_and_drives_after_it()
    {
        var c = Play(1);
        var car = c.PlayerMain!;
        var tutorial = c.Levels[0].LevelObject!.GetComponentInChildren<GameTutorial>()!;
        var spawn = car.Transform.Position;
        float clock = c.LevelTime;
        // Along the ground: the car settles onto its springs from its spawn a little above the road.
        float Moved() => Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(car.Transform.Position.X, car.Transform.Position.Z));
        _engine.Input.SetKey(Key.Up, true);
        for (int k = 1; k <= 3; k++)
        {
            Seconds(1);
            tutorial.ShowInstruction(k);
            // Stays just inside the three-second gap after a message, so even after the third one
            // the car and the clock must still be waiting. The two seconds after the loop let that
            // gap run out and leave time to drive.
            Seconds(2.9);
            // The small allowance is for the car settling on its springs, not for driving.
            Assert.True(Moved() < 0.3f, $"moved {Moved():0.0} m during message {k}");
            Assert.Equal(clock, c.LevelTime); // and the clock waits with it
        }
        Seconds(2);
        Assert.True(c.LevelTime < clock, "the clock did not go on after the briefing");
        _engine.Input.SetKey(Key.Up, false);
        Assert.Equal("Drive to the marked point up the street", c.Game_Elements.InstructionText!.Value);
        Assert.True(Moved() > 5f, "the car did not drive after the briefing");
    }

    /// <summary>Puts the player's car at a place; the physics picks the move up at its next step.</summary>
    private static void Teleport(SceneObject car, Vector3 at, float yaw)
    {
        car.Transform.Position = at;
        // Yaw is in degrees about the vertical axis: 0 faces +Z and 90 faces +X.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
    }

    [Fact]
    public void With_the_physics_driving_into_the_points_and_a_cone_does_what_it_should()
    {
        var c = Play(1);
        var car = c.PlayerMain!;
        var root = c.Levels[0].LevelObject!;
        var tutorial = root.GetComponentInChildren<GameTutorial>()!;
        for (int k = 1; k <= 3; k++) { tutorial.ShowInstruction(k); Seconds(3.1); }

        var cone = root.FindDescendant("Prop cone")!;
        // Puts the car a little above the ground and 1.5 short of the cone, facing it along +Z;
        // the contact itself is left to the physics.
        Teleport(car, cone.Transform.Position + new Vector3(0, 1, -1.5f), 0);
        Seconds(0.5);
        Assert.NotNull(cone.GetComponent<Rigidbody>());

        for (int k = 1; k <= 2; k++)
        {
            // Objective 0 was the briefing. The points are visited in order, with time at each for
            // the trigger to be noticed.
            Teleport(car, c.Levels[0].Objectives[k].FinishPoint!.Transform.Position, 0);
            Seconds(0.5);
        }
        Assert.Equal(0, GameManager.Instance.Objectives);
        Seconds(c.DelayTime + 0.1);
        Assert.True(c.Game_Elements.LevelComplete!.ActiveSelf);
        // Under the result the car is quiet: its siren and its engine.
        Assert.False(car.GetComponent<EngineSound>()!.Source!.Enabled);
    }

    [Fact]
    public void With_the_physics_four_rams_from_behind_arrest_the_suspect()
    {
        var c = Play(2);
        var car = c.PlayerMain!;
        // The suspect's marker tells how far it is from the car, not from the camera behind it.
        Assert.Same(car, _engine.FindWithTag("HUD")!.GetComponent<MarkerManager>()!.MeasuredFrom);
        var suspect = c.Levels[1].LevelObject!.GetComponentInChildren<HPManager>()!.Owner;
        var health = suspect.GetComponent<EnemyHealth>()!;
        for (int ram = 0; ram < 4; ram++)
        {
            // Read anew for each ram, as the suspect may have moved on since the last one.
            var t = suspect.Transform;
            // Flattened to the ground and made unit length again, so that a slope neither lifts
            // the car nor shortens the distance behind the suspect.
            var flat = Vector3.Normalize(t.Forward with { Y = 0 });
            // Places the car 4.7 behind the suspect, facing the same way. With flat = (1, 0, 0),
            // Atan2(1, 0) gives 90 degrees, and the car stands 4.7 towards -X.
            Teleport(car, t.Position - flat * 4.7f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI);
            Seconds(0.2);
            // Takes the car well clear between rams, so that the next approach is a new entry and
            // not the same contact going on.
            Teleport(car, t.Position - flat * 30f, 0);
            Seconds(0.2);
        }
        Assert.True(health.Health <= 0, $"health {health.Health}");
        Seconds(2.1);
        Assert.Equal(0, GameManager.Instance.Objectives);
    }

    [Fact]
    public void The_shipped_levels_put_their_cars_points_and_zones_on_the_streets_and_their_props_beside_them()
    {
        // Booted only for the road network; the positions of all levels are then read from the
        // content files.
        Play(1);
        var roads = GamePlayWorld.Current(_engine)!.Roads;
        var content = GameContent.Load(GameContent.FindFolder(null));
        // Gathers every misplaced item, so that one run names them all instead of stopping at the
        // first.
        var off = new List<string>();
        void Check(LevelDef level, string what, Vector3 at, float margin)
        {
            // Height is dropped, since only the place on the map matters.
            var p = at with { Y = 0 };
            if (!roads.IsOnRoad(p, margin)) off.Add($"level {level.Number}: {what} at {p}");
        }
        foreach (var level in content.Levels)
        {
            if (level.Spawn is { } spawn) Check(level, "spawn", spawn.Position, 0);
            // A level without objectives has null here, and spawn, finish and target are optional
            // too; what is absent is skipped, not reported.
            foreach (var o in level.Objectives ?? [])
            {
                if (o.Finish is { } f) Check(level, "finish point", f.Position, 0);
                if (o.Target is { } t) { Check(level, "suspect", t.Spawn.Position, 0); foreach (var w in t.Route) Check(level, "suspect route", w, 0); }
            }
            foreach (var r in level.Racers) { Check(level, "racer", r.Spawn.Position, 0); foreach (var w in r.Route) Check(level, "racer route", w, 0); }
            foreach (var z in level.PenaltyZones) Check(level, "penalty zone", z.Position, 0);
            foreach (var prop in level.Props) Check(level, "prop " + prop.Kind, prop.Position, 3f); // kerb or pavement
        }
        Assert.Empty(off);
    }

    [Fact]
    public void The_pause_panel_carries_the_control_settings()
    {
        var c = Play(1);
        var pause = c.Game_Elements.PauseMenu!;
        ButtonIn(c.Game_Elements.HUD!, "Pause").Click();
        _engine.Step(1f / 60);
        var tilt = ButtonIn(pause, "Tilt");
        // The chosen scheme's button has a different picture from the other one, so equal pictures
        // would mean that neither is marked as chosen.
        Assert.NotSame(tilt.GetComponent<Image>()!.Sprite, ButtonIn(pause, "Buttons").GetComponent<Image>()!.Sprite); // the saved scheme is lit
        tilt.Click();
        // One click has to reach three places: the saved choice, the steering in use, and the
        // button's picture.
        Assert.Equal(ControlSchemes.Tilt, SaveData.Instance!.Controls);
        Assert.True(SteeringSettings.UseTilt);
        // Index 1 of the pair is the lit picture.
        Assert.Same(tilt.GetComponent<Image>()!.Sprite, pause.GetComponent<SettingsManager>()!.Tilt[1]);
    }
}
