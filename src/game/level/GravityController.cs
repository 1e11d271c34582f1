namespace SirenCity.Game;

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public sealed class GravityController : SirenCity.Platform.Component
{
}
