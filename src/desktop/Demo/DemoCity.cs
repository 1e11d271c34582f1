/*
 * Fills a scene with a small street grid, a flashing police car, a fixed camera and a sample HUD.
 * Register hands Build to the engine's scene list, and Build does the work once it is called with
 * a Scene. The order in it matters: the streets come first, then every renderer made so far is
 * marked static, and the car, camera and HUD follow, the last two needing the car. After that
 * DemoLightBar works from frame to frame, switching the lens materials and lights that
 * BuildPoliceCar gave it.
 */
using System.Numerics;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Desktop.Demo;

/// <summary>
/// A few streets of the city with a police car on them, built only from the engine's own parts, for
/// looking at the renderer (and measuring it) before the game's own scenes hold a city.
/// </summary>
public static class DemoCity
{
    public const string SceneName = "RenderDemo";

    /// <summary>
    /// Nothing is built here; the scene has to be registered before it can be loaded by this name.
    /// </summary>
    public static void Register(Engine engine) =>
        engine.Scenes.Register(new SceneDefinition(SceneName, Build));

    public static void Build(Scene scene)
    {
        var env = scene.CreateObject("Environment");
        env.AddComponent<RenderEnvironment>();
        var sun = scene.CreateObject("Sun");
        // The direction needs no unit length, as LookRotation normalizes it. This one tips the
        // sun's forward axis about 30 degrees below the horizon and turns it about 40 degrees from
        // +Z towards -X.
        sun.Transform.Rotation = LookRotation(new Vector3(-0.55f, -0.5f, 0.65f));
        var sunLight = sun.AddComponent<Light>();
        sunLight.Kind = LightKind.Directional;
        sunLight.Color = new Color(1f, 0.88f, 0.72f);
        sunLight.Intensity = 0.75f;

        var asphalt = new Material { Texture = TextureFactory.Asphalt(7) };
        var grass = new Material { Texture = TextureFactory.Grass(3) };
        // Lies 0.02 below the height at which the roads are placed, so that the two surfaces don't
        // compete for the same depth and flicker.
        Place(scene, "Ground", MeshFactory.Ground(600, new Color(0.55f, 0.6f, 0.5f)), new Vector3(0, -0.02f, 0), 0, grass);

        // These meshes are built once and shared by all their placements in the loops below;
        // changing one changes the whole grid.
        var road = MeshFactory.Road(32);
        var crossing = MeshFactory.Crossing();
        var walk = MeshFactory.Sidewalk(32);
        var walkCorner = MeshFactory.Sidewalk(3);
        var lamp = MeshFactory.StreetLamp();
        // The fixed seed gives the same buildings on every run, which keeps pictures and
        // measurements comparable. An extra draw anywhere shifts the sizes and colours of all the
        // buildings after it.
        var rng = new Random(11);
        Color[] walls = [new(0.72f, 0.66f, 0.58f), new(0.55f, 0.58f, 0.62f), new(0.7f, 0.5f, 0.42f), new(0.82f, 0.8f, 0.74f), new(0.45f, 0.47f, 0.52f)];

        // A grid of blocks 40 m apart: roads along Z at x = 0 and ±40, crossings every 40 m.
        for (int gx = -1; gx <= 1; gx++)
        {
            for (int gz = -1; gz <= 4; gz++)
            {
                // Each of the 18 cells lays its crossing and just the roads towards +Z and +X, so
                // neighbours never lay the same road twice. Cell (0, 0) has its crossing at the
                // origin and its roads centred on (0, 20) and (20, 0).
                float x = gx * 40, z = gz * 40;
                Place(scene, "Crossing", crossing, new Vector3(x, 0, z), 0, asphalt);
                Place(scene, "Road", road, new Vector3(x, 0, z + 20), 0, asphalt);
                Place(scene, "Road", road, new Vector3(x + 20, 0, z), 90, asphalt);
                // Pavements run 5.5 to either side of a road's centre line. The yaws on opposite
                // sides differ by 180 degrees, so the shared mesh turns the same edge to the road
                // on both.
                Place(scene, "Sidewalk", walk, new Vector3(x + 5.5f, 0, z + 20), 0);
                Place(scene, "Sidewalk", walk, new Vector3(x - 5.5f, 0, z + 20), 180);
                Place(scene, "Sidewalk", walk, new Vector3(x + 20, 0, z + 5.5f), 270);
                Place(scene, "Sidewalk", walk, new Vector3(x + 20, 0, z - 5.5f), 90);
                foreach (var (cx, cz) in new[] { (5.5f, 5.5f), (-5.5f, 5.5f), (5.5f, -5.5f), (-5.5f, -5.5f) })
                    Place(scene, "Corner", walkCorner, new Vector3(x + cx, 0, z + cz), 0);
                // Blocks fill the space between two columns of crossings, and the column at gx = 1
                // has none beyond it. That leaves 12 blocks, or 48 buildings.
                if (gx < 1) Block(scene, rng, walls, new Vector3(x + 20, 0, z + 20));
            }
        }
        // Lamps along the main street, each with a warm pool of light.
        for (float z = -30; z <= 150; z += 18)
        {
            foreach (var side in new[] { 1f, -1f })
            {
                // The row on the negative side stands 9 further along, half the spacing of 18, so
                // the lamps alternate across the street. The yaws turn both rows to face the road.
                var l = Place(scene, "Lamp", lamp, new Vector3(side * 5.9f, 0, z + (side > 0 ? 0 : 9)), side > 0 ? 270 : 90);
                var glow = scene.CreateObject("LampLight", l);
                // Relative to the lamp, so it turns with the lamp's yaw: the 1.3 forward carries
                // the light out over the road on either side, from x = 5.9 to about 4.6 on the
                // positive one.
                glow.Transform.LocalPosition = new Vector3(0, 5, 1.3f);
                var pl = glow.AddComponent<Light>();
                pl.Color = new Color(1f, 0.8f, 0.55f);
                pl.Intensity = 0.9f;
                pl.Range = 11f;
            }
        }
        var tree = MeshFactory.Tree(5);
        var tree2 = MeshFactory.Tree(9);
        // The rows are offset by 4 and 10, which puts the trees of one side midway between those
        // of the other. The yaw grows with z, so copies of a shared mesh don't all face the same
        // way.
        for (float z = -25; z <= 150; z += 12)
        {
            Place(scene, "Tree", (int)z % 24 == 0 ? tree : tree2, new Vector3(6.2f, 0.15f, z + 4), z * 7);
            Place(scene, "Tree", (int)z % 24 == 0 ? tree2 : tree, new Vector3(-6.2f, 0.15f, z + 10), z * 3);
        }

        // Props at the first crossing, and a few parked cars.
        var cone = MeshFactory.Cone();
        // A slanting line: the first cone is at x = -3.2, z = 30 and the last at x = -2, z = 34.8.
        for (int i = 0; i < 5; i++) Place(scene, "Cone", cone, new Vector3(-3.2f + i * 0.3f, 0, 30 + i * 1.2f), 0);
        var barrel = MeshFactory.Barrel();
        Place(scene, "Barrel", barrel, new Vector3(3.4f, 0, 46), 0);
        Place(scene, "Barrel", barrel, new Vector3(3.1f, 0, 47.2f), 0);
        Place(scene, "Sign", MeshFactory.Sign(MeshFactory.SignKind.Stop), new Vector3(4.6f, 0.15f, 34), 180);
        Place(scene, "Sign", MeshFactory.Sign(MeshFactory.SignKind.Info), new Vector3(-4.6f, 0.15f, 14), 0);
        Color[] paints = [new(0.75f, 0.12f, 0.1f), new(0.15f, 0.3f, 0.7f), new(0.9f, 0.75f, 0.2f), new(0.2f, 0.45f, 0.25f)];
        // The count must not exceed the number of paints. Even cars stand at x = -2.2 turned
        // round, odd ones at x = 2.4 facing +Z, at z = 18, 34, 50 and 66.
        for (int i = 0; i < 4; i++)
            Place(scene, "ParkedCar", MeshFactory.CivilianCar(paints[i]).Body, new Vector3(i % 2 == 0 ? -2.2f : 2.4f, 0, 18 + i * 16), i % 2 == 0 ? 180 : 0);

        // Everything so far stands still: let the window merge it.
        var all = new List<MeshRenderer>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all, includeInactive: true);
        foreach (var r in all) r.Static = true;

        // Built after the static pass on purpose: the light bar changes the lens materials while
        // the scene runs, and a renderer made before that pass would be marked as standing still.
        var police = BuildPoliceCar(scene, new Vector3(2f, 0, 6));

        var camObj = scene.CreateObject("MainCam");
        camObj.Tag = "MainCamera";
        // Behind the car, above it and a little to the left, aimed at a point 5 ahead of it. With
        // the car at (2, 0, 6) the camera is at (0.8, 2.6, -0.8), looking about 8 degrees down.
        // The pose is set once and the camera is no child of the car, so it wouldn't follow a
        // moving one.
        camObj.Transform.Position = police.Transform.Position + new Vector3(-1.2f, 2.6f, -6.8f);
        camObj.Transform.Rotation = LookRotation(police.Transform.Position + new Vector3(0, 0.9f, 5) - camObj.Transform.Position);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60;
        camObj.AddComponent<AudioListener>();

        BuildHud(scene, police);
    }

    /// <summary>
    /// Returns the car because the camera is placed from it and the minimap takes it as its target.
    /// </summary>
    private static SceneObject BuildPoliceCar(Scene scene, Vector3 at)
    {
        var parts = MeshFactory.PoliceCar();
        var car = Place(scene, "PoliceCar", parts.Body, at, 0);
        car.Tag = "Player";
        var flasher = car.AddComponent<DemoLightBar>();
        var red = new Color(1f, 0.08f, 0.05f);
        var blue = new Color(0.1f, 0.25f, 1f);
        // The lenses are objects apart from the body, so each can change its material alone. The
        // light bar keeps both pairs and switches them in Update.
        flasher.Red = Lens(scene, car, parts.LensLeft!, parts.LensLeftAt, red, 1);
        flasher.Blue = Lens(scene, car, parts.LensRight!, parts.LensRightAt, blue, -1);
        car.AddComponent<MinimapItem>().Icon = MapIcon.Player;
        // Two sources on one object let the siren and the engine sound together, each with its own
        // clip and volume. No code here calls play; both rely on PlayOnAwake.
        var siren = car.AddComponent<AudioSource>();
        siren.Clip = SoundFactory.SirenWail;
        siren.Loop = true;
        siren.Volume = 0.5f;
        siren.PlayOnAwake = true;
        var hum = car.AddComponent<AudioSource>();
        hum.Clip = SoundFactory.EngineHum;
        hum.Loop = true;
        hum.Volume = 0.4f;
        hum.Pitch = SoundFactory.EnginePitch(0);
        hum.PlayOnAwake = true;
        return car;
    }

    /// <summary>
    /// Makes two children of the car, one for the lens mesh and one for its light, and returns them
    /// as the pair that DemoLightBar switches together.
    /// </summary>
    private static (MeshRenderer Lens, Light Light) Lens(Scene scene, SceneObject car, Mesh mesh, Vector3 at, Color colour, float side)
    {
        var lens = scene.CreateObject("Lens", car);
        lens.Transform.LocalPosition = at;
        var r = lens.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each lens needs a material of its own: the light bar writes the emission into it, and a
        // shared one would make both lenses show the same colour.
        r.Material = new Material { BaseColor = colour.Scale(0.4f), Emission = colour, Lit = false };
        var glow = scene.CreateObject("Glow", car);
        // The light sits 1.2 further out than its lens, on the side the lens is on, and 0.2
        // higher: a lens at x = -0.5 gets its light at x = -1.7.
        glow.Transform.LocalPosition = at + new Vector3(MathF.Sign(at.X) * 1.2f * side * side, 0.2f, 0);
        var light = glow.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = 3.2f;
        light.Range = 9f;
        return (r, light);
    }

    private static void Block(Scene scene, Random rng, Color[] walls, Vector3 centre)
    {
        // Four buildings on a 28 m square inside the block, set back from the pavements.
        for (int i = 0; i < 4; i++)
        {
            // Widths and depths fall between 10 and 14, heights between 9 and 31. The centres are
            // 15 apart, so even the widest neighbours keep a gap of at least 1.
            float w = 10 + (float)rng.NextDouble() * 4, d = 10 + (float)rng.NextDouble() * 4, h = 9 + (float)rng.NextDouble() * 22;
            // Bit by bit, i picks the corner: 0 is (-7.5, -7.5), 1 is (7.5, -7.5), 2 is (-7.5,
            // 7.5) and 3 is (7.5, 7.5).
            float ox = (i % 2 == 0 ? -1 : 1) * 7.5f, oz = (i < 2 ? -1 : 1) * 7.5f;
            var mesh = MeshFactory.Building(w, d, h, walls[rng.Next(walls.Length)], rng.Next());
            Place(scene, "Building", mesh, centre + new Vector3(ox, 0, oz), 0);
        }
    }

    /// <summary>
    /// A sample of the HUD for judging how it is drawn. The texts are constants, and of the scene
    /// it needs the car alone, for the map.
    /// </summary>
    private static void BuildHud(Scene scene, SceneObject police)
    {
        var canvasObj = scene.CreateObject("HUD");
        canvasObj.Tag = "HUD";
        canvasObj.AddComponent<Canvas>();

        var bar = scene.CreateObject("InstructionBar", canvasObj);
        var barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = new Vector2(0.5f, 0); barRect.AnchorMax = new Vector2(0.5f, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        barRect.Offset = new Vector2(0, 16);
        barRect.Size = new Vector2(760, 56);
        var bg = bar.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
        bg.CornerRadius = 14;

        var text = scene.CreateObject("Instruction", bar);
        var tr = text.AddComponent<UiRect>();
        // Anchors from zero to one with no extra size make the text fill its bar, so a resize is
        // made on the bar alone.
        tr.AnchorMin = Vector2.Zero; tr.AnchorMax = Vector2.One; tr.Size = Vector2.Zero;
        var t = text.AddComponent<Text>();
        t.Value = "Drive to the <color=#ffe30bff>finish point</color> before the clock runs out";
        t.FontSize = 26;

        var timer = scene.CreateObject("Timer", canvasObj);
        var timerRect = timer.AddComponent<UiRect>();
        timerRect.AnchorMin = new Vector2(1, 0); timerRect.AnchorMax = new Vector2(1, 0);
        timerRect.Pivot = new Vector2(1, 0); timerRect.Offset = new Vector2(-20, 16); timerRect.Size = new Vector2(170, 56);
        var timerBg = timer.AddComponent<Image>();
        timerBg.Color = new Color(0.05f, 0.07f, 0.12f, 0.72f);
        timerBg.CornerRadius = 14;
        var timerText = scene.CreateObject("TimerText", timer);
        var ttr = timerText.AddComponent<UiRect>();
        ttr.AnchorMin = Vector2.Zero; ttr.AnchorMax = Vector2.One; ttr.Size = Vector2.Zero;
        var tt = timerText.AddComponent<Text>();
        // A fixed text; nothing attached here counts it down.
        tt.Value = "01:30";
        tt.FontSize = 34;

        // The map is drawn in its widget's box, as the game's is.
        var mapWidget = scene.CreateObject("MinimapWidget", canvasObj);
        var box = HudLayout.Minimap;
        // Size and place come from the shared layout, so a change there moves this map too. Unlike
        // the bars above, the offset is the box's centre and the pivot is left at its default.
        mapWidget.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Size = new Vector2(box.W, box.H), Offset = box.Centre });
        mapWidget.AddComponent<HudRegion>();
        var map = scene.CreateObject("MiniMap", mapWidget);
        map.Tag = "MiniMap";
        map.AddComponent<Minimap>().Target = police;
    }

    /// <summary>
    /// Creates the object without a parent, which is why the static pass in Build starts from the
    /// scene's roots. Without a material argument the renderer keeps the one it starts with.
    /// </summary>
    private static SceneObject Place(Scene scene, string name, Mesh mesh, Vector3 at, float yawDegrees, Material? material = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        if (material is not null) r.Material = material;
        return o;
    }

    /// <summary>A rotation whose forward (+Z) points along <paramref name="dir"/>, kept level.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        // The direction must not be zero: normalizing it would give NaN and spoil the whole
        // rotation.
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        // Negated because a positive pitch tips +Z downwards: a unit direction with Y = -0.5 gives
        // +30 degrees. The clamp catches a Y that rounding has pushed just past 1, for which Asin
        // would return NaN.
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }
}

/// <summary>Flashes the demo car's red and blue lenses in turn, with their lights.</summary>
public sealed class DemoLightBar : Component
{
    /// <summary>
    /// Both pairs are filled in by BuildPoliceCar. One left unset holds a null lens, which Set
    /// skips.
    /// </summary>
    public (MeshRenderer Lens, Light Light) Red { get; set; }
    public (MeshRenderer Lens, Light Light) Blue { get; set; }

    protected override void Update()
    {
        // A cycle lasts half a second, and one lens is lit at any moment: red at 0.1 s, blue at
        // 0.3 s, red again at 0.6 s.
        bool redPhase = Time.Time % 0.5 < 0.25;
        // These colours repeat the ones BuildPoliceCar gives the lights; change both places, or a
        // lens and its glow will differ.
        Set(Red, redPhase, new Color(1f, 0.08f, 0.05f));
        Set(Blue, !redPhase, new Color(0.1f, 0.25f, 1f));
    }

    private static void Set((MeshRenderer Lens, Light Light) part, bool on, Color colour)
    {
        if (part.Lens is null) return;
        // An unlit lens keeps 8 percent of its colour so that it still reads as red or blue, while
        // its light goes off entirely.
        part.Lens.Material.Emission = on ? colour : colour.Scale(0.08f);
        part.Light.Enabled = on;
    }
}
