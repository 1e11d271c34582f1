using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Services;
using SirenCity.Game.Replay;

namespace SirenCity.Game.Frontend;

/// <summary>The hub of the front end: Play, the profile, the store and privacy links, reset, and the exit dialogue.</summary>
public sealed class ZAV_MainMenu : Component
{
    public Scenes NextScene = Scenes.LevelSelection;
    public SceneObject? HelpScreen;
    public SceneObject? ExitDialogue;

    /// <summary>Build settings the links are made from.</summary>
    public string StoreBaseUrl = "";
    public string StorePackageId = "";
    public string StoreDeveloperId = "";
    public string PrivacyPolicyUrl = "";

    protected override void Start()
    {
        FrontendFlow.Resume(Engine);
        FrontendFlow.Ads?.ShowBannerTop();
        if (!GameManager.Instance.Initialized) InitializeGame();
        InitializeUI();
    }

    protected override void Update()
    {
        // Only ever shows the dialogue: holding the key must not make it flicker.
        if (FrontendFlow.BackKeyHeld(Engine)) ExitDialogue?.SetActive(true);
    }

    public void InitializeGame() => ZAV_SaveLoad.InitializeGame();

    public void InitializeUI()
    {
        HelpScreen?.SetActive(false);
        ExitDialogue?.SetActive(false);
    }

    public void PlayBtn()
    {
        FrontendFlow.Ads?.ShowInterstitial();
        Invoke("loadScene", loadScene, 0.5f);
    }

    public void loadScene() => FrontendFlow.Load(Engine, NextScene);

    public void profileopen() => Engine.Prefs.SetInt(ProfileKeys.FirstProfile, 0);

    public void ShowRateUs() => Engine.Platform.OpenUrl(StoreLink("/store/apps/details", StorePackageId), Log);

    public void MoreFunBtn() => Engine.Platform.OpenUrl(StoreLink("/store/apps/developer", StoreDeveloperId), Log);

    public void Privacy() => Engine.Platform.OpenUrl(PrivacyPolicyUrl, Log);

    public void Exit() => Engine.Platform.Quit();

    public void ResetSaveData()
    {
        ZAV_SaveLoad.ResetProgress();
        ReplayFiles.ForgetBest(Engine);
    }

    public void RemoveAds() { }
    public void RestorePurchases() { }
    public void ShowAds() { }

    /// <summary>The ids are settings, not player input, but they are escaped anyway so a stray character can't change the path.</summary>
    private string StoreLink(string path, string id) => StoreBaseUrl.TrimEnd('/') + path + "?id=" + Uri.EscapeDataString(id);
}
