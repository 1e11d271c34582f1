namespace SirenCity.Game;

/// <summary>The player's progress. Stored fields, in file order: RemoveAds, Level, Coins, Controls.</summary>
[Serializable]
public sealed class SaveData
{
    public static SaveData? Instance;

    public bool RemoveAds;
    public int Level = 1;
    public int Coins;
    public int Controls = 2;
}
