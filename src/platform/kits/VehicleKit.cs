using System.Numerics;

namespace SirenCity.Platform;

/// <summary>The vehicle kit's process-wide steering settings: tilt, on-screen wheel, or (both off) on-screen buttons.</summary>
public static class SteeringSettings
{
    public static bool UseTilt { get; set; }
    public static bool UseWheel { get; set; }
}

/// <summary>
/// The driving part of a car. <see cref="CanControl"/> lets the player's input through;
/// <see cref="IsAiDriven"/> marks a car steered by an <see cref="AiDriver"/>.
/// </summary>
public sealed class VehicleController : Component
{
    public bool CanControl { get; set; } = true;
    public bool IsAiDriven { get; set; }
    /// <summary>Forward speed in km/h.</summary>
    public float SpeedKmh { get; set; }

    // Inputs for this step, -1..1 (throttle, steer) and 0..1 (brake); set by the player input or the AI driver.
    public float Throttle { get; set; }
    public float Steer { get; set; }
    public float Brake { get; set; }
    public bool Handbrake { get; set; }
}

/// <summary>Drives a car along a route of waypoints.</summary>
public sealed class AiDriver : Component
{
    public List<Vector3> Waypoints { get; } = new();
    public bool Loop { get; set; } = true;
    public float SpeedLimitKmh { get; set; } = 60f;
    public int CurrentWaypoint { get; set; }
}

/// <summary>Follows a target from behind.</summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 7f;
    public float Height { get; set; } = 2.8f;

    public void SetTarget(SceneObject? target) => Target = target;
}
