using SirenCity.Game.Core;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Services;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>What every front-end screen does the same way.</summary>
internal static class FrontendFlow
{
    /// <summary>Leaving a paused level must not leave the next screen frozen or silent.</summary>
    public static void Resume(Engine engine)
    {
        engine.Time.TimeScale = 1f;
        engine.Audio.Paused = false;
    }

    public static void Load(Engine engine, Scenes scene) => engine.Scenes.LoadScene(scene.ToString());

    /// <summary>
    /// The selection screens' loading sequence: the loading panel, three seconds of game time, then the next
    /// scene loaded in the background (handed to <paramref name="started"/> for the bar to follow) until it is in.
    /// </summary>
    public static IEnumerator<Wait> LoadBehindPanel(Engine engine, SceneObject? panel, Scenes next, Action<SceneLoadOperation> started)
    {
        panel?.SetActive(true);
        yield return Wait.Seconds(3);
        var op = engine.Scenes.LoadSceneAsync(next.ToString());
        if (op is null) yield break;
        started(op);
        yield return Wait.For(op);
    }

    /// <summary>The back key is Escape; only the mobile build listens for it.</summary>
    public static bool BackKeyHeld(Engine engine) =>
        engine.Platform.Platform == RuntimePlatform.Android && engine.Input.IsHeld(Key.Escape);

    /// <summary>
    /// The ad manager lives in the splash scene; a screen started on its own (tests, --scene) has none,
    /// and then simply shows no ads.
    /// </summary>
    public static AdsController? Ads => AdsController.Instance;

    /// <summary>The bar of a loading panel: the load's progress, shown full from 0.9 on.</summary>
    public static void FollowLoad(Slider? bar, SceneLoadOperation? load)
    {
        if (load is null || bar is null) return;
        bar.Value = load.Progress;
        if (load.Progress >= 0.9f) bar.Value = 1f;
    }
}
