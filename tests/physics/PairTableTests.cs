using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Physics;
using SirenCity.Platform.Replay;

namespace SirenCity.Tests.Physics;

public class PairTableTests
{
    /// <summary>A heap of crates tumbling onto each other: hundreds of touching pairs at once.</summary>
    private static List<SceneObject> DropHeap(PhysicsFixture f)
    {
        var crates = new List<SceneObject>();
        for (int i = 0; i < 240; i++)
            crates.Add(f.DynamicBox("Crate " + i, new Vector3(i % 6 * 1.05f, 0.6f + i / 36 * 1.1f, i / 6 % 6 * 1.05f), Vector3.One, mass: 20f));
        return crates;
    }

    [Fact]
    public void A_world_with_its_pair_table_cut_back_steps_exactly_as_one_with_jitters_own_table()
    {
        var trimmed = new PhysicsFixture();
        var stock = new PhysicsFixture();
        stock.World.TrimPairTable = false;
        DropHeap(trimmed);
        DropHeap(stock);
        for (int i = 0; i < 240; i++)
        {
            trimmed.Run(1);
            stock.Run(1);
            Assert.Equal(StateHash.Of(stock.Engine, i, 0), StateHash.Of(trimmed.Engine, i, 0));
        }
        Assert.True(trimmed.World.PairTableSlots < stock.World.PairTableSlots, $"{trimmed.World.PairTableSlots} slots against Jitter2's {stock.World.PairTableSlots}");
    }

    [Fact]
    public void The_pair_table_grows_for_a_heap_of_touching_crates_and_is_cut_back_once_they_are_gone()
    {
        var f = new PhysicsFixture();
        f.Run(2);
        Assert.True(f.World.PairTableSlots <= 4 * PairTableFloor, $"{f.World.PairTableSlots} slots for a lone ground slab");

        var crates = DropHeap(f);
        f.Run(30);
        int heap = f.World.PairTableSlots;
        Assert.True(heap >= 1024, $"{heap} slots for hundreds of touching crates");

        foreach (var c in crates) f.Engine.Destroy(c);
        f.Run(2);
        Assert.True(f.World.PairTableSlots <= 4 * PairTableFloor, $"still {f.World.PairTableSlots} slots with the crates gone");
    }

    private const int PairTableFloor = PairTable.MinSlots;
}
