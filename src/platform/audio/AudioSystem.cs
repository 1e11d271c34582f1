using SirenCity.Platform.Core;

namespace SirenCity.Platform.Audio;

/// <summary>
/// The global audio state: the listener's pause flag and the master volume. The logical state is
/// the same with or without a sound device, so tests can read it.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private float _volume = 1f;

    /// <summary>The global audio pause: every source holds while it is set.</summary>
    public bool Paused { get; set; }

    /// <summary>Held by the engine while the app is in the background, apart from the game's own pause flag.</summary>
    public bool Suspended { get; internal set; }

    /// <summary>Whether nothing is heard: the game paused its audio, or the app is in the background.</summary>
    public bool Silent => Paused || Suspended;

    /// <summary>Global volume, 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>The player's music volume, 0 to 1, on top of the global volume.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>The player's effects volume (sirens, engine, jingles, clicks), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    private float _music = 1f, _effects = 1f;

    /// <summary>What a source on <paramref name="bus"/> is heard at: the global volume times the bus's.</summary>
    public float BusVolume(AudioBus bus) => _volume * (bus == AudioBus.Music ? _music * MusicDuck : _effects);

    /// <summary>How much of the music is let through under louder things (a siren): 1 is all of it.</summary>
    public float MusicDuck { get; private set; } = 1f;

    /// <summary>Moves the music's duck towards <paramref name="target"/>: down fast, so the siren cuts in, back up slowly.</summary>
    public void DuckMusic(float target, float dt)
    {
        target = Math.Clamp(target, 0f, 1f);
        float rate = target < MusicDuck ? 3f : 0.6f;
        MusicDuck = MathUtil.MoveTowards(MusicDuck, target, rate * MathF.Max(0f, dt));
    }

    /// <summary>Where sound is heard from: the enabled listener, or none.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>False when no sound device could be opened; the game then runs silently.</summary>
    public bool DeviceAvailable { get; set; }

    public double PlaybackClock { get; private set; }

    // Sound stops while an ad holds the app, whatever a replay says of the game's own frame.
    void IEngineSystem.BeginFrame(Engine engine) => Suspended = engine.InBackground;

    void IEngineSystem.EndFrame(Engine engine)
    {
        if (!Silent) PlaybackClock += engine.Time.UnscaledDeltaTime;
    }

    // The enabled sources, kept as they enable and disable, so the mixer never walks the scene.
    private readonly List<AudioSource> _sources = new();

    /// <summary>The sources that are enabled on active objects now (the mixer's candidates).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s)
    {
        if (s.RegistryIndex >= 0) return;
        s.RegistryIndex = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s.RegistryIndex;
        if (i < 0) return;
        int last = _sources.Count - 1;
        // Swap the last into the hole: leaving is O(1) whatever the number of sources.
        _sources[i] = _sources[last];
        _sources[i].RegistryIndex = i;
        _sources.RemoveAt(last);
        s.RegistryIndex = -1;
    }

    /// <summary>One-shots as the mixer hears them: a numbered ring, so a snapshot the mixer misses loses none.</summary>
    internal const int ShotRing = 32;
    private readonly (AudioClip Clip, float Gain)[] _shots = new (AudioClip, float)[ShotRing];

    /// <summary>How many one-shots have been queued; the newest is number <c>ShotsQueued</c>.</summary>
    internal long ShotsQueued { get; private set; }

    internal void QueueOneShot(AudioClip clip, float gain)
    {
        _shots[ShotsQueued % ShotRing] = (clip, gain);
        ShotsQueued++;
    }

    /// <summary>One-shot number <paramref name="n"/> (from 1), while it is still in the ring.</summary>
    internal (AudioClip Clip, float Gain) Shot(long n) => _shots[(n - 1) % ShotRing];
}
