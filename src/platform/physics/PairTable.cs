using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace SirenCity.Platform.Physics;

/// <summary>
/// Keeps Jitter2's table of overlapping shape pairs to the size its pairs need. Jitter2 never lets that table
/// shrink below 16,384 slots and walks every slot each step to find the pairs to test: in a city where a few
/// cars touch a few things that walk was most of the step, the same whether a world held nothing or hundreds
/// of bodies. Which slots the pairs sit in doesn't change what is found, and the deterministic solver orders
/// contacts itself, so a smaller table steps the world exactly as the big one does. Jitter2 still grows the
/// table when pairs pile up; once they have gone it is cut back here, between steps.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The fewest slots kept: a table this small costs next to nothing to walk.</summary>
    public const int MinSlots = 64;

    // Slots kept for each pair: Jitter2 doubles the table once it is half full, so a table cut to four
    // times its pairs has room to take twice as many again before it grows back.
    private const int SlotsPerPair = 4;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    private readonly DynamicTree _tree;
    private bool _unavailable;

    public PairTable(DynamicTree tree) => _tree = tree;

    /// <summary>The size Jitter2 itself never lets the table shrink below (2.13).</summary>
    public const int JitterFloor = 16384;

    private bool _enabled = true;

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

    /// <summary>Cuts the table back if it is more than four times the size its pairs need.</summary>
    public void Trim()
    {
        if (!_enabled || _unavailable) return;
        var (slots, count) = _tree.HashSetInfo;
        int wanted = (int)Math.Max(MinSlots, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, count * SlotsPerPair)));
        if (slots < wanted * 4) return;
        ResizeTo(wanted);
    }

    private void ResizeTo(int slots)
    {
        if (_unavailable) return;
        // A Jitter2 without these members (a later version) keeps its own table: slower, not wrong.
        try
        {
            if (PairsField?.GetValue(_tree) is not { } set) { _unavailable = true; return; }
            Resize(set, slots);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or NotSupportedException) { _unavailable = true; }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType("Jitter2.Collision.PairHashSet, Jitter2")] object set, int size);
}
