/*
 * Drives a suspect's car round a city block and checks how it reacts to a police car that is far
 * away or close behind. Start builds the city, the suspect with its AiDriver and FleeingCar, and a
 * parked police car, and returns them as one Chase. The tests then step the engine at 60 frames a
 * second, gathering speed and position as they go, and judge the whole run at the end.
 */
using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Tests.Level;

/// <summary>A suspect on its loop round a block, and a police car parked near it or far off.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class FleeingCarTests
{
    private sealed record Chase(Engine Engine, City City, SceneObject Suspect, AiDriver Driver, FleeingCar Flee, List<Vector3> Loop);

    private static Chase Start(Vector3 police)
    {
        // These settings are static, so values left by another test would otherwise carry over
        // into this one.
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
        var engine = EngineSetup.Create();
        var city = GamePlayWorld.Build(engine.Scenes.Active);
        var loop = city.BlockLoop(2, 2, clockwise: true);
        var suspect = VehicleBuilder.Build(engine.Scenes.Active, "Suspect", new VehicleParameters(), loop[^1], 0, CarStyle.Civilian);
        // The suspect stands on the loop's last corner and is turned towards the first. Atan2
        // takes X before Z because a yaw of 0 faces +Z; a first corner straight along +X gives 90
        // degrees.
        suspect.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(loop[0].X - loop[^1].X, loop[0].Z - loop[^1].Z));
        suspect.GetComponent<VehicleController>()!.IsAiDriven = true;
        var driver = suspect.AddComponent(new AiDriver { SpeedLimitKmh = 50 });
        driver.Waypoints.AddRange(loop);
        var flee = suspect.AddComponent<FleeingCar>();
        var cop = VehicleBuilder.Build(engine.Scenes.Active, "Police", new VehicleParameters(), police);
        cop.Tag = "Player";
        // Without control the police car stays parked, so the distance between the two depends on
        // the suspect alone.
        cop.GetComponent<VehicleController>()!.CanControl = false;
        return new Chase(engine, city, suspect, driver, flee, loop);
    }

    [Fact]
    public void With_the_police_far_off_it_keeps_to_its_loop_at_its_own_speed()
    {
        var c = Start(new Vector3(-110, 0, -110));
        float fastest = 0;
        for (int i = 0; i < 40 * 60; i++)
        {
            c.Engine.Step(1f / 60);
            fastest = MathF.Max(fastest, c.Suspect.GetComponent<VehicleController>()!.SpeedKmh);
        }
        Assert.False(c.Flee.Roaming);
        Assert.True(c.Driver.Reached >= 4, $"reached {c.Driver.Reached} corners");
        // The upper bound leaves 2 km/h of overshoot above the driver's limit of 50.
        Assert.InRange(fastest, 30f, 52f);
    }

    [Fact]
    public void With_the_police_close_it_speeds_up_and_turns_off_its_loop_away_from_them()
    {
        // This first chase is built only to read the loop's corners, which are needed to place the
        // police car in the real one.
        var probe = Start(Vector3.Zero);
        var start = probe.Loop[^1];
        // Parked just behind the suspect, on the same street.
        var c = Start(start - Vector3.Normalize(probe.Loop[0] - start) * 14f);
        var vc = c.Suspect.GetComponent<VehicleController>()!;
        var police = c.Engine.FindWithTag("Player")!.Transform.Position;
        float fastest = 0;
        int offLoop = 0, offRoad = 0;
        for (int i = 0; i < 30 * 60; i++)
        {
            c.Engine.Step(1f / 60);
            fastest = MathF.Max(fastest, vc.SpeedKmh);
            var at = c.Suspect.Transform.Position;
            // Looked at twice a second, the car counts as off its loop only when it is more than
            // 30 from every corner. One such moment is enough, while the road check below allows
            // no miss at all.
            if (i % 30 == 0 && c.Loop.TrueForAll(p => Vector3.Distance(p, at) > 30f)) offLoop++;
            if (i % 10 == 0 && !c.City.Roads.IsOnRoad(at, 0.5f)) offRoad++;
        }
        Assert.True(c.Flee.Roaming);
        Assert.True(fastest > 55f, $"fastest {fastest:F0} km/h against an ordinary 50");
        Assert.True(offLoop > 0, "it never left the streets of its loop");
        Assert.Equal(0, offRoad);
        Assert.True(Vector3.Distance(c.Suspect.Transform.Position, police) > 60f, "it should have run from the police car");
    }
}
