using System.Globalization;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Replay;

public enum TapeMode { Idle, Recording, Queued, Playing, Ended, Diverged }

/// <summary>
/// Records a run onto a <see cref="ReplayTape"/> at the engine's seams (the frame's length and time scale,
/// the car's inputs), or plays one back through the same seams. Checkpoint hashes of the world are taken
/// every <see cref="CheckpointSeconds"/> of game time while recording and compared while playing.
/// Nothing here allocates per frame once the tape has its room.
/// </summary>
public sealed class TapeDeck : IFrameTape, IDrivingTape
{
    public const double CheckpointSeconds = 10;

    private TapeFrame _pending;
    private int _frame;
    private int _step;
    private int _event;
    private int _check;
    private double _nextCheckpoint;
    private double _clock;

    public TapeDeck(ReplayTape tape) => Tape = tape;

    public ReplayTape Tape { get; private set; }
    public TapeMode Mode { get; private set; }
    /// <summary>Frames done since the run began (recording) or frames played.</summary>
    public int Frame => _frame;
    /// <summary>What the game adds to the world's state hash (its objective count).</summary>
    public Func<long>? GameState { get; set; }
    /// <summary>An off-wheel event to act out in playback.</summary>
    public Action<TapeEvent>? PlayEvent { get; set; }
    /// <summary>Game seconds at which a playback parted from its recording, once it did.</summary>
    public double? DivergedAt { get; private set; }
    public Action<double>? Diverged { get; set; }

    /// <summary>Starts recording with the frame being stepped now (the level's first).</summary>
    public void BeginRecording(Engine engine)
    {
        Tape.Clear();
        Tape.AddFrame(_pending);
        Mode = TapeMode.Recording;
        _frame = 0;
        _clock = 0;
        Checkpointing = true;
        _nextCheckpoint = CheckpointSeconds;
        engine.ResetFixedClock();
        TraceHeader("recording");
    }

    /// <summary>The level of a tape being played has started (in its first frame): the fixed steps start afresh, as they did in the run.</summary>
    public void PlayingStarted(Engine engine)
    {
        _clock = 0;
        engine.ResetFixedClock();
        TraceHeader("playing");
    }

    /// <summary>Game seconds since the run began, summed frame by frame as the run summed them.</summary>
    public double Clock => _clock;

    /// <summary>Plays <paramref name="tape"/> from the next frame stepped.</summary>
    public void BeginPlaying(ReplayTape tape)
    {
        Tape = tape;
        Mode = TapeMode.Playing;
        _frame = -1;
        _step = _event = _check = 0;
        _due = 0;
        Checkpointing = true;
        DivergedAt = null;
    }

    /// <summary>Plays <paramref name="tape"/> from the frame that loads the next scene (a level reloaded behind its loading screen).</summary>
    public void QueuePlaying(ReplayTape tape)
    {
        BeginPlaying(tape);
        Mode = TapeMode.Queued;
    }

    /// <summary>Stops recording or playing; the tape keeps what it holds.</summary>
    public void Stop()
    {
        if (Mode is TapeMode.Recording or TapeMode.Playing) Mode = TapeMode.Ended;
    }

    /// <summary>Playback keeps to real time (the window) rather than one taped frame a step (headless, as fast as it goes).</summary>
    public bool Paced { get; set; }
    /// <summary>Checkpoints are taken (recording) or checked (playing); off once the run's outcome is decided.</summary>
    public bool Checkpointing { get; set; } = true;
    /// <summary>Playback speed while paced: 0 holds the replay, 0.5 is half speed.</summary>
    public float Speed { get; set; } = 1f;
    private double _due;
    private const int MaxFramesPerStep = 8;

    public int FramesFor(float realDt)
    {
        if (Mode != TapeMode.Playing) return -1;
        if (!Paced) return 1;
        _due += MathF.Max(0, realDt) * Speed;
        int n = 0;
        for (int next = _frame + 1; next < Tape.FrameCount && n < MaxFramesPerStep && _due >= Tape.Frame(next).Dt; next++, n++)
            _due -= Tape.Frame(next).Dt;
        // Far behind (a hitch, or x4 on a slow machine): the replay slows rather than spiral.
        if (n == MaxFramesPerStep) _due = 0;
        // The tape's last frame is stepped whatever its length, so the run ends.
        return n == 0 && _frame + 1 >= Tape.FrameCount ? 1 : n;
    }

    public void BeginFrame(Engine engine, ref float unscaledDt, ref bool held)
    {
        if (Mode == TapeMode.Queued && engine.Scenes.HasPendingLoad) Mode = TapeMode.Playing;
        switch (Mode)
        {
            case TapeMode.Playing:
                _frame++;
                if (_frame >= Tape.FrameCount) { Mode = TapeMode.Ended; return; }
                // An event noted in a frame's updates acts at the start of the next, before its physics.
                while (_event < Tape.Events.Count && Tape.Events[_event].Frame < _frame) PlayEvent?.Invoke(Tape.Events[_event++]);
                var f = Tape.Frame(_frame);
                unscaledDt = f.Dt;
                held = f.Held;
                engine.Time.TimeScale = f.TimeScale;
                break;
            case TapeMode.Recording:
                _pending = new TapeFrame(ClippedDt(unscaledDt), engine.Time.TimeScale, held);
                Tape.AddFrame(_pending);
                _frame++;
                break;
            default:
                _pending = new TapeFrame(ClippedDt(unscaledDt), engine.Time.TimeScale, held);
                break;
        }
    }

    // The engine clips a frame the same way; the tape holds what the game really saw.
    private static float ClippedDt(float dt) => !(dt >= 0) ? 0 : MathF.Min(dt, GameTime.MaximumDeltaTime);

    public void EndFrame(Engine engine)
    {
        if (Mode is TapeMode.Recording or TapeMode.Playing) _clock += engine.Time.DeltaTime;
        if (Trace is not null && Mode is TapeMode.Recording or TapeMode.Playing) WriteTrace(engine);
        if (!Checkpointing) return;
        if (Mode == TapeMode.Recording)
        {
            if (_clock < _nextCheckpoint) return;
            _nextCheckpoint += CheckpointSeconds;
            Tape.Checkpoints.Add(new TapeCheckpoint(_frame, _clock, StateHash.Of(engine, _clock, GameState?.Invoke() ?? 0)));
        }
        else if (Mode == TapeMode.Playing)
        {
            if (_check >= Tape.Checkpoints.Count || Tape.Checkpoints[_check].Frame != _frame) return;
            var c = Tape.Checkpoints[_check++];
            if (StateHash.Of(engine, _clock, GameState?.Invoke() ?? 0) == c.Hash) return;
            Mode = TapeMode.Diverged;
            DivergedAt = c.Time;
            Diverged?.Invoke(c.Time);
        }
    }

    /// <summary>
    /// A debugging aid, off (null) in play: every frame recorded or played writes its number, the game clock,
    /// its length, its fixed steps and the state hash, then each moving body's pose and velocity. A diff of the
    /// trace of a run and that of its replay names the first frame, and the body, where they part.
    /// </summary>
    public TextWriter? Trace { get; set; }

    private void TraceHeader(string what) =>
        Trace?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"# {what} level {Tape.Level} seed {Tape.Seed}"));

    private void WriteTrace(Engine engine)
    {
        var w = Trace!;
        var inv = CultureInfo.InvariantCulture;
        ulong hash = StateHash.Of(engine, _clock, GameState?.Invoke() ?? 0);
        w.WriteLine(string.Create(inv, $"{_frame} {_clock:R} dt {engine.Time.DeltaTime:R} steps {engine.FixedStepsThisFrame} state {hash:x16}"));
        if (PhysicsWorld.Find(engine) is not { } physics) return;
        // In the order the bodies were made, which the world's own order is not (it follows what came before).
        foreach (var pb in physics.MovingBodies)
        {
            if (pb.Body is not { } b) continue;
            var p = b.Position; var v = b.Velocity;
            w.WriteLine(string.Create(inv, $"  {pb.Owner.Name} {p.X:R} {p.Y:R} {p.Z:R} v {v.X:R} {v.Y:R} {v.Z:R}"));
        }
    }

    /// <summary>Notes an off-wheel event in the frame being stepped.</summary>
    public void Note(int code, int arg)
    {
        if (Mode == TapeMode.Recording) Tape.Events.Add(new TapeEvent(_frame, code, arg));
    }

    public void Exchange(VehicleController car)
    {
        if (Mode == TapeMode.Recording)
            Tape.AddStep(new TapeStep(car.Throttle, car.Steer, car.Brake, car.Handbrake));
        else if (Mode == TapeMode.Playing && _step < Tape.StepCount)
        {
            var s = Tape.Step(_step++);
            car.SetInputs(s.Throttle, s.Steer, s.Brake, s.Handbrake);
        }
    }
}
