using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Game.Replay;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Ui;
using SirenCity.Tests.Autoplay;

namespace SirenCity.Tests.Replay;

/// <summary>
/// Watching a replay as the window does (paced to the frame's real length, 1/60 s here): its speeds, its pause,
/// its restart and its panel. The chase of level 2 is recorded by the autopilot, then watched from its result.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class ReplayPlaybackTests
{
    private sealed class Watch : IDisposable
    {
        public readonly AutoplayLevelTests.Run Run;
        public readonly Engine Engine;
        public readonly ReplaySession Session;
        public readonly string Own;

        public Watch(int level = 2)
        {
            Run = AutoplayLevelTests.Start(level, unlocked: level);
            Engine = Run.Engine;
            Session = ReplaySession.Find(Engine)!;
            Session.FromCommandLine = true; // the end lines tell the runs apart
            Own = NextEnd(out _);
            // From here on the replays keep to the frames' real length, as in the window.
            Session.Headless = false;
        }

        public void Dispose() => Run.T.Dispose();

        public ZAV_GameController Controller => Engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!;
        public ReplayControls Controls => ReplayControls.For(Engine)!;
        public List<string> Ends() => Run.T.LogLines.Messages(LogLevel.Info).Where(m => m.StartsWith("Replay end", StringComparison.Ordinal)).ToList();

        /// <summary>Steps until the next end line; <paramref name="frames"/> is the window frames it took.</summary>
        public string NextEnd(out int frames, Action<int>? eachFrame = null)
        {
            int already = Ends().Count;
            for (frames = 0; frames < 200 * 60 && Ends().Count == already; frames++)
            {
                eachFrame?.Invoke(frames);
                Engine.Step(1f / 60);
            }
            return Assert.Single(Ends().Skip(already));
        }

        /// <summary>Presses the result panel's REPLAY and steps through the reload until the replay plays.</summary>
        public void FromResult()
        {
            var ui = Controller.Game_Elements;
            var panel = new[] { ui.LevelComplete!, ui.FinalComplete!, ui.LevelFailed! }.Single(p => p.ActiveSelf);
            Assert.True(panel.FindDescendant("WatchReplay")!.GetComponent<Button>()!.Click());
            UntilWatching();
        }

        public void UntilWatching()
        {
            for (int i = 0; i < 10 * 60 && !ReplayControls.Watching(Engine); i++) Engine.Step(1f / 60);
            Assert.True(ReplayControls.Watching(Engine), "the replay should be playing");
        }

        public void Press(Key key)
        {
            Engine.Input.SetKey(key, true);
            Engine.Step(1f / 60);
            Engine.Input.SetKey(key, false);
            Engine.Step(1f / 60);
        }

        public void Click(string name) => Assert.True(Controls.Panel!.FindDescendant(name)!.GetComponent<Button>()!.Click(), name);
    }

    [Fact]
    public void The_replay_ends_in_the_same_state_at_every_speed_and_through_a_pause_and_takes_its_speeds_share_of_the_frames()
    {
        using var w = new Watch();
        var frames = new int[ReplayPlayback.Speeds.Length];
        foreach (int speed in new[] { 1, 0, 3, 2 })
        {
            w.FromResult();
            w.Controls.SetSpeed(speed);
            int paused = 0;
            var end = w.NextEnd(out frames[speed], f =>
            {
                // At ×2 the replay is held for two seconds halfway (its panel open), then goes on.
                if (speed != 2) return;
                if (f == 300) Assert.True(w.Controls.OpenPanel());
                if (f > 300 && f <= 420)
                {
                    Assert.Equal(0f, w.Session.Deck.Speed);
                    paused++;
                }
                if (f == 421) w.Controls.ClosePanel();
            });
            Assert.Equal(w.Own, end);
            frames[speed] -= paused;
            Assert.DoesNotContain(w.Run.T.LogLines.Messages(LogLevel.Warning), m => m.Contains("diverged", StringComparison.Ordinal));
        }
        // The taped frames are the same every time: a speed only changes how many a window frame plays.
        for (int s = 0; s < frames.Length; s++)
            Assert.InRange(frames[s] * ReplayPlayback.Speeds[s], frames[1] * 0.97, frames[1] * 1.03);
        Assert.False(w.Engine.HoldFrames, "held frames end with the replay");
    }

    [Fact]
    public void Restart_plays_the_replay_again_from_its_start_at_the_speed_chosen_to_the_same_end()
    {
        using var w = new Watch();
        w.FromResult();
        w.Controls.SetSpeed(2);
        w.Engine.Run(450); // 15 s of the chase's 19
        int played = w.Session.Deck.Frame;
        Assert.True(played > 850, $"×2 plays two taped frames a window frame ({played} after 450)");
        // The restart key, as the panel's RESTART: the level reloads behind its loading panel and the tape starts again.
        w.Press(Key.R);
        Assert.False(ReplayControls.Watching(w.Engine));
        Assert.Equal(TapeMode.Queued, w.Session.Deck.Mode);
        w.UntilWatching();
        Assert.Equal(2, w.Controls.Playback.SpeedIndex);
        Assert.True(w.Session.Deck.Frame < 10, "from the first frame again");
        Assert.Equal(w.Own, w.NextEnd(out _));
        // The run cut short printed no end of its own.
        Assert.Equal(2, w.Ends().Count);
    }

    [Fact]
    public void The_replays_pause_panel_holds_the_run_marks_the_speed_switches_the_orbit_camera_and_goes_back_to_the_result()
    {
        using var w = new Watch();
        var ownResult = w.Controller.Result!;
        w.FromResult();
        var c = w.Controls;
        var ui = w.Controller.Game_Elements;
        Assert.False(ui.Controls!.ActiveSelf, "nobody drives a replay: the on-screen controls go");
        w.Engine.Run(120);

        // The pause key opens the replay's panel, not the level's, and nothing of the run moves while it is open.
        w.Press(Key.Escape);
        Assert.True(c.PanelOpen);
        Assert.False(ui.PauseMenu!.ActiveSelf);
        var car = w.Controller.PlayerMain!.Transform;
        var (frame, at) = (w.Session.Deck.Frame, car.Position);
        w.Engine.Run(90);
        Assert.Equal(frame, w.Session.Deck.Frame);
        Assert.Equal(at, car.Position);
        Assert.True(w.Engine.HoldFrames && w.Engine.Audio.Paused);
        Assert.Equal("REPLAY  ·  PAUSED", c.Status!.Value);
        Assert.Equal("PLAY", c.PlayLabel!.Value);

        // A speed plays on at it, marked on its button alone.
        var cases = new (string Button, int Speed)[] { ("Speed3", 3), ("Speed0", 0), ("Speed2", 2), ("Speed1", 1) };
        foreach (var (button, speed) in cases)
        {
            w.Click(button);
            w.Engine.Step(1f / 60);
            Assert.Equal(ReplayPlayback.Speeds[speed], w.Session.Deck.Speed);
            for (int i = 0; i < c.SpeedFaces.Length; i++) Assert.Equal(i == speed ? ReplayControls.Marked : ReplayControls.Face, c.SpeedFaces[i].Color);
            Assert.Equal("REPLAY  ·  " + ReplayControls.SpeedText(speed), c.Status!.Value);
            Assert.Equal("PAUSE", c.PlayLabel!.Value);
        }
        w.Click("PlayPause");
        w.Engine.Step(1f / 60);
        Assert.Equal(0f, w.Session.Deck.Speed);
        w.Click("PlayPause");

        // The orbit camera takes the view, from the button or the key, and gives it back.
        w.Click("Orbit");
        w.Engine.Step(1f / 60);
        Assert.Same(c.Orbit!.View, Camera.Main(w.Engine));
        Assert.Equal("CHASE (O)", c.OrbitLabel!.Value);
        // A drag in the open turns it from where the button went down, the wheel brings it in; on the panel both are the panel's.
        var orbit = c.Orbit;
        var input = w.Engine.Input;
        float yaw = orbit.Yaw, distance = orbit.Distance;
        void Pointer(float x, float y, bool held, float wheel = 0)
        {
            input.MousePosition = new Vector2(x, y);
            input.SetMouseButton(MouseButton.Left, held);
            input.MouseWheel = wheel;
            w.Engine.Step(1f / 60);
        }
        Pointer(640, 300, false);
        Pointer(700, 300, true);
        Pointer(740, 300, true);
        Pointer(740, 300, false, wheel: 1);
        Assert.Equal(yaw - 40 * OrbitCamera.DegreesPerPixel, orbit.Yaw, 3);
        Assert.Equal(distance * (1 - OrbitCamera.ZoomStep), orbit.Distance, 3);
        Pointer(600, 531, true);
        Pointer(680, 531, true, wheel: 1);
        Pointer(680, 531, false);
        Assert.Equal(yaw - 40 * OrbitCamera.DegreesPerPixel, orbit.Yaw, 3);
        Assert.Equal(distance * (1 - OrbitCamera.ZoomStep), orbit.Distance, 3);
        w.Press(ReplayControls.OrbitKey);
        Assert.Equal("MainCamera", Camera.Main(w.Engine)!.Owner.Name);

        // HIDE closes the panel and plays on; the HUD's pause button opens the replay's panel again.
        w.Click("Hide");
        w.Engine.Step(1f / 60);
        Assert.False(c.PanelOpen);
        Assert.Equal(1f, w.Session.Deck.Speed);
        Assert.True(ui.HUD!.FindDescendant("Pause")!.GetComponent<Button>()!.Click());
        Assert.True(c.PanelOpen);
        Assert.False(ui.PauseMenu!.ActiveSelf);

        // Watched from its result, the way out goes back to it: the level stands still under the panel.
        Assert.Equal("RESULT", c.ExitLabel!.Value);
        w.Click("Exit");
        w.Engine.Run(120);
        Assert.True(ui.LevelComplete!.ActiveSelf);
        Assert.False(c.PanelOpen);
        Assert.False(w.Engine.HoldFrames);
        Assert.Equal(0f, w.Engine.Time.TimeScale);
        Assert.Equal(ownResult.TimeTaken, w.Controller.Result!.TimeTaken);
        Assert.Equal(LevelResult.FormatRunTime(ownResult.TimeTaken), ui.LevelComplete.FindDescendant("TimeTaken")!.FindDescendant("Value")!.GetComponent<Text>()!.Value);
        Assert.Single(w.Ends());
        Assert.False(w.Controller.PlayerMain!.GetComponent<VehicleController>()!.CanControl);

        // And its REPLAY plays the run once more to the same end.
        w.FromResult();
        Assert.Equal(w.Own, w.NextEnd(out _));
    }
}
