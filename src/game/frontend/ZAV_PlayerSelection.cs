/*
 * Shows one vehicle at a time from a list and moves between them by index. Start readies the save
 * data and then calls GetPlayerInfo, which redraws the whole screen from the shared index current;
 * Previous and Next change that index and call it again. PlayLevel records the index in
 * GameManager and starts the load sequence, which hands its operation back through async for
 * Update to show on the fill bar.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Frontend;

/// <summary>Browses the vehicles with their stats and lock state; Play on an unlocked one starts the level behind a bar.</summary>
public sealed class ZAV_PlayerSelection : Component
{
    public const string RankColourOpen = "<color=#ffe30bff>";
    public const string RankColourClose = "</color>";

    public Scenes PreviousScene = Scenes.LevelSelection;
    public Scenes NextScene = Scenes.GamePlay;
    public Selection_Elements Selection_UI = new();
    public PlayerAttributes[] Players = [];
    public int current;
    public string rank = "";
    public SceneLoadOperation? async;

    protected override void Start()
    {
        FrontendFlow.Resume(Engine);
        if (Selection_UI.FillBar is not null) Selection_UI.FillBar.Value = 0f;
        Selection_UI.LoadingScreen?.SetActive(false);
        // Must come before GetPlayerInfo, which reads the saved level to decide what is locked.
        if (!GameManager.Instance.Initialized) InitializeGame();
        GetPlayerInfo();
        FrontendFlow.Ads?.ShowBannerTop();
    }

    protected override void Update() => FrontendFlow.FollowLoad(Selection_UI.FillBar, async);

    public void InitializeGame() => ZAV_SaveLoad.InitializeGame();

    public void GetPlayerInfo()
    {
        // The unsigned cast makes one test cover both ends: -1 becomes 4294967295, so it fails
        // just as an index past the end or an empty list does.
        if ((uint)current >= (uint)Players.Length)
        {
            // Only reachable with a one-vehicle list (Next stays visible there): nothing to show past the end.
            Log.Warning($"Vehicle {current} is outside the {Players.Length} vehicles of this screen.");
            return;
        }
        for (int i = 0; i < Players.Length; i++) Players[i].PlayerObject?.SetActive(i == current);

        var v = Players[current];
        var ui = Selection_UI;
        // Stats are on a scale of 100 and the bars take a fraction: a Speed of 75 fills 0.75.
        if (ui.Speed_Bar is not null) ui.Speed_Bar.FillAmount = v.Speed / 100f;
        if (ui.Handling_Bar is not null) ui.Handling_Bar.FillAmount = v.Handling / 100f;
        if (ui.Acceleration_Bar is not null) ui.Acceleration_Bar.FillAmount = v.Acceleration / 100f;

        // With no save data the level counts as 1, so a vehicle that requires level 2 stays
        // locked.
        int unlocked = SaveData.Instance?.Level ?? 1;
        if (v.LevelRequired > unlocked)
        {
            v.Locked = true;
            // Sets rank, so it has to run before the info text below is put together.
            GetPlayerRank();
            ui.InfoObj?.SetActive(true);
            ui.LockImg?.SetActive(true);
            if (ui.InfoText is not null) ui.InfoText.Value = v.Info + RankColourOpen + rank + RankColourClose;
            if (ui.PlayBtn is not null) ui.PlayBtn.Interactable = false;
        }
        else
        {
            v.Locked = false;
            ui.InfoObj?.SetActive(false);
            ui.LockImg?.SetActive(false);
            if (ui.InfoText is not null) ui.InfoText.Value = " ";
            if (ui.PlayBtn is not null) ui.PlayBtn.Interactable = true;
        }

        if (current == 0)
        {
            ui.PrevBtn?.SetActive(false);
            ui.NextBtn?.SetActive(true);
        }
        else if (current == Players.Length - 1)
        {
            ui.PrevBtn?.SetActive(true);
            ui.NextBtn?.SetActive(false);
        }
        else
        {
            ui.PrevBtn?.SetActive(true);
            ui.NextBtn?.SetActive(true);
        }
    }

    /// <summary>The rank the shown vehicle asks for; a level outside the table leaves badge and title as they were.</summary>
    public void GetPlayerRank()
    {
        if ((uint)current >= (uint)Players.Length) return;
        if (RankTable.Lookup(Players[current].LevelRequired) is not { } r) return;
        rank = r.Title;
        var badges = Selection_UI.OfficerLevels;
        // A badge index beyond the sprite list keeps the old sprite, though the title has already
        // changed.
        if (Selection_UI.Officer is not null && r.Badge < badges.Count) Selection_UI.Officer.Sprite = badges[r.Badge];
    }

    public void Previous()
    {
        // No clamp here: GetPlayerInfo hides this button at index 0 and rejects an index out of
        // range.
        current--;
        GetPlayerInfo();
    }

    public void Next()
    {
        current++;
        GetPlayerInfo();
    }

    public void PlayLevel()
    {
        // Stored before the load begins, so the choice outlives this scene.
        GameManager.Instance.CurrentPlayer = current;
        LevelStart();
    }

    public void LevelStart() => StartSequence(Loading());

    /// <summary>
    /// The callback fills async once the load operation exists; until then Update passes null to
    /// FollowLoad.
    /// </summary>
    private IEnumerator<Wait> Loading() => FrontendFlow.LoadBehindPanel(Engine, Selection_UI.LoadingScreen, NextScene, op => async = op);

    public void BackBtn() => FrontendFlow.Load(Engine, PreviousScene);

    public void ShowAds(int id) { _ = id; }
}
