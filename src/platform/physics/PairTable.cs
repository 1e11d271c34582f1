using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace SirenCity.Platform.Physics;

/// <summary>
/// Keeps Jitter2's table of overlapping shape pairs to the size its pairs need. Jitter2 never lets that table
/// shrink below 16,384 slots and walks every slot each step to find the pairs to test: in a city where a few
/// cars touch a few things that walk was most of the step, the same whether a world held nothing or hundreds
/// of bodies. Which slots the pairs sit in doesn't change what is found, and the deterministic solver orders
/// contacts itself, so a smaller table steps the world exactly as the big one does. Between steps it is cut
/// back as pairs go and grown ahead of them as they come; Jitter2 still grows it itself when they more than
/// double within a step.
/// </summary>
/// <remarks>
/// A cut-back happens mid-level, as a level's starting pairs go (props coming to rest), so it must allocate
/// nothing: the tables of 64 to 4,096 slots are kept here and the pairs moved into one the way Jitter2's own
/// resize moves them (old slots in order, each into the first free slot from its hash), leaving the very table
/// Jitter2 would have made. The table given up is cleared and kept for the next swap to its size. They are made
/// on the first swap, which is the cut from the table Jitter2 made with the world, in the first step: 65 KB a
/// world (Jitter2's own table alone is 128 KB). A level loading into a running world gets one of them before its
/// bodies come (see <see cref="MakeRoom"/>) rather than Jitter2 growing the table as their pairs do. Jitter2
/// without the members this leans on (a later version) resizes through its own method, as before: it
/// allocates, and steps the same.
/// </remarks>
internal sealed class PairTable
{
    /// <summary>The fewest slots kept: a table this small costs next to nothing to walk.</summary>
    public const int MinSlots = 64;

    /// <summary>The size Jitter2 itself never lets the table shrink below (2.13).</summary>
    public const int JitterFloor = 16384;

    /// <summary>The largest table kept here: a cut from Jitter2's floor to a quarter of it.</summary>
    public const int MaxKeptSlots = JitterFloor / 4;

    // Slots kept for each pair: Jitter2 doubles the table once it is half full, so a table cut to four
    // times its pairs has room to take twice as many again before it grows back.
    private const int SlotsPerPair = 4;

    private static readonly int KeptSizes = BitOperations.Log2(MaxKeptSlots) - BitOperations.Log2(MinSlots) + 1;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly DynamicTree _tree;
    private readonly object? _set;
    private readonly FieldInfo? _slotsField;
    private readonly Type? _pairType;
    private readonly Array?[] _kept = new Array?[KeptSizes];
    private Array? _lent;
    private bool _unavailable;
    private bool _enabled = true;

    /// <param name="ownTables">False: every cut goes through Jitter2's own resize, as when its members are missing (for comparing the two).</param>
    public PairTable(DynamicTree tree, bool ownTables = true)
    {
        _tree = tree;
        try
        {
            _set = PairsField?.GetValue(tree);
            if (_set is null) { _unavailable = true; return; }
            if (ownTables && SlotsOf(_set) is { } slots && PairLayoutKnown(slots.FieldType.GetElementType()))
            {
                // The first write through reflection sets up its accessor (a few bytes, once): done here, not in a cut.
                slots.SetValue(_set, slots.GetValue(_set));
                _slotsField = slots;
                _pairType = slots.FieldType.GetElementType();
            }
        }
        catch (Exception e) when (e is MemberAccessException or TypeLoadException or NotSupportedException or ArgumentException
                                      or BadImageFormatException or InvalidOperationException)
        {
            _slotsField = null;
        }
    }

    /// <summary>Off, the table goes back to the size Jitter2 keeps it at and is left to Jitter2 (for comparing the two).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value && Slots < JitterFloor) ResizeTo(JitterFloor);
        }
    }

    /// <summary>The slots the table holds now.</summary>
    public int Slots => _tree.HashSetInfo.Item1;

    /// <summary>Whether cuts move the pairs into tables kept here (false: through Jitter2's own resize, which allocates).</summary>
    public bool KeepsTables => _slotsField is not null;

    /// <summary>
    /// Cuts the table back if it is more than four times the size its pairs need, and grows it into a kept one
    /// once it is more than a quarter full: Jitter2 would grow it at half full, to a new array of 16,384 slots
    /// (a 64-slot table whose pairs rose to 33 went there about 20 times in 900 s of levels played in a row).
    /// </summary>
    public void Trim()
    {
        if (!_enabled || _unavailable) return;
        var (slots, count) = _tree.HashSetInfo;
        int wanted = (int)Math.Max(MinSlots, BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * SlotsPerPair)));
        if (slots >= wanted * 4 || (wanted > slots && wanted <= MaxKeptSlots && _slotsField is not null)) ResizeTo(wanted);
    }

    /// <summary>
    /// Before <paramref name="bodies"/> bodies are made at once (a level loading into a running world): room for a
    /// pair each. Jitter2 grows a half-full table to at least 16,384 slots, a new array, as the pairs come in; a
    /// table kept here of four slots a pair is put in first instead, and cut back as usual once the pairs go. Only
    /// bodies that could take the table past half full, where Jitter2 would grow it anyway, do so: a body remade
    /// mid-level leaves a table with room as it is.
    /// </summary>
    public void MakeRoom(int bodies)
    {
        if (!_enabled || _unavailable || _slotsField is null || bodies <= 0) return;
        var (slots, count) = _tree.HashSetInfo;
        long pairs = (long)count + bodies;
        if (2 * pairs <= slots) return;
        int wanted = (int)Math.Min(MaxKeptSlots, BitOperations.RoundUpToPowerOf2((ulong)(pairs * SlotsPerPair)));
        if (wanted > slots) ResizeTo(wanted);
    }

    private void ResizeTo(int slots)
    {
        if (_unavailable) return;
        // A Jitter2 without these members (a later version) keeps its own table: slower, not wrong.
        try
        {
            if (_slotsField is not null && slots <= MaxKeptSlots) SwapTo(slots);
            else Resize(_set!, slots);
        }
        catch (Exception e) when (e is MemberAccessException or TypeLoadException or NotSupportedException or ArgumentException) { _unavailable = true; }
    }

    private void SwapTo(int size)
    {
        var old = (Array)_slotsField!.GetValue(_set)!;
        // Jitter2 grew the table since the last swap: the one it left behind is free again.
        if (_lent is not null && !ReferenceEquals(_lent, old))
        {
            GiveBack(_lent);
            _lent = null;
        }
        if (old.Length == size) return;
        int index = BitOperations.Log2((uint)size) - BitOperations.Log2(MinSlots);
        if (_kept[index] is null) MakeKept(old.Length);
        var table = _kept[index]!;
        _kept[index] = null;
        Rehash(Ids(old), Ids(table));
        _slotsField.SetValue(_set, table);
        if (ReferenceEquals(old, _lent)) GiveBack(old);
        _lent = table;
    }

    private void MakeKept(int inUse)
    {
        for (int i = 0; i < _kept.Length; i++)
            if (_kept[i] is null && MinSlots << i != inUse) _kept[i] = Array.CreateInstance(_pairType!, MinSlots << i);
    }

    private void GiveBack(Array table)
    {
        Ids(table).Clear();
        _kept[BitOperations.Log2((uint)table.Length) - BitOperations.Log2(MinSlots)] = table;
    }

    /// <summary>Jitter2's resize, slot for slot: each pair in the order it sits, into the first free slot from its hash.</summary>
    private static void Rehash(Span<long> from, Span<long> to)
    {
        int mask = to.Length - 1;
        for (int i = 0; i < from.Length; i++)
        {
            long id = from[i];
            if (id == 0) continue;
            int slot = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
            // Every pair is in the table once, so the first free slot is where it goes.
            while (to[slot] != 0) slot = (slot + 1) & mask;
            to[slot] = id;
        }
    }

    /// <summary>A table of pairs seen as their 64-bit ids (a pair is its two 32-bit halves, zero an empty slot).</summary>
    private static Span<long> Ids(Array table) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(table)), table.Length);

    private static FieldInfo? SlotsOf(object set) =>
        set.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is { FieldType.IsSZArray: true } f ? f : null;

    /// <summary>
    /// Whether a pair is what the moves above take it to be: 8 bytes, its id the two ids side by side (lower one
    /// first), hashed as HashCode.Combine of the two. The hash is read from the pair's own code, so a Jitter2 that
    /// hashes otherwise is left to resize its table itself rather than have pairs put where it won't look.
    /// </summary>
    internal static bool PairLayoutKnown(Type? pair)
    {
        if (pair is not { IsValueType: true } || !BitConverter.IsLittleEndian) return false;
        if (RuntimeHelpers.SizeOf(pair.TypeHandle) != 8) return false;
        const BindingFlags fields = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
        if (pair.GetField("ID", fields) is not { FieldType: var idType } || idType != typeof(long) || Marshal.OffsetOf(pair, "ID") != 0) return false;
        if (pair.GetField("ID1", fields) is not { } id1 || id1.FieldType != typeof(int) || Marshal.OffsetOf(pair, "ID1") != 0) return false;
        if (pair.GetField("ID2", fields) is not { } id2 || id2.FieldType != typeof(int) || Marshal.OffsetOf(pair, "ID2") != 4) return false;
        return HashesAsCombine(pair, id1, id2);
    }

    /// <summary>Whether the pair's GetHash is exactly <c>HashCode.Combine(ID1, ID2)</c>: its body read instruction by instruction.</summary>
    private static bool HashesAsCombine(Type pair, FieldInfo id1, FieldInfo id2)
    {
        if (pair.GetMethod("GetHash", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is not { } hash) return false;
        if (hash.GetMethodBody()?.GetILAsByteArray() is not { Length: 18 } il) return false;
        // ldarg.0, ldfld ID1, ldarg.0, ldfld ID2, call HashCode.Combine<int, int>, ret
        if (il[0] != 0x02 || il[1] != 0x7B || il[6] != 0x02 || il[7] != 0x7B || il[12] != 0x28 || il[17] != 0x2A) return false;
        var module = pair.Module;
        if (module.ResolveField(BitConverter.ToInt32(il, 2)) != id1 || module.ResolveField(BitConverter.ToInt32(il, 8)) != id2) return false;
        return module.ResolveMethod(BitConverter.ToInt32(il, 13)) is MethodInfo { Name: nameof(HashCode.Combine), IsGenericMethod: true } combine
               && combine.DeclaringType == typeof(HashCode)
               && combine.GetGenericArguments() is [var a, var b] && a == typeof(int) && b == typeof(int);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object set, int size);
}
