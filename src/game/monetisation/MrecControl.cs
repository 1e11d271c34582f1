using SirenCity.Platform.Core;

namespace SirenCity.Game.Monetisation;

/// <summary>
/// Swaps the top banner for the MREC view while its panel is on screen, and back when it goes.
/// Put it on the panels that leave room for the 300×250 box at the bottom: the result panels and the pause panel.
/// </summary>
public sealed class MrecControl : Component
{
    protected override void OnEnable()
    {
        AdsController.Instance?.ShowMrecView();
        AdsController.Instance?.HideBanner();
    }

    protected override void OnDisable()
    {
        AdsController.Instance?.HideMrecView();
        AdsController.Instance?.ShowBannerTop();
    }
}
