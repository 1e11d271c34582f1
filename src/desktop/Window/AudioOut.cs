using System.Runtime.CompilerServices;
using Raylib_cs;
using SirenCity.Platform;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Plays the mixer's blocks into one raylib stream (float stereo at 48 kHz), topping the stream up each frame.
/// The sources' logical state stays the engine's: with no device this class is simply not made.
/// </summary>
internal sealed unsafe class AudioOut : IDisposable
{
    private readonly AudioStream _stream;
    private readonly Mixer _mixer = new();

    private AudioOut()
    {
        Raylib.SetAudioStreamBufferSizeDefault(Mixer.Block);
        _stream = Raylib.LoadAudioStream(Mixer.Rate, 32, 2);
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>Opens the sound device; null (and one line in the log) when there is none.</summary>
    public static AudioOut? TryOpen(Engine engine)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Audio.DeviceAvailable = false;
            engine.Log.Warning("No sound device could be opened: the game runs silently.");
            return null;
        }
        engine.Audio.DeviceAvailable = true;
        return new AudioOut();
    }

    public void Update(Engine engine)
    {
        // Top up every buffer raylib has finished with; at most a few per frame.
        for (int guard = 0; guard < 4 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            var block = _mixer.MixBlock(engine);
            fixed (float* p = block) Raylib.UpdateAudioStream(_stream, p, Mixer.Block);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// Mixes what the audio sources say into blocks of float stereo at 48 kHz. Every source keeps a play cursor
/// here, so a clip plays on smoothly from block to block and a new Play (or one-shot) starts it from the top;
/// a muted, disabled or stopped source, or the global pause, is silence, and the global volume scales it all.
/// </summary>
internal sealed class Mixer
{
    public const int Rate = 48000;
    public const int Block = 1024;
    private const int MaxVoices = 32;

    private readonly float[] _mix = new float[Block * 2];
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly List<OneShotVoice> _oneShots = new();
    private readonly Dictionary<AudioSource, int> _heardOneShots = new(ReferenceEqualityComparer.Instance);

    private sealed class Voice { public int PlayCount = -1; public double Cursor; public bool Seen; }
    private struct OneShotVoice { public AudioClip Clip; public double Cursor; public float Volume; }

    /// <summary>The next block: <see cref="Block"/> frames of interleaved left and right samples.</summary>
    public float[] MixBlock(Engine engine)
    {
        Array.Clear(_mix);
        var audio = engine.Audio;
        if (audio.Silent) return _mix;
        _sources.Clear();
        engine.FindComponents(_sources);
        foreach (var v in _voices.Values) v.Seen = false;

        int voices = 0;
        foreach (var s in _sources)
        {
            TakeOneShots(s, audio);
            if (!s.IsAudible || s.Clip is null) continue;
            if (voices >= MaxVoices && s.Priority > 128) continue; // the least important give way first
            if (!_voices.TryGetValue(s, out var v)) { v = new Voice(); _voices.Add(s, v); }
            v.Seen = true;
            if (v.PlayCount != s.PlayCount) { v.PlayCount = s.PlayCount; v.Cursor = s.Position; }
            v.Cursor = Render(s.Clip, v.Cursor, s.Pitch, s.Volume * audio.BusVolume(s.Bus), s.Loop, out bool _);
            voices++;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Cursor = Render(o.Clip, o.Cursor, 1f, o.Volume, false, out bool ended);
            if (ended) _oneShots.RemoveAt(i); else _oneShots[i] = o;
        }
        _gone.Clear();
        foreach (var (s, v) in _voices) if (!v.Seen) _gone.Add(s);
        foreach (var s in _gone) _voices.Remove(s);
        if (_heardOneShots.Count > 4 * MaxVoices) ForgetDestroyed();
        for (int i = 0; i < _mix.Length; i++) _mix[i] = Math.Clamp(_mix[i], -1f, 1f);
        return _mix;
    }

    private void TakeOneShots(AudioSource s, AudioSystem audio)
    {
        _heardOneShots.TryGetValue(s, out int heard);
        int fresh = s.OneShotsStarted - heard;
        if (fresh <= 0) return;
        _heardOneShots[s] = s.OneShotsStarted;
        var shots = s.OneShots;
        for (int i = Math.Max(0, shots.Count - fresh); i < shots.Count; i++)
            if (!s.Mute && s.IsActiveAndEnabled) _oneShots.Add(new OneShotVoice { Clip = shots[i].Clip, Cursor = 0, Volume = s.Volume * audio.BusVolume(s.Bus) });
    }

    /// <summary>Drops the one-shot counts of destroyed sources (scenes come and go), rarely enough not to matter.</summary>
    private void ForgetDestroyed()
    {
        _gone.Clear();
        foreach (var (s, _) in _heardOneShots) if (s.IsDestroyed) _gone.Add(s);
        foreach (var s in _gone) _heardOneShots.Remove(s);
    }

    /// <summary>Adds a block of the clip from <paramref name="cursor"/> (seconds into the clip) to the mix; returns the cursor after it.</summary>
    private double Render(AudioClip clip, double cursor, float pitch, float volume, bool loop, out bool ended)
    {
        ended = false;
        var data = clip.Samples;
        int ch = clip.Channels;
        int frames = data.Length / ch;
        if (frames == 0) { ended = true; return cursor; }
        double pos = cursor * clip.SampleRate;
        double step = (double)clip.SampleRate / Rate * Math.Max(0.01f, pitch);
        for (int i = 0; i < Block; i++)
        {
            if (pos >= frames)
            {
                if (!loop) { ended = true; break; }
                pos %= frames;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < frames ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            float l = data[i0 * ch] + (data[i1 * ch] - data[i0 * ch]) * t;
            float r = ch == 2 ? data[i0 * ch + 1] + (data[i1 * ch + 1] - data[i0 * ch + 1]) * t : l;
            _mix[i * 2] += l * volume;
            _mix[i * 2 + 1] += r * volume;
            pos += step;
        }
        return pos / clip.SampleRate;
    }
}
