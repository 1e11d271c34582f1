using System.Buffers.Binary;
using System.Text;
using SirenCity.Platform.Core;

namespace SirenCity.Platform.Replay;

/// <summary>One frame as the host stepped it: its real length, the time scale it ran at, and whether the app was held in the background (an ad over it).</summary>
public readonly record struct TapeFrame(float Dt, float TimeScale, bool Held = false);

/// <summary>What the player's car was told to do at one fixed step.</summary>
public readonly record struct TapeStep(float Throttle, float Steer, float Brake, bool Handbrake);

/// <summary>Something the player did off the wheel (a message dismissed), at the frame it happened.</summary>
public readonly record struct TapeEvent(int Frame, int Code, int Arg);

/// <summary>A hash of the world's state after a frame, so a playback can tell where it went its own way.</summary>
public readonly record struct TapeCheckpoint(int Frame, double Time, ulong Hash);

/// <summary>
/// A recorded level run: what it was started with, the length of every frame, the car's inputs at every
/// fixed step and the off-wheel events. The world is deterministic, so these replay the run exactly.
/// Kept in a small binary file: magic, version, the header, the tables, and a hash of all that came before,
/// so a damaged file is refused rather than played wrong.
/// </summary>
public sealed class ReplayTape
{
    public static ReadOnlySpan<byte> Magic => "SCRP"u8;
    public const ushort FormatVersion = 2;
    /// <summary>Format 1 is format 2 without the player's poses: read still, with no ghost to show.</summary>
    public const ushort OldestFormatVersion = 1;
    /// <summary>Largest file accepted: an hour of play is far below it.</summary>
    public const int MaxFileBytes = 64 << 20;

    public int Seed { get; set; }
    public int Level { get; set; }
    public int Vehicle { get; set; }
    public ulong ContentHash { get; set; }
    public string GameVersion { get; set; } = "";

    private TapeFrame[] _frames;
    private TapeStep[] _steps;
    public int FrameCount { get; private set; }
    public int StepCount { get; private set; }
    public List<TapeEvent> Events { get; }
    public List<TapeCheckpoint> Checkpoints { get; }
    /// <summary>The player's car's pose through the run, for a ghost: not needed to replay it.</summary>
    public PoseTrack Poses { get; private set; }

    /// <summary>Room for <paramref name="framesAhead"/> frames without growing (grown by doubling beyond).</summary>
    public ReplayTape(int framesAhead = 60 * 60 * 10)
    {
        _frames = new TapeFrame[Math.Max(16, framesAhead)];
        _steps = new TapeStep[Math.Max(16, framesAhead)];
        // A checkpoint every 10 s at 60 frames a second, with room to spare: recording never grows a list mid-run.
        Checkpoints = new(framesAhead / 300 + 8);
        Events = new(64);
        Poses = new PoseTrack(framesAhead / 6 + 16);
    }

    public TapeFrame Frame(int i) => _frames[i];
    public TapeStep Step(int i) => _steps[i];

    public void AddFrame(TapeFrame f)
    {
        if (FrameCount == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[FrameCount++] = f;
    }

    public void AddStep(TapeStep s)
    {
        if (StepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[StepCount++] = s;
    }

    public void Clear()
    {
        FrameCount = 0;
        StepCount = 0;
        Events.Clear();
        Checkpoints.Clear();
        Poses.Clear();
    }

    // --- the file ------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream(64 + FrameCount * 9 + StepCount * 13);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(FormatVersion);
            w.Write(Seed);
            w.Write(Level);
            w.Write(Vehicle);
            w.Write(ContentHash);
            w.Write(GameVersion);
            w.Write(FrameCount);
            for (int i = 0; i < FrameCount; i++) { w.Write(_frames[i].Dt); w.Write(_frames[i].TimeScale); w.Write(_frames[i].Held); }
            w.Write(StepCount);
            // A step like the one before is one byte: the car is mostly held steady.
            var last = new TapeStep(float.NaN, 0, 0, false);
            for (int i = 0; i < StepCount; i++)
            {
                var s = _steps[i];
                bool same = s.Throttle.Equals(last.Throttle) && s.Steer.Equals(last.Steer) && s.Brake.Equals(last.Brake);
                w.Write((byte)((s.Handbrake ? 1 : 0) | (same ? 2 : 0)));
                if (!same) { w.Write(s.Throttle); w.Write(s.Steer); w.Write(s.Brake); }
                last = s;
            }
            w.Write(Events.Count);
            foreach (var e in Events) { w.Write(e.Frame); w.Write(e.Code); w.Write(e.Arg); }
            w.Write(Checkpoints.Count);
            foreach (var c in Checkpoints) { w.Write(c.Frame); w.Write(c.Time); w.Write(c.Hash); }
            Poses.Write(w);
        }
        var body = ms.ToArray();
        var bytes = new byte[body.Length + 8];
        body.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(body.Length), Fnv.Hash(body));
        return bytes;
    }

    /// <summary>The tape in <paramref name="bytes"/>, or null with the reason it can't be used; never throws.</summary>
    public static ReplayTape? FromBytes(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < Magic.Length + 2 + 8 || !bytes[..Magic.Length].SequenceEqual(Magic)) { problem = "it is not a replay file"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version < OldestFormatVersion || version > FormatVersion) { problem = $"it is a replay of format {version}; this game reads formats {OldestFormatVersion} to {FormatVersion}"; return null; }
        var body = bytes[..^8];
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[^8..]) != Fnv.Hash(body)) { problem = "it is damaged (its check sum doesn't match)"; return null; }
        try
        {
            using var ms = new MemoryStream(body.ToArray());
            using var r = new BinaryReader(ms, Encoding.UTF8);
            r.ReadBytes(Magic.Length + 2);
            var tape = new ReplayTape(16)
            {
                Seed = r.ReadInt32(), Level = r.ReadInt32(), Vehicle = r.ReadInt32(), ContentHash = r.ReadUInt64(), GameVersion = r.ReadString(),
            };
            long left() => ms.Length - ms.Position;
            int frames = r.ReadInt32();
            if (frames < 0 || frames > left() / 9) throw new InvalidDataException("frame count");
            for (int i = 0; i < frames; i++)
            {
                float dt = r.ReadSingle(), scale = r.ReadSingle();
                byte held = r.ReadByte();
                if (!(dt >= 0 && dt <= GameTime.MaximumDeltaTime) || !(scale >= 0) || float.IsInfinity(scale) || held > 1) throw new InvalidDataException("frame " + i);
                tape.AddFrame(new TapeFrame(dt, scale, held == 1));
            }
            int steps = r.ReadInt32();
            if (steps < 0 || steps > left()) throw new InvalidDataException("step count");
            var last = new TapeStep(0, 0, 0, false);
            for (int i = 0; i < steps; i++)
            {
                byte flags = r.ReadByte();
                if (flags > 3 || (i == 0 && (flags & 2) != 0)) throw new InvalidDataException("step flags");
                var s = (flags & 2) != 0 ? last with { Handbrake = (flags & 1) != 0 } : new TapeStep(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), (flags & 1) != 0);
                tape.AddStep(s);
                last = s;
            }
            int events = r.ReadInt32();
            if (events < 0 || events > left() / 12) throw new InvalidDataException("event count");
            for (int i = 0; i < events; i++) tape.Events.Add(new TapeEvent(r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
            int checks = r.ReadInt32();
            if (checks < 0 || checks > left() / 20) throw new InvalidDataException("checkpoint count");
            for (int i = 0; i < checks; i++) tape.Checkpoints.Add(new TapeCheckpoint(r.ReadInt32(), r.ReadDouble(), r.ReadUInt64()));
            if (version >= 2) tape.Poses = PoseTrack.Read(r, left());
            if (left() != 0) throw new InvalidDataException("trailing bytes");
            return tape;
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or IOException or FormatException or DecoderFallbackException)
        {
            problem = "it is damaged (" + ex.Message + ")";
            return null;
        }
    }
}

/// <summary>FNV-1a, 64 bits: a stable hash for files and states (string.GetHashCode changes per process).</summary>
public static class Fnv
{
    public const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Hash(ReadOnlySpan<byte> bytes, ulong h = Offset)
    {
        for (int i = 0; i < bytes.Length; i++) h = (h ^ bytes[i]) * Prime;
        return h;
    }

    public static ulong Add(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++, value >>= 8) h = (h ^ (value & 0xff)) * Prime;
        return h;
    }

    public static ulong Add(ulong h, float value) => Add(h, (ulong)BitConverter.SingleToUInt32Bits(value));
}
