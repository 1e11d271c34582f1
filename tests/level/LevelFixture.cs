/*
 * Builds a small gameplay scene in code and gives the level tests handles to its parts. Start puts
 * the level and player numbers in GameManager, then loads the scene with Build as its callback;
 * Build makes the controller, cameras, police car, panels and sounds, then one root per
 * LevelBuilder. Points is the ready-made builder for levels of finish points. After that a test
 * drives the level with ReachFinish, Seconds and Frames, and reads the outcome through Ui, State,
 * Clock and Shown.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Anim;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Level;

/// <summary>
/// A small gameplay scene for one behaviour: the level controller with its panels and sounds, one police car
/// with a light bar, the cameras, the banners, and the levels the test describes. The scene is built again on
/// each load (retry, next level), and the fields always point at the newest build.
/// </summary>
public sealed class LevelFixture
{
    public const string SceneName = "GamePlay";

    /// <summary>
    /// The test creates and disposes the engine; the fixture just borrows it.
    /// </summary>
    public required TestEngine T;
    public ZAV_GameController Controller = null!;
    public SceneObject Car = null!;
    public VehicleController Vehicle = null!;
    public PoliceLights LightBar = null!;
    public AudioSource Siren = null!;
    public MarkerManager Markers = null!;
    public SceneObject MainCamera = null!;
    public Camera CutSceneCamera = null!;
    public AudioListener CutSceneListener = null!;
    public Animator Notification = null!;
    public Animator PenaltyBanner = null!;
    /// <summary>
    /// Looked up on each read, because a reload brings a new Controller. Build leaves
    /// FX_AudioSource unset, so this works once the controller has one.
    /// </summary>
    public AudioSource Fx => Controller.FX_AudioSource!.GetComponent<AudioSource>()!;
    public Game_Dialogues Ui => Controller.Game_Elements;
    /// <summary>
    /// Level roots of the newest build in playing order: Levels[0] is the root of level 1.
    /// </summary>
    public List<SceneObject> Levels = new();
    /// <summary>
    /// Goes up by one with each Build, so a test can tell a reloaded scene from the first.
    /// </summary>
    public int Builds;

    public Engine Engine => T.Engine;
    public GameManager State => GameManager.Instance;

    /// <summary>A level as the test wants it, built under its own root; the scene is passed for extra objects.</summary>
    public delegate void LevelBuilder(Level_Data level, SceneObject root, Scene scene);

    /// <summary>
    /// Loads the fixture scene playing <paramref name="level"/>. Each builder makes one level (number = position + 1).
    /// </summary>
    public static LevelFixture Start(TestEngine t, int level, params LevelBuilder[] levels) => Start(t, level, null, levels);

    /// <summary>
    /// As above, with a last say over the controller before the level starts, such as its
    /// PlayableLevels. Level is counted from 1, so at least that many builders are needed.
    /// </summary>
    public static LevelFixture Start(TestEngine t, int level, Action<ZAV_GameController>? configure, params LevelBuilder[] levels)
    {
        var f = new LevelFixture { T = t };
        // Set before the load, so that the numbers are in place when the new scene's controller
        // starts.
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.CurrentPlayer = 0;
        // The callback keeps hold of configure and levels, so running it again builds the same
        // levels afresh.
        t.Load(SceneName, s => f.Build(s, configure, levels));
        return f;
    }

    private void Build(Scene s, Action<ZAV_GameController>? configure, LevelBuilder[] levels)
    {
        Builds++;
        // Without this a second build would add its roots after the old ones, and Levels[0] would
        // still be the earlier scene's.
        Levels.Clear();
        var go = s.CreateObject("GameController");
        go.Tag = "GameController";
        Controller = go.AddComponent<ZAV_GameController>();
        Controller.PreviousScene = Scenes.MainMenu;
        Controller.NextScene = Scenes.GamePlay;
        // The seconds between a level's end and its result panel; tests step 2.9 and then 0.2 to
        // catch it from both sides.
        Controller.DelayTime = 3;

        // The tags matter more than the names here: these objects are found by tag, and a test
        // hides some of them by changing it.
        var rig = s.CreateObject("Rig"); rig.Tag = "MainCam"; rig.AddComponent<ChaseCamera>();
        MainCamera = s.CreateObject("MainCamera", rig); MainCamera.Tag = "MainCamera";
        MainCamera.AddComponent<Camera>();
        var cut = s.CreateObject("CutScene"); cut.Tag = "Scene";
        var cutCam = s.CreateObject("CutCam", cut);
        // Camera and listener start off, so finding them on later shows that the cut-scene ran.
        CutSceneCamera = cutCam.AddComponent<Camera>(); CutSceneCamera.Enabled = false;
        CutSceneListener = cutCam.AddComponent<AudioListener>(); CutSceneListener.Enabled = false;
        var map = s.CreateObject("Map"); map.Tag = "MiniMap"; map.AddComponent<Minimap>();
        s.CreateObject("SFXController");
        var markers = s.CreateObject("Markers"); markers.Tag = "HUD"; Markers = markers.AddComponent<MarkerManager>();
        var noti = s.CreateObject("Arrested"); noti.Tag = "Notification"; Notification = noti.AddComponent<Animator>();
        var pen = s.CreateObject("PenaltyBanner"); pen.Tag = "Penalty"; PenaltyBanner = pen.AddComponent<Animator>();

        Car = s.CreateObject("Police");
        // The tag is what makes this the player's car. An AI car on the same layer 20 does no
        // damage to a target.
        Car.Tag = "Player";
        Car.Layer = 20;
        Vehicle = Car.AddComponent<VehicleController>();
        var bar = s.CreateObject("LightBar", Car);
        Siren = bar.AddComponent<AudioSource>();
        LightBar = bar.AddComponent<PoliceLights>();
        LightBar.policeAudioSource = Siren;
        LightBar.RedLights.Add(s.CreateObject("Red", bar).AddComponent<Light>());
        LightBar.BlueLights.Add(s.CreateObject("Blue", bar).AddComponent<Light>());
        // With a single clip the light bar's random choice has one outcome.
        LightBar.policeAudioClips.Add(new AudioClip("wail", new float[4410]));
        Controller.Players.Add(Car);

        var ui = Controller.Game_Elements;
        ui.HUD = s.CreateObject("HUD");
        ui.Controls = s.CreateObject("Controls");
        ui.Minimap = s.CreateObject("MinimapWidget");
        ui.Timer = s.CreateObject("Timer");
        ui.Timer_txt = s.CreateObject("Timer_txt", ui.Timer).AddComponent<Text>();
        ui.InstructionText = s.CreateObject("Instruction").AddComponent<Text>();
        // Each name is both the object's name and the Game_Dialogues field it fills. Renaming such
        // a field makes GetField return null, and the build then throws.
        foreach (var name in new[] { "LevelComplete", "FinalComplete", "LevelFailed", "GameExit", "PauseMenu", "HelpScreen", "LoadingScreen" })
        {
            var panel = s.CreateObject(name);
            typeof(Game_Dialogues).GetField(name)!.SetValue(ui, panel);
        }

        var sfx = Controller.SFX_Elements;
        sfx.CountDown = s.CreateObject("CountDown");
        // Starts off, so an active CountDown means the controller switched it on.
        sfx.CountDown.SetActive(false);
        sfx.BGMusicLoops.Add(s.CreateObject("Music"));
        // Tests tell the two result sounds apart by these clip names.
        sfx.LevelCompleteSFX = new AudioClip("complete", new float[1000], sampleRate: 100);
        sfx.LevelFailedSFX = new AudioClip("failed", new float[1000], sampleRate: 100);

        for (int n = 0; n < levels.Length; n++)
        {
            var root = s.CreateObject("Level" + (n + 1));
            // Starts inactive, so a level's objects stay out of play until its root is switched
            // on.
            root.SetActive(false);
            var spawn = s.CreateObject("Spawn", root);
            var data = new Level_Data { LevelObject = root, SpawnPoint = spawn.Transform };
            // The builder fills in the objectives and time limit before the controller gets the
            // level.
            levels[n](data, root, s);
            Controller.Levels.Add(data);
            Levels.Add(root);
        }
        // Runs last, so it can override anything set above and sees the full list of levels.
        configure?.Invoke(Controller);
    }

    // --- small level pieces --------------------------------------------------------

    public static SceneObject FinishPoint(Scene s, SceneObject root, string name, bool race = false)
    {
        // A trigger volume with a visible mesh. The race flag is just passed on to the
        // FinishManager.
        var p = s.CreateObject(name, root);
        p.AddComponent<BoxCollider>().IsTrigger = true;
        p.AddComponent<MeshRenderer>();
        p.AddComponent<FinishManager>().RaceFinish = race;
        return p;
    }

    /// <summary>A level of <paramref name="objectives"/> finish points, optionally against a clock of <paramref name="seconds"/>.</summary>
    public static LevelBuilder Points(int objectives, int seconds = 0, bool timed = false) => (level, root, s) =>
    {
        level.isTimeBased = timed;
        // Splits the limit the way level data stores it: 90 becomes 1 and 30, and 6001 becomes 100
        // and 1.
        level.Minutes = seconds / 60;
        level.Seconds = seconds % 60;
        // Counts from 1, so that Finish1 and "point 1" match ReachFinish(1).
        for (int k = 1; k <= objectives; k++)
            level.Objectives.Add(new Objectives_Info { FinishPoint = FinishPoint(s, root, "Finish" + k), Instruction = "point " + k });
    };

    // --- driving the level ---------------------------------------------------------

    public SceneObject Finish(int k) => Controller.Levels[Controller.Current - 1].Objectives[k - 1].FinishPoint!;

    /// <summary>The player's car drives into the current objective's finish point.</summary>
    public void ReachFinish(int k) => Engine.RaiseTriggerEnter(Finish(k), Car);

    /// <summary>
    /// Steps game time, which stands still while the game is paused.
    /// </summary>
    public void Seconds(double s) => T.Seconds(s);

    public void Frames(int n, float dt = 1f / 60) => T.Frames(n, dt);

    public string Clock => Ui.Timer_txt!.Value;

    /// <summary>
    /// Reads the panel's own switch and not its parents'; the panels are built without a parent. A
    /// null panel throws.
    /// </summary>
    public bool Shown(SceneObject? panel) => panel!.ActiveSelf;
}
