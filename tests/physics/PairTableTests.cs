using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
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

    /// <summary>
    /// A raw Jitter2 world whose pair table is cut back after every step (or left as Jitter2 keeps it): a heap of crates lands on a floor and goes to sleep, its pairs going and the table cut back step by
    /// step; then a second heap is dropped on it, so Jitter2 grows the small table again and it is cut back once more.
    /// </summary>
    private sealed class RawHeap
    {
        private readonly World _world = new() { SolveMode = SolveMode.Deterministic };
        private readonly List<RigidBody> _crates = new();

        public RawHeap(bool trim, bool ownTables = true)
        {
            var floor = _world.CreateRigidBody();
            floor.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Update);
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            if (trim) Table = new PairTable(_world.DynamicTree, ownTables);
            Drop(0f);
        }

        public PairTable? Table { get; }

        public void Drop(float height)
        {
            for (int i = 0; i < 150; i++) Crate(new JVector(i % 5 * 1.05f, height + 0.6f + i / 25 * 1.1f, i / 5 % 5 * 1.05f));
        }

        public const int LayerCrates = 150;

        /// <summary>A layer of crates on the floor from x0 on (or crates first to first + count of it), each resting on it and clear of the others by more than Jitter2 widens their boxes.</summary>
        public void Lay(float x0, int first = 0, int count = LayerCrates)
        {
            for (int i = first; i < first + count; i++) Crate(new JVector(x0 + i % 15 * 1.3f, 0.5f, i / 15 * 1.3f - 6f));
        }

        private void Crate(JVector at)
        {
            var c = _world.CreateRigidBody();
            c.AddShape(new BoxShape(1, 1, 1), MassInertiaUpdateMode.Update);
            c.Position = at;
            _crates.Add(c);
        }

        /// <summary>One step, then the cut; returns the bytes the cut allocated.</summary>
        public long Step()
        {
            _world.Step(1f / 60f, false);
            Largest = Math.Max(Largest, Slots);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Table?.Trim();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        public int Slots => _world.DynamicTree.HashSetInfo.TotalSize;

        /// <summary>The most slots the table had after a step, before it was cut back (Jitter2 may grow it within one).</summary>
        public int Largest { get; set; }

        /// <summary>The table's slots as pair ids, in slot order.</summary>
        public long[] Ids()
        {
            var set = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_world.DynamicTree)!;
            var slots = (Array)set.GetType().GetField("Slots")!.GetValue(set)!;
            return MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length).ToArray();
        }

        public string Poses(int step)
        {
            var s = new System.Text.StringBuilder().Append(step);
            foreach (var c in _crates) s.Append(' ').Append(c.Position.X).Append(' ').Append(c.Position.Y).Append(' ').Append(c.Position.Z).Append(' ').Append(c.IsActive);
            return s.ToString();
        }
    }

    [Fact]
    public void Cuts_into_tables_kept_for_them_leave_jitters_own_table_slot_for_slot_and_allocate_nothing_once_their_size_is_made()
    {
        var kept = new RawHeap(trim: true);
        var jitters = new RawHeap(trim: true, ownTables: false);
        var stock = new RawHeap(trim: false);
        Assert.True(kept.Table!.KeepsTables, "Jitter2 2.13's pair table is not recognised: every cut goes through its own resize");
        Assert.False(jitters.Table!.KeepsTables);

        var sizes = new List<int> { kept.Slots };
        var badCuts = new List<string>();
        int largestCut = 0;
        for (int step = 0; step < 1500; step++)
        {
            if (step == 600)
                foreach (var heap in (RawHeap[])[kept, jitters, stock]) heap.Drop(8f);
            int from = kept.Slots;
            long bytes = kept.Step();
            jitters.Step();
            stock.Step();
            Assert.Equal(jitters.Ids(), kept.Ids());
            Assert.Equal(stock.Poses(step), kept.Poses(step));
            if (kept.Slots != sizes[^1]) sizes.Add(kept.Slots);
            if (kept.Slots >= from) continue;
            if (bytes != 0 && kept.Slots <= largestCut) badCuts.Add($"step {step}: {from} -> {kept.Slots} slots, {bytes} B");
            largestCut = Math.Max(largestCut, kept.Slots);
        }

        // The world went through what is to be shown: several cuts from tables kept here, Jitter2 growing the table
        // again for the second heap, and a cut from that into a table given back earlier.
        string trail = string.Join(" -> ", sizes);
        Assert.True(sizes.Count(s => s <= PairTable.MaxKeptSlots) >= 3, trail);
        Assert.Contains(PairTable.JitterFloor, sizes.Skip(2));
        Assert.True(sizes[^1] <= PairTable.MaxKeptSlots, trail);
        // A size is made the first time a cut needs it (that cut is from a table Jitter2 made): no cut to a size
        // made before allocates, whether from a table kept here or from one Jitter2 grew.
        Assert.True(badCuts.Count == 0, string.Join("; ", badCuts) + " (" + trail + ")");
    }

    [Fact]
    public void Room_made_before_a_batch_of_bodies_keeps_jitter_from_growing_the_table_and_the_world_steps_as_without()
    {
        var roomy = new RawHeap(trim: true);
        var grown = new RawHeap(trim: true);
        var stock = new RawHeap(trim: false);
        for (int step = 0; step < 500; step++)
        {
            roomy.Step();
            grown.Step();
            stock.Step();
        }
        Assert.True(roomy.Slots <= 4 * PairTableFloor, $"{roomy.Slots} slots for a heap asleep");

        // A level loading into the running world: a floor of crates each resting on it, a pair apiece as they are made.
        long before = GC.GetAllocatedBytesForCurrentThread();
        roomy.Table!.MakeRoom(RawHeap.LayerCrates);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int madeRoom = roomy.Slots;
        foreach (var heap in (RawHeap[])[roomy, grown, stock])
        {
            heap.Lay(10f);
            heap.Largest = heap.Slots;
        }
        for (int step = 500; step < 800; step++)
        {
            roomy.Step();
            grown.Step();
            stock.Step();
            Assert.Equal(stock.Poses(step), roomy.Poses(step));
        }

        Assert.Equal(0, bytes);
        Assert.True(madeRoom >= 2 * RawHeap.LayerCrates, $"room for {madeRoom / 2} pairs before {RawHeap.LayerCrates} crates");
        Assert.True(roomy.Largest <= PairTable.MaxKeptSlots, $"Jitter2 grew the table to {roomy.Largest} slots all the same");
        // Without the room made, Jitter2 grows the table itself for the same crates.
        Assert.True(grown.Largest >= PairTable.JitterFloor, $"{grown.Largest} slots: the crates never filled the small table");
        Assert.True(roomy.Slots <= 4 * PairTableFloor, $"{roomy.Slots} slots once the crates are asleep");
    }

    [Fact]
    public void A_table_filling_up_a_pair_at_a_time_is_grown_into_a_kept_one_before_jitter_grows_it_and_the_world_steps_as_without()
    {
        var kept = new RawHeap(trim: true);
        var jitters = new RawHeap(trim: true, ownTables: false);
        var stock = new RawHeap(trim: false);
        var heaps = (RawHeap[])[kept, jitters, stock];
        for (int step = 0; step < 500; step++)
            foreach (var heap in heaps) heap.Step();
        Assert.True(kept.Slots <= 4 * PairTableFloor, $"{kept.Slots} slots for a heap asleep");

        // A crate set down each step: their pairs with the floor pile up faster than the crates go to sleep.
        foreach (var heap in heaps) heap.Largest = 0;
        var bytes = new List<long>();
        for (int step = 500; step < 900; step++)
        {
            if (step < 500 + RawHeap.LayerCrates)
                foreach (var heap in heaps) heap.Lay(10f, step - 500, 1);
            bytes.Add(kept.Step());
            jitters.Step();
            stock.Step();
            Assert.Equal(stock.Poses(step), kept.Poses(step));
        }

        Assert.True(jitters.Largest >= PairTable.JitterFloor, $"{jitters.Largest} slots: the pairs never filled the small table");
        Assert.True(kept.Largest > 4 * PairTableFloor && kept.Largest <= PairTable.MaxKeptSlots, $"{kept.Largest} slots at most");
        Assert.All(bytes, b => Assert.Equal(0, b));
    }

    // Pairs as a Jitter2 might lay out or hash them: only the first is moved by hand, the rest left to Jitter2's resize.
    [StructLayout(LayoutKind.Explicit, Size = 8)]
    private readonly struct AsJitter213
    {
        [FieldOffset(0)] public readonly long ID;
        [FieldOffset(0)] public readonly int ID1;
        [FieldOffset(4)] public readonly int ID2;
        public int GetHash() => HashCode.Combine(ID1, ID2);
    }

    [StructLayout(LayoutKind.Explicit, Size = 8)]
    private readonly struct HalvesSwapped
    {
        [FieldOffset(0)] public readonly long ID;
        [FieldOffset(0)] public readonly int ID1;
        [FieldOffset(4)] public readonly int ID2;
        public int GetHash() => HashCode.Combine(ID2, ID1);
    }

    [StructLayout(LayoutKind.Explicit, Size = 8)]
    private readonly struct OtherHash
    {
        [FieldOffset(0)] public readonly long ID;
        [FieldOffset(0)] public readonly int ID1;
        [FieldOffset(4)] public readonly int ID2;
        public int GetHash() => ID.GetHashCode();
    }

    [StructLayout(LayoutKind.Explicit, Size = 16)]
    private readonly struct Wider
    {
        [FieldOffset(0)] public readonly long ID;
        [FieldOffset(0)] public readonly int ID1;
        [FieldOffset(4)] public readonly int ID2;
        [FieldOffset(8)] public readonly long Extra;
        public int GetHash() => HashCode.Combine(ID1, ID2);
    }

    [Theory]
    [InlineData(typeof(AsJitter213), true)]
    [InlineData(typeof(HalvesSwapped), false)]
    [InlineData(typeof(OtherHash), false)]
    [InlineData(typeof(Wider), false)]
    [InlineData(typeof(long), false)]
    public void Only_a_pair_laid_out_and_hashed_as_jitter_2_13s_is_moved_by_hand(Type pair, bool moved) =>
        Assert.Equal(moved, PairTable.PairLayoutKnown(pair));
}
