using System.Numerics;
using SirenCity.Platform.Core;

namespace SirenCity.Game.World;

public enum District { Downtown, Suburbs, Docks }

/// <summary>A building's ground plan, for the minimap and for keeping spawn points off roofs.</summary>
public readonly record struct Footprint(Vector3 Center, Vector3 Size, District District);

/// <summary>How big a city to build and what to put in it.</summary>
public sealed record CityOptions
{
    public int Seed { get; init; } = 7;
    /// <summary>
    /// City blocks along x and along z; the roads run between and around them, centred on the origin. The
    /// levels are laid out on the default grid: streets along x and z = -120, -72, -24, 24, 72 and 120.
    /// </summary>
    public int BlocksX { get; init; } = 5;
    public int BlocksZ { get; init; } = 5;
    /// <summary>Distance between neighbouring roads' centre lines, metres.</summary>
    public float BlockPitch { get; init; } = 48f;
    public float RoadWidth { get; init; } = 8f;
    public float SidewalkWidth { get; init; } = 3f;
    /// <summary>Street lights, trees, benches, containers and parked cars.</summary>
    public bool Props { get; init; } = true;
    /// <summary>Point lights in the street lamps (one a junction).</summary>
    public bool Lights { get; init; } = true;
}

/// <summary>What the city builder made: its roads, its buildings and its edges.</summary>
public sealed class City
{
    internal City(CityOptions options, SceneObject root, RoadNetwork roads, Vector3 min, Vector3 max)
    {
        Options = options;
        Root = root;
        Roads = roads;
        Min = min;
        Max = max;
    }

    public CityOptions Options { get; }
    /// <summary>Holds the city's drawn parts; its colliders are scene roots of their own so physics reads their poses cheaply.</summary>
    public SceneObject Root { get; }
    public RoadNetwork Roads { get; }
    public List<Footprint> Buildings { get; } = new();
    /// <summary>Corners of the drivable area inside the boundary walls (y ignored).</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>The junction at grid position (i, j), 0 ≤ i ≤ BlocksX, 0 ≤ j ≤ BlocksZ.</summary>
    public Vector3 Junction(int i, int j) => Roads.Nodes[JunctionIndex(i, j)];

    public int JunctionIndex(int i, int j)
    {
        if ((uint)i > (uint)Options.BlocksX || (uint)j > (uint)Options.BlocksZ) throw new ArgumentOutOfRangeException(nameof(i), $"There is no junction ({i}, {j}).");
        return j * (Options.BlocksX + 1) + i;
    }

    /// <summary>The docks are the east column of blocks, downtown the blocks round the centre, the suburbs the rest.</summary>
    public District DistrictOf(int blockX, int blockZ)
    {
        if (blockX == Options.BlocksX - 1) return District.Docks;
        var c = BlockCenter(blockX, blockZ);
        float reach = 1.6f * Options.BlockPitch;
        return MathF.Abs(c.X) < reach && MathF.Abs(c.Z) < reach ? District.Downtown : District.Suburbs;
    }

    public Vector3 BlockCenter(int blockX, int blockZ) => (Junction(blockX, blockZ) + Junction(blockX + 1, blockZ + 1)) / 2;

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A looping route round the block (bx, bz), in the right-hand lane: AI traffic. Clockwise or not by
    /// <paramref name="clockwise"/>, starting at the corner <paramref name="startCorner"/> (0 to 3).
    /// </summary>
    public List<Vector3> BlockLoop(int blockX, int blockZ, bool clockwise, int startCorner = 0)
    {
        var corners = new List<int> { JunctionIndex(blockX, blockZ), JunctionIndex(blockX, blockZ + 1), JunctionIndex(blockX + 1, blockZ + 1), JunctionIndex(blockX + 1, blockZ) };
        if (!clockwise) corners.Reverse();
        var order = new List<int>();
        for (int i = 0; i < 4; i++) order.Add(corners[(i + startCorner) % 4]);
        var route = new List<Vector3>();
        Roads.LaneRoute(order, loop: true, route);
        return route;
    }
}
