using System.Numerics;
using SirenCity.Platform.Render;

namespace SirenCity.Platform.Particles;

/// <summary>One live particle: where it is, how it moves, how it looks as it ages.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Colour;
    /// <summary>Side of its square in metres, at birth and at death; it grows or shrinks between.</summary>
    public float StartSize, EndSize;
    public float Age, Life;
    /// <summary>Metres per second squared downwards (sparks and debris fall, smoke hardly does).</summary>
    public float Gravity;
    /// <summary>Share of speed lost a second to the air.</summary>
    public float Drag;
    public float Fraction => Life > 0 ? Age / Life : 1f;
    public float Size => StartSize + (EndSize - StartSize) * Fraction;
    /// <summary>Opacity: full at birth, gone at death.</summary>
    public float Alpha => Colour.A * (1f - Fraction);
}

/// <summary>
/// A fixed number of particles, made once. Emitting never allocates: when every slot is alive the oldest
/// particle gives its slot up, so a big crash in a busy frame still shows and nothing grows. Live particles
/// are kept packed at the front (a dead one is swapped with the last), so the drawing walks a plain span.
/// </summary>
public sealed class ParticlePool
{
    private readonly Particle[] _items;
    // Birth order of each slot, so the oldest can be found without a list: a counter stamped at emission.
    private readonly long[] _born;
    private long _births;

    public ParticlePool(int capacity)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "A pool needs room for at least one particle.");
        _items = new Particle[capacity];
        _born = new long[capacity];
    }

    public int Capacity => _items.Length;
    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Live => _items.AsSpan(0, Count);

    public void Emit(in Particle p)
    {
        int slot;
        if (Count < _items.Length) slot = Count++;
        else
        {
            slot = 0;
            for (int i = 1; i < Count; i++) if (_born[i] < _born[slot]) slot = i;
        }
        _items[slot] = p;
        _items[slot].Age = 0f;
        _born[slot] = _births++;
    }

    public void Step(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < Count;)
        {
            ref var p = ref _items[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                Count--;
                _items[i] = _items[Count];
                _born[i] = _born[Count];
                continue;
            }
            p.Velocity.Y -= p.Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - p.Drag * dt);
            p.Position += p.Velocity * dt;
            // Sparks and debris skip off the road rather than sink through it.
            if (p.Position.Y < 0.02f && p.Velocity.Y < 0) { p.Position.Y = 0.02f; p.Velocity.Y *= -0.3f; p.Velocity.X *= 0.6f; p.Velocity.Z *= 0.6f; }
            i++;
        }
    }

    public void Clear() => Count = 0;
}
