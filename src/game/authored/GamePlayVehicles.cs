using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Authored;

/// <summary>
/// The police vehicles the player can drive, one per vehicle of the content, in selection order, and the
/// levels' other cars: fleeing suspects and race opponents.
/// </summary>
public static class GamePlayVehicles
{
    /// <summary>Layer of the vehicles that knock props loose.</summary>
    public const int VehicleLayer = CollisionDetection.VehicleLayer;

    private static readonly Color LensRed = new(1f, 0.08f, 0.05f);
    private static readonly Color LensBlue = new(0.1f, 0.25f, 1f);

    public static SceneObject BuildPolice(Scene scene, VehicleDef def)
    {
        var car = World.VehicleBuilder.Build(scene, "Police " + def.Name, def.ToParameters(), Vector3.Zero, 0f, World.CarStyle.Police, model: def.Model);
        car.Tag = "Player";
        car.Layer = VehicleLayer;
        car.AddComponent<MinimapItem>().Icon = MapIcon.Player;
        var hum = car.AddComponent<EngineSound>();
        hum.Car = car.GetComponent<VehicleController>();
        hum.Source = scene.CreateObject("Engine", car).AddComponent<AudioSource>();
        var horn = car.AddComponent<PoliceHorn>();
        horn.Car = hum.Car;
        horn.Source = scene.CreateObject("Horn", car).AddComponent<AudioSource>();
        horn.Source.Clip = SoundFactory.Horn;
        horn.Source.Loop = true;
        horn.Source.Volume = 0.6f;
        BuildLightBar(scene, car.FindChild("LightBar") ?? scene.CreateObject("LightBar", car));
        BuildHeadlights(scene, car, def.BodySize);
        AddTyreAndBodySounds(scene, car);
        return car;
    }

    /// <summary>The squeal of the tyres and the crunch of hits, heard from where the car is.</summary>
    private static void AddTyreAndBodySounds(Scene scene, SceneObject car)
    {
        var sounds = car.AddComponent<CarSounds>();
        sounds.Car = car.GetComponent<VehicleController>();
        sounds.Tyres = car.GetComponent<CarEffects>();
        sounds.Squeal = Placed(scene.CreateObject("Tyres", car).AddComponent<AudioSource>(), OwnCarNear);
        sounds.Body = Placed(scene.CreateObject("Body", car).AddComponent<AudioSource>(), OwnCarNear);
    }

    /// <summary>
    /// Metres within which the player's own car is heard at full: the chase camera, the listener, stands up to
    /// about 12 m behind it at speed, and at the usual 8 m the siren grew 3 to 4 dB quieter the faster it went.
    /// </summary>
    private const float OwnCarNear = 16f;

    /// <summary>Puts a source in the world: quieter with distance, its pitch shifted as it comes and goes.</summary>
    private static AudioSource Placed(AudioSource source, float near = 8f)
    {
        var spatial = source.Owner.AddComponent<SpatialSound>();
        spatial.Source = source;
        spatial.NearDistance = near;
        return source;
    }

    /// <summary>Another car's engine, heard from the street it drives on.</summary>
    private static void AddEngineHum(Scene scene, SceneObject car)
    {
        var hum = car.AddComponent<EngineSound>();
        hum.Car = car.GetComponent<VehicleController>();
        hum.Source = Placed(scene.CreateObject("Engine", car).AddComponent<AudioSource>());
        hum.Source.Priority = 160; // under the player's own sounds when voices run short
    }

    /// <summary>The light bar: red on the left, blue on the right, and the siren on the same object as the pattern.</summary>
    private static void BuildLightBar(Scene scene, SceneObject bar)
    {
        var lens = MeshFactory.Lens();
        var siren = Placed(bar.AddComponent<AudioSource>(), OwnCarNear);
        siren.Loop = true;
        siren.Volume = 0.5f;
        var lights = bar.AddComponent<PoliceLights>();
        lights.policeAudioSource = siren;
        lights.policeAudioClips.AddRange([SoundFactory.SirenWail, SoundFactory.SirenYelp, SoundFactory.SirenHiLo]);
        lights.RedLights.Add(Lens(scene, bar, lens, new Vector3(-0.36f, 0.07f, 0), LensRed));
        lights.BlueLights.Add(Lens(scene, bar, lens, new Vector3(0.36f, 0.07f, 0), LensBlue));
    }

    private static Light Lens(Scene scene, SceneObject bar, Mesh mesh, Vector3 at, Color colour)
    {
        var lens = scene.CreateObject("Lens", bar);
        lens.Transform.LocalPosition = at;
        var r = lens.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material { BaseColor = colour.Scale(0.4f), Emission = colour, Lit = false };
        var glow = scene.CreateObject("Glow", lens);
        glow.Transform.LocalPosition = new Vector3(MathF.Sign(at.X) * 1.2f, 0.2f, 0);
        var light = glow.AddComponent<Light>();
        light.Color = colour;
        light.Intensity = 3.2f;
        light.Range = 9f;
        light.Enabled = false;
        var glowOfLens = lens.AddComponent<LightLens>();
        glowOfLens.Light = light;
        glowOfLens.Lens = r;
        glowOfLens.Glow = colour;
        return light;
    }

    /// <summary>Headlights, off until the HUD's switch turns them on.</summary>
    private static void BuildHeadlights(Scene scene, SceneObject car, Vector3 body)
    {
        var head = scene.CreateObject("Headlights", car);
        foreach (float x in stackalloc[] { -0.65f, 0.65f })
        {
            var lamp = scene.CreateObject("Headlight", head);
            lamp.Transform.LocalPosition = new Vector3(x, 0.2f, body.Z / 2 + 4f);
            var l = lamp.AddComponent<Light>();
            l.Color = new Color(1f, 0.96f, 0.85f);
            l.Intensity = 2.2f;
            l.Range = 14f;
        }
        head.SetActive(false);
        car.AddComponent<CarLightController>().carLight = head;
    }

    /// <summary>
    /// A car of the level driven by the AI along its route: without a tag a fleeing suspect to ram and arrest,
    /// tagged "AICar" a race opponent with its own camera for the moment it wins.
    /// </summary>
    public static SceneObject BuildAiCar(Scene scene, SceneObject levelRoot, AiCarDef def, bool racer)
    {
        var paint = Color.TryParseHex(def.Color, out var c) ? c : Color.Red;
        var name = def.Name.Length > 0 ? def.Name : racer ? "Racer" : "Suspect";
        // Street racers drive something sporty; the suspects' getaway cars are plain saloons.
        var model = racer ? World.CarModels.Interceptor : World.CarModels.Sedan;
        var parameters = new VehicleParameters();
        var car = World.VehicleBuilder.Build(scene, name, parameters, def.Spawn.Position, def.Spawn.Yaw, World.CarStyle.Civilian, paint, model);
        // The level's root sits at the origin, so the car keeps the place it was built at.
        car.Transform.SetParent(levelRoot.Transform, keepWorldPose: true);
        car.Layer = VehicleLayer;
        if (racer) car.Tag = "AICar";

        if (!racer)
        {
            // The suspect's volume must be its first box: the arrest removes the first box, and with it the rams.
            var solid = car.GetComponent<BoxCollider>()!;
            var size = solid.Size;
            car.Engine.Destroy(solid);
            var volume = car.AddComponent<BoxCollider>();
            volume.Size = size + new Vector3(0.6f, 0.4f, 0.6f);
            volume.IsTrigger = true;
            car.AddComponent<BoxCollider>().Size = size;
        }
        var vehicle = car.GetComponent<VehicleController>()!;
        vehicle.IsAiDriven = true;
        var driver = car.AddComponent<AiDriver>();
        driver.Loop = def.Loop;
        driver.SpeedLimitKmh = def.SpeedLimitKmh;
        if (def.Pace is { } pace)
        {
            // A rival with a pace races: its car's own top speed is the only limit, and the pace its skill.
            driver.SpeedLimitKmh = parameters.TopSpeedKmh;
            driver.Pace = pace;
        }
        foreach (var p in def.Route) driver.Waypoints.Add(p);
        AddEngineHum(scene, car);
        AddTyreAndBodySounds(scene, car);
        var item = car.AddComponent<MinimapItem>();
        item.Icon = MapIcon.Target;

        item.Color = paint;

        if (racer)
        {
            car.AddComponent<Marker>().Label = "RIVAL";
            var view = scene.CreateObject("RacerCamera", car);
            view.Transform.LocalPosition = new Vector3(0, 2.8f, -7f);
            view.Transform.LocalEulerAngles = new Vector3(12, 0, 0);
            var cam = view.AddComponent<Camera>();
            cam.Depth = 2; // over the cut-scene view: the winner is what the player sees
            cam.Enabled = false;
            view.AddComponent<SightPullIn>();
        }
        else
        {
            car.AddComponent<Marker>().Label = "SUSPECT";
            car.AddComponent<FleeingCar>();
            var hp = car.AddComponent<HPManager>();
            hp.HP = def.Health;
            var health = car.AddComponent<EnemyHealth>();
            health.Health = def.Health;
            var bar = car.AddComponent<HealthBar>();
            bar.Source = health;
            bar.FieldName = nameof(EnemyHealth.Health);
            bar.MaxValue = Math.Max(1, def.Health);
        }
        return car;
    }
}
