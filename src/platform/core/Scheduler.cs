/*
 * Holds timed callbacks and step-by-step sequences in two lists that Tick walks in order, timers
 * first. Callers add entries at the end, and cancelling or stopping only marks an entry, so
 * indexes stay put while callbacks run. Tick sweeps out marked entries once both loops are done.
 * Each entry remembers the frame it was added or last stepped in and is skipped for that frame, so
 * it is not charged for time that passed before it began waiting.
 */
namespace SirenCity.Platform.Core;

/// <summary>
/// The engine's timed calls and delayed sequences, all run on the main thread after the frame's updates.
/// Game-time waits advance by the scaled frame time, so pausing (time scale 0) holds them.
/// </summary>
public sealed class Scheduler
{
    private sealed class Timer
    {
        public required Component Owner;
        public required string Name;
        public required Action Action;
        public double Remaining;
        public double Interval;   // < 0: once
        public TimeKind Kind;
        public bool Dead;
        public long StartFrame;
    }

    private readonly Engine _engine;
    private readonly List<Timer> _timers = new();
    private readonly List<Sequence> _sequences = new();
    private bool _anyDeadTimer;
    private bool _anyDeadSequence;

    internal Scheduler(Engine engine) => _engine = engine;

    public int PendingTimers
    {
        // Cancelled timers stay in the list until the next sweep, so they are skipped here.
        get { int n = 0; foreach (var t in _timers) if (!t.Dead) n++; return n; }
    }

    public int RunningSequences
    {
        get { int n = 0; foreach (var s in _sequences) if (!s.IsFinished) n++; return n; }
    }

    /// <summary>
    /// A destroyed owner is ignored silently, but a null action throws even then. A negative delay
    /// becomes 0, which falls due at the first Tick of a later frame.
    /// </summary>
    internal void AddTimer(Component owner, string name, Action action, float delay, float interval, TimeKind kind)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (owner.IsDestroyed) return;
        _timers.Add(new Timer { Owner = owner, Name = name, Action = action, Remaining = Math.Max(0, delay), Interval = interval, Kind = kind, StartFrame = _engine.Time.FrameCount });
    }

    /// <summary>
    /// A null name cancels all of the owner's timers. This can run from inside a timer's own
    /// callback, hence marking instead of removing.
    /// </summary>
    internal void CancelTimers(Component owner, string? name)
    {
        foreach (var t in _timers)
        {
            if (t.Owner == owner && (name is null || t.Name == name))
            {
                t.Dead = true;
                _anyDeadTimer = true;
            }
        }
    }

    internal bool HasTimer(Component owner, string name)
    {
        foreach (var t in _timers)
            if (!t.Dead && t.Owner == owner && t.Name == name) return true;
        return false;
    }

    internal Sequence StartSequence(Component owner, IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var seq = new Sequence(owner, steps);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like starting a coroutine on an inactive object: refused, and said so.
            _engine.Log.Error($"Sequence on '{owner.Owner.Name}' not started: the object is inactive.");
            // The refused sequence never enters the list; the caller still gets a handle, already
            // finished.
            seq.IsFinished = true;
            return seq;
        }
        _sequences.Add(seq);
        Advance(seq); // the first step runs inside this call
        return seq;
    }

    internal void StopSequences(Component owner)
    {
        foreach (var s in _sequences)
        {
            if (s.Owner == owner && !s.IsFinished)
            {
                s.IsFinished = true;
                _anyDeadSequence = true;
            }
        }
    }

    /// <summary>Runs due timers and sequence steps for the frame just updated.</summary>
    internal void Tick(double gameDt, double realDt)
    {
        long frame = _engine.Time.FrameCount;
        // Index loops: callbacks may add timers and sequences, which wait for the next frame.
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Dead) continue;
            // A call scheduled during this frame starts counting with the next one.
            if (t.StartFrame == frame) continue;
            t.Remaining -= t.Kind == TimeKind.Game ? gameDt : realDt;
            // Catch-up is bounded: a repeating call fires at most once a frame, like the engine it mimics.
            if (t.Remaining > Epsilon) continue;
            if (t.Interval < 0)
            {
                // Marked before the callback runs, so HasTimer called from inside it no longer
                // finds this timer.
                t.Dead = true;
                _anyDeadTimer = true;
            }
            else
            {
                // Adding the interval instead of resetting to it carries the overshoot: with
                // interval 1 and 0.3 s frames, Remaining goes 0.7, 0.4, 0.1, -0.2, fires, and
                // restarts at 0.8. An interval of 0 fires every frame.
                t.Remaining += t.Interval;
            }
            if (t.Owner.IsDestroyed) { t.Dead = true; _anyDeadTimer = true; continue; }
            _engine.Guard(t.Owner, t.Name, t.Action);
        }

        // Counted afresh, so sequences started by the timers above are in range, but their
        // WaitFrame holds them until a later frame.
        count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (s.IsFinished) { _anyDeadSequence = true; continue; }
            if (s.WaitFrame == frame) continue;
            if (IsDue(s, gameDt, realDt)) Advance(s);
        }

        if (_anyDeadTimer) { _timers.RemoveAll(static t => t.Dead); _anyDeadTimer = false; }
        if (_anyDeadSequence) { _sequences.RemoveAll(static s => s.IsFinished); _anyDeadSequence = false; }
    }

    /// <summary>
    /// Absorbs rounding: taking 0.1 from 1.0 ten times leaves about 1e-16, not 0, which would
    /// otherwise cost an extra frame.
    /// </summary>
    private const double Epsilon = 1e-6;

    /// <summary>
    /// Timed waits are counted down here, so call this at most once per sequence per frame.
    /// </summary>
    private static bool IsDue(Sequence s, double gameDt, double realDt)
    {
        switch (s.Current.Kind)
        {
            case Wait.Kinds.NextFrame:
                return true;
            case Wait.Kinds.GameSeconds:
                s.Remaining -= gameDt;
                return s.Remaining <= Epsilon;
            case Wait.Kinds.RealSeconds:
                s.Remaining -= realDt;
                return s.Remaining <= Epsilon;
            case Wait.Kinds.Until:
                return s.Current.Condition!();
            case Wait.Kinds.Operation:
                return s.Current.Operation!.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            // A throwing step ends only its own sequence; the exception stops here and Tick
            // carries on.
            _engine.Log.Error($"Sequence on '{s.Owner.Owner.Name}' ({s.Owner.GetType().Name}) failed: {ex}");
            more = false;
        }
        // IsFinished can already be true when the step stopped its own owner's sequences; the wait
        // it yielded is then dropped.
        if (!more || s.IsFinished)
        {
            s.IsFinished = true;
            _anyDeadSequence = true;
            return;
        }
        s.Current = s.Steps.Current;
        // Starts from the full duration, so unlike a repeating timer no overshoot carries into the
        // next wait.
        s.Remaining = s.Current.Duration;
        s.WaitFrame = _engine.Time.FrameCount;
    }

    internal void Clear()
    {
        _timers.Clear();
        _sequences.Clear();
    }
}
