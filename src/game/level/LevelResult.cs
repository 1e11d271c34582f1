using System.Globalization;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Level;

/// <summary>What the result panel tells the player about the level just ended.</summary>
public sealed class LevelResult
{
    public bool Completed { get; init; }
    /// <summary>Game seconds from the level's set-up to its end.</summary>
    public float TimeTaken { get; init; }
    /// <summary>The clock when the level ended; null for a level without one.</summary>
    public float? TimeLeft { get; init; }
    /// <summary>The fastest completion of this level so far, this one included; null before the first.</summary>
    public float? BestTime { get; init; }
    public bool NewBest { get; init; }
    /// <summary>The rank this level's unlock earned, when it differs from the one before; otherwise null.</summary>
    public RankTable.Rank? NewRank { get; init; }
    /// <summary>What lost the level, for the failed panel; null for a level completed, or lost from outside its rules.</summary>
    public string? Why { get; init; }

    public const string ClockRanOut = "TIME RAN OUT";
    public const string RivalFinishedFirst = "A RIVAL REACHED THE FINISH FIRST";

    /// <summary>Whole seconds, as the level's clock shows them: the time left.</summary>
    public static string FormatTime(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>
    /// A run's time to the tenth (cut, not rounded, as a stopwatch shows it): the time taken and the best time.
    /// In whole seconds two runs a few hundredths apart read the same beside "NEW BEST!", and a time taken cut
    /// to its second beside the clock's time left came a second short of the level's limit.
    /// </summary>
    public static string FormatRunTime(float seconds)
    {
        // To the millisecond first: a run of ten seconds of 1/60 s steps sums to 9.99999…, not to 10.
        long ms = Math.Max(0L, (long)Math.Round(seconds * 1000.0));
        long tenths = ms / 100;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }
}

/// <summary>
/// The best completion time of each level, in the preferences (the save file's layout is fixed), as whole
/// milliseconds under "BestTime" and the level number.
/// </summary>
public static class BestTimes
{
    public const string KeyPrefix = "BestTime";

    public static string Key(int level) => KeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static float? Get(Preferences prefs, int level) =>
        prefs.HasKey(Key(level)) ? prefs.GetInt(Key(level)) / 1000f : null;

    /// <summary>Keeps <paramref name="seconds"/> when it beats the level's best (or is its first); true when it did.</summary>
    public static bool Offer(Preferences prefs, int level, float seconds)
    {
        int ms = (int)Math.Clamp(Math.Round(seconds * 1000.0), 0, int.MaxValue);
        if (prefs.HasKey(Key(level)) && prefs.GetInt(Key(level)) <= ms) return false;
        prefs.SetInt(Key(level), ms);
        return true;
    }
}
