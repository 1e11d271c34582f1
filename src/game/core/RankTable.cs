namespace SirenCity.Game.Core;

/// <summary>The officer rank a level number earns: its title and the position of its badge picture.</summary>
public static class RankTable
{
    public readonly record struct Rank(string Title, int Badge);

    /// <summary>The rank of a level number, or null for a number outside the table (nothing changes then).</summary>
    public static Rank? Lookup(int level) => level switch
    {
        1 => new Rank("JUNIOR PATROLMAN", 0),
        2 => new Rank("PATROLMAN", 0),
        3 => new Rank("SENIOR PATROLMAN", 1),
        4 => new Rank("SERGANT", 2),
        5 or 6 => new Rank("LIEUTENT", 3),
        7 or 8 => new Rank("CAPTIAN", 4),
        _ => null,
    };
}
