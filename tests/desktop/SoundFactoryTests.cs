/*
 * Checks the generated sound clips as raw sample arrays, so no sound device is needed. The two
 * theories take clip names from their tables and turn them into clips through one lookup. One
 * scans the samples for level, bad values and the join at the loop, and the other estimates pitch
 * by counting zero crossings inside a time window. The remaining tests cover how engine pitch
 * follows speed and that asking for a siren by kind gives the same clip object as its own
 * property.
 */
using SirenCity.Platform.Audio;

namespace SirenCity.Tests.Desktop;

public sealed class SoundFactoryTests
{
    public static TheoryData<string, double, double, bool> Clips => new()
    {
        // name, shortest and longest length in seconds, loops
        { "SirenWail", 3.9, 4.1, true },
        { "SirenYelp", 0.3, 0.35, true },
        { "SirenHiLo", 1.1, 1.3, true },
        { "CountdownBeep", 0.1, 0.3, false },
        { "CountdownGo", 0.3, 0.6, false },
        { "LevelComplete", 1.0, 2.5, false },
        { "LevelFailed", 1.5, 3.0, false },
        { "EngineHum", 0.9, 1.1, true },
        { "UiClick", 0.02, 0.1, false },
        { "MenuMusic", 10, 30, true },
        { "ChaseMusic", 10, 30, true },
    };

    /// <summary>
    /// The tables carry names rather than clips, so a failing row is reported by name. A name added
    /// to a table needs an arm here too, or its row throws.
    /// </summary>
    private static AudioClip ByName(string name) => name switch
    {
        "SirenWail" => SoundFactory.SirenWail, "SirenYelp" => SoundFactory.SirenYelp, "SirenHiLo" => SoundFactory.SirenHiLo,
        "CountdownBeep" => SoundFactory.CountdownBeep, "CountdownGo" => SoundFactory.CountdownGo,
        "LevelComplete" => SoundFactory.LevelComplete, "LevelFailed" => SoundFactory.LevelFailed,
        "EngineHum" => SoundFactory.EngineHum, "UiClick" => SoundFactory.UiClick,
        "MenuMusic" => SoundFactory.MenuMusic, "ChaseMusic" => SoundFactory.ChaseMusic,
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Clips))]
    public void Every_clip_is_audible_within_range_and_loops_join_without_a_click(string name, double min, double max, bool loops)
    {
        var clip = ByName(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, min, max);
        float peak = 0, biggestStep = 0;
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = clip.Samples[i];
            Assert.True(float.IsFinite(v), $"{name}: sample {i} is {v}");
            peak = MathF.Max(peak, MathF.Abs(v));
            // The first sample has no neighbour before it; for looping clips the step from last to
            // first is measured separately below.
            if (i > 0) biggestStep = MathF.Max(biggestStep, MathF.Abs(v - clip.Samples[i - 1]));
        }
        // The lower bound rejects a silent clip and the upper one a clip past full scale. An empty
        // array would leave the peak at 0 and fail here, before the seam check indexes the last
        // sample.
        Assert.InRange(peak, 0.1f, 1f);
        if (loops)
        {
            // Wrapping from the end to the start must be no bigger a jump than the clip makes anyway.
            float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
            // The limit scales with the clip's own steepest step: if that is 0.10, a seam of up to
            // 0.105 passes.
            Assert.True(seam <= biggestStep * 1.05f, $"{name}: the loop seam jumps {seam}, the clip at most {biggestStep}");
        }
    }

    public static TheoryData<string, double, double, double, double> Pitches => new()
    {
        // clip, window start and end (s), expected frequency (Hz) and tolerance
        { "SirenWail", 0.0, 0.1, 385, 40 },    // the wail starts low...
        { "SirenWail", 1.95, 2.05, 1420, 60 }, // ...and peaks half-way
        { "SirenHiLo", 0.1, 0.5, 960, 25 },
        { "SirenHiLo", 0.7, 1.1, 770, 25 },
        { "CountdownBeep", 0.02, 0.1, 880, 30 },
    };

    [Theory, MemberData(nameof(Pitches))]
    public void Sirens_and_beeps_sound_at_their_pitches(string name, double from, double to, double hz, double tolerance)
    {
        var clip = ByName(name);
        int a = (int)(from * clip.SampleRate), b = (int)(to * clip.SampleRate);
        int rises = 0;
        // Counts upward zero crossings, one per cycle for a simple tone. For the beep, 880 Hz over
        // 0.08 s is about 70 rises, and 70 / 0.08 gives 875 Hz. One crossing more or less moves
        // that result by 12.5 Hz, so a window can't be shortened without widening its tolerance.
        for (int i = a + 1; i < b; i++) if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) rises++;
        Assert.InRange(rises / (to - from), hz - tolerance, hz + tolerance);
    }

    [Fact]
    public void The_engine_pitch_rises_with_speed_either_way_and_stays_bounded()
    {
        float last = 0;
        foreach (var kmh in new[] { 0f, 10, 40, 80, 120, 200, 400 })
        {
            float p = SoundFactory.EnginePitch(kmh);
            // The comparison is strict up to 400 km/h, so a curve that went flat at its ceiling
            // before then would fail even while inside the range.
            Assert.True(p > last, $"pitch at {kmh} km/h is {p}, not above {last}");
            Assert.InRange(p, 0.8f, 2.2f);
            last = p;
        }
        Assert.Equal(SoundFactory.EnginePitch(50), SoundFactory.EnginePitch(-50));
        // A speed that is not a number must give the lowest pitch, not carry NaN on into playback.
        Assert.Equal(0.8f, SoundFactory.EnginePitch(float.NaN));
    }

    [Fact]
    public void Clips_are_made_once_and_shared()
    {
        Assert.Same(SoundFactory.SirenWail, SoundFactory.Siren(SoundFactory.SirenKind.Wail));
        Assert.Same(SoundFactory.SirenYelp, SoundFactory.Siren(SoundFactory.SirenKind.Yelp));
        Assert.Same(SoundFactory.SirenHiLo, SoundFactory.Siren(SoundFactory.SirenKind.HiLo));
    }
}
