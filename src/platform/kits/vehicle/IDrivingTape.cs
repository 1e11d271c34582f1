namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>Sees the player's car's inputs at each fixed step, after the player, the autopilot or the AI chose them.</summary>
public interface IDrivingTape
{
    void Exchange(VehicleController car);
}
