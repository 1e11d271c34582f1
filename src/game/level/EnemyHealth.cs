using SirenCity.Platform.Core;
using SirenCity.Platform.Kits;

namespace SirenCity.Game.Level;

/// <summary>
/// A pursuit target's health. The health bar over the car reads <see cref="Health"/> by name, so the
/// field keeps that name and stays a public 32-bit integer.
/// </summary>
public sealed class EnemyHealth : Component
{
    public int Health;

    public void GetDamage(int damage)
    {
        Health -= damage;
        if (Health > 0) return;
        GetComponentInParent<HPManager>()?.Death();
        GetComponentInParent<Marker>()?.Hide();
    }
}
