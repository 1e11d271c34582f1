/*
 * Presses the choices of the result and pause panels on the controller of a two-level fixture and
 * follows them through the loading sequence. A choice takes effect in two steps: state such as the
 * time scale or the chosen level changes at once, and the scene about four seconds of game time
 * later. Builds counts how often the level scene was set up, which tells a reload from no reload.
 */
using SirenCity.Platform.Core;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The result and pause panels' choices: retry, next level, main menu, each behind the loading panel.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelButtonTests
{
    /// <summary>
    /// Level 1 has one point and 60 seconds, level 2 two points and 90, so the two can be told
    /// apart by objectives and clock. The empty main menu gives leaving somewhere to land.
    /// </summary>
    private static LevelFixture TwoLevels(TestEngine t, int level, int playable = 6)
    {
        t.Engine.Scenes.Register(new SceneDefinition("MainMenu", _ => { }));
        return Start(t, level, c => c.PlayableLevels = playable, Points(1, 60, timed: true), Points(2, 90, timed: true));
    }

    [Fact]
    public void Retry_sets_the_same_level_up_again_with_a_fresh_clock_after_four_seconds_of_loading()
    {
        using var t = new TestEngine();
        var f = TwoLevels(t, 1);
        f.Seconds(10);
        f.State.GameLoose();
        f.Seconds(3.1);
        f.Controller.PauseGame();
        f.Controller.RetryLevel();
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        Assert.True(f.Shown(f.Ui.LoadingScreen));
        // 3.9 and then 0.2 seconds close in on the four from both sides: no second build before,
        // one after.
        f.Seconds(3.9);
        Assert.Equal(1, f.Builds);
        f.Seconds(0.2);
        Assert.Equal(2, f.Builds);
        // About a tenth of a second into the new level, 59.9 seconds left read as 00:59, and the
        // loss has been forgotten.
        Assert.Equal((1, "00:59", (string?)null), (f.Controller.Current, f.Clock, f.State.GameStatus));
        Assert.False(f.Shown(f.Ui.LoadingScreen));
    }

    [Fact]
    public void Next_level_raises_the_chosen_level_and_sets_it_up_in_the_next_scene()
    {
        using var t = new TestEngine();
        var f = TwoLevels(t, 1);
        f.ReachFinish(1);
        f.Seconds(3.1);
        f.Controller.NextLevel();
        Assert.Equal(2, f.State.CurrentLevel);
        f.Seconds(4.1);
        Assert.Equal(2, f.Builds);
        Assert.Equal((2, 2, "01:29"), (f.Controller.Current, f.State.Objectives, f.Clock));
        Assert.True(f.Levels[1].ActiveSelf);
    }

    [Fact]
    public void Next_level_on_the_last_playable_level_does_nothing()
    {
        using var t = new TestEngine();
        var f = TwoLevels(t, 2, playable: 2);
        f.Controller.NextLevel();
        // Longer than loading takes, so a load begun by mistake would have finished and been
        // counted.
        f.Seconds(5);
        Assert.Equal((2, 1), (f.State.CurrentLevel, f.Builds));
        Assert.False(f.Shown(f.Ui.LoadingScreen));
    }

    [Fact]
    public void Main_menu_leaves_for_the_previous_scene()
    {
        using var t = new TestEngine();
        var f = TwoLevels(t, 1);
        f.Controller.PauseGame();
        f.Controller.MainMenu();
        Assert.Equal(1f, t.Engine.Time.TimeScale);
        f.Seconds(4.1);
        Assert.Equal("MainMenu", t.Engine.Scenes.Active.Name);
        Assert.Equal(1, f.State.CurrentLevel);
    }

    [Fact]
    public void A_loading_sequence_is_held_while_the_game_is_paused()
    {
        using var t = new TestEngine();
        var f = TwoLevels(t, 1);
        f.Controller.MainMenu();
        f.Controller.PauseGame();
        // Far beyond the four seconds, but paused after the sequence began, so none of it counts.
        f.Seconds(10);
        Assert.Equal(LevelFixture.SceneName, t.Engine.Scenes.Active.Name);
    }
}
