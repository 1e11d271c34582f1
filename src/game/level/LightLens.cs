using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>Makes a light-bar lens glow while its light is on, so the flash is seen by day as well.</summary>
public sealed class LightLens : Component
{
    public Light? Light;
    public MeshRenderer? Lens;
    public Color Glow = Color.White;
    /// <summary>The light's own brightness, taken when the lens starts; "reduce flashing" dims it.</summary>
    public float FullIntensity;

    private OptionsInForce? _options;

    protected override void Start()
    {
        FullIntensity = Light?.Intensity ?? 0f;
        _options = PlayerOptions.InForce(Engine);
    }

    protected override void Update()
    {
        if (Light is null || Lens is null) return;
        Lens.Material.Emission = Light.Enabled ? Glow : Glow.Scale(0.06f);
        // The gentler light bar: the pattern is the same, its glow on the road and the car is a third as bright.
        Light.Intensity = _options?.ReduceFlashing == true ? FullIntensity * 0.3f : FullIntensity;
    }
}
