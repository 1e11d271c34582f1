using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public sealed class GravityController : Component
{
}
