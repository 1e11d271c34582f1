/*
 * Assembles the gameplay scene in one pass. Command-line choices are applied first, then the sun,
 * city, daylight, controller and cameras are made, and the content's vehicles and levels are added
 * to the controller's Players and Levels lists in content order. The HUD, the audio and the
 * placing of the cut-scene rig come last, so they are handed a controller whose lists are already
 * filled. The city's road network is carried over to each level's traffic.
 */
using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Authored;

/// <summary>
/// The gameplay scene: the level controller, the cameras, the sound objects, the minimap, the vehicles,
/// every level's subtree (inactive until played) and the HUD.
/// </summary>
public static class GamePlayScene
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        var content = ctx.Content;
        ApplyCommandLineChoices(ctx);

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.96f, 0.88f);
        sunLight.Intensity = 1f;

        var city = GamePlayWorld.Build(scene);

        var sky = scene.CreateObject("Daylight");
        var daylight = sky.AddComponent<Daylight>();
        daylight.Sun = sunLight;
        daylight.Environment = sky.AddComponent<RenderEnvironment>();
        // One dusk value per level, at the level's index in the content, which is also the index
        // its data gets in controller.Levels.
        daylight.DuskByLevel = new float[content.Levels.Count];
        for (int i = 0; i < content.Levels.Count; i++) daylight.DuskByLevel[i] = content.Levels[i].Dusk;

        var controllerObj = scene.CreateObject("GameController");
        controllerObj.Tag = "GameController";
        var controller = controllerObj.AddComponent<ZAV_GameController>();
        controller.PreviousScene = Scenes.MainMenu;
        controller.NextScene = Scenes.GamePlay;
        controller.PlayableLevels = ctx.PlayableLevels;
        controller.DelayTime = content.Game.DelayTime;

        // The chase rig moves; the camera under it is the view the cut-scene switches away from.
        var rig = scene.CreateObject("MainCamRig");
        rig.Tag = "MainCam";
        rig.AddComponent<ChaseCamera>();
        var view = scene.CreateObject("MainCamera", rig);
        view.Tag = "MainCamera";
        view.AddComponent<Camera>().Depth = 0;
        view.AddComponent<AudioListener>();

        var cut = scene.CreateObject("CutSceneRig");
        cut.Tag = "Scene";
        var cutCam = scene.CreateObject("CutSceneCamera", cut);
        var cam = cutCam.AddComponent<Camera>();
        // The higher depth, 1 against the chase view's 0, puts this camera on top once it is
        // enabled. Its listener starts off with it, leaving the chase view's listener as the
        // enabled one of the two.
        cam.Depth = 1;
        cam.Enabled = false;
        cutCam.AddComponent<AudioListener>().Enabled = false;

        scene.CreateObject("SFXController");

        var mapObj = scene.CreateObject("MiniMap");
        mapObj.Tag = "MiniMap";
        mapObj.AddComponent<Minimap>();

        foreach (var v in content.Vehicles) controller.Players.Add(GamePlayVehicles.BuildPolice(scene, v));

        foreach (var level in content.Levels)
        {
            var data = GamePlayLevels.Build(scene, level);
            // Traffic hangs under the level's root, so it is active only when that level is.
            // LevelObject must be set by then; a level whose Traffic is 0 or less gets no cars.
            GamePlayTraffic.Build(scene, data.LevelObject!, level, city.Roads);
            controller.Levels.Add(data);
        }

        GamePlayHud.Build(scene, controller);
        GamePlayAudio.Build(scene, controller);
        GamePlayLevels.PlaceCutScene(cut, controller);
    }

    /// <summary>--level and --vehicle pick the level and vehicle when the gameplay scene is started directly.</summary>
    private static void ApplyCommandLineChoices(SceneContext ctx)
    {
        // The LoadCount test keeps a later build of this scene from overwriting a level picked
        // since; a missing option leaves the current level alone.
        if (ctx.Options.Level is int level && ctx.Engine.Scenes.LoadCount == 0) GameManager.Instance.CurrentLevel = level;
        if (ctx.Options.Vehicle is int vehicle && ctx.Engine.Scenes.LoadCount == 0) GameManager.Instance.CurrentPlayer = vehicle;
    }
}
