using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// The persistent ad manager. Screens call it through <see cref="Instance"/> and never wait for it.
/// </summary>
public sealed partial class AdsController : Component
{
    public static AdsController? Instance;

    public void ShowBannerTop() { }
    public void ShowInterstitial() { }
}
