using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace SirenCity.Platform.Physics;

/// <summary>
/// The solid shapes around a set of rays that are cast again and again (a car's wheels), kept for a few steps.
/// Looking them up in the tree costs more than the rays themselves; a car moves centimetres a step, so the
/// same handful of shapes serves until the rays leave the region or the list grows old enough that a car
/// driving in since might have been missed.
/// </summary>
public sealed class RayCache
{
    /// <summary>Metres the looked-up region reaches past the rays on every side.</summary>
    public const float Margin = 3f;

    private ColliderShape[] _shapes = new ColliderShape[16];
    private PhysicsBody? _ignore;
    private Vector3 _min, _max;
    private int _filledAt = int.MinValue / 2;

    /// <summary>Steps a look-up is reused for at most.</summary>
    public int MaxAge { get; init; } = 12;

    internal ColliderShape[] Shapes => _shapes;
    internal int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool Covers(Vector3 min, Vector3 max, int step) =>
        step - _filledAt <= MaxAge && MaxAge > 0
        && min.X >= _min.X && min.Y >= _min.Y && min.Z >= _min.Z
        && max.X <= _max.X && max.Y <= _max.Y && max.Z <= _max.Z;

    internal void Refill(PhysicsWorld world, PhysicsBody? ignore, Vector3 min, Vector3 max, int step)
    {
        Count = 0;
        _ignore = ignore;
        _min = min;
        _max = max;
        _filledAt = step;
        var box = new JBoundingBox(min, max);
        world.Gather(box, this);
    }

    internal void Offer(ColliderShape s)
    {
        if (s.IsTrigger || s.Owner == _ignore) return;
        if (Count == _shapes.Length) Array.Resize(ref _shapes, _shapes.Length * 2);
        _shapes[Count++] = s;
    }
}
