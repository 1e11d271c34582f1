using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Autoplay;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;

namespace SirenCity.Bench.Handling;

/// <summary>
/// Every level driven to its result by the autopilot, headless, and then a few seconds of the result's
/// cut-scene; each race also lost by standing still, so the rival's view of its win is seen. Each frame, the
/// camera being drawn from is checked against the city's buildings and walls (inside one, nearer its face
/// than the near plane, or one between the lens and the car it shows).
/// </summary>
public static class CameraGeometryBench
{
    private const float Dt = 1f / 60;
    private const double ResultSeconds = 4;

    public static void Run(BenchReport report)
    {
        int bad = 0, played = 0, levels = 0;
        long frames = 0;
        var content = GameContent.Load(GameContent.FindFolder(null));
        foreach (var level in content.Levels)
        {
            foreach (bool standStill in level.Racers.Count > 0 ? [false, true] : new[] { false })
            {
                levels++;
                var run = PlayLevel(level, standStill);
                bad += run.Bad;
                frames += run.Frames;
                if (run.Finished) played++;
                if (run.Bad > 0) Console.Error.WriteLine(FormattableString.Invariant($"level {level.Number}{(standStill ? " (lost)" : "")}: {run.Bad} of {run.Frames} frames with the camera in or behind a wall, first at {run.FirstBadAt}"));
            }
        }
        report.Figure("handling_camera_inside_geometry_frames", bad, "frames", "0", bad == 0 && played == levels);
        report.Figure("handling_camera_frames_checked", frames, "frames", ">0", frames > 0 && played == levels);
    }

    /// <summary>The car a camera shows: the one it rides on (a rival's view of its win), else the player's.</summary>
    private static SceneObject? Subject(Camera cam, ZAV_GameController gc)
    {
        for (var t = cam.Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<VehicleController>() is not null) return t.Owner;
        return gc.PlayerMain;
    }

    private readonly record struct LevelRun(int Bad, long Frames, bool Finished, string FirstBadAt);

    /// <summary>Plays one level to its result; finished means the result expected: won, or lost when standing still.</summary>
    private static LevelRun PlayLevel(LevelDef level, bool standStill)
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-camera-").FullName;
        try
        {
            GameManager.ResetForNewProcess();
            SaveData.Instance = null;
            SteeringSettings.UseTilt = false;
            SteeringSettings.UseWheel = false;
            File.WriteAllBytes(Path.Combine(dir, "SavedGame.gd"), SaveFileFormat.Encode(new SaveData { Level = level.Number }));
            var options = new GameOptions { DataDir = dir, FirstScene = "GamePlay", Headless = true, Level = level.Number, Vehicle = 0, Autoplay = true, Log = new Log() };
            var engine = GameBoot.CreateEngine(options);
            GameBoot.Start(engine, options);
            engine.Step(Dt);
            var player = engine.FindComponent<Autoplayer>()!;
            player.ContinueAfterResult = false;
            player.StandStill = standStill;
            var gc = engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
            var ui = gc.Game_Elements;
            var clearance = new CameraClearance(engine);

            int bad = 0;
            long frames = 0;
            string first = "";
            double limit = level.Minutes * 60 + level.Seconds + 60 + gc.DelayTime;
            double resultAt = -1;
            for (int i = 0; i < limit * 60; i++)
            {
                engine.Step(Dt);
                bool result = ui.LevelComplete!.ActiveSelf || ui.FinalComplete!.ActiveSelf || ui.LevelFailed!.ActiveSelf;
                if (result && resultAt < 0) resultAt = engine.Time.UnscaledTime;
                if (resultAt >= 0 && engine.Time.UnscaledTime - resultAt > ResultSeconds) break;
                if (Camera.Main(engine) is not { } cam || Subject(cam, gc) is not { } car) continue;
                frames++;
                var target = car.Transform.Position + new Vector3(0, 1f, 0);
                if (!clearance.Obstructed(cam.Transform.Position, target, cam.Near)) continue;
                if (bad++ == 0) first = FormattableString.Invariant($"{engine.Time.UnscaledTime:0.0} s, {cam.Owner.Name} at {cam.Transform.Position}, car at {car.Transform.Position}");
            }
            return new LevelRun(bad, frames, resultAt >= 0 && ui.LevelFailed!.ActiveSelf == standStill, first);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
