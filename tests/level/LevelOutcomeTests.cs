/*
 * Plays levels to a win or a loss in the fixture scene and checks what follows. The end itself
 * switches off the controls and plays the result sound at once; the panel, the unlock and the save
 * come after the controller's three-second delay, so most tests look before and after it. Progress
 * is checked in SaveData.Instance and, where the file matters, by decoding it from the engine's
 * data folder. The remaining tests raise events after the end, or take pieces of the scene away,
 * to see that the outcome holds.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>How a level ends: the cut-scene, the result sound and panel, the unlock and the save.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class LevelOutcomeTests
{
    private static string SavePath(TestEngine t) => Path.Combine(t.DataFolder!, ZAV_SaveLoad.FileName);

    /// <summary>
    /// Writes a save record straight to disk. Call it before Start, so that the game begins from
    /// it.
    /// </summary>
    private static void Save(TestEngine t, int level) =>
        File.WriteAllBytes(SavePath(t), SaveFileFormat.Encode(new SaveData { Level = level }));

    /// <summary>
    /// Reads the level back from the file itself, so it proves a write and not just a change in
    /// memory. A record that can't be decoded fails with the decoder's own message.
    /// </summary>
    private static int SavedLevel(TestEngine t)
    {
        using var fs = File.OpenRead(SavePath(t));
        Assert.True(SaveFileFormat.TryDecode(fs, out var record, out var problem), problem);
        return record!.Level;
    }

    [Fact]
    public void Completing_the_last_objective_ends_the_level_with_the_cut_scene_and_after_the_delay_the_result()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(2));
        // One of two objectives: the next point comes on, and the player keeps control.
        f.ReachFinish(1);
        Assert.Equal((false, true), (f.Finish(1).ActiveSelf, f.Finish(2).ActiveSelf));
        Assert.False(f.Finish(1).GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(f.Vehicle.CanControl);

        f.ReachFinish(2);
        Assert.False(f.Finish(2).ActiveSelf);
        Assert.Equal((false, false, false), (f.Ui.Controls!.ActiveSelf, f.Ui.HUD!.ActiveSelf, f.Ui.Minimap!.ActiveSelf));
        Assert.False(f.Vehicle.CanControl);
        Assert.False(f.Siren.Enabled);
        Assert.False(f.Markers.Enabled);
        Assert.False(f.MainCamera.ActiveSelf);
        Assert.True(f.CutSceneCamera.Enabled && f.CutSceneListener.Enabled);
        Assert.False(f.Controller.SFX_Elements.BGMusicLoops[0].ActiveSelf);
        Assert.Equal(["complete"], f.Fx.OneShots.Select(o => o.Clip.Name));

        f.Seconds(2.9);
        Assert.False(f.Shown(f.Ui.LevelComplete));
        // Still 1 just before the panel: the unlock belongs to the delayed result, not to the
        // moment of finishing.
        Assert.Equal(1, SaveData.Instance!.Level);
        f.Seconds(0.2);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        Assert.False(f.Shown(f.Ui.FinalComplete) || f.Shown(f.Ui.LevelFailed));
        Assert.Equal((2, 2), (SaveData.Instance.Level, SavedLevel(t)));
    }

    [Fact]
    public void The_cut_scene_silences_the_siren_but_the_light_bar_keeps_flashing()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        // Gives the siren time to start, so that its silence later means something.
        f.Frames(2);
        Assert.True(f.Siren.IsAudible);
        f.ReachFinish(1);
        var seen = new HashSet<int>();
        // A cycle is twelve steps of three frames, 36 in all, so 40 frames pass through each step
        // at least once.
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            seen.Add(f.LightBar.lightNum);
            // Checked on each frame, because a running light bar keeps asking for its siren and
            // could start it again.
            Assert.False(f.Siren.IsPlaying);
        }
        Assert.Equal(12, seen.Count);
    }

    [Fact]
    public void Missing_cut_scene_pieces_are_skipped_and_the_result_still_comes()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        // The siren is silenced by way of the light bar, so with the bar gone it stays enabled
        // below.
        t.Engine.Destroy(f.LightBar);
        // Changing the tag hides an object from lookups by tag without destroying it.
        foreach (var tag in new[] { "HUD", "MainCamera", "Scene" })
            t.Engine.FindWithTag(tag)!.Tag = "Untagged";
        f.ReachFinish(1);
        Assert.True(f.Siren.Enabled);
        Assert.Equal(["complete"], f.Fx.OneShots.Select(o => o.Clip.Name));
        f.Seconds(3.1);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        Assert.DoesNotContain(t.LogLines.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Playing 3 with 3 unlocked raises the record to 4. Playing 2 with 4 unlocked leaves 4, and
    /// playing 6 of 6 has no level 7 to unlock; neither of those writes the file.
    /// </summary>
    [Theory]
    // level played, save record's level before, playable levels, save record's level after, file written
    [InlineData(3, 3, 6, 4, true)]
    [InlineData(2, 4, 6, 4, false)]   // replaying an earlier level
    [InlineData(6, 6, 6, 6, false)]   // the last playable level unlocks nothing
    public void Only_completing_the_highest_unlocked_level_unlocks_and_saves(int level, int saved, int playable, int after, bool written)
    {
        using var t = new TestEngine();
        Save(t, saved);
        // One builder for each level up to the one played, since the level number indexes this
        // list.
        var builders = Enumerable.Repeat(Points(1), level).ToArray();
        var f = Start(t, level, c => c.PlayableLevels = playable, builders);
        // The file was needed just for loading. With it gone, finding one at the end proves that
        // this level wrote it.
        File.Delete(SavePath(t));
        f.ReachFinish(1);
        f.Seconds(3.1);
        Assert.Equal(after, SaveData.Instance!.Level);
        Assert.Equal(written, File.Exists(SavePath(t)));
        if (written) Assert.Equal(after, SavedLevel(t));
        // The last playable level shows the final panel in place of the usual one.
        Assert.Equal(level == playable, f.Shown(f.Ui.FinalComplete));
        Assert.Equal(level != playable, f.Shown(f.Ui.LevelComplete));
    }

    [Fact]
    public void A_loss_raised_after_the_level_was_completed_leaves_it_completed()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        f.ReachFinish(1);
        f.State.GameLoose();            // say an AI car crosses a race line after the player finished
        // The late loss is dropped entirely: it does not even set the status.
        Assert.Null(f.State.GameStatus);
        f.Seconds(3.1);
        f.State.GameLoose();            // and once more on the result panel
        // Another full delay, so a failed panel set off by the second loss would have had time to
        // appear.
        f.Seconds(3.1);
        Assert.True(f.Shown(f.Ui.LevelComplete));
        Assert.False(f.Shown(f.Ui.LevelFailed));
        Assert.Equal(2, SaveData.Instance!.Level);
        Assert.Equal(["complete"], f.Fx.OneShots.Select(o => o.Clip.Name));
    }

    [Fact]
    public void A_loss_raised_again_repeats_the_lost_actions_and_both_results_show_failed()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(2));
        f.State.GameLoose();
        // The losses come at 0 s and 1 s, so their results fall due at 3 s and 4 s. The checks
        // below are made at 3.1 s and 4.1 s, one after each.
        f.Seconds(1);
        f.State.GameLoose();
        Assert.Equal(["failed", "failed"], f.Fx.OneShots.Select(o => o.Clip.Name));
        f.Seconds(2.1);
        Assert.True(f.Shown(f.Ui.LevelFailed));
        f.Seconds(1);
        Assert.True(f.Shown(f.Ui.LevelFailed));
        Assert.False(f.Shown(f.Ui.LevelComplete));
        Assert.Equal(1, SaveData.Instance!.Level);
    }

    [Fact]
    public void Objectives_done_after_the_end_change_nothing()
    {
        using var t = new TestEngine();
        var f = Start(t, 1, Points(1));
        f.ReachFinish(1);
        f.State.TaskComplete();
        // The count goes 1, 0, -1: it is still lowered after the end and does not stop at zero,
        // but no second ending follows.
        Assert.Equal(-1, f.State.Objectives);
        f.Seconds(3.1);
        Assert.Equal(["complete"], f.Fx.OneShots.Select(o => o.Clip.Name));
        Assert.True(f.Shown(f.Ui.LevelComplete));
    }

    [Fact]
    public void A_level_without_objectives_warns_at_each_re_check_and_is_not_completed_by_an_event()
    {
        using var t = new TestEngine();
        // An empty builder leaves the level with no objectives.
        var f = Start(t, 1, (level, root, s) => { });
        f.State.Objectives = 2; // as if a stray event source thought otherwise
        f.State.TaskComplete();
        Assert.Equal(1, t.LogLines.Messages(LogLevel.Warning).Count(m => m == "No Objectives have been defined in the inspector !"));
        // Completing a level takes control away, so having it still shows that the level goes on.
        Assert.True(f.Vehicle.CanControl);
    }
}
