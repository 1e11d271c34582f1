using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>The engine's hum: its pitch and loudness rise with the car's speed.</summary>
public sealed class EngineSound : Component
{
    public VehicleController? Car;
    public AudioSource? Source;
    public float IdlePitch = 0.55f, TopPitch = 1.9f;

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
