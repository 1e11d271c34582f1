using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Render;

namespace SirenCity.Game.Level;

/// <summary>
/// The light bar: red and blue lights flashing in a twelve-step pattern, with the siren playing while it is on.
/// Runs every frame, so everything it touches is held in fields and nothing is allocated.
/// </summary>
public sealed class PoliceLights : Component
{
    public bool activeLight = true;
    /// <summary>Steps a second: each step of the pattern lasts 1/time seconds of game time.</summary>
    public float time = 20f;
    public AudioSource? policeAudioSource;
    public List<AudioClip> policeAudioClips = new();
    public List<Light> RedLights = new();
    public List<Light> BlueLights = new();

    public float timer;
    public int lightNum;

    protected override void Awake()
    {
        if (policeAudioClips.Count == 0) return;
        var siren = Siren;
        if (siren is null) return;
        siren.Clip = PickClip();
        siren.Play();
    }

    protected override void Update()
    {
        var siren = Siren;
        // The siren cuts through: the music steps back while the lights are on, and comes back after.
        if (siren is not null) Engine.Audio.DuckMusic(activeLight ? MusicUnderSiren : 1f, Time.UnscaledDeltaTime);
        if (activeLight)
        {
            timer = MathUtil.MoveTowards(timer, 0f, time * Time.DeltaTime);
            if (timer == 0f)
            {
                // One step a frame at most: at a low frame rate the pattern slows down rather than drop flashes.
                lightNum = lightNum + 1 >= 13 ? 1 : lightNum + 1;
                timer = 1f;
            }

            if (siren is not null)
            {
                siren.Mute = false;
                if (!siren.IsPlaying) siren.Play();
            }

            switch (lightNum)
            {
                case 1: case 3: Set(RedLights, true); Set(BlueLights, false); break;
                case 5: case 7: Set(RedLights, false); Set(BlueLights, true); break;
                case 2: case 4: case 6: case 8: Set(RedLights, false); Set(BlueLights, false); break;
                // Steps 9 to 12 are the dark pause: the lights stay as step 8 left them.
            }
        }
        else
        {
            if (siren is not null && !siren.Mute)
            {
                // A new siren for the next switch-on; muting it makes this happen once per switch-off.
                if (policeAudioClips.Count > 0) siren.Clip = PickClip();
                siren.Mute = true;
            }
            Set(RedLights, false);
            Set(BlueLights, false);
        }
    }

    /// <summary>Share of the music left under the siren.</summary>
    public const float MusicUnderSiren = 0.7f;

    protected override void OnDisable() => Engine.Audio.DuckMusic(1f, float.MaxValue);

    private AudioSource? Siren => policeAudioSource is { IsDestroyed: false } s ? s : null;

    // The siren is the light bar's own choice, from a source of its own seeded as the game is: however often
    // the lights are switched, the game's stream, which the suspects and the traffic turn by, is not moved,
    // and a replay plays the siren its run had.
    private GameRandom? _sirens;

    private AudioClip PickClip() => policeAudioClips[(_sirens ??= new GameRandom(Engine.Random.Seed)).Range(0, policeAudioClips.Count)];

    private static void Set(List<Light> lights, bool on)
    {
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light is { IsDestroyed: false }) light.Enabled = on;
        }
    }
}
