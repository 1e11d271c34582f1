using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>On an options page: each time it opens, every row is set again from what the preferences hold.</summary>
public sealed class ShowsStoredOptions : Component
{
    public List<Action> Rows { get; } = new();

    protected override void OnEnable()
    {
        foreach (var row in Rows) row();
    }
}
