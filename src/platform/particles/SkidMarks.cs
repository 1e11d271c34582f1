using System.Numerics;

namespace SirenCity.Platform.Particles;

/// <summary>One piece of a tyre's mark on the road: a flat quad from one point to the next.</summary>
public struct SkidQuad
{
    public Vector3 From, To;
    public float Width;
    /// <summary>When it was laid, on its ring's own clock (see <see cref="SkidMarks.AgeOf"/>).</summary>
    public double Born;
    /// <summary>How dark it was laid down (a harder slide leaves a blacker mark).</summary>
    public float Strength;
}

/// <summary>
/// Tyre marks in a ring of fixed size: the newest piece overwrites the oldest, and each fades over
/// <see cref="FadeSeconds"/>, so a long drift never grows memory and old marks leave quietly.
/// Each tyre keeps its last point, so pieces join into one unbroken line while the slide lasts.
/// </summary>
public sealed class SkidMarks
{
    private readonly SkidQuad[] _ring;
    private int _next;
    // Ages are read off one clock, so a step is the same work however many pieces are held.
    private double _clock;

    public SkidMarks(int capacity, float fadeSeconds)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity), "The ring needs room for at least one mark.");
        if (!(fadeSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(fadeSeconds), "Marks must fade over some time.");
        _ring = new SkidQuad[capacity];
        FadeSeconds = fadeSeconds;
    }

    public float FadeSeconds { get; }
    public int Capacity => _ring.Length;
    /// <summary>Pieces held, the faded ones included until overwritten or stepped out.</summary>
    public int Count { get; private set; }

    /// <summary>Pieces shorter than this wait for the tyre to move on, so a slow slide doesn't fill the ring with slivers.</summary>
    public const float MinLength = 0.25f;

    /// <summary>Lays a piece from <paramref name="from"/> to <paramref name="to"/>; false when it is too short to lay yet.</summary>
    public bool Add(Vector3 from, Vector3 to, float width, float strength)
    {
        if (Vector3.DistanceSquared(from, to) < MinLength * MinLength) return false;
        _ring[_next] = new SkidQuad { From = from, To = to, Width = width, Born = _clock, Strength = Math.Clamp(strength, 0f, 1f) };
        _next = (_next + 1) % _ring.Length;
        if (Count < _ring.Length) Count++;
        return true;
    }

    public void Step(float dt)
    {
        _clock += dt;
        // Drop faded pieces off the old end; the ring's order is birth order, oldest at (_next - Count).
        while (Count > 0)
        {
            int oldest = (_next - Count + _ring.Length) % _ring.Length;
            if (AgeOf(_ring[oldest]) < FadeSeconds) break;
            Count--;
        }
    }

    /// <summary>Seconds of stepping since the piece was laid.</summary>
    public float AgeOf(in SkidQuad q) => (float)(_clock - q.Born);

    /// <summary>The i-th piece held, oldest first.</summary>
    public ref readonly SkidQuad this[int i] => ref _ring[(_next - Count + i + _ring.Length) % _ring.Length];

    /// <summary>Opacity of a piece: its strength, falling to nothing as it ages out.</summary>
    public float Alpha(in SkidQuad q) => q.Strength * Math.Clamp(1f - AgeOf(q) / FadeSeconds, 0f, 1f);

    public void Clear() { Count = 0; _next = 0; }
}
