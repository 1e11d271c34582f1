using SirenCity.Platform.Render;

namespace SirenCity.Game.Frontend;

/// <summary>One app the promotion tile may show.</summary>
public sealed class PromoGame
{
    /// <summary>Shown on the tile; its name also marks the entry the tile skips.</summary>
    public Sprite? Icon;
    public string Name = "";
    public string Package = "";
    public string iOSAppID = "";
}
