using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>The widgets of the vehicle selection screen.</summary>
public sealed class Selection_Elements
{
    public SceneObject? LoadingScreen;
    public Slider? FillBar;
    public Image? Speed_Bar;
    public Image? Handling_Bar;
    public Image? Acceleration_Bar;
    public Text? InfoText;
    public Button? PlayBtn;
    public SceneObject? NextBtn;
    public SceneObject? PrevBtn;
    public SceneObject? InfoObj;
    public Image? Officer;
    /// <summary>Rank badges by the rank table's badge position; five are needed.</summary>
    public List<Sprite> OfficerLevels = new();
    public SceneObject? LockImg;
}
