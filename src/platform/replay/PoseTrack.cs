using System.Numerics;

namespace SirenCity.Platform.Replay;

/// <summary>
/// Where the player's car was over a run: its position and turn every <see cref="Interval"/> seconds of
/// game time from the level's start, so a later run can show it as a ghost without simulating it again.
/// Between samples the pose is blended (positions in a line, turns along the shortest arc); at 0.1 s
/// apart a car's path between two samples is as good as straight.
/// </summary>
public sealed class PoseTrack
{
    public const float DefaultInterval = 0.1f;
    /// <summary>Bytes a sample takes in the file: a position in floats, the turn in four 16-bit parts.</summary>
    public const int SampleBytes = 12 + 8;

    private Vector3[] _positions;
    private Quaternion[] _rotations;

    public PoseTrack(int samplesAhead = 10 * 60 * 10, float interval = DefaultInterval)
    {
        _positions = new Vector3[Math.Max(4, samplesAhead)];
        _rotations = new Quaternion[_positions.Length];
        Interval = interval;
    }

    public float Interval { get; private set; }
    public int Count { get; private set; }
    /// <summary>Game seconds from the first sample to the last.</summary>
    public float Duration => Count < 2 ? 0f : (Count - 1) * Interval;

    public Vector3 Position(int i) => _positions[i];
    public Quaternion Rotation(int i) => _rotations[i];
    public float TimeOf(int i) => i * Interval;

    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Count == _positions.Length)
        {
            Array.Resize(ref _positions, Count * 2);
            Array.Resize(ref _rotations, Count * 2);
        }
        _positions[Count] = position;
        _rotations[Count] = rotation;
        Count++;
    }

    public void Clear() => Count = 0;

    /// <summary>The pose at <paramref name="time"/> game seconds: held at the first sample before it and at the last after; false when the track is empty.</summary>
    public bool Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0) { position = default; rotation = Quaternion.Identity; return false; }
        float at = Math.Clamp(time / Interval, 0f, Count - 1);
        if (float.IsNaN(at)) at = 0;
        int i = Math.Min((int)at, Count - 1);
        int j = Math.Min(i + 1, Count - 1);
        float u = at - i;
        position = Vector3.Lerp(_positions[i], _positions[j], u);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[j], u);
        return true;
    }

    // --- the file's pose section -----------------------------------------------------

    public void Write(BinaryWriter w)
    {
        w.Write(Interval);
        w.Write(Count);
        for (int i = 0; i < Count; i++)
        {
            var p = _positions[i];
            var q = Quaternion.Normalize(_rotations[i]);
            w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
            w.Write(Pack(q.X)); w.Write(Pack(q.Y)); w.Write(Pack(q.Z)); w.Write(Pack(q.W));
        }
    }

    /// <summary>Reads a section <see cref="Write"/> wrote; throws <see cref="InvalidDataException"/> on a value no recording makes.</summary>
    public static PoseTrack Read(BinaryReader r, long bytesLeft)
    {
        float interval = r.ReadSingle();
        int count = r.ReadInt32();
        if (!(interval >= 0.01f && interval <= 1f)) throw new InvalidDataException("pose interval");
        if (count < 0 || count > (bytesLeft - 8) / SampleBytes) throw new InvalidDataException("pose count");
        var track = new PoseTrack(count, interval);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var q = new Quaternion(Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()), Unpack(r.ReadInt16()));
            // No car stands a kilometre from the city, and a turn of no length is no turn.
            if (!(MathF.Abs(p.X) < 1e4f && MathF.Abs(p.Y) < 1e4f && MathF.Abs(p.Z) < 1e4f) || q.LengthSquared() < 0.5f)
                throw new InvalidDataException("pose " + i);
            track.Add(p, Quaternion.Normalize(q));
        }
        return track;
    }

    private static short Pack(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
    private static float Unpack(short v) => v / (float)short.MaxValue;
}
