using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Autoplay;

/// <summary>
/// Plays the game unattended (--autoplay): lets the autopilot drive the player's car to the current
/// objective, dismisses tutorial messages, and on a result panel goes on to the next level. It lives across
/// scenes and acts on whichever screen is up, writing a log line at each step so a run reads as a story.
/// </summary>
public sealed partial class Autoplayer : Component
{
    /// <summary>Seconds (real time) the autoplayer lets a screen or message stand before it acts.</summary>
    public float ReactionSeconds { get; set; } = 1f;

    /// <summary>Stand still in levels instead of driving: lets a test show that the clock can run out.</summary>
    public bool StandStill { get; set; }

    /// <summary>Share of the autopilot's best driving it drives at; below 1, a slower driver (for the race checks).</summary>
    public float Pace { get; set; } = 1f;

    /// <summary>On a result panel: go on to the next level (true) or stay on the panel.</summary>
    public bool ContinueAfterResult { get; set; } = true;

    /// <summary>Quit the game on the result of this many levels instead of going on (null: play on).</summary>
    public int? LevelsToPlay { get; set; }

    private int _levelsEnded;

    private readonly List<HPManager> _targets = new();
    private double _stepSince;
    private object? _stepKey;
    private int _stepNumber;

    private enum StepState { New, Waiting, Ready }

    public static Autoplayer Install(Engine engine)
    {
        var obj = engine.CreateObject("Autoplayer");
        engine.Scenes.DontDestroyOnLoad(obj);
        return obj.AddComponent<Autoplayer>();
    }

    protected override void Update()
    {
        var controller = Engine.FindWithTag("GameController")?.GetComponent<ZAV_GameController>();
        if (controller is not null) PlayLevel(controller);
        else PlayFrontEndScreens();
    }

    private void PlayLevel(ZAV_GameController gc)
    {
        var ui = gc.Game_Elements;
        if (ui.LevelComplete?.ActiveInHierarchy == true || ui.FinalComplete?.ActiveInHierarchy == true || ui.LevelFailed?.ActiveInHierarchy == true)
        {
            SetTarget(gc, null);
            OnResultPanel(gc);
            return;
        }
        if (gc.PlayerMain is null || gc.Current < 1 || gc.Current > gc.Levels.Count) return;

        var level = gc.Levels[gc.Current - 1];
        int index = gc.FinishCount - 1;
        if (StandStill || index < 0 || index >= level.Objectives.Count || GameManager.Instance.Objectives < 1)
        {
            SetTarget(gc, null);
            // Standing still is not driving; the briefing is still read, or its clock would never run.
            if (StandStill) ReadTutorial(gc, level);
            return;
        }

        var objective = level.Objectives[index];
        if (objective.FinishPoint is { } point && point.ActiveInHierarchy)
        {
            if (Step(point, index) == StepState.New) Log.Info($"Autoplay: level {gc.Current}, objective {index + 1}: driving to {point.Name}");
            // A race is driven at the car's limit, as the rival drives it; elsewhere at a city pace.
            bool race = point.GetComponent<FinishManager>()?.RaceFinish == true;
            SetTarget(gc, point.Transform.Position, stop: false, race: race);
            return;
        }

        if (ReadTutorial(gc, level)) return;

        var target = NearestTarget(gc.PlayerMain.Transform.Position);
        if (target is not null)
        {
            if (Step(target, index) == StepState.New) Log.Info($"Autoplay: level {gc.Current}, objective {index + 1}: chasing {target.Owner.Name}");
            var aim = Intercept(gc.PlayerMain.Transform.Position, target, out bool wait);
            SetTarget(gc, aim, stop: wait, chase: true);
            return;
        }
        SetTarget(gc, null);
    }

    /// <summary>Reads the tutorial's message on screen, if there is one, and dismisses it in its turn; true while one is up.</summary>
    private bool ReadTutorial(ZAV_GameController gc, Level_Data level)
    {
        var tutorial = TutorialOf(level);
        if (tutorial is null || !tutorial.IsActiveAndEnabled || !tutorial.nextMsg) return false;
        SetTarget(gc, null);
        var reading = Step(tutorial, tutorial.x);
        if (reading == StepState.New) Log.Info($"Autoplay: level {gc.Current}: reading tutorial message {tutorial.x}");
        else if (reading == StepState.Ready) tutorial.ShowInstruction(tutorial.x);
        return true;
    }

    private Level_Data? _tutorialLevel;
    private GameTutorial? _tutorial;

    /// <summary>The level's tutorial, if it has one: looked up once a level, not by a walk of the scene every frame.</summary>
    private GameTutorial? TutorialOf(Level_Data level)
    {
        if (!ReferenceEquals(level, _tutorialLevel))
        {
            _tutorialLevel = level;
            _tutorial = level.LevelObject?.GetComponentInChildren<GameTutorial>(includeInactive: true);
        }
        return _tutorial;
    }

    private void OnResultPanel(ZAV_GameController gc)
    {
        if (_actedOn == gc) return;
        var ui = gc.Game_Elements;
        string which = ui.LevelFailed?.ActiveInHierarchy == true ? "failed" : ui.FinalComplete?.ActiveInHierarchy == true ? "final" : "complete";
        var shown = Step(which);
        if (shown == StepState.New) Log.Info($"Autoplay: level {gc.Current} {which}");
        if (shown != StepState.Ready || !ContinueAfterResult) return;
        if (ui.LoadingScreen?.ActiveInHierarchy == true) return;
        _actedOn = gc;
        if (++_levelsEnded >= LevelsToPlay)
        {
            Log.Info($"Autoplay: {_levelsEnded} levels played; quitting");
            Engine.Platform.Quit();
            return;
        }
        switch (which)
        {
            case "complete":
                Log.Info($"Autoplay: going on to level {gc.Current + 1}");
                gc.NextLevel();
                break;
            case "final":
                Log.Info("Autoplay: every level played; back to the main menu");
                gc.MainMenu();
                break;
            default:
                Log.Info($"Autoplay: retrying level {gc.Current}");
                gc.RetryLevel();
                break;
        }
    }

    private ZAV_GameController? _actedOn;

    private HPManager? NearestTarget(Vector3 from)
    {
        // Stay on one suspect until it is stopped; switching between two never catches either.
        if (_chased is { IsDestroyed: false, Enemy.Health: > 0 } current && current.IsActiveAndEnabled) return current;
        _targets.Clear();
        Engine.FindComponents(_targets);
        HPManager? best = null;
        float bestDist = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t.Enemy is not { } health || health.Health <= 0) continue;
            float d = Vector3.DistanceSquared(from, t.Transform.Position);
            if (d < bestDist) { bestDist = d; best = t; }
        }
        return best;
    }

    private HPManager? _chased;
    private int _ambushCorner = -1;

    /// <summary>
    /// Where to drive to catch a fleeing car. Close by: where it will be in a moment. Further off: a corner
    /// ahead on its route, kept until the suspect has passed it, where the police car waits to meet it;
    /// trailing it round the block at its own speed would never close the gap.
    /// </summary>
    private Vector3 Intercept(Vector3 from, HPManager target, out bool wait)
    {
        wait = false;
        var pos = target.Transform.Position;
        var velocity = target.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
        if (Vector3.Distance(from, pos) < 28f) return pos + velocity * 0.4f;
        var driver = target.GetComponent<AiDriver>();
        if (driver is null || driver.Waypoints.Count < 3) return pos + velocity;
        int n = driver.Waypoints.Count;
        if (_chased != target || _ambushCorner < 0 || driver.CurrentWaypoint == (_ambushCorner + 1) % n)
        {
            _chased = target;
            _ambushCorner = (driver.CurrentWaypoint + 1) % n;
        }
        wait = true;
        return driver.Waypoints[_ambushCorner];
    }

    private void SetTarget(ZAV_GameController gc, Vector3? target, bool stop = false, bool chase = false, bool race = false)
    {
        if (gc.PlayerMain is not { } car) return;
        var pilot = car.GetComponent<Autopilot>();
        if (pilot is null)
        {
            if (target is null) return;
            pilot = car.AddComponent<Autopilot>();
            pilot.Planner = GamePlayWorld.Current(Engine)?.Roads;
            pilot.SpeedLimitKmh = 90f;
        }
        pilot.Target = target;
        pilot.StopAtTarget = stop;
        pilot.SpeedLimitKmh = race ? car.GetComponent<VehicleController>()?.Parameters.TopSpeedKmh ?? 120f : chase ? 120f : 90f;
        pilot.Pace = Pace;
    }

    /// <summary>
    /// Notes the step the game is at, (<paramref name="key"/>, <paramref name="number"/>): New the first frame
    /// (the caller logs it then, so steady frames format nothing), Ready once it has stood for
    /// <see cref="ReactionSeconds"/> of real time, so the autoplayer acts like a player who reads first.
    /// </summary>
    private StepState Step(object key, int number = 0)
    {
        if (!ReferenceEquals(key, _stepKey) || number != _stepNumber)
        {
            _stepKey = key;
            _stepNumber = number;
            _stepSince = Engine.Time.UnscaledTime;
            return StepState.New;
        }
        return Engine.Time.UnscaledTime - _stepSince >= ReactionSeconds ? StepState.Ready : StepState.Waiting;
    }
}
