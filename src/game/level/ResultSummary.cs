using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Level;

/// <summary>Fills a result panel's rows from the level's outcome each time the panel comes up.</summary>
public sealed class ResultSummary : Component
{
    private static readonly Color Highlight = new(1f, 0.82f, 0.15f);

    public ZAV_GameController? Controller;
    public Text? TimeTaken, TimeLeft, BestTime, RankTitle;
    public Image? RankBadge;
    /// <summary>The row that announces a new rank; shown only when the rank changed.</summary>
    public SceneObject? RankRow;
    /// <summary>The line that says what lost the level, in the rank row's place (a lost level earns no rank).</summary>
    public Text? Why;
    /// <summary>The panel's NEXT (when it has one) and RETRY: neither can be pressed where it would open a level still locked.</summary>
    public Button? Next, Retry;

    protected override void OnEnable()
    {
        if (Controller?.Result is not { } r) return;
        if (Next is not null) Next.Interactable = Controller.MayPlay(Controller.Current + 1);
        if (Retry is not null) Retry.Interactable = Controller.MayPlay(Controller.Current);
        Set(TimeTaken, LevelResult.FormatRunTime(r.TimeTaken));
        Set(TimeLeft, r.TimeLeft is { } left ? LevelResult.FormatTime(left) : "NO LIMIT");
        Set(BestTime, r.BestTime is { } best ? LevelResult.FormatRunTime(best) + (r.NewBest ? "  NEW BEST!" : "") : "--:--");
        if (BestTime is not null) BestTime.Color = r.NewBest ? Highlight : Color.White;

        Why?.Owner.SetActive(r.Why is not null);
        if (r.Why is not null) Set(Why, r.Why);
        RankRow?.SetActive(r.NewRank is not null);
        if (r.NewRank is not { } rank) return;
        Set(RankTitle, rank.Title);
        var badges = Controller.Badges;
        if (RankBadge is not null && rank.Badge < badges.Count) RankBadge.Sprite = badges[rank.Badge];
    }

    private static void Set(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}
