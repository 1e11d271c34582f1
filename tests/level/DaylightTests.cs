/*
 * Checks how the lamps' glow follows the dusk value, and that the shipped levels never step back
 * to an earlier time of day.
 */
using SirenCity.Game.Content;
using SirenCity.Game.Level;

namespace SirenCity.Tests.Level;

public sealed class DaylightTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(Daylight.LampsFrom, 0f)]
    [InlineData(0.55f, 0.5f)]
    [InlineData(Daylight.LampsFull, 1f)]
    [InlineData(1f, 1f)]
    public void Lamps_and_windows_are_off_by_day_and_come_on_through_the_dusk(float dusk, float glow) =>
        Assert.Equal(glow, Daylight.LampShare(dusk), 3);

    [Fact]
    public void Each_shipped_level_sets_its_dusk_and_later_levels_are_played_later_in_the_day()
    {
        var content = GameContent.Load(GameContent.FindFolder(null));
        // Starting below the valid range lets the first level have a dusk of 0.
        float last = -1f;
        foreach (var level in content.Levels)
        {
            Assert.InRange(level.Dusk, 0f, 1f);
            Assert.True(level.Dusk >= last, $"level {level.Number} is earlier in the day than the one before");
            last = level.Dusk;
        }
        // Dusk never falls from level to level, so the last one is also the darkest.
        Assert.True(last >= Daylight.HeadlightsFrom, "no level is played after dark");
    }
}
