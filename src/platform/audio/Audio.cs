using SirenCity.Platform.Core;

namespace SirenCity.Platform.Audio;

/// <summary>A sound made from generated samples (mono or stereo float, -1..1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public double Length => (double)Samples.Length / Channels / SampleRate;
}

/// <summary>
/// Plays clips. A disabled source, or one on an inactive object, is silent. The playing state is
/// logical: the backend mixes what the sources say, and with no device nothing changes but the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private double _startedAt = double.NaN;
    /// <summary>One-shots kept for <see cref="OneShots"/>; past this many at once the oldest is let go, so a crash in a busy frame never grows the list.</summary>
    private const int KeptOneShots = 8;
    private readonly List<(AudioClip Clip, double StartedAt)> _oneShots = new(KeptOneShots);

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>Loudness and pitch from where the source is heard (distance, Doppler), on top of <see cref="Volume"/> and <see cref="Pitch"/>; 1 when not placed.</summary>
    public float SpatialGain { get; set; } = 1f;
    public float SpatialPitch { get; set; } = 1f;
    /// <summary>Where the listener hears it, −1 on the left to +1 on the right; 0, the middle, for a sound not placed.</summary>
    public float SpatialPan { get; set; }
    /// <summary>0 (most important) to 256 (least).</summary>
    public int Priority { get; set; } = 128;
    public bool PlayOnAwake { get; set; }
    /// <summary>Which mixer bus the backend puts this on (music or effects volume).</summary>
    public AudioBus Bus { get; set; } = AudioBus.Effects;

    /// <summary>Counts plays started, for tests and the backend's bookkeeping.</summary>
    public int PlayCount { get; private set; }
    public IReadOnlyList<(AudioClip Clip, double StartedAt)> OneShots => _oneShots;

    public bool IsPlaying
    {
        get
        {
            if (Clip is null || double.IsNaN(_startedAt) || !IsActiveAndEnabled) return false;
            if (Loop) return true;
            return Engine.Audio.PlaybackClock - _startedAt < Clip.Length / Math.Max(0.01f, Pitch);
        }
    }

    /// <summary>Playback position in seconds of the clip, for the mixer.</summary>
    public double Position => Clip is null || double.IsNaN(_startedAt) ? 0 : (Engine.Audio.PlaybackClock - _startedAt) * Pitch;

    /// <summary>Audible: playing, enabled, on an active object, not muted.</summary>
    public bool IsAudible => IsPlaying && !Mute && SpatialGain > 0f;

    public void Play()
    {
        if (!IsActiveAndEnabled) return; // a disabled source stays silent
        _startedAt = Engine.Audio.PlaybackClock;
        PlayCount++;
    }

    public void Stop() => _startedAt = double.NaN;

    /// <summary>How many one-shots have been started; the mixer takes the newest ones it has not heard yet.</summary>
    public int OneShotsStarted { get; private set; }

    public void PlayOneShot(AudioClip? clip)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        var audio = Engine.Audio;
        if (!Mute) audio.QueueOneShot(clip, Volume * audio.BusVolume(Bus));
        double now = audio.PlaybackClock;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (now - _oneShots[i].StartedAt > _oneShots[i].Clip.Length) _oneShots.RemoveAt(i);
        if (_oneShots.Count == KeptOneShots) _oneShots.RemoveAt(0);
        _oneShots.Add((clip, now));
        OneShotsStarted++;
    }

    // Plays each time the source comes on, not only the first: a countdown switched off and on again sounds again.
    protected override void OnEnable()
    {
        Engine.Audio.Register(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        _startedAt = double.NaN;
        Engine.Audio.Unregister(this);
    }

    /// <summary>Where this source sits in the audio system's list of enabled sources (-1: not in it).</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Names this source to the mixer, which keeps its play cursor under it (unique per process).</summary>
    internal int VoiceId { get; } = Interlocked.Increment(ref _nextVoiceId);
    private static int _nextVoiceId;
}

public enum AudioBus { Effects, Music }
