using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>
/// A tile that shows one promoted app, picked at random every <see cref="repeatRate"/> seconds, and opens
/// its store page when tapped.
/// </summary>
/// <remarks>
/// With no app to show (an empty list, or only entries carrying the skipped icon) a change keeps the tile
/// as it is and logs a warning once; a tap with no app chosen yet (the first 0.1 s, or no app at all)
/// opens nothing. The draw is repeated only while an eligible entry exists, so it always ends.
/// </remarks>
public sealed class PromoFeature : Component
{
    private const string StorePath = "/store/apps/details?id=";

    public List<PromoGame> promoGames = new();
    public Image? promoIcon;
    public float repeatRate = 5f;
    public Sprite? skippedGame;
    public string? promoLink;
    /// <summary>Build setting: scheme and host of the store's web pages.</summary>
    public string StoreBaseUrl = "";

    private bool _warnedEmpty;

    protected override void Start() => InvokeRepeating("Repeat", Repeat, 0.1f, repeatRate);

    public void PromoClick()
    {
        if (string.IsNullOrEmpty(promoLink)) return;
        Engine.Platform.OpenUrl(promoLink, Log);
    }

    public void Repeat()
    {
        if (!AnyEligible())
        {
            if (!_warnedEmpty) Log.Warning("The promotion tile has no app to show.");
            _warnedEmpty = true;
            return;
        }
        PromoGame entry;
        do
        {
            entry = promoGames[Engine.Random.Range(0, promoGames.Count)];
        }
        while (IsSkipped(entry));

        if (promoIcon is not null) promoIcon.Sprite = entry.Icon;
        promoLink = StoreBaseUrl.TrimEnd('/') + StorePath + Uri.EscapeDataString(entry.Package);
    }

    private bool AnyEligible()
    {
        foreach (var g in promoGames) if (!IsSkipped(g)) return true;
        return false;
    }

    /// <summary>Names compared exactly; with no skipped icon configured nothing is skipped.</summary>
    private bool IsSkipped(PromoGame g) =>
        skippedGame is not null && string.Equals(g.Icon?.Name, skippedGame.Name, StringComparison.Ordinal);
}
