using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>The engine's hum: its pitch and loudness rise with the car's speed.</summary>
public sealed class EngineSound : Component
{
    public VehicleController? Car;
    public AudioSource? Source;
    // The hum's 50 Hz note at 40 Hz standing to 110 Hz flat out, and its harmonics above: lower, the idle was
    // all below 120 Hz, which a laptop's or a small speaker's cone doesn't give out at all.
    public float IdlePitch = 0.8f, TopPitch = 2.2f;

    protected override void Start()
    {
        if (Source is null) return;
        Source.Clip ??= SoundFactory.EngineHum;
        Source.Loop = true;
        Source.Play();
    }

    protected override void Update()
    {
        if (Car is null || Source is null) return;
        float share = SpeedShare(Car.SpeedKmh, Car.Parameters.TopSpeedKmh);
        Source.Pitch = IdlePitch + (TopPitch - IdlePitch) * share;
        Source.Volume = 0.18f + 0.3f * share;
    }

    /// <summary>How far up its speed range the car is, 0 to 1 (reversing counts like going forward).</summary>
    public static float SpeedShare(float speedKmh, float topSpeedKmh) =>
        Math.Clamp(MathF.Abs(speedKmh) / MathF.Max(1f, topSpeedKmh), 0f, 1f);
}
