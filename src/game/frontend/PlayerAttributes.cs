using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>One vehicle as the vehicle selection shows it.</summary>
public sealed class PlayerAttributes
{
    public string Name = "";
    public string Info = "";
    public SceneObject? PlayerObject;
    public int Speed;
    public int Handling;
    public int Acceleration;
    public bool Locked;
    public int LevelRequired = 1;
}
