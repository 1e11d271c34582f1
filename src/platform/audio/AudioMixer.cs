using System.Numerics;

namespace SirenCity.Platform.Audio;

/// <summary>
/// Mixes the audible sources into float stereo at 48 kHz. Two threads share it: the frame calls
/// <see cref="Publish"/> once a frame (after the step), which copies what each audible source says into a
/// snapshot; the sound device's own thread calls <see cref="Mix"/> whenever it wants samples, and reads only
/// the newest snapshot. The snapshots are swapped through a lock-free triple buffer, so neither side ever
/// waits for the other and the device never sees a half-written one. Play cursors live on the device's
/// side, so a clip plays on smoothly between frames; a new Play (or one-shot) starts it from the top.
/// </summary>
public sealed class AudioMixer
{
    public const int Rate = 48000;
    /// <summary>How many sources sound at once; past it the least important give way.</summary>
    public const int MaxVoices = 32;
    private const int MaxShotVoices = 32;
    /// <summary>The device is served in pieces of this many frames (any request size works).</summary>
    private const int Chunk = 1024;

    private struct VoiceState
    {
        public int Id, PlayCount;
        public AudioClip Clip;
        public double Position;
        public float Pitch, Gain, Pan;
        public bool Loop;
    }

    private sealed class Snapshot
    {
        public readonly VoiceState[] Voices = new VoiceState[MaxVoices];
        public int VoiceCount;
        public readonly (AudioClip Clip, float Gain)[] Shots = new (AudioClip, float)[AudioSystem.ShotRing];
        public long ShotsQueued;
        public bool Paused;
    }

    // --- the frame's side ------------------------------------------------------------

    private readonly Snapshot[] _slots = [new(), new(), new()];
    private const int Fresh = 4;
    private int _back = 0;      // the frame's slot
    private int _middle = 1;    // the hand-over slot, with Fresh set when the frame has filled it since the device took it
    private int _front = 2;     // the device's slot

    /// <summary>
    /// Copies the audible sources into the next snapshot and hands it over. Walks only the sources that are
    /// enabled (they register themselves); a muted, stopped or paused one is skipped at once.
    /// </summary>
    public void Publish(AudioSystem audio)
    {
        var snap = _slots[_back];
        snap.Paused = audio.Silent;
        int n = 0;
        var sources = audio.Sources;
        // While paused the device holds every cursor and plays silence: the sources needn't be looked at.
        for (int i = 0; i < sources.Count && !snap.Paused; i++)
        {
            var s = sources[i];
            if (!s.IsAudible || s.Clip is not { } clip) continue;
            if (n >= MaxVoices) break;
            if (n >= MaxVoices / 2 && s.Priority > 128) continue; // the least important give way first
            ref var v = ref snap.Voices[n++];
            v.Id = s.VoiceId;
            v.PlayCount = s.PlayCount;
            v.Clip = clip;
            v.Position = s.Position;
            v.Pitch = Math.Max(0.01f, s.Pitch * s.SpatialPitch);
            v.Gain = s.Volume * s.SpatialGain * audio.BusVolume(s.Bus);
            v.Pan = s.SpatialPan;
            v.Loop = s.Loop;
        }
        // Clear the references left from a busier frame, so a finished scene's clips can be collected.
        for (int i = n; i < snap.VoiceCount; i++) snap.Voices[i].Clip = null!;
        snap.VoiceCount = n;
        long queued = audio.ShotsQueued;
        for (long k = Math.Max(1, queued - AudioSystem.ShotRing + 1); k <= queued; k++)
            snap.Shots[(k - 1) % AudioSystem.ShotRing] = audio.Shot(k);
        snap.ShotsQueued = queued;
        _back = Interlocked.Exchange(ref _middle, _back | Fresh) & 3;
    }

    // --- the device's side -----------------------------------------------------------

    private struct Cursor
    {
        public int Id, PlayCount;
        public double Frame; // in the clip's own frames
        public bool Ended, Seen;
    }

    private struct ShotVoice
    {
        public AudioClip Clip;
        public double Frame;
        public float Gain;
    }

    private readonly Cursor[] _cursors = new Cursor[MaxVoices];
    private readonly int[] _slotOf = new int[MaxVoices]; // each snapshot voice's cursor
    private readonly ShotVoice[] _shotVoices = new ShotVoice[MaxShotVoices];
    private int _shotVoiceCount;
    private long _shotsHeard;
    private readonly float[] _left = new float[Chunk], _right = new float[Chunk];
    private readonly float[] _a = new float[Chunk], _b = new float[Chunk], _t = new float[Chunk], _v = new float[Chunk];

    /// <summary>Frames the device has taken so far (the benchmark reads the device's pace from it).</summary>
    public long FramesMixed => Interlocked.Read(ref _framesMixed);
    private long _framesMixed;

    /// <summary>Fills <paramref name="stereo"/> (interleaved left, right) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        if ((Volatile.Read(ref _middle) & Fresh) != 0) _front = Interlocked.Exchange(ref _middle, _front) & 3;
        var snap = _slots[_front];
        int frames = stereo.Length / 2;
        Interlocked.Add(ref _framesMixed, frames);
        if (snap.Paused)
        {
            stereo.Clear(); // the pause holds every cursor where it is
            return;
        }
        TakeShots(snap);
        MatchCursors(snap);
        if (snap.VoiceCount == 0 && _shotVoiceCount == 0)
        {
            stereo.Clear(); // nothing sounding (a quiet menu): no buses to sum
            return;
        }
        for (int at = 0; at < frames; at += Chunk)
        {
            int n = Math.Min(Chunk, frames - at);
            MixChunk(snap, n);
            Interleave(stereo.Slice(at * 2, n * 2), n);
        }
    }

    /// <summary>
    /// Gives each voice of the snapshot its cursor: the one it had, or a free one. A source that left the
    /// snapshot (stopped, disabled, destroyed) gives its cursor up first, so there is always one to spare.
    /// </summary>
    private void MatchCursors(Snapshot snap)
    {
        for (int c = 0; c < MaxVoices; c++) _cursors[c].Seen = false;
        for (int i = 0; i < snap.VoiceCount; i++)
        {
            _slotOf[i] = -1;
            for (int c = 0; c < MaxVoices; c++)
                if (_cursors[c].Id == snap.Voices[i].Id) { _slotOf[i] = c; _cursors[c].Seen = true; break; }
        }
        for (int c = 0; c < MaxVoices; c++) if (!_cursors[c].Seen) _cursors[c].Id = 0;
        int free = 0;
        for (int i = 0; i < snap.VoiceCount; i++)
        {
            ref var v = ref snap.Voices[i];
            if (_slotOf[i] < 0)
            {
                while (_cursors[free].Id != 0) free++;
                _slotOf[i] = free;
                _cursors[free] = new Cursor { Id = v.Id, PlayCount = -1 };
            }
            ref var cur = ref _cursors[_slotOf[i]];
            if (cur.PlayCount != v.PlayCount)
            {
                // A new Play: from where the source says it is (the top, or a little in if the frame was late).
                cur.PlayCount = v.PlayCount;
                cur.Frame = v.Position * v.Clip.SampleRate;
                cur.Ended = false;
            }
        }
    }

    private void TakeShots(Snapshot snap)
    {
        long first = Math.Max(_shotsHeard + 1, snap.ShotsQueued - AudioSystem.ShotRing + 1);
        for (long k = first; k <= snap.ShotsQueued; k++)
        {
            if (_shotVoiceCount >= MaxShotVoices) break;
            var (clip, gain) = snap.Shots[(k - 1) % AudioSystem.ShotRing];
            _shotVoices[_shotVoiceCount++] = new ShotVoice { Clip = clip, Frame = 0, Gain = gain };
        }
        _shotsHeard = Math.Max(_shotsHeard, snap.ShotsQueued);
    }

    private void MixChunk(Snapshot snap, int n)
    {
        Array.Clear(_left, 0, n);
        Array.Clear(_right, 0, n);
        for (int i = 0; i < snap.VoiceCount; i++)
        {
            ref var v = ref snap.Voices[i];
            ref var cur = ref _cursors[_slotOf[i]];
            if (cur.Ended) continue;
            double step = (double)v.Clip.SampleRate / Rate * v.Pitch;
            var (left, right) = Sides(v.Pan);
            cur.Frame = Render(v.Clip, cur.Frame, step, v.Gain * left, v.Gain * right, v.Loop, n, out cur.Ended);
        }
        for (int i = _shotVoiceCount - 1; i >= 0; i--)
        {
            ref var o = ref _shotVoices[i];
            o.Frame = Render(o.Clip, o.Frame, (double)o.Clip.SampleRate / Rate, o.Gain, o.Gain, false, n, out bool ended);
            if (!ended) continue;
            _shotVoices[i] = _shotVoices[--_shotVoiceCount];
            _shotVoices[_shotVoiceCount] = default;
        }
    }

    /// <summary>
    /// Each side's share of a mono voice panned to <paramref name="pan"/> (−1 left, +1 right): equal power, so a
    /// source sweeping across keeps its loudness, and 1 on both sides in the middle, as an unpanned voice.
    /// </summary>
    internal static (float Left, float Right) Sides(float pan)
    {
        const float Root2 = 1.41421356f;
        if (pan == 0f) return (1f, 1f);
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * (MathF.PI / 4);
        return (MathF.Cos(a) * Root2, MathF.Sin(a) * Root2);
    }

    /// <summary>
    /// Adds <paramref name="n"/> frames of the clip from <paramref name="pos"/> (in the clip's frames) into the
    /// left and right buses; returns the position after them. A clip at the device's rate and its own pitch is
    /// a straight vector multiply-add; anything else is read with linear interpolation, the arithmetic in vectors.
    /// Each side of the mix gets the clip (a mono one, or a stereo one's own side) at its side's gain.
    /// </summary>
    private double Render(AudioClip clip, double pos, double step, float gainLeft, float gainRight, bool loop, int n, out bool ended)
    {
        ended = false;
        var data = clip.Samples;
        int ch = clip.Channels;
        int frames = data.Length / ch;
        if (frames == 0) { ended = true; return pos; }
        if (step == 1.0 && ch == 1) return Straight(data, (long)pos, gainLeft, gainRight, loop, n, out ended);

        double from = pos;
        int count = Gather(data, ch, 0, frames, ref pos, step, loop, n, out ended);
        Lerp(count);
        if (ch == 1) AddRun(_v.AsSpan(0, count), gainLeft, gainRight, 0);
        else
        {
            AddTo(_v.AsSpan(0, count), gainLeft, _left);
            Gather(data, ch, 1, frames, ref from, step, loop, n, out _);
            Lerp(count);
            AddTo(_v.AsSpan(0, count), gainRight, _right);
        }
        return pos;
    }

    /// <summary>Reads the two neighbouring samples and the fraction between them for each frame; how many frames there were.</summary>
    private int Gather(float[] data, int ch, int side, int frames, ref double pos, double step, bool loop, int n, out bool ended)
    {
        ended = false;
        for (int i = 0; i < n; i++)
        {
            if (pos >= frames)
            {
                if (!loop) { ended = true; return i; }
                pos %= frames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : (loop ? 0 : i0);
            _a[i] = data[i0 * ch + side];
            _b[i] = data[i1 * ch + side];
            _t[i] = (float)(pos - i0);
            pos += step;
        }
        return n;
    }

    /// <summary>_v = a + (b − a)·t for the gathered frames.</summary>
    private void Lerp(int count)
    {
        int i = 0;
        for (; i <= count - Vector<float>.Count; i += Vector<float>.Count)
        {
            var a = new Vector<float>(_a, i);
            var b = new Vector<float>(_b, i);
            (a + (b - a) * new Vector<float>(_t, i)).CopyTo(_v, i);
        }
        for (; i < count; i++) _v[i] = _a[i] + (_b[i] - _a[i]) * _t[i];
    }

    private static void AddTo(ReadOnlySpan<float> src, float gain, Span<float> bus)
    {
        var g = new Vector<float>(gain);
        int i = 0;
        for (; i <= src.Length - Vector<float>.Count; i += Vector<float>.Count)
            (new Vector<float>(bus[i..]) + new Vector<float>(src[i..]) * g).CopyTo(bus[i..]);
        for (; i < src.Length; i++) bus[i] += src[i] * gain;
    }

    private double Straight(float[] data, long pos, float gainLeft, float gainRight, bool loop, int n, out bool ended)
    {
        ended = false;
        int frames = data.Length;
        int done = 0;
        while (done < n)
        {
            if (pos >= frames)
            {
                if (!loop) { ended = true; break; }
                pos %= frames;
            }
            int run = (int)Math.Min(n - done, frames - pos);
            AddRun(data.AsSpan((int)pos, run), gainLeft, gainRight, done);
            done += run;
            pos += run;
        }
        return pos;
    }

    /// <summary>Each bus from <paramref name="at"/> on gets <paramref name="src"/> at its side's gain.</summary>
    private void AddRun(ReadOnlySpan<float> src, float gainLeft, float gainRight, int at)
    {
        AddTo(src, gainLeft, _left.AsSpan(at, src.Length));
        AddTo(src, gainRight, _right.AsSpan(at, src.Length));
    }

    /// <summary>The buses into the device's interleaved frames, clipped to full scale.</summary>
    private void Interleave(Span<float> stereo, int n)
    {
        for (int i = 0; i < n; i++)
        {
            stereo[i * 2] = Math.Clamp(_left[i], -1f, 1f);
            stereo[i * 2 + 1] = Math.Clamp(_right[i], -1f, 1f);
        }
    }
}
