using SirenCity.Platform.Core;

namespace SirenCity.Platform.Render;

/// <summary>
/// How a scene's sky, ambient light and fog look. The first live one in the scene is used; a scene
/// without one gets these defaults, an overcast late afternoon in which the light bar still shows.
/// </summary>
public sealed class RenderEnvironment : Component
{
    public Color SkyTop { get; set; } = new(0.22f, 0.36f, 0.62f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.74f, 0.7f);
    /// <summary>Ambient light from above and from below (the ground bounce), blended by the surface's facing.</summary>
    public Color AmbientSky { get; set; } = new(0.42f, 0.45f, 0.52f);
    public Color AmbientGround { get; set; } = new(0.22f, 0.2f, 0.19f);
    public Color FogColor { get; set; } = new(0.7f, 0.68f, 0.66f);
    /// <summary>Fog grows as exp(-(distance × density)²): at 1/density metres about two thirds is fog.</summary>
    public float FogDensity { get; set; } = 1f / 170f;
    /// <summary>How brightly lamps and lit windows glow, 0 (switched off by day) to 1 (on at dusk).</summary>
    public float Glow { get; set; } = 1f;

    public static readonly RenderEnvironment Default = new();
}
