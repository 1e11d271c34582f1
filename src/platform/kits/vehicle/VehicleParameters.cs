using System.Numerics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// What one vehicle model is like, as content describes it. The selection screen's stats come from the same
/// numbers the physics uses, so a faster-looking car is a faster car.
/// </summary>
public sealed record VehicleParameters
{
    /// <summary>Speed the engine can push the car to on the flat, km/h.</summary>
    public float TopSpeedKmh { get; init; } = 150f;

    /// <summary>Acceleration from standstill at full throttle on the flat, m/s² (the engine holds it until near top speed).</summary>
    public float Acceleration { get; init; } = 6f;

    /// <summary>0 to 1: how far the front wheels turn and how much the tyres grip. 0.5 is an ordinary saloon.</summary>
    public float Handling { get; init; } = 0.5f;

    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1400f;

    /// <summary>Body box (width, height, length) in metres; the wheels sit at its corners.</summary>
    public Vector3 BodySize { get; init; } = new(1.9f, 1.1f, 4.5f);

    /// <summary>Front-wheel lock at a crawl, degrees; unset, it follows <see cref="Handling"/> (28 to 40).</summary>
    public float? MaxSteerDegrees { get; init; }

    /// <summary>Tyre friction coefficient; unset, it follows <see cref="Handling"/> (1.0 to 1.4).</summary>
    public float? Grip { get; init; }

    public float ReverseSpeedKmh { get; init; } = 30f;

    /// <summary>Deceleration at full brake, m/s², as far as the tyres' grip allows.</summary>
    public float BrakeDeceleration { get; init; } = 10f;

    internal float LowSpeedSteerRadians => (MaxSteerDegrees ?? 28f + 12f * Handling) * MathF.PI / 180f;
    internal float HighSpeedSteerRadians => LowSpeedSteerRadians * (0.14f + 0.1f * Handling);
    internal float TyreGrip => Grip ?? 1.0f + 0.4f * Handling;
    /// <summary>Share of the grip a tyre keeps once it slides: the lower the handling, the further the car drifts.</summary>
    internal float SlideGrip => 0.7f + 0.25f * Handling;
    /// <summary>N per m/s of sideways slip, per wheel and kilogram: stiffer tyres hold the line, softer ones drift wide.</summary>
    internal float CorneringStiffness => 3f + 3f * Handling;

    /// <summary>A sanity check for content: every number in range.</summary>
    public string? Problem()
    {
        if (!(TopSpeedKmh > 0 && TopSpeedKmh < 500)) return $"top speed {TopSpeedKmh} km/h is out of range (0 to 500)";
        if (!(Acceleration > 0 && Acceleration < 30)) return $"acceleration {Acceleration} m/s² is out of range (0 to 30)";
        if (!(Handling >= 0 && Handling <= 1)) return $"handling {Handling} is out of range (0 to 1)";
        if (!(Mass >= 100 && Mass <= 40000)) return $"mass {Mass} kg is out of range (100 to 40000)";
        if (MaxSteerDegrees is { } d && !(d > 0 && d < 80)) return $"steering lock {d}° is out of range (0 to 80)";
        if (Grip is { } g && !(g > 0 && g < 5)) return $"grip {g} is out of range (0 to 5)";
        if (!(BodySize.X > 0.5f && BodySize.Y > 0.3f && BodySize.Z > 1f)) return $"body size {BodySize} is too small";
        return null;
    }
}
