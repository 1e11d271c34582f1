using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Replay;

/// <summary>
/// The gameplay screen's controls for a replay being watched. While one plays, the pause keys and the HUD's
/// pause button open the replay's own panel instead of the level's (pause and play, ×0.5 to ×4, restart, the
/// orbit camera, the way out), the player's on-screen driving controls go (nobody drives a replay), and the
/// orbit key switches the free camera round the car. It runs from <see cref="ReplayPlayback"/> every window
/// frame, held frames of a paused replay included, never from the game's own updates.
/// </summary>
public sealed class ReplayControls : Component
{
    /// <summary>Switches the orbit camera on and off while a replay plays (not a driving key: nobody drives then).</summary>
    public const Key OrbitKey = Key.O;
    /// <summary>Degrees a second the pad's right stick turns the orbit camera at full tilt.</summary>
    private const float StickDegrees = 120f;

    public ZAV_GameController? Controller;
    public SceneObject? Panel;
    public OrbitCamera? Orbit;
    public Text? Status;
    public Text? PlayLabel;
    public Text? ExitLabel;
    public Text? OrbitLabel;
    /// <summary>One a speed of <see cref="ReplayPlayback.Speeds"/>, in order.</summary>
    public Image[] SpeedFaces = [];
    public Text[] SpeedLabels = [];

    public static readonly Color Face = new(0.3f, 0.33f, 0.4f);
    /// <summary>The current speed's button: the front end's accent gold.</summary>
    public static readonly Color Marked = new(1f, 0.82f, 0.15f);
    private static readonly Color MarkedText = new(0.08f, 0.09f, 0.14f);

    // Made once: the texts only change with the state, and then only to one of these.
    private static readonly string[] StatusTexts = BuildStatus();
    private const string PausedStatus = "REPLAY  ·  PAUSED";

    private ReplayPlayback? _playback;
    private bool _watching;
    private bool _dragging;
    private int _shownSpeed = -1;
    private int _shownPaused = -1;
    private int _shownExit = -1;
    private int _shownOrbit = -1;

    private static string[] BuildStatus()
    {
        var s = new string[ReplayPlayback.Speeds.Length];
        for (int i = 0; i < s.Length; i++) s[i] = "REPLAY  ·  " + SpeedText(i);
        return s;
    }

    public static string SpeedText(int index) => index switch { 0 => "×0.5", 1 => "×1", 2 => "×2", _ => "×4" };

    /// <summary>The controls of the engine's gameplay scene, when one is loaded.</summary>
    public static ReplayControls? For(Engine engine) => ReplayPlayback.Find(engine)?.Controls;

    /// <summary>True while a replay is being watched in the loaded level.</summary>
    public static bool Watching(Engine engine) => For(engine) is { IsWatching: true };

    public bool IsWatching => _watching;
    public bool PanelOpen => Panel is { ActiveSelf: true };
    public ReplayPlayback Playback => _playback ??= ReplayPlayback.Install(Engine);

    protected override void Awake() => Playback.Attach(this);

    protected override void OnDestroy() => _playback?.Detach(this);

    /// <summary>Once a window frame: follows the replay's start and end, answers the keys and the pointer, sets the deck's speed.</summary>
    public void Tick()
    {
        var session = ReplaySession.Find(Engine);
        bool watching = session is { Playing: true, Replay: not null } && Controller?.PlayerMain is not null;
        if (watching != _watching)
        {
            _watching = watching;
            if (watching) Started();
            else Stopped(session);
        }
        if (!watching || session is null) return;

        var input = Engine.Input;
        var keys = DrivingBindings.For(Engine);
        long frame = Engine.Time.FrameCount;
        if (keys.WasPressed(input, DrivingAction.Pause, frame)) { if (Engine.GetSystem<UiSystem>() is not { EscapeTaken: true }) TogglePanel(); }
        else if (keys.WasPressed(input, DrivingAction.Restart, frame)) Restart();
        else if (input.WasPressed(OrbitKey) && !keys.Capturing) ToggleOrbit();
        if (!_watching) return;

        if (Orbit is { On: true } orbit) Steer(orbit, input);
        session.Deck.Speed = Playback.DeckSpeed;
        Engine.Audio.Paused = Playback.Paused;
        // Frames in which the replay plays none of its own are still stepped for the systems: the UI answers, the orbit turns.
        Engine.HoldFrames = true;
        ShowState();
    }

    private void Started()
    {
        if (!Playback.Restarting) Playback.SpeedIndex = ReplayPlayback.NormalSpeed;
        Playback.Restarting = false;
        Playback.Paused = false;
        Controller?.Game_Elements.Controls?.SetActive(false);
        ShowState();
    }

    private void Stopped(ReplaySession? session)
    {
        Panel?.SetActive(false);
        Orbit?.End();
        _dragging = false;
        Playback.Paused = false;
        Engine.HoldFrames = false;
        Engine.Audio.Paused = false;
        if (session is not null) session.Deck.Speed = 1f;
    }

    // --- what the panel's buttons and the keys do -----------------------------------

    /// <summary>Opens the replay's panel, paused; false when it is open already or no replay plays.</summary>
    public bool OpenPanel()
    {
        if (!_watching || Panel is null || Panel.ActiveSelf) return false;
        Panel.SetActive(true);
        Playback.Paused = true;
        ShowState();
        return true;
    }

    /// <summary>Closes the panel and plays on.</summary>
    public void ClosePanel()
    {
        Panel?.SetActive(false);
        Playback.Paused = false;
        ShowState();
    }

    public void TogglePanel()
    {
        if (PanelOpen) ClosePanel();
        else OpenPanel();
    }

    public void TogglePause()
    {
        Playback.Paused = !Playback.Paused;
        ShowState();
    }

    /// <summary>Plays on at <see cref="ReplayPlayback.Speeds"/>[<paramref name="index"/>].</summary>
    public void SetSpeed(int index)
    {
        Playback.SpeedIndex = Math.Clamp(index, 0, ReplayPlayback.Speeds.Length - 1);
        Playback.Paused = false;
        ShowState();
    }

    public void ToggleOrbit()
    {
        if (Orbit is null || Controller?.PlayerMain is not { } car) return;
        if (Orbit.On) Orbit.End();
        else
        {
            Orbit.Begin(car);
            Orbit.Place(0f);
        }
        _dragging = false;
        ShowState();
    }

    /// <summary>
    /// The replay again from its first frame, from the level's reload as REPLAY plays it, at the speed
    /// chosen; false while the level is already being left.
    /// </summary>
    public bool Restart()
    {
        var session = ReplaySession.Find(Engine);
        if (!_watching || session is null || Controller is null || Controller.Game_Elements.LoadingScreen is { ActiveSelf: true }) return false;
        Playback.Restarting = true;
        Stopped(session);
        _watching = false;
        session.WatchLastRun(Controller);
        return true;
    }

    /// <summary>The result of the run on show, when the game has seen it end (it was watched from its result); null for a replay from a file seen first.</summary>
    public LevelResult? ResultToGoBackTo => ReplaySession.Find(Engine) is { } s ? s.ResultOf(s.Replay) : null;

    /// <summary>
    /// Leaves the replay: back to its run's result where it came from one (the level stands still under the
    /// panel, whose buttons go on as before), else to the main menu.
    /// </summary>
    public void Exit()
    {
        var session = ReplaySession.Find(Engine);
        if (!_watching || session is null || Controller is null || Controller.Game_Elements.LoadingScreen is { ActiveSelf: true }) return;
        var result = ResultToGoBackTo;
        // The rest of the tape is not played: the run shown is left where it stands.
        session.Deck.Stop();
        Stopped(session);
        _watching = false;
        if (result is not null) Controller.ShowKeptResult(result);
        else Controller.MainMenu();
    }

    // --- the orbit camera ----------------------------------------------------------

    private void Steer(OrbitCamera orbit, InputState input)
    {
        var ui = Engine.GetSystem<UiSystem>();
        // A drag that starts on a widget is the widget's, not the camera's.
        bool pressed = input.WasPressed(MouseButton.Left);
        if (pressed) _dragging = ui is null || !ui.PointerOverUi;
        if (!input.IsHeld(MouseButton.Left)) _dragging = false;
        // The press's own frame may carry the pointer's jump to where it went down: the turn starts after it.
        if (_dragging && !pressed) orbit.Turn(input.MouseDelta / UiLayout.For(input.ScreenSize).Scale);
        if (input.MouseWheel != 0 && (ui is null || !ui.PointerOverUi)) orbit.Zoom(input.MouseWheel);
        float dt = Time.UnscaledDeltaTime;
        var stick = new Vector2(input.Axis(PadAxis.RightX), input.Axis(PadAxis.RightY));
        if (stick != Vector2.Zero) orbit.Turn(stick * (StickDegrees / OrbitCamera.DegreesPerPixel * dt));
        orbit.Place(dt);
    }

    // --- the panel's looks ---------------------------------------------------------

    private void ShowState()
    {
        int speed = Playback.SpeedIndex, paused = Playback.Paused ? 1 : 0, exit = ResultToGoBackTo is null ? 0 : 1, orbit = Orbit is { On: true } ? 1 : 0;
        if (speed == _shownSpeed && paused == _shownPaused && exit == _shownExit && orbit == _shownOrbit) return;
        _shownSpeed = speed;
        _shownPaused = paused;
        _shownExit = exit;
        _shownOrbit = orbit;
        if (Status is not null) Status.Value = paused == 1 ? PausedStatus : StatusTexts[speed];
        if (PlayLabel is not null) PlayLabel.Value = paused == 1 ? "PLAY" : "PAUSE";
        if (ExitLabel is not null) ExitLabel.Value = exit == 1 ? "RESULT" : "MAIN MENU";
        if (OrbitLabel is not null) OrbitLabel.Value = orbit == 1 ? "CHASE (O)" : "ORBIT (O)";
        for (int i = 0; i < SpeedFaces.Length; i++) SpeedFaces[i].Color = i == speed ? Marked : Face;
        for (int i = 0; i < SpeedLabels.Length; i++) SpeedLabels[i].Color = i == speed ? MarkedText : Color.White;
    }
}
