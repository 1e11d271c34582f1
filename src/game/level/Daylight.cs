using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>
/// The time of day over the city: each level sets how far into the evening it is played, and while it is
/// played the light goes on fading slowly towards dusk. The sky, the fog and the sun follow; as it grows dark
/// the street lamps and windows come on, and at night the player's headlights are switched on.
/// </summary>
public sealed class Daylight : Component
{
    /// <summary>How much further into the evening a minute of play takes the light.</summary>
    public const float DriftPerMinute = 0.02f;
    /// <summary>From here the lamps and windows begin to come on, and are fully on at <see cref="LampsFull"/>.</summary>
    public const float LampsFrom = 0.4f, LampsFull = 0.7f;
    /// <summary>Past this the player's headlights come on by themselves.</summary>
    public const float HeadlightsFrom = 0.6f;

    /// <summary>Each level's dusk, by level number from 1.</summary>
    public float[] DuskByLevel = [];
    public Light? Sun;
    public RenderEnvironment? Environment;

    private readonly List<Light> _lamps = new();
    private int _level = -1;
    private float _played;
    private bool _headlightsSet;

    public float Dusk { get; private set; }

    protected override void Start()
    {
        var all = new List<Light>();
        Engine.FindComponents(all);
        foreach (var l in all) if (l.Owner.Name == "Street light") _lamps.Add(l);
    }

    protected override void Update()
    {
        int level = GameManager.Instance.CurrentLevel;
        if (level != _level) { _level = level; _played = 0f; _headlightsSet = false; }
        _played += Time.DeltaTime;
        float start = level >= 1 && level <= DuskByLevel.Length ? DuskByLevel[level - 1] : 0f;
        Dusk = Math.Clamp(start + DriftPerMinute * _played / 60f, 0f, 1f);
        Apply(Dusk);
        if (!_headlightsSet && Dusk >= HeadlightsFrom && CarLightController.instance is { carLight: { } head } car)
        {
            head.SetActive(true);
            car.isOn = true;
            _headlightsSet = true;
        }
    }

    /// <summary>How much the lamps glow at a dusk of <paramref name="dusk"/>: nothing by day, eased up to full.</summary>
    public static float LampShare(float dusk)
    {
        float t = Math.Clamp((dusk - LampsFrom) / (LampsFull - LampsFrom), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // An afternoon and a dusk palette; everything between is a blend of the two.
    private static readonly Color DaySkyTop = new(0.22f, 0.36f, 0.62f), DuskSkyTop = new(0.1f, 0.12f, 0.3f);
    private static readonly Color DayHorizon = new(0.78f, 0.74f, 0.7f), DuskHorizon = new(0.95f, 0.52f, 0.32f);
    private static readonly Color DayFog = new(0.7f, 0.68f, 0.66f), DuskFog = new(0.42f, 0.3f, 0.3f);
    private static readonly Color DayAmbient = new(0.42f, 0.45f, 0.52f), DuskAmbient = new(0.2f, 0.2f, 0.32f);
    private static readonly Color DayGround = new(0.22f, 0.2f, 0.19f), DuskGround = new(0.12f, 0.1f, 0.1f);
    private static readonly Color DaySun = new(1f, 0.96f, 0.88f), DuskSun = new(1f, 0.55f, 0.3f);

    private void Apply(float dusk)
    {
        if (Environment is { } env)
        {
            env.SkyTop = Mix(DaySkyTop, DuskSkyTop, dusk);
            env.SkyHorizon = Mix(DayHorizon, DuskHorizon, dusk);
            env.FogColor = Mix(DayFog, DuskFog, dusk);
            env.AmbientSky = Mix(DayAmbient, DuskAmbient, dusk);
            env.AmbientGround = Mix(DayGround, DuskGround, dusk);
            env.Glow = LampShare(dusk);
        }
        if (Sun is not null)
        {
            Sun.Color = Mix(DaySun, DuskSun, dusk);
            Sun.Intensity = 1f - 0.55f * dusk;
            // Lower in the sky as the evening comes: longer shadows.
            Sun.Transform.LocalEulerAngles = new System.Numerics.Vector3(50f - 30f * dusk, -30f, 0f);
        }
        float lamp = LampShare(dusk);
        for (int i = 0; i < _lamps.Count; i++) _lamps[i].Intensity = 0.9f * lamp;
    }

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}
