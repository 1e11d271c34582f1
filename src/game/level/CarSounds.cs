using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Particles;

namespace SirenCity.Game.Level;

/// <summary>
/// The car's tyres and body: a squeal that swells with the slide, and a crunch on every hit, louder the
/// harder it was. Scrapes below a felt impact make no sound, as they give no rumble.
/// </summary>
public sealed class CarSounds : Component
{
    public VehicleController? Car;
    public CarEffects? Tyres;
    /// <summary>The squeal's loop.</summary>
    public AudioSource? Squeal;
    /// <summary>Plays the impacts.</summary>
    public AudioSource? Body;

    protected override void OnEnable() { if (Car is not null) Car.Collided += OnCollided; }
    protected override void OnDisable() { if (Car is not null) Car.Collided -= OnCollided; }

    // Synthesised with the car, not inside the frame of its first crash.
    private AudioClip? _impact;

    protected override void Start()
    {
        if (Body is not null) _impact = SoundFactory.Impact;
        if (Squeal is null) return;
        Squeal.Clip ??= SoundFactory.TyreSqueal;
        Squeal.Loop = true;
        Squeal.Volume = 0f;
        Squeal.Play();
    }

    protected override void Update()
    {
        if (Squeal is null || Tyres is null) return;
        float slide = Tyres.Slide;
        // Eased, so one tyre flicking in and out of a slide doesn't chatter.
        Squeal.Volume = MathUtil.MoveTowards(Squeal.Volume, SquealVolume(slide), 3f * Time.DeltaTime);
        Squeal.Pitch = 0.9f + 0.2f * slide;
    }

    /// <summary>How loud the squeal is for a slide of 0 (gripping) to 1.</summary>
    public static float SquealVolume(float slide) => slide <= 0f ? 0f : 0.15f + 0.4f * Math.Clamp(slide, 0f, 1f);

    /// <summary>How loud a hit sounds at a closing speed; 0 for a scrape.</summary>
    public static float ImpactVolume(float impactSpeed)
    {
        float s = Effects.Strength(impactSpeed);
        return s <= 0f ? 0f : 0.25f + 0.75f * s;
    }

    private void OnCollided(SceneObject other, float speed)
    {
        float v = ImpactVolume(speed);
        if (Body is null || v <= 0f) return;
        Body.Volume = v * Body.SpatialGain;
        Body.PlayOneShot(_impact ?? SoundFactory.Impact);
    }
}
