using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>
/// Stand-in sounds of a level, synthesised once per process and shared: two sirens, the countdown beep,
/// the result jingles and a music loop. Short and plain; the game's sound set replaces them one for one.
/// </summary>
public static class LevelSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> Wail = new(() => Sweep("SirenWail", 3.0, t => 900 + 450 * MathF.Sin(MathF.Tau * t / 3f - MathF.PI / 2)));
    private static readonly Lazy<AudioClip> Yelp = new(() => Sweep("SirenYelp", 0.4, t => 900 + 450 * (2 * (t / 0.4f) - 1)));
    private static readonly Lazy<AudioClip> Beep = new(() => Notes("CountdownBeep", [81], [0.15], gapSeconds: 0.85, 0.4f));
    private static readonly Lazy<AudioClip> Complete = new(() => Notes("LevelComplete", [72, 76, 79, 84], [0.14, 0.14, 0.14, 0.6], 0, 0.45f));
    private static readonly Lazy<AudioClip> Failed = new(() => Notes("LevelFailed", [67, 65, 63, 60], [0.3, 0.3, 0.3, 0.8], 0, 0.4f));
    private static readonly Lazy<AudioClip> Music = new(() => Notes("ChaseLoop", [45, 45, 52, 45, 48, 45, 50, 43], [0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25, 0.25], 0, 0.18f));

    public static IReadOnlyList<AudioClip> Sirens => [Wail.Value, Yelp.Value];
    public static AudioClip CountdownBeep => Beep.Value;
    public static AudioClip LevelComplete => Complete.Value;
    public static AudioClip LevelFailed => Failed.Value;
    public static AudioClip ChaseMusic => Music.Value;

    /// <summary>A squarish tone whose pitch follows <paramref name="hz"/> over <paramref name="seconds"/>.</summary>
    private static AudioClip Sweep(string name, double seconds, Func<float, float> hz)
    {
        var samples = new float[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            phase += hz(t) / Rate;
            float s = MathF.Sin(MathF.Tau * (float)(phase % 1.0));
            samples[i] = 0.35f * MathF.Tanh(3f * s);
        }
        return new AudioClip(name, samples, Rate);
    }

    /// <summary>Notes by MIDI number, each with a short fade so they don't click.</summary>
    private static AudioClip Notes(string name, int[] midi, double[] lengths, double gapSeconds, float volume)
    {
        double total = gapSeconds;
        foreach (var l in lengths) total += l;
        var samples = new float[(int)(total * Rate)];
        int at = 0;
        for (int n = 0; n < midi.Length; n++)
        {
            float hz = 440f * MathF.Pow(2f, (midi[n] - 69) / 12f);
            int len = (int)(lengths[n] * Rate);
            for (int i = 0; i < len && at + i < samples.Length; i++)
            {
                float env = Math.Min(1f, Math.Min(i, len - i) / (0.01f * Rate));
                float t = (float)i / Rate;
                samples[at + i] = volume * env * (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * hz * t));
            }
            at += len;
        }
        return new AudioClip(name, samples, Rate);
    }
}
