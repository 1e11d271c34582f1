/*
 * Checks at which point of their work the menu screens ask for ads. Running supplies a started SDK
 * with the banner hidden and the call list empty. BannerAsksAtStart then adds a screen and takes a
 * Moment at each top-banner request, so the recorded values reveal which startup steps came before
 * it. The remaining tests press a button and look at the calls and the active scene.
 */
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Game.Monetisation;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Sdk;
using SirenCity.Game;

namespace SirenCity.Tests.Monetisation;

/// <summary>The front end's ad requests, with what the screen had already done when it asked.</summary>
[Collection(GameProcessCollection.Name)]
public class FrontendPlacementTests
{
    /// <summary>
    /// Two Moments with equal values compare equal, so a test can state the expected snapshot
    /// directly.
    /// </summary>
    private sealed record Moment(float TimeScale, bool AudioPaused, bool Initialized);

    private static AdsRig Running()
    {
        var rig = new AdsRig();
        rig.Sdk.Consent.ScriptedInfo.Enqueue(ConsentError.NetworkUnavailable);
        rig.Add<AdsController>();
        rig.Seconds(2);
        // Play ends by loading this scene, so an empty one is registered under its name.
        rig.Engine.Scenes.Register(new SceneDefinition(nameof(Scenes.LevelSelection), _ => { }));
        // The banner comes up by itself once loaded; hiding it lets a test prove that the screen
        // brought it back.
        rig.Sdk.Hide(AdType.Banner);
        rig.ClearCalls();
        return rig;
    }

    /// <summary>Loads a screen from a paused, uninitialised game and notes the state at each banner request.</summary>
    private static List<Moment> BannerAsksAtStart<T>(AdsRig rig, string scene) where T : Component, new()
    {
        // A new game's state, with the rig's ad managers left running.
        GameManager.ResetForNewProcess();
        SaveData.Instance = null;
        // Both values start opposite to a running game's, so a changed value in a Moment means the
        // screen had already done that step.
        rig.Engine.Time.TimeScale = 0;
        rig.Engine.Audio.Paused = true;
        var moments = new List<Moment>();
        // The state is read inside the event, since the screen has moved on by the time Add
        // returns.
        rig.Sdk.CallRecorded += call =>
        {
            if (call == "Show(4, default)")
                moments.Add(new Moment(rig.Engine.Time.TimeScale, rig.Engine.Audio.Paused, GameManager.Instance.Initialized));
        };
        rig.Add<T>(scene);
        return moments;
    }

    [Fact]
    public void The_main_menu_asks_for_the_banner_after_resuming_and_before_initialising()
    {
        using var rig = Running();
        Assert.Equal([new Moment(1, false, false)], BannerAsksAtStart<ZAV_MainMenu>(rig, "Menu"));
        Assert.Equal(AdMediationSdk.StyleBannerTop, rig.Sdk.BannerOnScreen);
    }

    [Fact]
    public void The_level_selection_asks_between_the_time_scale_and_the_audio()
    {
        using var rig = Running();
        // Time already runs at 1 while the audio is still paused, which places the request between
        // those two steps.
        Assert.Equal([new Moment(1, true, false)], BannerAsksAtStart<ZAV_LevelSelection>(rig, "Levels"));
    }

    [Fact]
    public void The_vehicle_selection_asks_last()
    {
        using var rig = Running();
        Assert.Equal([new Moment(1, false, true)], BannerAsksAtStart<ZAV_PlayerSelection>(rig, "Vehicles"));
    }

    [Fact]
    public void Play_asks_at_once_and_leaves_half_a_second_of_game_time_later_which_the_ad_holds()
    {
        using var rig = Running();
        var menu = rig.Add<ZAV_MainMenu>("Menu");
        rig.ClearCalls();

        menu.PlayBtn();
        Assert.Equal(["IsLoaded(1)", "Show(1)"], rig.Sdk.Calls);
        Assert.Equal(AdType.Interstitial, rig.Sdk.FullScreenOnScreen);
        // The ad's screen holds the game as a phone holds an app behind it: the half second waits for it.
        rig.Seconds(2.1);
        Assert.Equal("Menu", rig.Engine.Scenes.Active.Name);
        rig.Overlay.CloseButton.Click();
        // Only 0.4 of the 0.5 seconds has passed since the ad closed; the next 0.2 brings it to
        // 0.6 and the scene changes.
        rig.Seconds(0.4);
        Assert.Equal("Menu", rig.Engine.Scenes.Active.Name);
        rig.Seconds(0.2);
        Assert.Equal(nameof(Scenes.LevelSelection), rig.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Leaving_the_avatar_step_asks_even_with_no_name_and_no_age()
    {
        using var rig = Running();
        var wizard = rig.Add<ProfileSelection>("Wizard");
        rig.ClearCalls();

        wizard.OnNextButtonPressed();

        Assert.Equal(["IsLoaded(1)", "Show(1)"], rig.Sdk.Calls);
        Assert.False(rig.Engine.Prefs.HasKey(ProfileKeys.PlayerName));
    }
}
