using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Game.Level;

/// <summary>
/// The horn of the car the player drives: it sounds while the horn key is held, and not once the car has
/// stopped taking the player's input (the autopilot, the cut-scene).
/// </summary>
public sealed class PoliceHorn : Component
{
    public VehicleController? Car;
    public AudioSource? Source;

    protected override void Update()
    {
        if (Source is null) return;
        bool blow = Car is { CanControl: true, IsAiDriven: false, Driver: DriverKind.Player }
                    && DrivingBindings.For(Engine).IsHeld(Engine.Input, DrivingAction.Horn);
        if (blow && !Source.IsPlaying) Source.Play();
        else if (!blow && Source.IsPlaying) Source.Stop();
    }
}
