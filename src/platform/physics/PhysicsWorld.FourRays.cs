using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace SirenCity.Platform.Physics;

// A car's four wheel rays against an unturned box, side by side in vector lanes.
public sealed partial class PhysicsWorld
{
    /// <summary>Four parallel rays' starts and the boxes round their reach, an axis a vector, a ray a lane.</summary>
    private struct FourRays
    {
        public Vector128<float> OX, OY, OZ, LoX, LoY, LoZ, HiX, HiY, HiZ;

        public FourRays(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> lo, ReadOnlySpan<Vector3> hi)
        {
            OX = Vector128.Create(origins[0].X, origins[1].X, origins[2].X, origins[3].X);
            OY = Vector128.Create(origins[0].Y, origins[1].Y, origins[2].Y, origins[3].Y);
            OZ = Vector128.Create(origins[0].Z, origins[1].Z, origins[2].Z, origins[3].Z);
            LoX = Vector128.Create(lo[0].X, lo[1].X, lo[2].X, lo[3].X);
            LoY = Vector128.Create(lo[0].Y, lo[1].Y, lo[2].Y, lo[3].Y);
            LoZ = Vector128.Create(lo[0].Z, lo[1].Z, lo[2].Z, lo[3].Z);
            HiX = Vector128.Create(hi[0].X, hi[1].X, hi[2].X, hi[3].X);
            HiY = Vector128.Create(hi[0].Y, hi[1].Y, hi[2].Y, hi[3].Y);
            HiZ = Vector128.Create(hi[0].Z, hi[1].Z, hi[2].Z, hi[3].Z);
        }
    }

    /// <summary>
    /// <see cref="RaySlab(in Vector3, in Vector3, in JBoundingBox, in Vector3, out float)"/> for four rays at once,
    /// each lane taking the one-ray test's steps in its order, and each ray kept to the nearer of its hit and
    /// <paramref name="distances"/>, as the one-ray loop keeps it; rays whose reach misses the box are left alone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SlabFour(in FourRays rays, in Vector3 d, in JBoundingBox box, in Vector3 inset, Span<float> distances)
    {
        var misses = Vector128.LessThan(Vector128.Create(box.Max.X), rays.LoX) | Vector128.GreaterThan(Vector128.Create(box.Min.X), rays.HiX)
            | Vector128.LessThan(Vector128.Create(box.Max.Y), rays.LoY) | Vector128.GreaterThan(Vector128.Create(box.Min.Y), rays.HiY)
            | Vector128.LessThan(Vector128.Create(box.Max.Z), rays.LoZ) | Vector128.GreaterThan(Vector128.Create(box.Min.Z), rays.HiZ);
        if (misses.ExtractMostSignificantBits() == 0b1111) return;
        var tMin = Vector128<float>.Zero;
        var tMax = Vector128.Create(float.MaxValue);
        var alive = ~misses;
        alive &= SlabLanes(rays.OX, d.X, box.Min.X, box.Max.X, inset.X, ref tMin, ref tMax);
        alive &= SlabLanes(rays.OY, d.Y, box.Min.Y, box.Max.Y, inset.Y, ref tMin, ref tMax);
        alive &= SlabLanes(rays.OZ, d.Z, box.Min.Z, box.Max.Z, inset.Z, ref tMin, ref tMax);
        ref float first = ref MemoryMarshal.GetReference(distances);
        var kept = Vector128.LoadUnsafe(ref first);
        var nearer = alive & Vector128.GreaterThanOrEqual(tMin, Vector128<float>.Zero) & Vector128.LessThan(tMin, kept);
        Vector128.ConditionalSelect(nearer, tMin, kept).StoreUnsafe(ref first);
    }

    /// <summary>One axis of the slab test in four lanes: the lanes still hit after it; a lane that starts well inside the axis's faces passes it untouched.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> SlabLanes(Vector128<float> o, float d, float min, float max, float inset, ref Vector128<float> tMin, ref Vector128<float> tMax)
    {
        var lo = Vector128.Create(min);
        var hi = Vector128.Create(max);
        var within = Vector128.Create(inset);
        var inside = Vector128.GreaterThanOrEqual(o - lo, within) & Vector128.GreaterThanOrEqual(hi - o, within);
        if (MathF.Abs(d) < 1e-9f) return inside | (Vector128.GreaterThanOrEqual(o, lo) & Vector128.LessThanOrEqual(o, hi));
        var dd = Vector128.Create(d);
        var t1 = (lo - o) / dd;
        var t2 = (hi - o) / dd;
        var swap = Vector128.GreaterThan(t1, t2);
        var near = Vector128.ConditionalSelect(swap, t2, t1);
        var far = Vector128.ConditionalSelect(swap, t1, t2);
        var newMin = Vector128.Max(tMin, near);
        var newMax = Vector128.Min(tMax, far);
        tMin = Vector128.ConditionalSelect(inside, tMin, newMin);
        tMax = Vector128.ConditionalSelect(inside, tMax, newMax);
        return inside | Vector128.LessThanOrEqual(newMin, newMax);
    }
}
