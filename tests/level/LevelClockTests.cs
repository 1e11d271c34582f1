/*
 * Drives the level clock through the small scene LevelFixture builds, stepping game time and
 * reading back the clock text, its colour, the countdown sound and the game status. A timed level
 * has already lost one second when Start returns, so a limit of 60 reads 00:59 before any
 * stepping. The result panel comes three seconds after the end, the fixture's DelayTime, and the
 * tests step just short of it and just past it. GameManager and SaveData are reached through
 * static instances, so the class joins the shared collection rather than running beside other
 * tests that use them.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Render;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The level clock: its text, the 15-second warning, running out, and what stops it.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelClockTests
{
    private static readonly Color Red = new(1, 0, 0, 1);

    [Theory]
    // limit (s), whole seconds stepped after set-up, clock text, red, countdown sounding, lost
    [InlineData(60, 0, "00:59", false, false, false)]
    [InlineData(60, 43, "00:16", false, false, false)]
    [InlineData(60, 44, "00:15", true, true, false)]
    [InlineData(60, 58, "00:01", true, true, false)]
    [InlineData(60, 59, "00:00", true, false, true)]
    [InlineData(15, 0, "00:14", true, true, false)]
    [InlineData(6001, 0, "100:00", false, false, false)]
    public void The_clock_counts_down_turns_red_at_15_and_loses_at_0(int limit, int seconds, string text, bool red, bool countdown, bool lost)
    {
        using var t = new TestEngine();
        // The text follows limit - 1 - seconds: 60 - 1 - 44 is 15, the first red value, and 6001 -
        // 1 is 6000 s, which reads 100:00 because minutes do not roll over into hours.
        var f = Start(t, 1, Points(1, limit, timed: true));
        f.Seconds(seconds);
        Assert.Equal(text, f.Clock);
        Assert.Equal(red, f.Ui.Timer_txt!.Color == Red);
        // At 00:00 the text stays red but the countdown is off again, so colour and sound need
        // separate columns.
        Assert.Equal(countdown, f.Controller.SFX_Elements.CountDown!.ActiveSelf);
        Assert.Equal(lost ? GameManager.Loose : null, f.State.GameStatus);
    }

    [Fact]
    public void A_clock_that_runs_out_shows_the_failed_panel_after_the_delay_and_stops_ticking()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1, 3, timed: true));
        // Three seconds less the one taken at set-up leaves two ticks to zero.
        f.Seconds(2);
        Assert.Equal("00:00", f.Clock);
        Assert.Equal(GameManager.Loose, f.State.GameStatus);
        Assert.False(f.Vehicle.CanControl);
        Assert.Equal(["failed"], f.Fx.OneShots.Select(o => o.Clip.Name));
        f.Seconds(2.9);
        Assert.False(f.Shown(f.Ui.LevelFailed));
        f.Seconds(0.2);
        Assert.True(f.Shown(f.Ui.LevelFailed));
        Assert.False(f.Shown(f.Ui.LevelComplete));
        // Zero pending timers means both that the clock did not book another tick and that the
        // delayed result has been used up.
        Assert.Equal(0, t.Engine.Scheduler.PendingTimers);
        Assert.Equal(1, SaveData.Instance!.Level);
    }

    [Fact]
    public void A_penalty_that_takes_the_clock_below_zero_loses_on_the_next_tick()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1, 6, timed: true));
        Assert.Equal(5f, f.Controller.LevelTime);
        // Takes 5 to -5 from outside a tick. The status stays null until the next tick looks at
        // the value.
        f.Controller.LevelTime -= 10;
        Assert.Null(f.State.GameStatus);
        f.Seconds(1);
        Assert.Equal(-5f, f.Controller.LevelTime); // a clock below zero is not lowered further
        Assert.Equal("00:-05", f.Clock);
        Assert.Equal(GameManager.Loose, f.State.GameStatus);
    }

    [Fact]
    public void Completing_the_level_in_the_last_seconds_stops_the_clock_and_the_countdown_within_a_tick()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1, 60, timed: true));
        // 60 - 1 - 49 leaves 10, inside the warning range, so the countdown is already sounding
        // when the finish is reached.
        f.Seconds(49);
        Assert.Equal("00:10", f.Clock);
        Assert.True(f.Controller.SFX_Elements.CountDown!.ActiveSelf);
        f.ReachFinish(1);
        // The countdown is given one tick to go quiet, and the text must still read 00:10 after
        // it.
        f.Seconds(1);
        Assert.False(f.Controller.SFX_Elements.CountDown.ActiveSelf);
        Assert.Equal("00:10", f.Clock);
        f.Seconds(2.1);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        // A win leaves the status null; it is the panel that shows the level was completed.
        Assert.Null(f.State.GameStatus);
    }

    [Fact]
    public void Pausing_holds_the_clock_for_any_length_of_real_time_and_the_timer_flag_stops_only_the_clock()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1, 60, timed: true));
        f.Controller.PauseGame();
        Assert.Equal((0f, true), (t.Engine.Time.TimeScale, t.Engine.Audio.Paused));
        f.Seconds(30);
        Assert.Equal("00:59", f.Clock);

        // The test opens the menu itself, so that ResumeGame has something to close.
        f.Ui.PauseMenu!.SetActive(true);
        f.Controller.ResumeGame();
        Assert.Equal((1f, false, false), (t.Engine.Time.TimeScale, t.Engine.Audio.Paused, f.Ui.PauseMenu.ActiveSelf));
        f.Seconds(1);
        Assert.Equal("00:58", f.Clock);

        // The five seconds spent with the timer held are not made up later: the next tick goes
        // from 58 to 57.
        f.State.PauseTimer();
        f.Seconds(5);
        Assert.Equal("00:58", f.Clock);
        f.State.ResumeTimer();
        f.Seconds(1);
        Assert.Equal("00:57", f.Clock);
        Assert.Equal((1, (string?)null), (f.State.Objectives, f.State.GameStatus));
    }

    [Fact]
    public void A_level_that_is_not_time_based_keeps_its_limit_on_a_hidden_clock()
    {
        using var t = new TestEngine();
        // The 90 s are stored as 1 minute and 30 seconds but not counted, so even the set-up
        // second is not taken off.
        var f = Start(t, 1, Points(1, 90));
        f.Seconds(5);
        Assert.False(f.Ui.Timer!.ActiveSelf);
        Assert.Equal(90f, f.Controller.LevelTime);
        Assert.Equal(0, t.Engine.Scheduler.PendingTimers);
    }
}
