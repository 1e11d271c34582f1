using System.Globalization;
using System.Numerics;

namespace SirenCity.Platform.Replay;

/// <summary>
/// How far the player is behind or ahead of a ghost, in seconds, at the place the player is now: the
/// player's clock less the ghost's time at the nearest point of the ghost's line. It answers at every
/// point of the route, not only at the finish points, so a corner taken badly shows at once. The line is
/// followed forwards from the last match, so a street the ghost drove twice is matched where the run has got to.
/// </summary>
public sealed class GhostGap
{
    /// <summary>Farther from the ghost's line than this (another way round), the player's place has no time on it.</summary>
    public const float MaxOffLine = 12f;
    // Samples looked at either side of the last match: a car doesn't go back, and doesn't cover six seconds in a frame.
    private const int Behind = 10, Ahead = 60;

    // A match earlier in the ghost's run than the last one costs as if this much farther away per second:
    // where the ghost passed a place twice (a street driven both ways) the later pass is taken, yet a car
    // backing up is still followed back.
    private const float BackwardsMetresPerSecond = 3f;

    private PoseTrack? _track;
    private int _at;
    private float _lastTime;

    public void Reset(PoseTrack track)
    {
        _track = track;
        _at = 0;
        _lastTime = 0;
    }

    /// <summary>The ghost's time at the point of its line nearest <paramref name="player"/> (seconds from the start); false off the line.</summary>
    public bool GhostTimeAt(Vector3 player, out float ghostTime)
    {
        ghostTime = 0;
        var t = _track;
        if (t is null || t.Count == 0) return false;
        if (t.Count == 1)
        {
            ghostTime = 0;
            return Flat(player - t.Position(0)).LengthSquared() <= MaxOffLine * MaxOffLine;
        }
        int last = t.Count - 2;
        var (seg, u, d2) = Nearest(t, player, Math.Max(0, _at - Behind), Math.Min(last, _at + Ahead), _lastTime);
        // Lost it (a way round of one's own): look along all the rest of the line for where it is joined again.
        if (d2 > MaxOffLine * MaxOffLine) (seg, u, d2) = Nearest(t, player, _at, last, _lastTime);
        if (d2 > MaxOffLine * MaxOffLine) return false;
        _at = seg;
        ghostTime = _lastTime = (seg + u) * t.Interval;
        return true;
    }

    /// <summary>Seconds behind (positive) or ahead (negative) of the ghost at the player's place, at <paramref name="clock"/> seconds into the run.</summary>
    public bool Measure(Vector3 player, float clock, out float gap)
    {
        gap = 0;
        if (!GhostTimeAt(player, out float at)) return false;
        // Where the ghost stood still (the start, a message read) it was there from its arrival to its leaving:
        // a player there within that time is level with it, and only behind once staying longer than it did.
        // A car at rest still rocks on its springs by a millimetre or so, which must not pick a moment at random.
        StillBetween(at, out float arrived, out float left);
        gap = clock - Math.Clamp(clock, arrived, left);
        return true;
    }

    /// <summary>
    /// The span of the ghost's run it stood within <see cref="Still"/> of where it was at <paramref name="time"/>.
    /// The search goes on from the span's end: a wait longer than the samples looked ahead would hold it there.
    /// </summary>
    private void StillBetween(float time, out float arrived, out float left)
    {
        var t = _track!;
        t.Sample(time, out var here, out _);
        int before = (int)MathF.Floor(time / t.Interval), after = before + 1;
        while (before >= 0 && Flat(t.Position(before) - here).LengthSquared() < Still * Still) before--;
        while (after < t.Count && Flat(t.Position(after) - here).LengthSquared() < Still * Still) after++;
        arrived = MathF.Min(time, (before + 1) * t.Interval);
        left = MathF.Max(time, (after - 1) * t.Interval);
        _at = Math.Clamp(after - 1, _at, Math.Max(0, t.Count - 2));
    }

    /// <summary>A ghost that moved less than this from a place was standing there.</summary>
    private const float Still = 0.15f;

    private static (int Seg, float U, float D2) Nearest(PoseTrack t, Vector3 player, int from, int to, float lastTime)
    {
        var p = Flat(player);
        int best = from; float bestU = 0, bestD2 = float.MaxValue, bestCost = float.MaxValue;
        for (int j = from; j <= to; j++)
        {
            var a = Flat(t.Position(j));
            var ab = Flat(t.Position(j + 1)) - a;
            float len2 = ab.LengthSquared();
            float u = len2 < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
            float d2 = (p - (a + ab * u)).LengthSquared();
            float back = MathF.Max(0f, lastTime - (j + u) * t.Interval) * BackwardsMetresPerSecond;
            float cost = d2 + back * back;
            // The first of equally good points: a ghost standing still is matched where it stopped, not where it left.
            if (cost < bestCost - 1e-6f) { best = j; bestU = u; bestD2 = d2; bestCost = cost; }
        }
        return (best, bestU, bestD2);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // --- the text on the HUD ------------------------------------------------------

    /// <summary>Tenths shown either way; a gap beyond is shown at this.</summary>
    public const int MaxTenths = 9999;
    private static readonly string?[] Texts = new string?[2 * MaxTenths + 1];

    /// <summary>The gap in tenths of a second as it is shown (rounded, held within the tenths shown).</summary>
    public static int Tenths(float gap) => float.IsNaN(gap) ? 0 : (int)Math.Clamp(MathF.Round(gap * 10f, MidpointRounding.AwayFromZero), -MaxTenths, MaxTenths);

    /// <summary>
    /// "−1.4 s" ahead (a true minus sign, as a printed time has), "+0.8 s" behind, "0.0 s" level. Each text
    /// is made the first time it is shown and kept, so the HUD allocates nothing once a level has been driven.
    /// </summary>
    public static string Text(float gap)
    {
        int tenths = Tenths(gap);
        ref var text = ref Texts[tenths + MaxTenths];
        return text ??= Format(tenths);
    }

    private static string Format(int tenths)
    {
        string sign = tenths < 0 ? "\u2212" : tenths > 0 ? "+" : "";
        int a = Math.Abs(tenths);
        return string.Create(CultureInfo.InvariantCulture, $"{sign}{a / 10}.{a % 10} s");
    }
}
