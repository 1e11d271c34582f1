using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Kits;

/// <summary>The minimap: a top-down map that follows its target.</summary>
public sealed class Minimap : Component
{
    public SceneObject? Target { get; set; }
    public float MetresAcross { get; set; } = 160f;
}

public enum MapIcon { Player, Target, Finish, Landmark }

/// <summary>An icon on the minimap for its object.</summary>
public sealed class MinimapItem : Component
{
    public MapIcon Icon { get; set; } = MapIcon.Target;
    public Color Color { get; set; } = Color.Red;
    public bool Removed { get; private set; }

    /// <summary>Takes the icon off the map; at once when <paramref name="immediate"/>, else after its fade.</summary>
    public void DestroyItem(bool immediate)
    {
        Removed = true;
        if (immediate) Engine.Destroy(this);
    }
}

/// <summary>Draws the floating markers while enabled.</summary>
public sealed class MarkerManager : Component
{
    /// <summary>
    /// The object whose distance to each marker the marker tells: the player's car. Unset or inactive, the
    /// camera's; the chase camera stands several metres behind the car, so a suspect touching its bumper read 15 m.
    /// </summary>
    public SceneObject? MeasuredFrom { get; set; }

    /// <summary>Where the markers' distances are measured from, when not from the camera.</summary>
    public Vector3? Origin => MeasuredFrom is { ActiveInHierarchy: true } o ? o.Transform.Position : null;
}

/// <summary>A floating marker with distance over its object.</summary>
public sealed class Marker : Component
{
    public string Label { get; set; } = "";
    public Color Color { get; set; } = Color.Yellow;
    public bool Hidden { get; private set; }
    public void Hide() => Hidden = true;
    public void Show() => Hidden = false;
}

/// <summary>
/// A bar over its object, bound to an integer field of a component by name and read at each draw.
/// A field that can't be found reads 0; a value of 0 or below is written back as 0.
/// </summary>
public sealed class HealthBar : Component
{
    public Component? Source { get; set; }
    public string FieldName { get; set; } = "";
    public int MaxValue { get; set; } = 100;
    public float HeightAbove { get; set; } = 2.2f;
}

/// <summary>
/// A widget whose picture the window paints itself (the minimap, the route arrow): a region of the HUD that
/// markers keep out of, though it has no image of its own.
/// </summary>
public sealed class HudRegion : Component { }

/// <summary>
/// The way to the current objective along the streets: route points from the car to it, for the minimap to draw,
/// and the heading to take now, for the arrow at the top of the screen. The game keeps it up to date.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>Points of the route after the car's own position, the last being the objective; empty with no objective.</summary>
    public List<Vector3> Points { get; } = new(64);
    /// <summary>The way to drive now, relative to the car's heading, degrees clockwise (0 straight on).</summary>
    public float ArrowDegrees { get; set; }
    public bool HasRoute => Points.Count > 0;
}
