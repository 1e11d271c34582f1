using System.Numerics;

namespace SirenCity.Desktop.Window;

/// <summary>Something that stands still and throws a shadow, as the sun's map takes it.</summary>
internal struct StillCaster
{
    public Raylib_cs.Mesh Mesh;
    public Matrix4x4 World;
    /// <summary>A sphere round it, in the world.</summary>
    public Vector3 Centre;
    public float Radius;
    /// <summary>What drawing it costs, roughly.</summary>
    public int Triangles;
    /// <summary>Which mesh it is: another one in its place means the map is out of date.</summary>
    public int Id;
}

/// <summary>
/// Which of the two maps of what stands still the frame's shadows read, and how the other one is made.
/// A map covers more than the shadows need around the focus, so it can stay in use while the camera drives
/// on; when the focus has wandered <see cref="ShadowMap.Drift"/> from its middle (or the sun has moved), the
/// next map is drawn a slice of casters a frame over at most <see cref="SliceFrames"/> frames, copied a band a
/// frame over <see cref="CopyFrames"/> into the map the cars are drawn over, and swapped in the frame after.
/// Only when nothing usable is left (the first frame, a camera cut, a caster changed) is a map drawn and copied
/// at once. No GL here: this is the part with rules.
/// </summary>
internal sealed class StillShadowSchedule
{
    /// <summary>Frames the next map is drawn over: the heaviest frame draws about this share of the casters' triangles.</summary>
    public const int SliceFrames = 4;

    /// <summary>Frames the whole next map is copied over, a band of rows each, so no frame copies all of it.</summary>
    /// <remarks>
    /// Slices, copies and the swap together must come within the room a map has left when the next is begun
    /// (<see cref="ShadowMap.MaxDrift"/> less <see cref="ShadowMap.Drift"/>, 7 m): 7 frames are 6.2 m at the
    /// fastest car's 190 km/h at 60 frames a second. Past that the map in use is drawn again at once.
    /// </remarks>
    public const int CopyFrames = 2;

    /// <summary>
    /// The sun drifts as the evening comes; a map keeps the sun it was drawn with until the real one is this
    /// far off (sine of the angle, about 0.05°, some five seconds of play): a low block's shadow has moved by
    /// a fraction of a texel, the tip of the tallest tower's long one at dusk by a few.
    /// </summary>
    public const float SunTolerance = 8.7e-4f;

    /// <summary>Past this (about 1°) the sun has jumped rather than drifted: the old map is no use at all.</summary>
    public const float SunJump = 0.0175f;

    public struct Map
    {
        public bool Valid;
        public Vector3 Sun;
        /// <summary>The middle of the map in the sun's axes, snapped to whole steps.</summary>
        public Vector3 LightCentre;
        public Matrix4x4 Axes;
        public Matrix4x4 ViewProjection;
        /// <summary>Which still casters it holds, hashed.</summary>
        public int Signature;
    }

    private readonly Map[] _maps = new Map[2];
    private readonly List<StillCaster> _pending = new();
    private int _pendingAt, _pendingTriangles, _drawnTriangles, _slice, _band, _nextSignature;

    /// <summary>The map the frame's shadows read (after <see cref="Plan"/>, with this frame's slice drawn).</summary>
    public int Current { get; private set; }
    public ref readonly Map this[int slot] => ref _maps[slot];
    public bool Building { get; private set; }
    /// <summary>Changes whenever what the map in use holds changes: drawn anew, or another one swapped in.</summary>
    public int Version { get; private set; }

    /// <summary>This frame's still work: the casters to draw into <see cref="DrawSlot"/> (-1: none), cleared first if <see cref="ClearFirst"/>.</summary>
    public List<StillCaster> Draw { get; } = new();
    public int DrawSlot { get; private set; } = -1;
    public bool ClearFirst { get; private set; }

    /// <summary>This frame's band of the next map to copy (of <see cref="CopyFrames"/>, from the bottom), or -1.</summary>
    public int CopyBand { get; private set; } = -1;

    /// <summary>The map in use was drawn this frame, all at once: it has to be copied whole before the cars go over it.</summary>
    public bool DrawnAtOnce { get; private set; }

    /// <summary>The map in use came in this frame, its copy whole and with no car on it yet.</summary>
    public bool Swapped { get; private set; }

    /// <summary>Forgets both maps: the next frame draws one at once (the map's targets were made anew).</summary>
    public void Reset()
    {
        _maps[0] = _maps[1] = default;
        Building = false;
        _pending.Clear();
    }

    /// <summary>Decides the frame's still work for the square around <paramref name="focus"/>, from the scene's still casters.</summary>
    public void Plan(Vector3 focus, Vector3 sun, List<StillCaster> stills)
    {
        sun = Vector3.Normalize(sun);
        // Room for every still caster from the first frame, so a map begun later allocates nothing.
        if (Draw.Capacity < stills.Count) Draw.Capacity = _pending.Capacity = stills.Count * 2;
        Draw.Clear();
        DrawSlot = CopyBand = -1;
        ClearFirst = DrawnAtOnce = Swapped = false;
        ref var cur = ref _maps[Current];
        if (!cur.Valid || Drift(cur, focus) > ShadowMap.MaxDrift || SunOff(cur.Sun, sun) > SunJump || Signature(cur, stills) != cur.Signature)
        {
            // Nothing usable to read: this frame draws the whole map. A slice under way is for a map that no longer follows.
            Building = false;
            _pending.Clear();
            cur = Make(focus, sun);
            cur.Signature = Take(cur, stills, Draw);
            DrawSlot = Current;
            ClearFirst = DrawnAtOnce = true;
            Version++;
            return;
        }
        if (!Building && (Drift(cur, focus) > ShadowMap.Drift || SunOff(cur.Sun, sun) > SunTolerance))
        {
            int next = 1 - Current;
            _maps[next] = Make(focus, sun);
            _pending.Clear();
            _pendingAt = 0;
            _nextSignature = Take(_maps[next], stills, _pending);
            _pendingTriangles = _drawnTriangles = _slice = _band = 0;
            for (int i = 0; i < _pending.Count; i++) _pendingTriangles += _pending[i].Triangles;
            Building = true;
            ClearFirst = true;
        }
        if (!Building) return;
        if (_pendingAt < _pending.Count || _slice == 0)
        {
            DrawSlot = 1 - Current;
            // Each frame brings the triangles drawn up to its share of the whole, so the map is whole by the last
            // (a slice may be empty when one caster is more than a share); the first clears the map even if none.
            long due = (long)_pendingTriangles * ++_slice / SliceFrames;
            while (_pendingAt < _pending.Count && (_drawnTriangles < due || _slice >= SliceFrames))
            {
                _drawnTriangles += _pending[_pendingAt].Triangles;
                Draw.Add(_pending[_pendingAt++]);
            }
            return;
        }
        if (_band < CopyFrames)
        {
            // Whole since last frame, so copying it waits on nothing still being drawn.
            CopyBand = _band++;
            return;
        }
        // Copied whole since last frame: read from now on.
        Current = 1 - Current;
        _maps[Current].Signature = _nextSignature;
        _pending.Clear();
        Building = false;
        Swapped = true;
        Version++;
    }

    private static Map Make(Vector3 focus, Vector3 sun)
    {
        var axes = ShadowMap.Axes(sun);
        var centre = ShadowMap.Snap(Vector3.Transform(focus, axes));
        return new Map { Valid = true, Sun = sun, Axes = axes, LightCentre = centre, ViewProjection = ShadowMap.LightMatrix(centre, axes) };
    }

    /// <summary>How far, in the sun's axes, the focus has wandered from the map's middle.</summary>
    private static float Drift(in Map map, Vector3 focus)
    {
        var f = Vector3.Transform(focus, map.Axes);
        return MathF.Max(MathF.Abs(f.X - map.LightCentre.X), MathF.Abs(f.Y - map.LightCentre.Y));
    }

    private static float SunOff(Vector3 a, Vector3 b) => Vector3.Dot(a, b) < 0 ? 2f : Vector3.Cross(a, b).Length();

    /// <summary>The still casters whose shadow can fall on <paramref name="map"/>, into <paramref name="into"/> (if given); their signature.</summary>
    internal static int Take(in Map map, List<StillCaster> stills, List<StillCaster>? into)
    {
        int signature = 17;
        for (int i = 0; i < stills.Count; i++)
        {
            var c = stills[i];
            if (!ShadowMap.Covers(map.LightCentre, ShadowMap.MapExtent * 0.5f, Vector3.Transform(c.Centre, map.Axes), c.Radius)) continue;
            into?.Add(c);
            signature = unchecked(signature * 31 + c.Id);
        }
        return signature;
    }

    private static int Signature(in Map map, List<StillCaster> stills) => Take(map, stills, null);
}

/// <summary>A rectangle of a shadow map's texels (x and y from the bottom left, as the map's framebuffer counts them).</summary>
internal readonly record struct TexelRect(int X, int Y, int W, int H)
{
    /// <summary>The texels a sphere can cover in the map seen through <paramref name="viewProjection"/>, with a texel to spare; false if none.</summary>
    public static bool Around(in Matrix4x4 viewProjection, int size, Vector3 centre, float radius, out TexelRect rect)
    {
        var p = Vector4.Transform(new Vector4(centre, 1), viewProjection);
        float x = (p.X * 0.5f + 0.5f) * size, y = (p.Y * 0.5f + 0.5f) * size;
        float r = radius / ShadowMap.MapExtent * size + 2f;
        int x0 = Math.Max(0, (int)MathF.Floor(x - r)), y0 = Math.Max(0, (int)MathF.Floor(y - r));
        int x1 = Math.Min(size, (int)MathF.Ceiling(x + r)), y1 = Math.Min(size, (int)MathF.Ceiling(y + r));
        rect = new TexelRect(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    public bool Overlaps(TexelRect o) => X <= o.X + o.W && o.X <= X + W && Y <= o.Y + o.H && o.Y <= Y + H;

    public TexelRect Union(TexelRect o)
    {
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        return new TexelRect(x0, y0, Math.Max(X + W, o.X + o.W) - x0, Math.Max(Y + H, o.Y + o.H) - y0);
    }

    /// <summary>Adds <paramref name="rect"/> to <paramref name="rects"/>, merged with one it touches (a car's body and its wheels are one copy, not five).</summary>
    public static void Add(List<TexelRect> rects, TexelRect rect)
    {
        for (int i = 0; i < rects.Count; i++)
            if (rects[i].Overlaps(rect)) { rects[i] = rects[i].Union(rect); return; }
        rects.Add(rect);
    }
}
