/*
 * Checks when the level controller asks for ads relative to its own work. Playing starts the SDK
 * without a consent dialog, builds a level on the same rig and clears the calls. AsksDuring runs
 * one controller action and takes a Moment at each interstitial request, showing whether the
 * loading screen, pause panel or level number had changed by then.
 */
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Sdk;
using SirenCity.Tests.Level;

namespace SirenCity.Tests.Monetisation;

/// <summary>The level's ad requests, with what the screen had already done when it asked.</summary>
[Collection(GameProcessCollection.Name)]
public class PlacementTests
{
    private sealed record Moment(bool Loading, bool Paused, int Level);

    private static (AdsRig Rig, LevelFixture Level) Playing(int level, int levels = 3)
    {
        var rig = new AdsRig();
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(2);
        // One builder is made per level, so the level count and the builders stay in step.
        var builders = Enumerable.Range(0, levels).Select(_ => LevelFixture.Points(1)).ToArray();
        var fixture = LevelFixture.Start(rig.Test, level, c => c.PlayableLevels = levels, builders);
        rig.ClearCalls();
        return (rig, fixture);
    }

    /// <summary>Runs <paramref name="act"/> and notes the level's state at each interstitial request.</summary>
    private static List<Moment> AsksDuring(AdsRig rig, LevelFixture f, Action act)
    {
        var moments = new List<Moment>();
        void Note(string call)
        {
            // IsLoaded(1) is the first call of an interstitial request whether or not an ad is
            // ready, so it marks each request once.
            if (call == "IsLoaded(1)")
                moments.Add(new Moment(f.Ui.LoadingScreen!.ActiveSelf, f.Ui.PauseMenu!.ActiveSelf, f.State.CurrentLevel));
        }
        rig.Sdk.CallRecorded += Note;
        act();
        // Removing works because two delegates made from the same local function and closure
        // compare equal.
        rig.Sdk.CallRecorded -= Note;
        return moments;
    }

    [Fact]
    public void The_level_asks_for_the_top_banner_when_it_starts()
    {
        var (rig, _) = Playing(1);
        // A deconstructed variable cannot itself be a using declaration, so a second variable
        // takes over disposal of the rig.
        using var __ = rig;
        // The banner is already up from loading, so it is hidden to show that the level start
        // brings it back.
        rig.Sdk.Hide(AdType.Banner);
        LevelFixture.Start(rig.Test, 2, LevelFixture.Points(1), LevelFixture.Points(1));
        Assert.Equal("Show(4, default)", rig.Sdk.Calls.Last());
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
    }

    [Fact]
    public void Retry_starts_the_reload_before_it_asks()
    {
        var (rig, f) = Playing(1);
        using var _ = rig;
        var asked = AsksDuring(rig, f, f.Controller.RetryLevel);
        Assert.Equal([new Moment(Loading: true, Paused: false, Level: 1)], asked);
    }

    [Fact]
    public void Next_asks_after_moving_on_but_before_the_load_starts()
    {
        var (rig, f) = Playing(1);
        using var _ = rig;
        var asked = AsksDuring(rig, f, f.Controller.NextLevel);
        // The level number is already 2 while the loading screen is still off.
        Assert.Equal([new Moment(Loading: false, Paused: false, Level: 2)], asked);
    }

    [Fact]
    public void Next_on_the_last_level_asks_for_nothing()
    {
        // Level 3 of 3 has no successor, so the request is never reached.
        var (rig, f) = Playing(3);
        using var _ = rig;
        f.Controller.NextLevel();
        Assert.Empty(rig.Sdk.Calls);
    }

    [Fact]
    public void Resume_hides_the_pause_panel_then_asks()
    {
        var (rig, f) = Playing(1);
        using var _ = rig;
        // The panel is switched on by hand, so Paused being false in the Moment shows that
        // ResumeGame hid it before asking.
        f.Ui.PauseMenu!.SetActive(true);
        f.Controller.PauseGame();
        var asked = AsksDuring(rig, f, f.Controller.ResumeGame);
        Assert.Equal([new Moment(Loading: false, Paused: false, Level: 1)], asked);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void Pausing_asks_for_nothing()
    {
        var (rig, f) = Playing(1);
        using var _ = rig;
        f.Controller.PauseGame();
        Assert.Empty(rig.Sdk.Calls);
    }
}
