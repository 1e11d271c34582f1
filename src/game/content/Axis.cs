namespace SirenCity.Game.Content;

/// <summary>A prop's local axis to spin about.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
}
