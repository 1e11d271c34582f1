using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Authored;

/// <summary>
/// A level's civilian traffic, as many cars as its content asks for, started on streets away from the player's
/// spawn and the objectives. The starts come from the engine's random source, so a seed repeats them.
/// </summary>
public static class GamePlayTraffic
{
    /// <summary>Tag of a civilian car: not "Player" and not "AICar", so no finish, zone or ram counts it.</summary>
    public const string Tag = "Traffic";
    /// <summary>Metres a civilian starts from the player's spawn and from every point the level's objectives name.</summary>
    public const float Clearance = 40f;
    public const float SpeedLimitKmh = 40f;

    private static readonly Color[] Paints =
    [
        new(0.75f, 0.75f, 0.78f), new(0.12f, 0.14f, 0.2f), new(0.2f, 0.35f, 0.6f), new(0.85f, 0.7f, 0.2f),
        new(0.25f, 0.45f, 0.3f), new(0.55f, 0.12f, 0.12f), new(0.9f, 0.9f, 0.88f), new(0.4f, 0.3f, 0.25f),
    ];
    private static readonly string[] Models = [CarModels.Sedan, CarModels.Sedan, CarModels.Suv, CarModels.Truck];

    /// <summary>The traffic under the level's root; nothing when the level has none.</summary>
    public static TrafficControl? Build(Scene scene, SceneObject levelRoot, LevelDef def, RoadNetwork roads)
    {
        if (def.Traffic <= 0) return null;
        var root = scene.CreateObject("Traffic", levelRoot);
        var control = root.AddComponent<TrafficControl>();
        var spawns = TrafficPlan.Plan(roads, def.Traffic, KeepClear(def), Clearance, StartsRandom(scene.Engine.Random, def.Number), Paints.Length * Models.Length);
        for (int i = 0; i < spawns.Count; i++) BuildCar(scene, root, control, spawns[i], i + 1);
        return control;
    }

    /// <summary>
    /// A level's own stream, seeded from the engine's seed and the level's number: the same seed starts the same
    /// traffic, and planning it takes no draws from the engine's stream that the suspects' turns depend on.
    /// </summary>
    public static GameRandom StartsRandom(GameRandom engine, int level) => new(unchecked(engine.Seed * 7919 + level));

    /// <summary>The player's spawn and every point its objectives and rivals start at or drive through.</summary>
    public static List<Vector3> KeepClear(LevelDef def)
    {
        var points = new List<Vector3>();
        if (def.Spawn is { } s) points.Add(s.Position);
        foreach (var o in def.Objectives ?? [])
        {
            if (o.Finish is { } f) points.Add(f.Position);
            if (o.Target is { } t) AddCar(points, t);
        }
        foreach (var r in def.Racers) AddCar(points, r);
        return points;
    }

    private static void AddCar(List<Vector3> points, AiCarDef car)
    {
        points.Add(car.Spawn.Position);
        points.AddRange(car.Route);
    }

    public static SceneObject BuildCar(Scene scene, SceneObject parent, TrafficControl control, TrafficSpawn spawn, int number)
    {
        var paint = Paints[spawn.Paint % Paints.Length];
        var model = Models[spawn.Paint / Paints.Length % Models.Length];
        var car = VehicleBuilder.Build(scene, "Civilian " + number, new VehicleParameters(), spawn.Position, spawn.Yaw, CarStyle.Civilian, paint, model);
        car.Transform.SetParent(parent.Transform, keepWorldPose: true);
        car.Tag = Tag;
        car.Layer = GamePlayVehicles.VehicleLayer;
        car.GetComponent<VehicleController>()!.IsAiDriven = true;
        car.AddComponent(new AiDriver { SpeedLimitKmh = SpeedLimitKmh, Loop = false });
        var civilian = car.AddComponent<CivilianCar>();
        civilian.From = spawn.From;
        civilian.At = spawn.To;
        civilian.Traffic = control;
        return car;
    }
}
