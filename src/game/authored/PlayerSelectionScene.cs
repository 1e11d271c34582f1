/*
 * Builds the car showroom in code: light, camera, floor and turntable, one hidden car per vehicle
 * of the content, and the canvas that goes with them. Build creates the ZAV_PlayerSelection
 * component, gives it the cars and their figures as Players, then passes it to BuildUi, which
 * binds the buttons to its methods and stores the controls in its Selection_UI. From then on the
 * component holds the references it works with; no car is made active here. The cars are children
 * of the turntable, so they turn with it.
 */
using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Authored;

/// <summary>
/// The vehicle selection: the police cars of the content on a turntable, their stat bars, the lock and the
/// rank needed, Previous/Next/Play/Back and the loading panel.
/// </summary>
public static class PlayerSelectionScene
{
    public static void Build(Scene scene, SceneContext ctx)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.1f;

        // Far enough back that the biggest model (the truck, light bar and all) stays whole between the name above
        // and the info card below at every turn of the table.
        var cam = scene.CreateObject("ShowroomCamera");
        // Over the 11.5 units to the turntable the 8.5 degree tilt drops the line of sight by
        // about 1.7, from 2.4 to roughly 0.7, a little above the table's top. Moving the camera
        // nearer or farther means setting the tilt anew.
        cam.Transform.LocalPosition = new Vector3(0, 2.4f, -11.5f);
        cam.Transform.LocalEulerAngles = new Vector3(8.5f, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.09f, 0.11f, 0.2f);
        camera.FieldOfView = 45;

        var floor = scene.CreateObject("Floor");
        // The slab is 0.2 thick, so its top lies at -0.25, below the turntable's underside at
        // -0.15, and the two boxes share no face that could flicker.
        floor.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        floor.AddComponent<MeshRenderer>().Mesh = Primitives.Box("showroom floor", new Vector3(40, 0.2f, 40), new Color(0.16f, 0.17f, 0.22f));

        var table = scene.CreateObject("Turntable");
        table.Transform.LocalPosition = new Vector3(1.2f, 0, 0);
        table.Transform.LocalEulerAngles = new Vector3(0, 35, 0);
        table.AddComponent<Turntable>();
        table.AddComponent<MeshRenderer>().Mesh = Primitives.Box("turntable", new Vector3(7, TableTop * 2, 7), new Color(0.3f, 0.32f, 0.38f));

        MenuMusic.Ensure(scene);
        var screenObj = scene.CreateObject("PlayerSelection");
        // The component has to exist before the UI does, because BuildUi hands its methods to the
        // buttons and fills its Selection_UI.
        var screen = screenObj.AddComponent<ZAV_PlayerSelection>();
        screen.PreviousScene = Scenes.LevelSelection;
        screen.NextScene = Scenes.GamePlay;

        var players = new List<PlayerAttributes>();
        // Players keeps the order of the content, and screen.current is an index into it, so
        // reordering the vehicles there reorders the showroom.
        foreach (var v in ctx.Content.Vehicles)
        {
            players.Add(new PlayerAttributes
            {
                Name = v.Name,
                Info = v.Info,
                PlayerObject = ShowroomCar(scene, table, v),
                Speed = v.Speed,
                Handling = v.Handling,
                Acceleration = v.Acceleration,
                LevelRequired = v.LevelRequired,
            });
        }
        screen.Players = players.ToArray();

        BuildUi(scene, screen);
    }

    private static void BuildUi(Scene scene, ZAV_PlayerSelection screen)
    {
        // The controls reach the screen through this one object, so Selection_UI must already be
        // set here, and replacing it later would lose the references.
        var ui = screen.Selection_UI;
        var canvas = FrontendUi.Canvas(scene, "Canvas");
        var title = FrontendUi.Label(scene, canvas, "Title", "CHOOSE YOUR CAR", 46, anchor: new Vector2(0.5f, 0), size: new Vector2(800, 60), offset: new Vector2(0, 100));
        title.Color = FrontendUi.Accent;
        var name = FrontendUi.Label(scene, canvas, "VehicleName", "", 34, anchor: new Vector2(0.5f, 0), size: new Vector2(800, 50), offset: new Vector2(0, 150));
        var namer = name.Owner.AddComponent<ShownVehicleName>();
        namer.Screen = screen;
        namer.Label = name;

        var stats = FrontendUi.CardPanel(scene, canvas, "Stats", size: new Vector2(360, 250), offset: new Vector2(-420, -20)).Owner;
        (string Label, Color Fill)[] rows = [("SPEED", new Color(0.95f, 0.3f, 0.25f)), ("HANDLING", new Color(0.25f, 0.7f, 0.95f)), ("ACCELERATION", new Color(0.3f, 0.85f, 0.4f))];
        var bars = new Image[rows.Length];
        // Rows stand 70 apart: labels at 45, 115 and 185, bars at 75, 145 and 215, which fits the
        // card's height of 250. A fourth row would put its bar at 285, outside the card.
        for (int i = 0; i < rows.Length; i++)
        {
            FrontendUi.Label(scene, stats, rows[i].Label + "Label", rows[i].Label, 20, anchor: new Vector2(0, 0), size: new Vector2(300, 26), offset: new Vector2(180, 45 + i * 70), TextAlign.Left);
            bars[i] = FrontendUi.Bar(scene, stats, rows[i].Label + "Bar", anchor: new Vector2(0, 0), size: new Vector2(300, 18), offset: new Vector2(180, 75 + i * 70), rows[i].Fill);
        }
        // Taken by position, so the order of rows must stay speed, handling, acceleration.
        ui.Speed_Bar = bars[0];
        ui.Handling_Bar = bars[1];
        ui.Acceleration_Bar = bars[2];

        var lockPicture = FrontendUi.Picture(scene, canvas, "LockImg", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(110, 110), FrontendSprites.Lock, offset: new Vector2(90, -40));
        lockPicture.Color = FrontendUi.Accent;
        ui.LockImg = lockPicture.Owner;

        var info = FrontendUi.CardPanel(scene, canvas, "InfoObj", size: new Vector2(760, 120), offset: new Vector2(90, 205)).Owner;
        ui.Officer = FrontendUi.Picture(scene, info, "Officer", anchor: new Vector2(0, 0.5f), size: new Vector2(90, 90), null, offset: new Vector2(65, 0));
        ui.InfoText = FrontendUi.Label(scene, info, "InfoText", " ", 22, anchor: new Vector2(0, 0.5f), size: new Vector2(620, 100), offset: new Vector2(430, 0), TextAlign.Left);
        ui.InfoObj = info;
        ui.OfficerLevels = [.. FrontendSprites.Badges];

        var side = new Vector2(0.5f, 0.5f);
        ui.PrevBtn = FrontendUi.Button(scene, canvas, "PrevBtn", "<", anchor: side, size: new Vector2(80, 110), offset: new Vector2(-190, -40), screen.Previous).Owner;
        ui.NextBtn = FrontendUi.Button(scene, canvas, "NextBtn", ">", anchor: side, size: new Vector2(80, 110), offset: new Vector2(560, -40), screen.Next).Owner;
        // Left and Right (the pad's bumpers too) turn to the car before and after, wherever the keyboard is.
        canvas.AddComponent(new KeyShortcut { Key = Key.Left, Pad = PadButton.LeftBumper, Target = ui.PrevBtn.GetComponent<Button>() });
        canvas.AddComponent(new KeyShortcut { Key = Key.Right, Pad = PadButton.RightBumper, Target = ui.NextBtn.GetComponent<Button>() });
        ui.PlayBtn = FrontendUi.Button(scene, canvas, "PlayBtn", "PLAY", anchor: new Vector2(1, 1), size: new Vector2(240, 70), offset: new Vector2(-150, -55), screen.PlayLevel, new Color(0.1f, 0.65f, 0.3f));
        // The keyboard starts on PLAY, or on NEXT when the car shown is locked.
        ui.PlayBtn.Owner.AddComponent<StartsSelected>();
        ui.NextBtn.AddComponent<StartsSelected>().Rank = 1;
        FrontendUi.Button(scene, canvas, "BackBtn", "BACK", anchor: new Vector2(0, 1), size: new Vector2(180, 56), offset: new Vector2(120, -50), screen.BackBtn, new Color(0.3f, 0.32f, 0.4f));

        // A click on the lock or on the greyed PLAY shakes the lock and says what unlocks the vehicle.
        var hint = FrontendUi.Label(scene, canvas, "LockedHint", "", 26, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(500, 40), offset: new Vector2(90, 125));
        hint.Color = FrontendUi.Accent;
        hint.Owner.SetActive(false);
        // Reads the current car when called, not when built, so one function serves whichever
        // vehicle is shown. A LevelRequired of 3 gives "Complete level 2".
        string Unlocks()
        {
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // -1 and an index past the end; the level then falls back to 1 instead of the indexer
            // throwing.
            int need = (uint)screen.current < (uint)screen.Players.Length ? screen.Players[screen.current].LevelRequired : 1;
            return "Complete level " + (need - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (var clicked in new[] { ui.LockImg, ui.PlayBtn.Owner })
        {
            var locked = clicked.AddComponent<LockedHint>();
            locked.Target = ui.PlayBtn;
            locked.Shaken = ui.LockImg.GetComponent<UiRect>();
            locked.Message = hint;
            locked.Unlocks = Unlocks;
        }

        var (loading, bar) = FrontendUi.LoadingPanel(scene, canvas, "GETTING READY…");
        loading.GetComponent<UiRect>()!.Order = 10;
        ui.LoadingScreen = loading;
        ui.FillBar = bar;
    }

    /// <summary>Height of the turntable's top (the box is centred on its object).</summary>
    private const float TableTop = 0.15f;

    /// <summary>
    /// A police car in the showroom: the very model the level gives the player (its body, wheels and light
    /// bar, the bar lit), standing on the turntable.
    /// </summary>
    private static SceneObject ShowroomCar(Scene scene, SceneObject table, VehicleDef v)
    {
        var size = v.BodySize;
        var car = scene.CreateObject("Showroom " + v.Name, table);
        // The position is relative to the turntable, whose origin is its middle: TableTop lifts
        // the car to the surface, and RideHeight, worked out from the body size, lifts it again so
        // that the wheels stand on it.
        car.Transform.LocalPosition = new Vector3(0, TableTop + VehicleBuilder.RideHeight(size), 0);
        VehicleBuilder.AddLooks(scene, car, "Showroom " + v.Name, v.Model, size, CarStyle.Police);
        // AddLooks has to run first, since the light bar is looked up among the car's children;
        // the lenses then take positions relative to the bar.
        var bar = car.FindChild("LightBar")!;
        var lens = MeshFactory.Lens();
        Lens(scene, bar, lens, new Vector3(-0.36f, 0.07f, 0), new Color(0.95f, 0.1f, 0.12f));
        Lens(scene, bar, lens, new Vector3(0.36f, 0.07f, 0), new Color(0.1f, 0.3f, 1f));
        // The cars share one spot on the table, so each starts hidden; otherwise they would stand
        // inside one another.
        car.SetActive(false);
        return car;
    }

    private static void Lens(Scene scene, SceneObject bar, Mesh mesh, Vector3 at, Color colour)
    {
        var o = scene.CreateObject("Lens", bar);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        // Unlit and emitting its own colour, so the lens looks lit whatever the sun does.
        r.Material = new Material { BaseColor = colour, Emission = colour, Lit = false };
        r.Mesh = mesh;
    }
}
