using System.Numerics;
using SirenCity.Game.Content;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Game.World;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Render;
using SirenCity.Platform.Replay;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Replay;

/// <summary>
/// The ghost of a level run: notes where the player's car is every tenth of a second of game time into the
/// run's tape (so this run, if it becomes the best, can be raced later), and, in a timed level or a race whose
/// best run is on file, drives that run's car as a see-through ghost and shows the gap to it on the HUD.
/// The ghost is only looks: it takes no part in the world, so a run is the same with it or without.
/// </summary>
public sealed class GhostRun : Component
{
    public const string ObjectName = "GhostRun";
    public const string GapName = "GhostGap";
    /// <summary>Fixed steps between two poses noted.</summary>
    public static readonly int StepsPerPose = Math.Max(1, (int)MathF.Round(PoseTrack.DefaultInterval / GameTime.FixedDeltaTime));
    /// <summary>How long the ghost stays at the end of its run before it goes.</summary>
    public const float LingerSeconds = 1f;

    private static readonly Color Ahead = new(0.35f, 0.95f, 0.45f);
    private static readonly Color Behind = new(1f, 0.45f, 0.35f);

    public SceneObject? Player;
    public ZAV_GameController? Controller;
    /// <summary>This run's poses are noted here (the tape being recorded); null notes nothing.</summary>
    public PoseTrack? Recording;
    /// <summary>The best run's poses: null, no ghost.</summary>
    public PoseTrack? Best;
    public GhostCar? Ghost;
    public SceneObject? GapBox;
    public Text? GapText;
    /// <summary>Game time at which the run started (the level controller's start).</summary>
    public double StartedAt;

    private readonly GhostGap _gap = new();
    private int _steps;
    private int _shownTenths = int.MinValue;
    private float _alpha;
    private OptionsInForce? _options;

    /// <summary>Seconds of game time since the run started.</summary>
    public float Clock => (float)(Time.Time - StartedAt);

    /// <summary>The gap on the HUD as last worked out (seconds behind, negative ahead); null while there is none to show.</summary>
    public float? Gap { get; private set; }

    protected override void Start()
    {
        if (Best is not null) _gap.Reset(Best);
        _alpha = Ghost?.Material.BaseColor.A ?? 0f;
        Place();
    }

    protected override void FixedUpdate()
    {
        if (Recording is null || Player is null || Decided()) return;
        if (_steps++ % StepsPerPose != 0) return;
        var t = Player.Transform;
        Recording.Add(t.Position, t.Rotation);
    }

    protected override void Update() => Place();

    private void Place()
    {
        if (Best is null || Ghost is null) return;
        bool on = (_options ??= PlayerOptions.InForce(Engine)).Ghost;
        float clock = Clock;
        bool driving = clock <= Best.Duration + LingerSeconds;
        if (Ghost.Owner.ActiveSelf != (on && driving)) Ghost.Owner.SetActive(on && driving);
        if (on && driving && Best.Sample(clock, out var position, out var rotation))
        {
            Ghost.Transform.SetPositionAndRotation(position, rotation);
            // Fades as it comes close, so a ghost just behind doesn't cloud the view of the car from the chase camera.
            float near = Player is null ? 1f : Math.Clamp((Vector3.Distance(Player.Transform.Position, position) - 2f) / 8f, 0.25f, 1f);
            Ghost.Material.BaseColor = Ghost.Material.BaseColor with { A = _alpha * near };
        }
        ShowGap(on);
    }

    private void ShowGap(bool on)
    {
        if (GapBox is null || GapText is null || Player is null) return;
        // Once the level is decided the last gap stands: at the finish it is the difference of the two times.
        if (Decided()) return;
        float gap = 0;
        bool measured = on && _gap.Measure(Player.Transform.Position, Clock, out gap);
        Gap = measured ? gap : null;
        if (GapBox.ActiveSelf != on) GapBox.SetActive(on);
        if (!on) return;
        // Off the ghost's line there is no gap to give: the box stays, empty, so it doesn't blink in and out.
        int tenths = measured ? GhostGap.Tenths(gap) : int.MaxValue;
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        GapText.Value = measured ? GhostGap.Text(gap) : "";
        GapText.Color = tenths < 0 ? Ahead : tenths > 0 && measured ? Behind : Color.White;
    }

    private bool Decided() => Controller is not null && (Controller.IsCompleted || GameManager.Instance.GameStatus == GameManager.Loose);

    // --- set-up --------------------------------------------------------------------

    /// <summary>
    /// The run of <paramref name="gc"/>'s level has started and is recorded onto <paramref name="recording"/>:
    /// its poses are noted, and the best run's ghost is set going when the level has one.
    /// </summary>
    public static GhostRun? Begin(ZAV_GameController gc, ReplayTape recording, ulong contentHash)
    {
        if (gc.PlayerMain is not { } player) return null;
        var engine = gc.Engine;
        var run = engine.CreateObject(ObjectName).AddComponent<GhostRun>();
        run.Player = player;
        run.Controller = gc;
        run.Recording = recording.Poses;
        run.StartedAt = engine.Time.Time;
        var content = engine.Services.Get<SceneContext>()?.Content;
        if (content is null || gc.Current < 1 || gc.Current > content.Levels.Count || !Races(content.Levels[gc.Current - 1])) return run;
        if (BestTrack(engine, gc.Current, contentHash, out var vehicle) is not { } best) return run;
        run.Best = best;
        var def = vehicle >= 0 && vehicle < content.Vehicles.Count ? content.Vehicles[vehicle] : content.Vehicles[Math.Clamp(GameManager.Instance.CurrentPlayer, 0, content.Vehicles.Count - 1)];
        run.Ghost = BuildGhost(engine, def);
        if (gc.Game_Elements.HUD is { } hud) (run.GapBox, run.GapText) = BuildGap(hud);
        return run;
    }

    /// <summary>A ghost is raced in timed levels and races: where the clock is what counts.</summary>
    public static bool Races(LevelDef level) =>
        level.IsTimeBased || level.Racers.Count > 0 || (level.Objectives?.Exists(o => o.Finish?.RaceFinish == true) ?? false);

    /// <summary>The poses of the level's best run on file, or null (no file, a file from before poses were kept, other content, damaged).</summary>
    public static PoseTrack? BestTrack(Engine engine, int level, ulong contentHash, out int vehicle)
    {
        vehicle = -1;
        if (engine.DataFolder is not { } data) return null;
        var path = ReplayFiles.BestPath(data, level);
        if (!File.Exists(path)) return null;
        var tape = ReplayFiles.Read(path, out var problem);
        // The ghost is where the best run drove, not a run played again: the game's version needn't match, the level's streets must.
        string? why = tape is null ? problem
            : tape.Level != level || tape.ContentHash != contentHash ? "it was recorded with other content"
            : tape.Poses.Count < 2 ? "it was recorded before the game kept a run's path"
            : null;
        if (why is not null)
        {
            engine.Log.Info($"No ghost in level {level}: the best run's replay can't be raced ({why}).");
            return null;
        }
        vehicle = tape!.Vehicle;
        return tape.Poses;
    }

    private static GhostCar BuildGhost(Engine engine, VehicleDef def)
    {
        var o = engine.CreateObject("Ghost");
        var ghost = o.AddComponent<GhostCar>();
        var size = def.BodySize;
        ghost.Parts.Add(new GhostCar.Part(CarModels.Body("Ghost", def.Model, size, police: true, new Color(0.95f, 0.95f, 0.95f)), Matrix4x4.Identity));
        var wheel = CarModels.Wheel();
        for (int i = 0; i < VehicleController.WheelCount; i++)
            ghost.Parts.Add(new GhostCar.Part(wheel, Matrix4x4.CreateTranslation(VehicleController.WheelAtRest(size, i))));
        // A pale dot on the map finds it when it is out of sight.
        var dot = o.AddComponent<MinimapItem>();
        dot.Icon = MapIcon.Landmark;
        dot.Color = ghost.Material.BaseColor with { A = 1f };
        o.SetActive(false);
        return ghost;
    }

    /// <summary>The gap's box on the HUD's top row, left of the clock: "GHOST" over the gap.</summary>
    private static (SceneObject Box, Text Text) BuildGap(SceneObject hud)
    {
        var box = Rect(hud, GapName, new Vector2(1, 0), new Vector2(1, 0));
        var rect = box.GetComponent<UiRect>()!;
        rect.Size = new Vector2(130, 56);
        rect.Offset = new Vector2(-267, 44 + HudLayout.BannerStrip);
        var bg = box.AddComponent<Image>();
        bg.Color = new Color(0.05f, 0.07f, 0.12f, 0.78f);
        bg.CornerRadius = 14;
        bg.RaycastTarget = false;
        Line(box, "Caption", "GHOST", 13, 0.04f, 0.38f).Color = new Color(0.7f, 0.85f, 1f);
        var text = Line(box, "Gap", "", 26, 0.36f, 0.98f);
        box.SetActive(false);
        return (box, text);
    }

    /// <summary>A line of plain text across the box, in the band from <paramref name="top"/> to <paramref name="bottom"/> of its height.</summary>
    private static Text Line(SceneObject box, string name, string value, float size, float top, float bottom)
    {
        var t = Rect(box, name, new Vector2(0, top), new Vector2(1, bottom)).AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.RichText = false;
        return t;
    }

    private static SceneObject Rect(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = parent.Scene.CreateObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return o;
    }
}
