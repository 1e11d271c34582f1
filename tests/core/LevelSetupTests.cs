/*
 * Loads a miniature GamePlay scene into a TestEngine and checks what level set-up did to the
 * scene, the log and the shared GameManager.Instance. Build makes the scene and returns handles to
 * it; set-up has already run when it returns, so a test must choose CurrentLevel, CurrentPlayer
 * and any save file before calling it. The later steps go through GameManager, whose calls reach
 * the controller of the loaded scene if there is one. Because GameManager is static, the class
 * shares a test collection with others that use it, which keeps them from running in parallel.
 */
using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Core;

/// <summary>Set-up of a level in a small fixture scene: the controller, two vehicles, the level subtree.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelSetupTests
{
    /// <summary>
    /// Handles to the objects a test asserts on. The null! fields are filled inside the Load
    /// callback, so they are usable only once Build has returned.
    /// </summary>
    private sealed class Fixture
    {
        public ZAV_GameController Controller = null!;
        /// <summary>
        /// Overwritten for each level built, so it ends up with the two points of the last one;
        /// with levels: 3 those belong to level 3.
        /// </summary>
        public SceneObject[] Finish = [];
        public ChaseCamera Chase = null!;
        public Minimap Map = null!;
    }

    /// <summary>
    /// configure runs once per level, after the two default objectives are added and before the
    /// level joins the controller, so it can change or clear them while set-up still sees the
    /// result.
    /// </summary>
    private static Fixture Build(TestEngine t, Action<Level_Data, Fixture, Scene>? configure = null, int levels = 1)
    {
        var f = new Fixture();
        t.Load("GamePlay", s =>
        {
            var go = s.CreateObject("GameController");
            go.Tag = "GameController";
            f.Controller = go.AddComponent<ZAV_GameController>();
            // The controller is handed no reference to the camera or the map. Set-up has to find
            // both in the scene, or their Target stays unset.
            var rig = s.CreateObject("Rig"); rig.Tag = "MainCam"; f.Chase = rig.AddComponent<ChaseCamera>();
            var map = s.CreateObject("Map"); map.Tag = "MiniMap"; f.Map = map.AddComponent<Minimap>();
            var sfx = s.CreateObject("SFXController");
            // An offset away from the origin, so that an effects source placed at its parent can
            // be told from one left at zero.
            sfx.Transform.LocalPosition = new Vector3(1, 2, 3);
            for (int i = 0; i < 2; i++) f.Controller.Players.Add(s.CreateObject("car" + i));
            var ui = f.Controller.Game_Elements;
            ui.Timer = s.CreateObject("Timer");
            ui.InstructionText = s.CreateObject("Instr").AddComponent<Text>();
            ui.LevelComplete = s.CreateObject("LevelComplete");
            for (int n = 1; n <= levels; n++)
            {
                var root = s.CreateObject("Level" + n);
                // The level starts hidden, so finding it active later proves that set-up switched
                // it on.
                root.SetActive(false);
                var spawn = s.CreateObject("Spawn", root);
                spawn.Transform.LocalPosition = new Vector3(5, 0, 7);
                var level = new Level_Data { LevelObject = root, SpawnPoint = spawn.Transform, Minutes = 1, Seconds = 30 };
                var a = s.CreateObject("F1", root); var b = s.CreateObject("F2", root);
                f.Finish = [a, b];
                level.Objectives.Add(new Objectives_Info { FinishPoint = a, Instruction = "go to A" });
                level.Objectives.Add(new Objectives_Info { FinishPoint = b, Instruction = "go to B" });
                configure?.Invoke(level, f, s);
                f.Controller.Levels.Add(level);
            }
        });
        return f;
    }

    [Fact]
    public void Set_up_places_the_vehicle_activates_the_level_and_its_first_point()
    {
        using var t = new TestEngine();
        GameManager.Instance.CurrentLevel = 1;
        // CurrentPlayer counts from 0 and CurrentLevel from 1: the values 0 and 1 pick Players[0]
        // and Levels[0].
        GameManager.Instance.CurrentPlayer = 0;
        GameManager.Instance.GameStatus = GameManager.Loose; // left over from a lost level
        var f = Build(t);
        var c = f.Controller;

        Assert.Null(GameManager.Instance.GameStatus);
        Assert.True(GameManager.Instance.Initialized);
        Assert.Same(c.Players[0], c.PlayerMain);
        Assert.True(c.Players[0].ActiveSelf);
        Assert.False(c.Players[1].ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 7), c.PlayerMain!.Transform.Position);
        Assert.Same(c.PlayerMain, f.Chase.Target);
        Assert.Same(c.PlayerMain, f.Map.Target);
        Assert.True(c.Levels[0].LevelObject!.ActiveSelf);
        // The time limit is turned into seconds: 1 minute and 30 seconds give 60 + 30 = 90.
        Assert.Equal((2, 2, 90f), (GameManager.Instance.Objectives, c.ObjectivesLeft, c.LevelTime));
        Assert.True(f.Finish[0].ActiveSelf);
        Assert.False(f.Finish[1].ActiveSelf);
        Assert.Equal("go to A", c.Game_Elements.InstructionText!.Value);
        // The cursor has already moved past the point just shown: point 1 is active and
        // FinishCount is 1, the zero-based index of the next one.
        Assert.Equal(1, c.FinishCount);
        Assert.False(c.Game_Elements.Timer!.ActiveSelf); // not time-based
        Assert.False(c.Game_Elements.LevelComplete!.ActiveSelf);

        var fx = t.Engine.Find("FX_AudioSource")!;
        Assert.Same(c.FX_AudioSource, fx);
        Assert.Equal("SFXController", fx.Parent!.Name);
        Assert.Equal(new Vector3(1, 2, 3), fx.Transform.Position);
        Assert.Equal(128, fx.GetComponent<AudioSource>()!.Priority);
        // The data folder holds no save yet, so set-up creates one and logs it. Comparing the
        // whole list also proves that a complete fixture causes no warning.
        Assert.Equal(["New Game Creation Successful --> " + Path.Combine(t.DataFolder!, "SavedGame.gd")], t.LogLines.Messages());
    }

    [Fact]
    public void The_objective_cursor_moves_one_finish_point_at_a_time()
    {
        using var t = new TestEngine();
        GameManager.Instance.CurrentPlayer = 0;
        var f = Build(t);
        // Completing a task goes through GameManager to the controller, which hides point A, shows
        // point B and its instruction, and raises FinishCount from 1 to 2.
        GameManager.Instance.TaskComplete();
        Assert.Equal((false, true), (f.Finish[0].ActiveSelf, f.Finish[1].ActiveSelf));
        Assert.Equal("go to B", f.Controller.Game_Elements.InstructionText!.Value);
        Assert.Equal(2, f.Controller.FinishCount);
        // The cursor past the end hides the last point and leaves its instruction up.
        f.Controller.ActivateFinishPoint();
        Assert.Equal((false, false), (f.Finish[0].ActiveSelf, f.Finish[1].ActiveSelf));
        Assert.Equal("go to B", f.Controller.Game_Elements.InstructionText!.Value);
    }

    [Fact]
    public void Missing_configuration_is_reported_and_set_up_goes_on()
    {
        using var t = new TestEngine();
        GameManager.Instance.CurrentLevel = 3;
        GameManager.Instance.CurrentPlayer = 0;
        var f = Build(t, (level, fx, s) =>
        {
            // Index 1 is reported as Objective->2, since the messages count from one. The change
            // is made in all three levels, but the expected text names level 3, the current one.
            level.Objectives[1].Instruction = "";
            level.Objectives[0].FinishPoint = null; // an objective done another way
            level.GiveReward = true;
            level.isTimeBased = true;
        }, levels: 3);

        Assert.Contains("Please write insctruction for Level->3 Objective->2 in the inspector !", t.LogLines.Messages(LogLevel.Warning));
        Assert.Contains("No Rewards have been defined in the inspector !", t.LogLines.Messages(LogLevel.Error));
        // A missing finish point does not hold back its instruction, and the reward error does not
        // keep the timer from starting.
        Assert.Equal("go to A", f.Controller.Game_Elements.InstructionText!.Value);
        Assert.True(f.Controller.Game_Elements.Timer!.ActiveSelf);
        Assert.True(f.Controller.isTimerEnabled);
    }

    [Fact]
    public void A_level_without_objectives_or_vehicles_says_so()
    {
        using var t = new TestEngine();
        GameManager.Instance.CurrentPlayer = 0;
        // Only the objectives are cleared; both cars stay in the fixture. Set-up then logs an
        // error and ends with a count of 0 instead of throwing.
        var f = Build(t, (level, fx, s) => level.Objectives.Clear());
        Assert.Contains("No Objectives have been defined in the inspector !", t.LogLines.Messages(LogLevel.Error));
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal("", f.Controller.Game_Elements.InstructionText!.Value);
    }

    [Fact]
    public void An_event_with_no_level_controller_only_changes_the_state()
    {
        using var t = new TestEngine();
        t.Load("Empty", _ => { });
        // Two completions take the count from 1 through 0 to -1: it is not held at zero, and none
        // of these calls may throw when no controller is there to receive them.
        GameManager.Instance.Objectives = 1;
        GameManager.Instance.TaskComplete();
        GameManager.Instance.TaskComplete();
        GameManager.Instance.PauseTimer();
        GameManager.Instance.GameLoose();
        Assert.Equal((-1, "Loose"), (GameManager.Instance.Objectives, GameManager.Instance.GameStatus));
    }

    [Fact]
    public void The_game_state_starts_with_level_1_vehicle_1_and_nothing_loaded()
    {
        // Needs no engine, since the state is static. The default CurrentPlayer is 1, which is why
        // the tests that build a scene set it to 0 first.
        GameManager.ResetForNewProcess();
        var g = GameManager.Instance;
        Assert.Equal((false, 1, 1, (string?)null, 0, 0), (g.Initialized, g.CurrentLevel, g.CurrentPlayer, g.GameStatus, g.Objectives, g.SessionStatus));
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    public void The_saved_control_scheme_is_applied_at_spawn(int controls, bool tilt, bool wheel)
    {
        using var t = new TestEngine();
        // The file must be in place before Build, because set-up reads it while the scene loads.
        // Scheme 1 turns on the wheel, 3 the tilt, and 2 neither.
        File.WriteAllBytes(Path.Combine(t.DataFolder!, "SavedGame.gd"), SaveFileFormat.Encode(new SaveData { Controls = controls }));
        GameManager.Instance.CurrentPlayer = 0;
        Build(t);
        Assert.Equal((tilt, wheel), (SteeringSettings.UseTilt, SteeringSettings.UseWheel));
    }
}
