using SirenCity.Platform.Core;
using SirenCity.Platform.Input;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// The pad's rumble for the player's car hitting something, scaled by the impact speed. A ram (another car)
/// is a heavy, longer thump on the low motor; a crash into something that doesn't move is sharper, on both
/// motors. Below <see cref="MinSpeed"/> nothing is felt: scrapes along a wall shouldn't buzz all the time.
/// </summary>
public static class ImpactRumble
{
    /// <summary>Impact speed (m/s) below which no rumble is asked for, and at which it is full.</summary>
    public const float MinSpeed = 3f, FullSpeed = 18f;

    public static (float Low, float High, float Seconds) For(bool ram, float impactSpeed)
    {
        if (!(impactSpeed > MinSpeed)) return default;
        float s = Math.Min(1f, (impactSpeed - MinSpeed) / (FullSpeed - MinSpeed));
        s = 0.25f + 0.75f * s;
        return ram ? (s, s * 0.4f, 0.2f + 0.25f * s) : (s * 0.8f, s, 0.12f + 0.2f * s);
    }

    /// <summary>Asks the input for the rumble of hitting <paramref name="other"/>: a ram when it is a car.</summary>
    public static void Request(InputState input, SceneObject other, float impactSpeed)
    {
        bool ram = other.GetComponent<VehicleController>() is not null;
        var (low, high, seconds) = For(ram, impactSpeed);
        if (seconds > 0) input.RequestRumble(low, high, seconds);
    }
}
