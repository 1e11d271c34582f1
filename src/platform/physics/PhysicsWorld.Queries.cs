using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Physics;

// Ray queries: single rays for cameras and game code, and the batched wheel rays of cars.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest solid collider along a ray (triggers are passed through), up to <paramref name="maxDistance"/>.
    /// <paramref name="ignore"/>'s own body is passed through too (a car's wheels looking past its own box);
    /// <paramref name="staticOnly"/> sees only what never moves (a camera keeping out of buildings, not cars).
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, SceneObject? ignore = null, uint layerMask = uint.MaxValue, bool staticOnly = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-6f || !(maxDistance > 0)) return false;
        if (_dirty.Count > 0) ApplyChanges();
        Vector3 dir = direction / len;
        _rayIgnore = ignore is not null && _byObject.TryGetValue(ignore, out var own) ? own : null;
        _rayMask = layerMask;
        _rayStaticOnly = staticOnly;
        bool found = World.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RayHit(origin + dir * lambda, normal, lambda, shape.Owner.Owner, shape.Collider);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && !s.IsTrigger && s.Owner != _rayIgnore && !(_rayStaticOnly && (s.Owner.IsDynamic || s.Owner.IsKinematic))
        && (_rayMask == uint.MaxValue || (_rayMask & (1u << s.Owner.Owner.Layer)) != 0);

    /// <summary>
    /// Several parallel rays from one object at once (a car's four wheels): the solids near all of them are
    /// looked up in the tree, then each ray is tested exactly against those few. With a <paramref name="cache"/>
    /// the look-up is reused for a few steps while the rays stay inside the region it covered. Fills each hit's
    /// distance, or -1 for none, and its point.
    /// </summary>
    /// <param name="ignoreLighterThan">Loose bodies lighter than this many kilograms are not seen (a car's wheels roll over a knocked cone).</param>
    [SkipLocalsInit] // every local is written before it is read; a call's frame need not be zeroed first
    public void RayCastMany(SceneObject self, ReadOnlySpan<Vector3> origins, in Vector3 direction, float maxDistance, Span<float> distances, Span<Vector3> points, RayCache? cache = null, float ignoreLighterThan = 0f)
    {
        if (_dirty.Count > 0) ApplyChanges();
        float lengthSquared = direction.LengthSquared();
        var dir = MathF.Abs(lengthSquared - 1f) < 1e-5f ? direction : direction / MathF.Sqrt(lengthSquared);
        // The rays are parallel: the box round their starts, stretched along the ray, holds them all. These
        // boxes are only ever compared with, where a zero's sign makes no difference: the processor's own
        // minimum and maximum do, without the steps that order -0 below +0.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var o in origins)
        {
            min = Vector3.MinNative(min, o);
            max = Vector3.MaxNative(max, o);
        }
        var reach = dir * maxDistance;
        min += Vector3.MinNative(reach, Vector3.Zero);
        max += Vector3.MaxNative(reach, Vector3.Zero);
        cache ??= _scratchCache;
        if (!cache.Covers(min, max, _stepCount))
        {
            var own = _byObject.TryGetValue(self, out var pb) ? pb : null;
            cache.Refill(this, own, min - new Vector3(RayCache.Margin), max + new Vector3(RayCache.Margin), _stepCount);
        }
        var shapes = cache.Shapes;
        int rays = origins.Length;
        // A car's four wheels, or a corner's two rays, fit the kept buffers. No stack allocation: a method with
        // one is compiled once, fully but blind, and never again with what the running game shows of it.
        Span<Vector3> rayLo = rays <= MostKeptRays ? _rayLo : new Vector3[rays];
        Span<Vector3> rayHi = rays <= MostKeptRays ? _rayHi : new Vector3[rays];
        for (int r = 0; r < rays; r++)
        {
            Vector3 end = origins[r] + reach;
            rayLo[r] = Vector3.MinNative(origins[r], end);
            rayHi[r] = Vector3.MaxNative(origins[r], end);
            distances[r] = maxDistance;
        }
        var inset = SlabInset(dir, maxDistance);
        // A car's four wheels meet an unturned box side by side.
        bool four = rays == 4;
        var lanes = four ? new FourRays(origins, rayLo, rayHi) : default;
        // Shape by shape, each ray in turn: most shapes near a car are beside it, not under any wheel, and one
        // look at the box round all the rays passes them by. Each ray still meets the shapes in the cache's
        // order and keeps only a strictly nearer hit, so it finds what it would alone.
        for (int i = 0; i < cache.Count; i++)
        {
            var s = shapes[i];
            var wb = s.WorldBoundingBox;
            if (wb.Max.X < min.X || wb.Min.X > max.X || wb.Max.Y < min.Y || wb.Min.Y > max.Y || wb.Max.Z < min.Z || wb.Min.Z > max.Z) continue;
            if (s.RigidBody is not { } body) continue; // removed since the look-up
            if (ignoreLighterThan > 0f && s.OnDynamicBody && body.Mass < ignoreLighterThan) continue;
            if (four && s.AxisAligned)
            {
                SlabFour(lanes, dir, wb, inset, distances);
                continue;
            }
            for (int r = 0; r < rays; r++)
            {
                Vector3 lo = rayLo[r], hi = rayHi[r];
                if (wb.Max.X < lo.X || wb.Min.X > hi.X || wb.Max.Y < lo.Y || wb.Min.Y > hi.Y || wb.Max.Z < lo.Z || wb.Min.Z > hi.Z) continue;
                float lambda;
                // An unturned static box is its own bounding box: the slab test is exact and much cheaper.
                bool hit = s.AxisAligned ? RaySlab(origins[r], dir, wb, inset, out lambda) : s.RayCast(origins[r], dir, out _, out lambda);
                if (hit && lambda >= 0 && lambda < distances[r]) distances[r] = lambda;
            }
        }
        // A hit is always strictly nearer than the reach: a ray still at the reach found nothing.
        for (int r = 0; r < rays; r++)
        {
            bool found = distances[r] < maxDistance;
            if (!found) distances[r] = -1f;
            points[r] = found ? origins[r] + dir * distances[r] : default;
        }
    }

    private const int MostKeptRays = 8;
    private KeptRays _rayLo, _rayHi;

    [InlineArray(MostKeptRays)]
    private struct KeptRays { private Vector3 _ray; }

    /// <summary>
    /// For each axis, how far inside a box's two faces across it a ray must start so that it can't leave
    /// through them before <paramref name="reach"/>: a little more than the ray travels along that axis.
    /// </summary>
    internal static Vector3 SlabInset(Vector3 dir, float reach) =>
        Vector3.Abs(dir) * (reach * 1.001f) + new Vector3(1e-6f);

    /// <summary>
    /// Where a ray enters a box, from its origin on (0 when it starts inside), or false when it misses; only
    /// a hit nearer than the reach <paramref name="inset"/> was made for is told right. A ray that starts
    /// well inside an axis's two faces (a wheel's ray over the road, a kerb) can't leave through them within
    /// the reach, so that axis is passed over: its entry lies behind the origin and its exit past the reach,
    /// and a hit its exit would rule out lies past the reach too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool RaySlab(in Vector3 o, in Vector3 d, in JBoundingBox box, in Vector3 inset, out float lambda)
    {
        float tMin = 0f, tMax = float.MaxValue;
        lambda = 0;
        if (!(Inside(o.X, box.Min.X, box.Max.X, inset.X) || Slab(o.X, d.X, box.Min.X, box.Max.X, ref tMin, ref tMax))
            || !(Inside(o.Y, box.Min.Y, box.Max.Y, inset.Y) || Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref tMin, ref tMax))
            || !(Inside(o.Z, box.Min.Z, box.Max.Z, inset.Z) || Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref tMin, ref tMax))) return false;
        lambda = tMin;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Inside(float o, float min, float max, float inset) => o - min >= inset && max - o >= inset;

    /// <summary>The slab test on every axis: the exact entry, or false, at any distance.</summary>
    internal static bool RaySlab(Vector3 o, Vector3 d, in JBoundingBox box, out float lambda)
    {
        float tMin = 0f, tMax = float.MaxValue;
        lambda = 0;
        if (!Slab(o.X, d.X, box.Min.X, box.Max.X, ref tMin, ref tMax)
            || !Slab(o.Y, d.Y, box.Min.Y, box.Max.Y, ref tMin, ref tMax)
            || !Slab(o.Z, d.Z, box.Min.Z, box.Max.Z, ref tMin, ref tMax)) return false;
        lambda = tMin;
        return true;
    }

    /// <summary>Narrows the ray's [tMin, tMax] to where it is between two parallel faces; false once nothing is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }

    private readonly RayCache _scratchCache = new() { MaxAge = 0 };
    private int _stepCount;

    internal void Gather(in JBoundingBox box, RayCache into)
    {
        var sink = new NearSink(into);
        World.DynamicTree.Query(ref sink, in box);
    }

    private readonly struct NearSink(RayCache cache) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item)
        {
            if (item is ColliderShape s) cache.Offer(s);
        }
    }
}
