using System.Globalization;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Replay;

/// <summary>
/// Every level run is recorded; a replay is a level run played from its tape. The session owns the one
/// <see cref="TapeDeck"/> of the engine, starts it as a level starts, and when the level ends keeps the run
/// in the data folder (its last, and its best when fastest), writes --record's file and tells the end.
/// Each run starts from the game's seed, so what the menus drew never changes a level.
/// </summary>
public sealed class ReplaySession : ILevelRunObserver
{
    /// <summary>An off-wheel event: a tutorial message dismissed (its number).</summary>
    public const int TutorialDismissed = 1;

    private readonly Engine _engine;
    private readonly TapeDeck _deck;
    private readonly ReplayTape _recording = new();
    private ReplayTape? _toPlay;
    private bool _wroteRecord;

    private ReplaySession(Engine engine, int seed)
    {
        _engine = engine;
        Seed = seed;
        _deck = new TapeDeck(_recording) { GameState = static () => GameManager.Instance.Objectives };
        _deck.PlayEvent = Act;
        _deck.Diverged = OnDiverged;
        engine.FrameTape = _deck;
    }

    /// <summary>Names a file that every frame recorded or played is traced into (see <see cref="TapeDeck.Trace"/>), to find where a replay parts from its run.</summary>
    public const string TraceVariable = "SIRENCITY_REPLAY_TRACE";

    public static ReplaySession Install(Engine engine, int seed)
    {
        var s = new ReplaySession(engine, seed);
        engine.Services.Set(s);
        engine.Services.Set<ILevelRunObserver>(s);
        ReplayPlayback.Install(engine);
        if (Environment.GetEnvironmentVariable(TraceVariable) is { Length: > 0 } trace)
        {
            try { s._deck.Trace = new StreamWriter(trace, append: false) { AutoFlush = true }; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                engine.Log.Warning($"The replay trace can't be written to {trace} ({ex.Message}).");
            }
        }
        return s;
    }

    public static ReplaySession? Find(Engine engine) => engine.Services.Get<ReplaySession>();

    public int Seed { get; }
    /// <summary>--record's file: the first run's tape is written there.</summary>
    public string? RecordPath { get; set; }
    /// <summary>Started with --record or --replay: the end line is printed, and a headless run then quits.</summary>
    public bool FromCommandLine { get; set; }
    public bool Headless
    {
        get => !_deck.Paced;
        set => _deck.Paced = !value;
    }
    public ulong ContentHash { get; set; }
    public TapeDeck Deck => _deck;
    /// <summary>True while a tape plays: the player's own presses don't steer the run.</summary>
    public bool Playing => _deck.Mode == TapeMode.Playing;
    /// <summary>The tape being (or last) played; null when the current run is the player's own.</summary>
    public ReplayTape? Replay => _toPlay;
    /// <summary>The last run recorded, once its level ended.</summary>
    public ReplayTape? LastRun { get; private set; }

    /// <summary>Plays <paramref name="tape"/> as the next level run (its level and vehicle are chosen by the caller).</summary>
    public void Play(ReplayTape tape)
    {
        _toPlay = tape;
        _deck.BeginPlaying(tape);
    }

    /// <summary>The result panel's REPLAY: the run just ended plays again from the level's reload (as a retry reloads it, but with no ad: it is no retry).</summary>
    public void WatchLastRun(ZAV_GameController gc)
    {
        var tape = _toPlay ?? LastRun;
        if (tape is null) return;
        _toPlay = tape;
        _deck.QueuePlaying(tape);
        gc.ReloadLevel();
    }

    /// <summary>The level's controller has set up the level: from here the run is on tape.</summary>
    public void OnLevelStarted(ZAV_GameController gc)
    {
        var car = gc.PlayerMain?.GetComponent<VehicleController>();
        if (_toPlay is not null && _deck.Mode == TapeMode.Playing)
        {
            _engine.Random.Reseed(_toPlay.Seed);
            _deck.PlayingStarted(_engine);
            if (car is not null) car.Tape = _deck;
            return;
        }
        // A run after a replay is the player's own again.
        _toPlay = null;
        _engine.Random.Reseed(Seed);
        _recording.Seed = Seed;
        _recording.Level = gc.Current;
        _recording.Vehicle = GameManager.Instance.CurrentPlayer;
        _recording.ContentHash = ContentHash;
        _recording.GameVersion = GameVersion.Text;
        _deck.BeginRecording(_engine);
        if (car is not null) car.Tape = _deck;
        GhostRun.Begin(gc, _recording, ContentHash);
    }

    private ulong? _endState;

    /// <summary>
    /// The level is won or lost: the state is taken now, and no checkpoint follows. What comes after (the
    /// closing cut-scene, the ads) is still on tape to watch, but is the presentation's, not the run's.
    /// </summary>
    public void OnLevelDecided()
    {
        if (_deck.Mode is not (TapeMode.Recording or TapeMode.Playing)) return;
        _endState = StateHash.Of(_engine, _deck.Clock, GameManager.Instance.Objectives);
        _deck.Checkpointing = false;
    }

    /// <summary>The result panel is up: the run is over.</summary>
    public void OnLevelEnded(ZAV_GameController gc, LevelResult result)
    {
        bool recorded = _deck.Mode == TapeMode.Recording;
        bool played = _toPlay is not null;
        if (!recorded && !played) return;
        _deck.Stop();
        ulong state = _endState ?? StateHash.Of(_engine, _deck.Clock, GameManager.Instance.Objectives);
        _endState = null;
        _keptResult = result;
        _keptFor = _toPlay;
        if (FromCommandLine)
        {
            // Every level's end is told (an autoplayed window goes on to the next level); --record's file is the first run's.
            _engine.Log.Info(EndLine(gc.Current, result, state));
            if (recorded && RecordPath is not null && !_wroteRecord) Write(RecordPath, _recording);
            _wroteRecord |= recorded;
            if (Headless) _engine.Platform.Quit();
        }
        if (recorded)
        {
            LastRun = Copy(_recording);
            _keptFor = LastRun;
            if (_engine.DataFolder is { } data)
            {
                Write(ReplayFiles.LastPath(data, gc.Current), _recording);
                if (result.Completed && (result.NewBest || !File.Exists(ReplayFiles.BestPath(data, gc.Current))))
                    Write(ReplayFiles.BestPath(data, gc.Current), _recording);
            }
        }
    }

    private ReplayTape? _keptFor;
    private LevelResult? _keptResult;

    /// <summary>The result <paramref name="tape"/>'s run ended with, once the game has seen it end; a replay left early goes back to it.</summary>
    public LevelResult? ResultOf(ReplayTape? tape) => tape is not null && ReferenceEquals(tape, _keptFor) ? _keptResult : null;

    public static string EndLine(int level, LevelResult result, ulong state) => string.Create(CultureInfo.InvariantCulture,
        $"Replay end: level {level}, outcome {(result.Completed ? "complete" : "failed")}, time {result.TimeTaken:0.000}, state {state:x16}");

    /// <summary>Notes an off-wheel event of the run being recorded.</summary>
    public void Note(int code, int arg) => _deck.Note(code, arg);

    public void OnTutorialDismissed(int message) => Note(TutorialDismissed, message);

    private void Act(TapeEvent e)
    {
        if (e.Code == TutorialDismissed) _engine.FindComponent<GameTutorial>()?.Dismiss(e.Arg);
    }

    private void OnDiverged(double time)
    {
        _engine.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The replay diverged at {time:0.0} s of game time; it stops there."));
        _engine.Time.TimeScale = 0f;
        if (Headless) _engine.Platform.Quit();
    }

    private void Write(string path, ReplayTape tape)
    {
        try { AtomicFile.WriteAllBytes(path, tape.ToBytes()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"The replay couldn't be written to {path} ({ex.Message}).");
        }
    }

    private static ReplayTape Copy(ReplayTape tape) => ReplayTape.FromBytes(tape.ToBytes(), out _)!;
}
