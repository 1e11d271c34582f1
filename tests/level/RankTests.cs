/*
 * Writes a save record with a given level into the test engine's data folder, starts level 1 and
 * compares the controller's title, badge and rank with the expected row. The played level is the
 * same in every row, so a difference between rows can come only from the saved level. Level 9 has
 * no rank, and there the authored text and sprite have to stay.
 */
using SirenCity.Game.Core;
using SirenCity.Platform.Render;
using SirenCity.Platform.Ui;
using static SirenCity.Tests.Level.LevelFixture;

namespace SirenCity.Tests.Level;

/// <summary>The rank badge and title on the HUD follow the highest unlocked level.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class RankTests
{
    [Theory]
    [InlineData(1, "JUNIOR PATROLMAN", 0)]
    [InlineData(2, "PATROLMAN", 0)]
    [InlineData(3, "SENIOR PATROLMAN", 1)]
    [InlineData(4, "SERGANT", 2)]
    [InlineData(5, "LIEUTENT", 3)]
    [InlineData(6, "LIEUTENT", 3)]
    [InlineData(7, "CAPTIAN", 4)]
    [InlineData(8, "CAPTIAN", 4)]
    [InlineData(9, "authored", -1)]
    [InlineData(0, "JUNIOR PATROLMAN", 0)] // a saved 0 is taken as level 1
    public void The_HUD_shows_the_rank_of_the_save_records_level(int saved, string title, int badge)
    {
        using var t = new TestEngine();
        // Has to be on disk before Start: the saved level reaches the controller in no other way.
        File.WriteAllBytes(Path.Combine(t.DataFolder!, ZAV_SaveLoad.FileName), SaveFileFormat.Encode(new SaveData { Level = saved }));
        var badges = Enumerable.Range(0, 5).Select(i => new Sprite("badge" + i, new Texture("badge", 1, 1))).ToList();
        var authored = new Sprite("authored", new Texture("authored", 1, 1));
        var f = Start(t, 1, c =>
        {
            c.Badges.AddRange(badges);
            c.Officer = c.Owner.Scene.CreateObject("Officer").AddComponent<Image>();
            c.Officer.Sprite = authored;
            c.Rank = c.Owner.Scene.CreateObject("Rank").AddComponent<Text>();
            c.Rank.Value = "authored";
        }, Points(1));
        Assert.Equal(title, f.Controller.Rank!.Value);
        // Compares references: badge 3 must be the very sprite at index 3, and -1 the authored
        // one.
        Assert.Same(badge < 0 ? authored : badges[badge], f.Controller.Officer!.Sprite);
        Assert.Equal(badge < 0 ? null : title, f.Controller.rank);
    }
}
