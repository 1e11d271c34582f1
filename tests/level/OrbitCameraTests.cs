/*
 * Tests the orbit camera in the shipped city on level 2. Begin takes a target and makes the
 * orbit's view the main camera, Turn and Zoom move it, Place sets the lens for the frame, and End
 * gives the main camera back. The first test pushes each control past its limits; the second
 * circles a car parked beside a building and checks on each step that the lens has a clear line to
 * it.
 */
using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Level;

/// <summary>The replay's free orbit camera in the shipped city: its limits, and no lens inside a building.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class OrbitCameraTests
{
    [Fact]
    public void Drags_and_the_wheel_keep_within_the_orbits_limits()
    {
        using var t = new TestEngine();
        var (engine, c) = ShippedLevel.Start(t, 2);
        var orbit = engine.FindComponent<OrbitCamera>()!;
        orbit.Begin(c.PlayerMain!);
        Assert.Same(orbit.View, Camera.Main(engine));

        // The order matters, as each case starts where the last one left the camera. The wheel of
        // no number must keep the MaxDistance set just before it, and one notch in is measured
        // from there.
        var cases = new (string What, Action Do, Func<bool> Holds)[]
        {
            ("wheel far forward", () => orbit.Zoom(100), () => orbit.Distance == OrbitCamera.MinDistance),
            ("wheel far back", () => orbit.Zoom(-100), () => orbit.Distance == OrbitCamera.MaxDistance),
            ("a wheel of no number", () => orbit.Zoom(float.NaN), () => orbit.Distance == OrbitCamera.MaxDistance),
            ("one notch in", () => orbit.Zoom(1), () => MathF.Abs(orbit.Distance - OrbitCamera.MaxDistance * (1 - OrbitCamera.ZoomStep)) < 1e-3f),
            ("dragged far down", () => orbit.Turn(new Vector2(0, 1e5f)), () => orbit.Pitch == OrbitCamera.MaxPitch),
            ("dragged far up", () => orbit.Turn(new Vector2(0, -1e5f)), () => orbit.Pitch == OrbitCamera.MinPitch),
            ("dragged round more than once", () => orbit.Turn(new Vector2(5000, 0)), () => orbit.Yaw >= 0 && orbit.Yaw < 360),
        };
        foreach (var (what, act, holds) in cases)
        {
            act();
            Assert.True(holds(), $"{what}: distance {orbit.Distance}, pitch {orbit.Pitch}, yaw {orbit.Yaw}");
        }
        orbit.End();
        // After End the level's own camera is the main one again.
        Assert.Equal("MainCamera", Camera.Main(engine)!.Owner.Name);
    }

    [Fact]
    public void Swung_round_a_car_against_a_building_the_lens_stays_out_of_it_and_looks_at_the_car()
    {
        using var t = new TestEngine();
        var (engine, c) = ShippedLevel.Start(t, 2);
        var city = GamePlayWorld.Current(engine)!;
        var b = city.Buildings[city.Buildings.Count / 2];
        var car = c.PlayerMain!;
        // Half the building's width plus 1.2 along X from its centre, so the car stands just
        // outside that side.
        car.Transform.Position = b.Center + new Vector3(b.Size.X / 2 + 1.2f, 0.7f, 0);
        engine.Run(30);
        var orbit = engine.FindComponent<OrbitCamera>()!;
        orbit.Begin(car);
        // The farthest distance gives the wall the most chance to come between lens and car.
        orbit.Zoom(-100);
        var clearance = new CameraClearance(engine);
        int pulledIn = 0;
        // Round twice, low and then high, the whole way out.
        for (int i = 0; i < 2 * 72; i++)
        {
            // Divides by DegreesPerPixel to turn in degrees: 5 a step makes a full round in 72
            // steps. Step 72 also adds 40 degrees of pitch, which lifts the second round.
            orbit.Turn(new Vector2(5f / OrbitCamera.DegreesPerPixel, i == 72 ? 40f / OrbitCamera.DegreesPerPixel : 0));
            engine.Step(1f / 60);
            // Placed after the engine step, so the lens is set from where the car is now.
            orbit.Place(1f / 60);
            var lens = orbit.Transform.Position;
            var target = car.Transform.Position + new Vector3(0, OrbitCamera.PivotHeight, 0);
            Assert.False(clearance.Obstructed(lens, target), $"step {i}: the lens at {lens} can't see the car at {target}");
            // A dot product above 0.99 allows about 8 degrees between the view and the line to the
            // car.
            Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.Normalize(target - lens)) > 0.99f, "it looks at the car");
            // A wall may shorten the distance but not lengthen it, nor bring the lens closer than
            // 0.5.
            Assert.InRange(orbit.ActualDistance, 0.5f, orbit.Distance);
            if (orbit.ActualDistance < orbit.Distance - 1f) pulledIn++;
        }
        // Without this the test could pass with the lens in the open all the way round, never
        // having met the wall.
        Assert.True(pulledIn > 0, "on the building's side the wall pulls the lens in");
    }
}
