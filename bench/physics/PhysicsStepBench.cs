using System.Diagnostics;
using System.Numerics;
using SirenCity.Game.World;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Bench;

/// <summary>
/// One physics step of the city with the player's car and 20 AI cars on their routes: the whole frame (vehicle
/// rays and forces, AI, triggers, pose sync, Jitter2) beside Jitter2's own step of the same bodies in the same
/// run, then beside Jitter2's step with the pair table it keeps itself, and the managed bytes allocated per step once running.
/// </summary>
public static class PhysicsStepBench
{
    private const int AiCars = 20;
    // About three seconds: the JIT's tiering needs that long to settle on code this quick to run; after
    // fewer steps the measured code was at times still being recompiled, and the ratio wandered from 1.3 to 2.
    private const int WarmUpSteps = 30000;
    private const int Steps = 3000;

    /// <summary>The city, its cars and the world measuring its steps; the returned step drives one fixed frame.</summary>
    private static Action Build(out PhysicsWorld world)
    {
        SteeringSettings.UseTilt = SteeringSettings.UseWheel = false;
        var engine = EngineSetup.Create();
        var scene = engine.Scenes.Active;
        var city = CityBuilder.Build(scene);
        var w = world = PhysicsWorld.For(engine);
        w.MeasureSteps = true;

        var player = VehicleBuilder.Build(scene, "Police", new VehicleParameters(), city.Junction(0, 0) + new Vector3(0, 0, 12));
        player.Tag = "Player";
        player.Layer = 20;
        var pilot = player.AddComponent(new Autopilot { Planner = city.Roads, Target = city.Junction(4, 4) });

        var finish = engine.CreateObject("Finish");
        finish.Transform.Position = city.Junction(4, 4) + new Vector3(0, 2, 0);
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8, 4, 8) });

        var rng = new Random(3);
        for (int i = 0; i < AiCars; i++)
        {
            int bx = i % city.Options.BlocksX, bz = i / city.Options.BlocksX % city.Options.BlocksZ;
            var route = city.BlockLoop(bx, bz, clockwise: i % 2 == 0, startCorner: i % 4);
            var from = route[^1];
            var car = VehicleBuilder.Build(scene, "Traffic " + i, new VehicleParameters(), from, 0, CarStyle.Civilian);
            car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(route[0].X - from.X, route[0].Z - from.Z));
            car.Tag = "AICar";
            car.Layer = 20;
            car.GetComponent<VehicleController>()!.IsAiDriven = true;
            var ai = car.AddComponent(new AiDriver { SpeedLimitKmh = 40 + rng.Next(30) });
            ai.Waypoints.AddRange(route);
        }

        var targets = new[] { city.Junction(4, 4), city.Junction(0, 5), city.Junction(5, 0), city.Junction(1, 1) };
        int next = 0;
        void Frame()
        {
            // The game moves the objective on from time to time; here, every 15 seconds.
            if (engine.Time.FrameCount % 900 == 0) pilot.Target = targets[next++ % targets.Length];
            engine.Step(GameTime.FixedDeltaTime);
        }

        return Frame;
    }

    /// <summary>A profiler's steady load: the same city stepped for <paramref name="steps"/> steps, no figures.</summary>
    public static void Profile(BenchReport report, int steps = 600_000)
    {
        var frame = Build(out _);
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) frame();
        report.Line(FormattableString.Invariant($"physics_profile_steps {steps} in {wall.Elapsed.TotalSeconds:0.0} s"));
    }

    public static void Run(BenchReport report)
    {
        var runFrame = Build(out var world);
        for (int i = 0; i < WarmUpSteps; i++) runFrame();

        var frame = new double[Steps];
        var step = new double[Steps];
        var solver = new double[Steps];
        double tick = 1000.0 / Stopwatch.Frequency;
        GC.Collect();
        long solverBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runFrame();
            frame[i] = (Stopwatch.GetTimestamp() - t0) * tick;
            solver[i] = world.LastSolverTicks * tick;
            step[i] = (world.LastSolverTicks + world.LastKitTicks) * tick;
            solverBytes += world.LastSolverAllocatedBytes;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Jitter2 as it comes, on the same world: the physics world keeps Jitter2's pair table to the size its
        // pairs need, which takes a fixed walk of 16,384 slots out of Jitter2's own step (the runs are the same
        // either way, so the world steps on). Beside the kit's whole step this says what the kit costs against
        // stepping these bodies in Jitter2 alone; the ratio above says what the kit adds to the Jitter2 it steps.
        world.TrimPairTable = false;
        for (int i = 0; i < 300; i++) runFrame();
        var stock = new double[Steps];
        for (int i = 0; i < Steps; i++)
        {
            runFrame();
            stock[i] = world.LastSolverTicks * tick;
        }
        world.TrimPairTable = true;

        Array.Sort(frame);
        Array.Sort(step);
        Array.Sort(solver);
        double median = step[Steps / 2], p99 = step[Steps * 99 / 100];
        double jitterMedian = solver[Steps / 2], jitterP99 = solver[Steps * 99 / 100];
        double ratio = median / jitterMedian;
        report.Figure("physics_step_median", median, "ms", "<=1.3x_jitter", ratio <= 1.3);
        report.Figure("physics_step_p99", p99, "ms", "report", true);
        report.Figure("physics_frame_median", frame[Steps / 2], "ms", "report", true);
        report.Figure("physics_jitter2_step_median", jitterMedian, "ms", "report", true);
        report.Figure("physics_jitter2_step_p99", jitterP99, "ms", "report", true);
        report.Figure("physics_kit_over_jitter2", ratio, "x", "<=1.3", ratio <= 1.3);
        Array.Sort(stock);
        report.Figure("physics_jitter2_stock_step_median", stock[Steps / 2], "ms", "report", true);
        report.Figure("physics_kit_over_stock_jitter2", median / stock[Steps / 2], "x", "report", true);
        long kitBytes = bytes - solverBytes;
        report.Figure("physics_alloc_per_step", (double)kitBytes / Steps, "B", "0", kitBytes == 0);
        report.Figure("physics_jitter2_alloc_per_step", (double)solverBytes / Steps, "B", "report", true);
        report.Figure("physics_bodies", world.BodyCount, "bodies", "report", true);
    }
}
