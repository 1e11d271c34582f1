/*
 * Measures how the cars drive and reports each figure at its worst, so one poor vehicle is enough
 * to fail it. The providers run in list order and write to the same report. The vehicle provider
 * here runs the scripted manoeuvres for each vehicle, folds their results into running extremes
 * and reports only after the last vehicle; races and camera checks have providers of their own.
 */
using SirenCity.Game.Content;
using SirenCity.Platform.Input;

namespace SirenCity.Bench.Handling;

/// <summary>
/// The driving-feel figures: each provider measures its own and prints them. New figures join by adding a
/// provider to <see cref="Providers"/>.
/// </summary>
public static class HandlingBench
{
    private static readonly Action<BenchReport>[] Providers =
    [
        VehicleFigures,
        RaceFigures.Run,
        CameraGeometryBench.Run,
    ];

    public static void Run(BenchReport report)
    {
        foreach (var provider in Providers) provider(report);
    }

    internal static IReadOnlyList<VehicleDef> Vehicles() => GameContent.Load(GameContent.FindFolder(null)).Vehicles;

    private static void VehicleFigures(BenchReport report)
    {
        // Where a large value is bad the start is 0 and the maximum is kept; for deceleration and
        // turn, where a small one is bad, the start is MaxValue and the minimum is kept.
        float roll = 0, tilt = 0, decel = float.MaxValue, turn = float.MaxValue, exit = 0, stuck = 0;
        int lifted = 0;
        foreach (var def in Vehicles())
        {
            var car = def.ToParameters();
            // The last speed follows the vehicle: a top speed of 150 km/h gives 145.5.
            foreach (float kmh in new[] { 30f, 60f, 90f, def.TopSpeedKmh * 0.97f })
            {
                var circle = Manoeuvres.FullLockCircle(car, kmh);
                var junction = Manoeuvres.JunctionTurn(car, kmh);
                roll = MathF.Max(roll, MathF.Max(circle.MaxRollDeg, junction.MaxRollDeg));
                // A frame counts once however many wheels are off the ground, and the sum runs
                // over all speeds and vehicles.
                lifted += circle.LiftedFrames + junction.LiftedFrames;
                Detail(def, $"{kmh:0} km/h: circle roll {circle.MaxRollDeg:0.0}° lift {circle.LiftedFrames}, junction roll {junction.MaxRollDeg:0.0}° lift {junction.LiftedFrames}");
            }
            foreach (var what in Enum.GetValues<Manoeuvres.Obstacle>())
                foreach (float kmh in new[] { 15f, 30f })
                    foreach (float angle in new[] { 0f, 35f })
                    {
                        float t = Manoeuvres.PropHit(car, what, kmh, angle);
                        tilt = MathF.Max(tilt, t);
                        Detail(def, $"{what} at {kmh:0} km/h, {angle:0}°: tilt {t:0.0}°");
                    }
            float d = Manoeuvres.HandbrakeStop(car);
            var slide = Manoeuvres.HandbrakeTurn(car);
            decel = MathF.Min(decel, d);
            turn = MathF.Min(turn, slide.TurnedDeg);
            // A car that never recovers from the slide returns 99 here, which fails the 3 s limit.
            exit = MathF.Max(exit, slide.ExitSeconds);
            Detail(def, $"handbrake {d:0.0} m/s², turn {slide.TurnedDeg:0}°, out of the slide in {slide.ExitSeconds:0.0} s");
            // At 0° the car meets the wall head on, at 85° almost along it; a null key means
            // throttle without steering.
            foreach (float angle in new[] { 0f, 30f, 60f, 85f })
                foreach (Key? steer in new Key?[] { Key.Left, Key.Right, null })
                {
                    float s = Manoeuvres.WallStuck(car, angle, steer);
                    stuck = MathF.Max(stuck, s);
                    Detail(def, $"wall at {angle:0}° steering {steer}: stuck {s:0.00} s");
                }
        }
        report.Figure("handling_max_roll_deg", roll, "deg", "<= 8", roll <= 8);
        report.Figure("handling_wheel_lift_frames", lifted, "frames", "0", lifted == 0);
        report.Figure("handling_prop_hit_max_tilt_deg", tilt, "deg", "<= 15", tilt <= 15);
        report.Figure("handling_handbrake_decel_ms2", decel, "m/s2", ">= 5", decel >= 5);
        report.Figure("handling_handbrake_turn_deg", turn, "deg", ">= 90", turn >= 90);
        report.Figure("handling_handbrake_exit_s", exit, "s", "<= 3", exit <= 3);
        report.Figure("handling_wall_stuck_s", stuck, "s", "<= 1", stuck <= 1);
    }

    /// <summary>
    /// Goes to standard error, keeping the figure lines on standard output free of it.
    /// </summary>
    private static void Detail(VehicleDef def, string what)
    {
        if (Environment.GetEnvironmentVariable("HANDLING_DETAIL") == "1") Console.Error.WriteLine($"  {def.Name}: {what}");
    }
}
