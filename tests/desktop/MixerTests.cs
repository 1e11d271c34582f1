/*
 * Checks what AudioMixer puts out, sample by sample, for sources set up in an engine, with no
 * sound device involved. A test builds the engine and its sources, mostly through OneSource,
 * changes their state, then lets Left alternate Publish, which hands the audio system's state to
 * the mixer, with Mix, which fills a block of interleaved stereo. The mixer carries playback on
 * between calls, so a test that follows a sound over several calls must keep the same mixer. Clips
 * are constants, ramps or sines, so the value expected at sample n can be worked out by hand.
 */
using SirenCity.Platform;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.Desktop;

public sealed class MixerTests
{
    private const int Rate = AudioMixer.Rate;
    private const int Block = 1024;

    /// <summary>Ten whole waves of 1 kHz at the mixer's own rate, so the loop is seamless and no resampling blurs it.</summary>
    private static readonly AudioClip Sine = new("Sine", Enumerable.Range(0, 480).Select(i => MathF.Sin(MathF.Tau * 1000 * i / Rate)).ToArray(), Rate);

    /// <summary>
    /// A constant level turns the output into a direct reading of gain, whatever the play position:
    /// 0.5 at half volume must read 0.25.
    /// </summary>
    private static AudioClip Dc(int samples, float level = 0.5f) => new("Dc", Enumerable.Repeat(level, samples).ToArray(), Rate);

    private static (Engine Engine, AudioSource Source) OneSource(AudioClip clip, bool loop = true)
    {
        var engine = EngineSetup.Create();
        var s = engine.CreateObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        // The step comes before the source is handed out, so that it has joined the audio system
        // by the time a test plays it.
        engine.Step(1 / 60f);
        return (engine, s);
    }

    /// <summary>The frame publishes, then the device takes a block: as often as asked.</summary>
    private static float[] Left(AudioMixer m, Engine e, int blocks)
    {
        // Two floats a frame, left then right; the result keeps the left side only, blocks * 1024
        // samples. Because the mixer is passed in, a second call with it goes on where the first
        // one stopped.
        var all = new List<float>();
        var block = new float[Block * 2];
        for (int b = 0; b < blocks; b++)
        {
            m.Publish(e.Audio);
            m.Mix(block);
            for (int i = 0; i < Block; i++)
            {
                Assert.Equal(block[i * 2], block[i * 2 + 1]); // a mono clip sounds the same on both sides
                all.Add(block[i * 2]);
            }
        }
        return all.ToArray();
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 2000)]
    [InlineData(0.5f, 500)]
    public void A_looping_source_plays_on_from_block_to_block_at_its_pitch(float pitch, double hz)
    {
        var (engine, s) = OneSource(Sine);
        s.Pitch = pitch;
        s.Play();
        // Three blocks are 3072 samples against a loop of 480, so block edges fall inside a wave
        // (1024 = 2 * 480 + 64) and a position lost there would show as a jump in phase.
        var left = Left(new AudioMixer(), engine, 3);
        for (int n = 0; n < left.Length; n++)
            // Half speed falls between samples: linear interpolation of 48 samples a wave is good to about 0.002.
            Assert.True(MathF.Abs(left[n] - MathF.Sin((float)(Math.Tau * hz * n / Rate))) < 3e-3f, $"sample {n}: {left[n]}");
    }

    public static TheoryData<string> Silent => new() { "muted", "disabled", "inactive", "stopped", "paused", "never played", "no clip" };

    [Theory, MemberData(nameof(Silent))]
    public void Sources_that_should_not_be_heard_add_nothing(string how)
    {
        var (engine, s) = OneSource(Dc(4800));
        // Apart from "never played", the source is started first and silenced before the first
        // Publish, so it is the named state that keeps it quiet. The clip's constant 0.5 would
        // make any leak plain.
        if (how != "never played") s.Play();
        switch (how)
        {
            case "muted": s.Mute = true; break;
            case "disabled": s.Enabled = false; break;
            case "inactive": s.Owner.SetActive(false); break;
            case "stopped": s.Stop(); break;
            case "paused": engine.Audio.Paused = true; break;
            case "no clip": s.Clip = null; break;
        }
        Assert.All(Left(new AudioMixer(), engine, 2), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_source_volume_and_the_global_volume_scale_together()
    {
        var (engine, s) = OneSource(Dc(4800));
        s.Volume = 0.5f;
        engine.Audio.Volume = 0.5f;
        s.Play();
        // Clip level, source volume and global volume multiply: 0.125.
        Assert.All(Left(new AudioMixer(), engine, 1), v => Assert.Equal(0.5f * 0.5f * 0.5f, v, 5));
    }

    [Theory]
    [InlineData(AudioBus.Effects, 0.5f)]
    [InlineData(AudioBus.Music, 0.25f)]
    public void Sources_and_their_one_shots_follow_their_bus_volume_and_only_theirs(AudioBus bus, float expected)
    {
        // At full level the output equals the bus volume itself, and the two buses differ, so a
        // source scaled by the wrong one reads 0.25 for 0.5 or the reverse.
        var (engine, s) = OneSource(Dc(4800, 1f));
        s.Bus = bus;
        engine.Audio.EffectsVolume = 0.5f;
        engine.Audio.MusicVolume = 0.25f;
        s.Play();
        var mixer = new AudioMixer();
        Assert.All(Left(mixer, engine, 1), v => Assert.Equal(expected, v, 5));
        // With the looping clip stopped, the one-shot is the only sound left, and it must take the
        // bus of the source that played it.
        s.Stop();
        s.PlayOneShot(Dc(100, 1f));
        Assert.Equal(expected, Left(mixer, engine, 1)[0], 5);
    }

    [Fact]
    public void A_one_shot_plays_once_to_its_end_and_two_at_once_add_up()
    {
        var (engine, s) = OneSource(Dc(4800));
        var mixer = new AudioMixer();
        // The source itself is never played, so only the one-shot sounds. At 1500 samples it
        // crosses the first block edge and ends 476 samples into the second block.
        s.PlayOneShot(Dc(1500));
        var left = Left(mixer, engine, 3);
        Assert.All(left[..1500], v => Assert.Equal(0.5f, v, 5));
        Assert.All(left[1500..], v => Assert.Equal(0f, v));

        s.PlayOneShot(Dc(100));
        s.PlayOneShot(Dc(100));
        var both = Left(mixer, engine, 1);
        // 0.5 + 0.5 just reaches full scale, so the sum is not altered by clipping; sample 200
        // lies past the end of both.
        Assert.Equal(1f, both[0], 5);
        Assert.Equal(0f, both[200]);
    }

    [Fact]
    public void A_burst_of_one_shots_all_sounds_while_the_source_lists_only_the_newest()
    {
        var (engine, s) = OneSource(Dc(4800));
        // ToArray fixes the twelve clip objects, so those played are the same ones compared with
        // the list below.
        var clips = Enumerable.Range(0, 12).Select(_ => Dc(100, 0.05f)).ToArray();
        foreach (var c in clips) s.PlayOneShot(c);
        Assert.Equal(12 * 0.05f, Left(new AudioMixer(), engine, 1)[0], 4);
        // The newest eight, oldest of them first. The mixer still sounded all twelve: 12 * 0.05 =
        // 0.6.
        Assert.Equal(clips[^8..], s.OneShots.Select(o => o.Clip));
    }

    [Fact]
    public void Playing_again_starts_the_clip_from_its_top()
    {
        var ramp = new AudioClip("Ramp", Enumerable.Range(0, 4800).Select(i => i / 4800f).ToArray(), Rate);
        var (engine, s) = OneSource(ramp, loop: false);
        var mixer = new AudioMixer();
        s.Play();
        // Two blocks take the ramp to sample 2048. Had the second Play merely gone on from there,
        // the next sample would read 2048 / 4800, about 0.43, instead of 0.
        Left(mixer, engine, 2);
        s.Play();
        var again = Left(mixer, engine, 1);
        Assert.Equal(0f, again[0], 4);
        Assert.Equal(1f / 4800, again[1], 4);
    }

    [Fact]
    public void The_mixed_signal_is_clipped_to_full_scale()
    {
        var engine = EngineSetup.Create();
        for (int i = 0; i < 4; i++)
        {
            var s = engine.CreateObject("Speaker" + i).AddComponent<AudioSource>();
            // Four times 0.9 is 3.6, well beyond the limit, so the output must sit at exactly 1.
            s.Clip = Dc(4800, 0.9f);
            s.Loop = true;
        }
        engine.Step(1 / 60f);
        var all = new List<AudioSource>();
        engine.FindComponents(all);
        foreach (var s in all) s.Play();
        Assert.All(Left(new AudioMixer(), engine, 1), v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Sources_join_the_audio_system_as_they_enable_and_leave_as_they_disable()
    {
        var engine = EngineSetup.Create();
        var a = engine.CreateObject("A").AddComponent<AudioSource>();
        var b = engine.CreateObject("B").AddComponent<AudioSource>();
        var c = engine.CreateObject("C").AddComponent<AudioSource>();
        engine.Step(1 / 60f);
        Assert.Equal([a, b, c], engine.Audio.Sources);

        // From [a, b, c] this leaves [c, b], and then b goes too. Sources that come back are added
        // at the end, so the order of the list changes and code must not rely on it.
        a.Enabled = false;                 // the last takes the hole
        b.Owner.SetActive(false);
        Assert.Equal([c], engine.Audio.Sources);
        a.Enabled = true;
        b.Owner.SetActive(true);
        Assert.Equal([c, a, b], engine.Audio.Sources);
        engine.Destroy(c.Owner);
        // Destroying is followed by a step before the list is checked.
        engine.Step(1 / 60f);
        Assert.Equal(2, engine.Audio.Sources.Count);
        Assert.DoesNotContain(c, engine.Audio.Sources);
    }

    [Fact]
    public void The_device_plays_on_seamlessly_through_frames_that_come_late_and_requests_of_any_size()
    {
        var (engine, s) = OneSource(Sine);
        s.Play();
        var mixer = new AudioMixer();
        mixer.Publish(engine.Audio);
        var left = new List<float>();
        // One publish, then the device asks again and again in odd sizes, as a device thread does while the frame hitches.
        foreach (int frames in new[] { 441, 3000, 7, 1024 })
        {
            var buf = new float[frames * 2];
            mixer.Mix(buf);
            for (int i = 0; i < frames; i++) left.Add(buf[i * 2]);
        }
        for (int n = 0; n < left.Count; n++)
            Assert.True(MathF.Abs(left[n] - MathF.Sin(MathF.Tau * 1000 * n / Rate)) < 1e-3f, $"sample {n}: {left[n]}");
        // Frames are counted, not floats: 441 + 3000 + 7 + 1024 = 4472.
        Assert.Equal(left.Count, mixer.FramesMixed);
    }

    [Fact]
    public void One_shots_from_frames_the_device_never_saw_are_all_heard_once()
    {
        var (engine, s) = OneSource(Dc(4800));
        var mixer = new AudioMixer();
        // Different levels tell the shots apart: 0.75 means both were heard, 0.25 or 0.5 that one
        // was lost.
        s.PlayOneShot(Dc(100, 0.25f));
        mixer.Publish(engine.Audio);
        s.PlayOneShot(Dc(100, 0.5f));
        mixer.Publish(engine.Audio); // the device missed the first snapshot

        var buf = new float[Block * 2];
        mixer.Mix(buf);
        Assert.Equal(0.75f, buf[0], 5);
        mixer.Mix(buf);              // no new snapshot: nothing starts again
        Assert.Equal(0f, buf[0]);
        Assert.Equal(0f, Left(mixer, engine, 1)[0]); // nor does the next one
    }

    [Fact]
    public void A_stereo_clip_at_another_rate_keeps_its_sides_and_is_resampled_to_the_device_rate()
    {
        // 44.1 kHz stereo: a rising ramp on the left, a constant on the right.
        const int rate = 44100, frames = 44100;
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++) { data[i * 2] = i / (float)frames; data[i * 2 + 1] = -0.5f; }
        var (engine, s) = OneSource(new AudioClip("Stereo", data, rate, 2));
        s.Play();
        var mixer = new AudioMixer();
        // Mix is called directly here because Left insists on equal sides.
        mixer.Publish(engine.Audio);
        var buf = new float[Block * 2];
        mixer.Mix(buf);
        for (int n = 0; n < Block; n++)
        {
            // Output frame n reads the clip at n * 44100 / 48000, and the ramp divides that by
            // 44100, so frame 480 should read 0.01.
            Assert.True(Math.Abs(n * (double)rate / Rate / frames - buf[n * 2]) < 1e-5, $"frame {n}: {buf[n * 2]}");
            Assert.Equal(-0.5f, buf[n * 2 + 1], 5);
        }
    }

    [Fact]
    public void A_full_set_of_voices_handed_over_to_another_full_set_starts_each_new_one_from_its_top()
    {
        var ramp = new AudioClip("Ramp", Enumerable.Range(0, 4800).Select(i => i / 4800f).ToArray(), Rate);
        var engine = EngineSetup.Create();
        var sets = new AudioSource[2][];
        for (int set = 0; set < 2; set++)
        {
            sets[set] = new AudioSource[AudioMixer.MaxVoices];
            for (int i = 0; i < AudioMixer.MaxVoices; i++)
            {
                var s = engine.CreateObject($"Speaker{set}-{i}").AddComponent<AudioSource>();
                s.Clip = ramp;
                // The full set playing in step adds up to a single ramp, so a voice that is
                // missing or out of place shifts the sum.
                s.Volume = 1f / AudioMixer.MaxVoices;
                sets[set][i] = s;
            }
        }
        engine.Step(1 / 60f);
        var mixer = new AudioMixer();
        foreach (var s in sets[0]) s.Play();
        Left(mixer, engine, 1);
        // Both changes fall between two publishes, so one snapshot ends a full set and starts
        // another. A new source that inherited an old voice's position would begin 1024 samples
        // into the ramp and lift the sum.
        foreach (var s in sets[0]) s.Stop();
        foreach (var s in sets[1]) s.Play();
        var left = Left(mixer, engine, 1);
        for (int n = 0; n < Block; n++) Assert.True(MathF.Abs(left[n] - n / 4800f) < 1e-4f, $"sample {n}: {left[n]}");
    }
}
