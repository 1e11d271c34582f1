/*
 * Drives a car in the simulation and checks that cruising straight adds no skid marks, while a
 * handbrake turn leaves marks, particles and a clear Slide value.
 */
using System.Numerics;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Particles;

namespace SirenCity.Tests.Vehicle;

public class CarEffectsTests
{
    [Fact]
    public void Straight_driving_leaves_no_marks_and_a_handbrake_turn_marks_the_road_and_smokes()
    {
        var f = new DrivingFixture();
        var car = f.Car(at: new Vector3(0, 0, -900));
        var vc = car.GetComponent<VehicleController>()!;
        var fx = car.GetComponent<CarEffects>()!;
        f.Run(30);
        f.Hold(Key.Up);
        f.RunUntil(() => vc.SpeedKmh >= 50, 40);
        var effects = Effects.For(f.Engine);
        // Pulling away may itself leave marks, so later counts are compared with this one and not
        // with zero.
        int launchMarks = effects.Skids.Count;
        f.RunSeconds(1f);
        Assert.Equal(launchMarks, effects.Skids.Count); // cruising in a straight line grips
        Assert.Equal(0f, fx.Slide);

        f.Hold(Key.Up, false);
        f.Hold(Key.Space);
        f.Hold(Key.Right);
        float most = 0f;
        // Steps singly to catch the peak, as Slide may have dropped again by the end.
        for (int i = 0; i < 60; i++) { f.Run(1); most = MathF.Max(most, fx.Slide); }
        Assert.True(effects.Skids.Count > launchMarks + 4, $"{effects.Skids.Count - launchMarks} pieces of mark in a handbrake turn");
        Assert.True(effects.Particles.Count > 0);
        Assert.True(most > 0.3f, $"slide reached {most:0.00}");
    }
}
