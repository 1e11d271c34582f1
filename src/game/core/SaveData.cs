namespace SirenCity.Game.Core;

/// <summary>The player's progress. Stored fields, in file order: RemoveAds, Level, Coins, Controls.</summary>
[Serializable]
public sealed class SaveData
{
    public static SaveData? Instance;

    public bool RemoveAds;
    public int Level = 1;
    public int Coins;
    public int Controls = 2;

    public const int FirstControls = 1, LastControls = 3;

    /// <summary>
    /// Brings values read from a file into the ranges the game can use, and says what it changed ("" when
    /// nothing). A level of 0 would lock every level and never be saved again; one past the last playable
    /// level would start a level that does not exist. Those are taken as the nearest level there is, an
    /// unknown control scheme as the default one, negative coins as none.
    /// </summary>
    public string KeepInRange(int playableLevels)
    {
        var changed = new List<string>(3);
        int last = Math.Max(1, playableLevels);
        if (Level < 1 || Level > last)
        {
            int to = Math.Clamp(Level, 1, last);
            changed.Add($"Level {Level} is outside 1..{last}, taken as {to}");
            Level = to;
        }
        if (Controls is < FirstControls or > LastControls)
        {
            int to = new SaveData().Controls;
            changed.Add($"Controls {Controls} is outside {FirstControls}..{LastControls}, taken as {to}");
            Controls = to;
        }
        if (Coins < 0)
        {
            changed.Add($"Coins {Coins} is below 0, taken as 0");
            Coins = 0;
        }
        return string.Join("; ", changed);
    }
}
