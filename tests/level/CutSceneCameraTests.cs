/*
 * Leaves the player's car at awkward spots in the shipped city, starts the cut scene and checks on
 * each frame that the camera has a clear view of it. Level starts the level, Place turns a spot's
 * name into a position and heading, and CameraClearance judges whether anything blocks the line
 * from lens to car. That judge is itself tested against two simple walls, since the city test
 * means nothing if it misses obstacles.
 */
using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Level;

/// <summary>The result's cut-scene camera in the shipped city, with the car stopped at awkward places.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class CutSceneCameraTests
{
    /// <summary>
    /// The caller has to dispose the returned TestEngine, and only once it has finished with the
    /// engine and controller.
    /// </summary>
    private static (TestEngine T, Engine E, ZAV_GameController C) Level()
    {
        var t = new TestEngine();
        var (engine, c) = ShippedLevel.Start(t, 2);
        return (t, engine, c);
    }

    /// <summary>Where the car is left: on the street, on the pavement against a building, at a junction, tight to a building's side.</summary>
    public static TheoryData<string> Places() => ["mid-block street", "pavement by a building", "junction", "against a building"];

    private static (Vector3 At, float Yaw) Place(string where, City city)
    {
        var b = city.Buildings[city.Buildings.Count / 2];
        // The default case puts the car's origin 1.2 beyond the building's +X face: half the width
        // reaches the face, the rest is the gap.
        return where switch
        {
            "mid-block street" => (new Vector3(0, 0.6f, 22), 90f),
            "pavement by a building" => (new Vector3(0, 0.7f, 18.2f), 90f),
            "junction" => (new Vector3(24, 0.6f, 24), 45f),
            _ => (b.Center + new Vector3(b.Size.X / 2 + 1.2f, 0.7f, 0), 0f),
        };
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void The_cut_scene_camera_sees_the_car_from_open_street_wherever_it_stopped(string where)
    {
        var (t, engine, c) = Level();
        using var _ = t;
        var city = GamePlayWorld.Current(engine)!;
        var (at, yaw) = Place(where, city);
        var car = c.PlayerMain!;
        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        engine.Run(30);
        c.EnableCutScene();
        var clearance = new CameraClearance(engine);
        // With no boxes collected, nothing would ever count as obstructed and the loop below would
        // prove nothing.
        Assert.True(clearance.BoxCount > 50);

        var seen = new List<Vector3>();
        for (int i = 0; i < 6 * 60; i++)
        {
            engine.Step(1f / 60);
            var cam = Camera.Main(engine)!;
            Assert.Equal("CutSceneCamera", cam.Owner.Name);
            var target = car.Transform.Position + Vector3.UnitY;
            Assert.False(clearance.Obstructed(cam.Transform.Position, target), $"{where}: frame {i}, camera at {cam.Transform.Position} cannot see the car at {car.Transform.Position}");
            // A dot product above 0.99 keeps the car within about 8 degrees of the view's centre.
            Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(target - cam.Transform.Position)) > 0.99f, "it looks at the car");
            seen.Add(cam.Transform.Position);
        }
        // It still moves, and from a distance: a view of the car, not of its roof.
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 0.5f || Vector3.Distance(seen[0], seen[seen.Count / 2]) > 0.5f, $"{where}: the view should sway");
        // Only the greatest distance counts, so the camera may come closer than 6 as long as it is
        // farther away at some moment.
        float far = 0;
        foreach (var p in seen) far = MathF.Max(far, Vector3.Distance(p, car.Transform.Position));
        Assert.True(far > 6f, $"{where}: the camera stays within {far:F1} m");
    }

    [Fact]
    public void The_clearance_check_sees_a_lens_inside_a_building_near_its_face_or_behind_it_and_looks_through_a_lamp_post()
    {
        var f = new SirenCity.Tests.Vehicle.DrivingFixture();
        // This box spans -5 to 5 in X and Z, so the lens at 5.05 is outside it by only 0.05 and
        // must still count as obstructed.
        f.Wall("Building", new Vector3(0, 10, 0), new Vector3(10, 20, 10));
        f.Wall("Lamp post", new Vector3(10, 2.75f, 0), new Vector3(0.3f, 5.5f, 0.3f));
        var clearance = new CameraClearance(f.Engine);
        var street = new Vector3(20, 1, 0);
        Assert.True(clearance.Obstructed(new Vector3(0, 1, 0), street), "inside");
        Assert.True(clearance.Obstructed(new Vector3(5.05f, 1, 0), street), "nearer the face than the near plane");
        Assert.True(clearance.Obstructed(new Vector3(-7, 1, 0), street), "behind the building");
        Assert.False(clearance.Obstructed(new Vector3(5.5f, 1, 0), street), "in front of it, past the lamp post");
        // The sight line from Z 9 has dropped only to 6.75 at X 5, so it passes the building's
        // corner at Z 5.
        Assert.False(clearance.Obstructed(new Vector3(0, 1, 9), street), "beside it");
    }
}
