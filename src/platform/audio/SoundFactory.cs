namespace SirenCity.Platform.Audio;

/// <summary>
/// The game's sounds, synthesised: sirens, the countdown beeps, the result jingles, the engine hum,
/// the UI click and two music loops. Each is made on first use and then shared. Loops are cut so that
/// their last sample runs into their first (whole cycles of every tone in them), so they loop without a click.
/// </summary>
public static class SoundFactory
{
    // The sound device's own rate: clips played at their pitch need no resampling.
    public const int Rate = 48000;

    private static readonly Lazy<AudioClip> WailClip = new(() => Siren("SirenWail", 4.0, t => 900 + 520 * MathF.Sin(MathF.Tau * (float)t / 4f - MathF.PI / 2)));
    private static readonly Lazy<AudioClip> YelpClip = new(() => Siren("SirenYelp", 0.32, t => 900 + 520 * Saw((float)(t / 0.32))));
    private static readonly Lazy<AudioClip> HiLoClip = new(() => Siren("SirenHiLo", 1.2, t => t % 1.2 < 0.6 ? 960 : 770));
    private static readonly Lazy<AudioClip> BeepClip = new(() => Tone("CountdownBeep", 880, 0.16, 0.55f));
    private static readonly Lazy<AudioClip> GoClip = new(() => Tone("CountdownGo", 1320, 0.45, 0.6f));
    private static readonly Lazy<AudioClip> CompleteClip = new(() => Jingle("LevelComplete", [72, 76, 79, 84, 79, 84], [0.12, 0.12, 0.12, 0.28, 0.12, 0.6], 0.5f));
    private static readonly Lazy<AudioClip> FailedClip = new(() => Jingle("LevelFailed", [67, 66, 65, 64], [0.3, 0.3, 0.3, 0.9], 0.45f));
    private static readonly Lazy<AudioClip> HumClip = new(EngineHumClip);
    private static readonly Lazy<AudioClip> HornClip = new(CarHornClip);
    private static readonly Lazy<AudioClip> ClickClip = new(UiClickClip);
    private static readonly Lazy<AudioClip> SqueakClip = new(TyreSquealClip);
    private static readonly Lazy<AudioClip> CrunchClip = new(ImpactClip);
    private static readonly Lazy<AudioClip> MenuMusicClip = new(() => Music("MenuMusic", 96, [57, 53, 48, 55], seed: 1));
    private static readonly Lazy<AudioClip> ChaseMusicClip = new(() => Music("ChaseMusic", 132, [52, 52, 48, 50], seed: 2));

    public static AudioClip SirenWail => WailClip.Value;
    public static AudioClip SirenYelp => YelpClip.Value;
    public static AudioClip SirenHiLo => HiLoClip.Value;
    public static AudioClip CountdownBeep => BeepClip.Value;
    /// <summary>The longer, higher beep on which the level starts.</summary>
    public static AudioClip CountdownGo => GoClip.Value;
    public static AudioClip LevelComplete => CompleteClip.Value;
    public static AudioClip LevelFailed => FailedClip.Value;
    /// <summary>A steady idle hum to loop; follow the vehicle's speed with <see cref="EnginePitch"/>.</summary>
    public static AudioClip EngineHum => HumClip.Value;
    public static AudioClip UiClick => ClickClip.Value;
    /// <summary>A car horn's two-note blare, to loop while the horn is held.</summary>
    public static AudioClip Horn => HornClip.Value;
    public static AudioClip MenuMusic => MenuMusicClip.Value;
    public static AudioClip ChaseMusic => ChaseMusicClip.Value;
    /// <summary>A loop of rubber squealing on tarmac; its loudness follows the slide.</summary>
    public static AudioClip TyreSqueal => SqueakClip.Value;
    /// <summary>A crunch of metal: a thump with a clatter on top. Played louder the harder the hit.</summary>
    public static AudioClip Impact => CrunchClip.Value;

    public enum SirenKind { Wail, Yelp, HiLo }

    private static readonly Lazy<AudioClip>[] Every =
        [WailClip, YelpClip, HiLoClip, BeepClip, GoClip, CompleteClip, FailedClip, HumClip, HornClip, ClickClip, SqueakClip, CrunchClip, MenuMusicClip, ChaseMusicClip];

    /// <summary>
    /// Makes every sound not made yet. The window runs this on a worker once its first frame is up, so the
    /// first crash or slide of a level doesn't synthesise its sound inside a frame; a sound asked for while
    /// the worker is on it is waited for, never made twice.
    /// </summary>
    public static void Prepare()
    {
        foreach (var clip in Every) _ = clip.Value;
    }

    public static AudioClip Siren(SirenKind kind) => kind switch
    {
        SirenKind.Yelp => SirenYelp,
        SirenKind.HiLo => SirenHiLo,
        _ => SirenWail,
    };

    /// <summary>The engine hum's pitch for a speed: idle at a standstill, rising with speed, flattening out near the top.</summary>
    public static float EnginePitch(float speedKmh)
    {
        float s = Math.Clamp(MathF.Abs(float.IsNaN(speedKmh) ? 0 : speedKmh), 0f, 220f);
        return 0.8f + 1.4f * (1f - MathF.Exp(-s / 90f));
    }

    // --- the pieces ---------------------------------------------------------------

    private static float Saw(float x) => 2f * (x - MathF.Floor(x)) - 1f;

    /// <summary>
    /// A siren: a bright, slightly squared tone whose frequency follows <paramref name="freq"/> over one
    /// cycle. The frequencies are scaled a hair so the cycle holds a whole number of waves, which makes
    /// the loop seamless.
    /// </summary>
    private static AudioClip Siren(string name, double seconds, Func<double, double> freq)
    {
        int n = (int)Math.Round(seconds * Rate);
        double total = 0;
        for (int i = 0; i < n; i++) total += freq(i / (double)Rate) / Rate;
        double k = Math.Round(total) / total;
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double ph = phase * Math.Tau;
            float v = MathF.Tanh(2.2f * (float)Math.Sin(ph)) * 0.75f + 0.12f * (float)Math.Sin(2 * ph) + 0.06f * (float)Math.Sin(3 * ph);
            s[i] = v * 0.5f;
            phase += freq(i / (double)Rate) * k / Rate;
        }
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Tone(string name, double hz, double seconds, float volume)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float env = Envelope(t, seconds, 0.005, 0.06);
            s[i] = volume * env * (float)(Math.Sin(Math.Tau * hz * t) * 0.8 + Math.Sin(Math.Tau * hz * 2 * t) * 0.2);
        }
        return new AudioClip(name, s, Rate);
    }

    /// <summary>Notes (MIDI numbers) one after another, each ringing a little into the next.</summary>
    private static AudioClip Jingle(string name, int[] notes, double[] lengths, float volume)
    {
        double total = lengths.Sum() + 0.3;
        var s = new float[(int)(total * Rate)];
        double start = 0;
        for (int ni = 0; ni < notes.Length; ni++)
        {
            double hz = Midi(notes[ni]);
            double len = lengths[ni] + 0.15;
            int i0 = (int)(start * Rate);
            for (int i = 0; i < (int)(len * Rate) && i0 + i < s.Length; i++)
            {
                double t = i / (double)Rate;
                float env = Envelope(t, len, 0.01, len * 0.6);
                // A soft square-ish lead: odd harmonics falling off quickly.
                double v = Math.Sin(Math.Tau * hz * t) + Math.Sin(3 * Math.Tau * hz * t) / 5 + Math.Sin(5 * Math.Tau * hz * t) / 12;
                s[i0 + i] += (float)(v * 0.6) * env * volume;
            }
            start += lengths[ni];
        }
        Normalise(s, 0.8f);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip EngineHumClip()
    {
        // One second of a 50 Hz firing note with its harmonics and a 6 Hz throb: whole cycles of each, so it loops.
        const int n = Rate;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double throb = 0.8 + 0.2 * Math.Sin(Math.Tau * 6 * t);
            double v = Math.Sin(Math.Tau * 50 * t) * 0.6 + Math.Sin(Math.Tau * 100 * t + 0.4) * 0.35 + Math.Sin(Math.Tau * 150 * t + 1.1) * 0.18
                       + Math.Sin(Math.Tau * 75 * t + 0.7) * 0.12 + Math.Sin(Math.Tau * 25 * t) * 0.25
                       // The rasp of the exhaust: what a small speaker gives out of an engine.
                       + Math.Sin(Math.Tau * 200 * t + 0.3) * 0.22 + Math.Sin(Math.Tau * 250 * t + 1.7) * 0.15
                       + Math.Sin(Math.Tau * 300 * t + 0.9) * 0.12 + Math.Sin(Math.Tau * 400 * t + 2.3) * 0.08;
            s[i] = (float)Math.Tanh(v * throb * 1.4) * 0.4f;
        }
        return new AudioClip("EngineHum", s, Rate);
    }

    private static AudioClip TyreSquealClip()
    {
        // Two close high tones beating against each other, wobbling a little, with a hiss of grit. Every
        // frequency in it is a multiple of 2 Hz, so half a second holds whole cycles and it loops cleanly.
        const int n = Rate / 2;
        var s = new float[n];
        uint seed = 7;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double wobble = 0.6 * Math.Sin(Math.Tau * 14 * t);
            double v = Math.Sin(Math.Tau * 1180 * t + wobble) * 0.5 + Math.Sin(Math.Tau * 1246 * t - wobble) * 0.35
                       + Math.Sin(Math.Tau * 2360 * t) * 0.12;
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            double grit = (seed / (double)uint.MaxValue - 0.5) * 0.25;
            s[i] = (float)Math.Tanh((v + grit) * 1.3) * 0.35f;
        }
        return new AudioClip("TyreSqueal", s, Rate);
    }

    private static AudioClip ImpactClip()
    {
        const double seconds = 0.55;
        int n = (int)(seconds * Rate);
        var s = new float[n];
        uint seed = 11;
        float noise = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            // The thump: a low note falling in pitch, gone in a fifth of a second.
            double thump = Math.Sin(Math.Tau * (90 - 120 * t) * t) * Math.Exp(-t * 14);
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            float white = (float)(seed / (double)uint.MaxValue * 2 - 1);
            noise += (white - noise) * 0.35f; // a little darker than white: crumpled metal, not hiss
            double clatter = noise * Math.Exp(-t * 7) * (0.7 + 0.3 * Math.Sin(Math.Tau * 37 * t));
            s[i] = (float)Math.Tanh((thump * 1.1 + clatter * 0.8) * 1.5) * 0.7f * Envelope(t, seconds, 0.002, 0.2);
        }
        return new AudioClip("Impact", s, Rate);
    }

    private static AudioClip CarHornClip()
    {
        // A major third (400 and 500 Hz) of buzzy, clipped tones; a tenth of a second holds whole cycles of both.
        const int n = Rate / 10;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double v = Math.Sin(Math.Tau * 400 * t) + Math.Sin(Math.Tau * 500 * t) + 0.3 * Math.Sin(Math.Tau * 800 * t) + 0.25 * Math.Sin(Math.Tau * 1000 * t);
            s[i] = (float)Math.Tanh(v * 1.8) * 0.35f;
        }
        return new AudioClip("Horn", s, Rate);
    }

    private static AudioClip UiClickClip()
    {
        int n = (int)(0.05 * Rate);
        var s = new float[n];
        var rng = new Random(5);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            float env = (float)Math.Exp(-t * 140);
            s[i] = env * (0.55f * (float)Math.Sin(Math.Tau * 2300 * t) + 0.25f * ((float)rng.NextDouble() * 2 - 1));
        }
        return new AudioClip("UiClick", s, Rate);
    }

    /// <summary>
    /// Eight bars of four beats over four chords (their roots as MIDI numbers, minor triads), twice through:
    /// a bass on the beat, a soft pad, and a seeded hi-hat. Bars are whole numbers of samples so it loops.
    /// </summary>
    private static AudioClip Music(string name, int bpm, int[] roots, int seed)
    {
        int beat = (int)Math.Round(60.0 / bpm * Rate);
        int bars = 8;
        int n = beat * 4 * bars;
        var s = new float[n];
        var rng = new Random(seed);
        for (int bar = 0; bar < bars; bar++)
        {
            int root = roots[bar % roots.Length];
            int barStart = bar * beat * 4;
            // Pad: the chord for the whole bar.
            foreach (int iv in new[] { 12, 15, 19 })
            {
                double hz = Midi(root + iv);
                for (int i = 0; i < beat * 4; i++)
                {
                    double t = i / (double)Rate;
                    float env = Envelope(t, beat * 4.0 / Rate, 0.08, 0.3);
                    s[barStart + i] += env * 0.07f * (float)(Math.Sin(Math.Tau * hz * t) + 0.3 * Math.Sin(Math.Tau * hz * 2.003 * t));
                }
            }
            for (int b = 0; b < 8; b++)
            {
                int at = barStart + b * beat / 2;
                // Bass on every beat, an octave jump on the off-beats.
                double bhz = Midi(root - 12 + (b % 2 == 1 ? 12 : 0));
                for (int i = 0; i < beat / 2; i++)
                {
                    double t = i / (double)Rate;
                    float env = Envelope(t, beat / 2.0 / Rate, 0.005, 0.12);
                    s[at + i] += env * 0.22f * (float)Math.Tanh(2 * Math.Sin(Math.Tau * bhz * t));
                }
                float hat = b % 2 == 1 ? 0.09f : 0.04f;
                for (int i = 0; i < beat / 8; i++)
                {
                    float env = MathF.Exp(-i / (float)Rate * 60);
                    s[at + i] += hat * env * ((float)rng.NextDouble() * 2 - 1);
                }
                if (b % 4 == 0)
                {
                    // Kick: a falling sine thump.
                    for (int i = 0; i < beat / 3; i++)
                    {
                        double t = i / (double)Rate;
                        s[at + i] += 0.35f * (float)(Math.Exp(-t * 18) * Math.Sin(Math.Tau * (50 + 90 * Math.Exp(-t * 30)) * t));
                    }
                }
            }
        }
        Normalise(s, 0.7f);
        return new AudioClip(name, s, Rate);
    }

    private static float Envelope(double t, double length, double attack, double release)
    {
        if (t < attack) return (float)(t / attack);
        if (t > length - release) return (float)Math.Max(0, (length - t) / release);
        return 1f;
    }

    private static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}
