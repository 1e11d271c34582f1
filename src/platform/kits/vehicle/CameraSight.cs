using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;

namespace SirenCity.Platform.Kits.Vehicle;

/// <summary>
/// What a camera keeps out of: buildings, walls, containers, anything static that is big enough to stand
/// in front of the lens. Lamp posts, trees, benches and kerbs are looked through: pulling the camera in for a
/// lamp post at every junction would make it twitch, and nothing that thin hides the car for long.
/// </summary>
public static class CameraSight
{
    /// <summary>A solid thinner than this across, or lower than <see cref="MinHeight"/>, is looked through.</summary>
    public const float MinThickness = 0.9f;
    public const float MinHeight = 1.5f;
    /// <summary>Metres a camera keeps from a blocker's face, more than the near plane, so no wall is ever cut open.</summary>
    public const float Margin = 0.35f;

    private const int MaxSkips = 6;

    public static bool IsBlocker(BoxCollider box)
    {
        var s = box.Size;
        return !box.IsTrigger && MathF.Min(s.X, s.Z) >= MinThickness && s.Y >= MinHeight;
    }

    /// <summary>
    /// How far along <paramref name="dir"/> (a unit vector) from <paramref name="from"/> is open, up to
    /// <paramref name="max"/>: the distance to the first blocker, the small solids on the way passed through.
    /// </summary>
    public static float ClearDistance(PhysicsWorld world, Vector3 from, Vector3 dir, float max, SceneObject? ignore = null)
    {
        float travelled = 0f;
        for (int i = 0; i <= MaxSkips; i++)
        {
            float left = max - travelled;
            if (left <= 0f) return max;
            if (!world.RayCast(from + dir * travelled, dir, left, out var hit, ignore, staticOnly: true)) return max;
            if (IsBlocker(hit.Collider)) return travelled + hit.Distance;
            // Step past the small solid: far enough to come out of it, whichever way the ray crosses it.
            var s = hit.Collider.Size;
            travelled += hit.Distance + MathF.Max(0.05f, MathF.Max(s.X, s.Z) * 1.5f);
        }
        return max;
    }

    /// <summary>
    /// How far a camera can go from <paramref name="pivot"/> toward <paramref name="wanted"/> before its lens
    /// comes within <see cref="Margin"/> of a blocker: the centre ray and four rays round it the lens's width apart.
    /// </summary>
    public static float AllowedDistance(PhysicsWorld world, Vector3 pivot, Vector3 wanted, SceneObject? ignore = null)
    {
        var to = wanted - pivot;
        float len = to.Length();
        if (len < 1e-4f) return 0f;
        var dir = to / len;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, side);
        float reach = len + Margin;
        float best = ClearDistance(world, pivot, dir, reach, ignore);
        // The off-centre rays run parallel to the centre one, a lens half-width to each side. Each need only
        // reach as far as the nearest blocker found so far: past it, it could not lower the answer.
        for (int k = 0; k < 4; k++)
        {
            var offset = (k switch { 0 => side, 1 => -side, 2 => up, _ => -up }) * (Margin * 0.8f);
            best = MathF.Min(best, ClearDistance(world, pivot + offset, dir, best, ignore));
        }
        return Math.Clamp(best - Margin, 0f, len);
    }
}
