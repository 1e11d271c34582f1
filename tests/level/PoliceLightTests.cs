/*
 * Steps a light bar frame by frame and compares its flashes with a written pattern, then checks
 * how its siren picks and mutes clips. Build loads a scene holding just the bar, with a fixed
 * random seed, and Record turns the following frames into a string of letters. The load itself
 * runs the bar's first frame, so a recording begins with the second frame of step 1. The last test
 * covers the headlight buttons, which act on one shared current vehicle.
 */
using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Render;

namespace SirenCity.Tests.Level;

/// <summary>The light bar's twelve-step pattern and its siren, and the headlight switch.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class PoliceLightTests
{
    /// <summary>
    /// The parts of one built light bar, with the clips it may choose from.
    /// </summary>
    private sealed class Bar
    {
        public PoliceLights Lights = null!;
        public Light Red = null!, Blue = null!;
        public AudioSource Siren = null!;
        public AudioClip[] Clips = [];
    }

    private static Bar Build(TestEngine t, Action<PoliceLights>? configure = null, int seed = 1)
    {
        var b = new Bar();
        b.Clips = Enumerable.Range(0, 4).Select(i => new AudioClip("siren" + i, new float[100], sampleRate: 100)).ToArray();
        // Seeded before the load, because the bar picks its first clip as it starts.
        t.Engine.Random.Reseed(seed);
        t.Load("Lights", s =>
        {
            var bar = s.CreateObject("LightBar");
            b.Siren = bar.AddComponent<AudioSource>();
            b.Lights = bar.AddComponent<PoliceLights>();
            b.Lights.policeAudioSource = b.Siren;
            b.Lights.policeAudioClips.AddRange(b.Clips);
            b.Red = s.CreateObject("Red", bar).AddComponent<Light>();
            b.Blue = s.CreateObject("Blue", bar).AddComponent<Light>();
            b.Lights.RedLights.Add(b.Red);
            b.Lights.BlueLights.Add(b.Blue);
            // Runs inside the load, so a changed setting is in place before the bar's first frame.
            configure?.Invoke(b.Lights);
        });
        return b;
    }

    /// <summary>The lights as one letter a frame: R red, B blue, - dark.</summary>
    private static string Record(TestEngine t, Bar b, int frames, float dt = 1f / 60)
    {
        var chars = new char[frames];
        for (int i = 0; i < frames; i++)
        {
            // Steps first and reads after, so the first letter is the frame after the current one.
            t.Frames(1, dt);
            chars[i] = (b.Red.Enabled, b.Blue.Enabled) switch { (true, false) => 'R', (false, true) => 'B', (false, false) => '-', _ => '?' };
        }
        return new string(chars);
    }

    [Fact]
    public void At_60_fps_each_step_lasts_three_frames_and_a_cycle_lasts_0_6_seconds()
    {
        using var t = new TestEngine();
        var b = Build(t);
        // The load frame was step 1's first frame.
        Assert.Equal(1, b.Lights.lightNum);
        string cycle = Record(t, b, 36);
        // Two frames finish step 1, then steps 2 to 7 take three each: dark, red, dark, blue,
        // dark, blue. Steps 8 to 12 are 15 dark frames, and the last R is step 1 again: 2 + 18 +
        // 15 + 1 = 36.
        Assert.Equal("RR---RRR---BBB---BBB---------------R", cycle);
        Assert.Equal(1, b.Lights.lightNum);
    }

    [Fact]
    public void At_a_low_frame_rate_every_frame_shows_the_next_step_and_no_flash_is_lost()
    {
        using var t = new TestEngine();
        var b = Build(t);
        // A frame of 0.2 s is as long as four steps of 0.05 s, yet the bar moves on by one step a
        // frame, so each flash is seen.
        Assert.Equal("-R-B-B-----R", Record(t, b, 12, dt: 0.2f)); // steps 2 to 12, then 1
        Assert.Equal(1, b.Lights.lightNum);
    }

    [Fact]
    public void Paused_the_bar_holds_its_step_and_still_asks_for_the_siren()
    {
        using var t = new TestEngine();
        var b = Build(t);
        // With the load frame this is the 14th frame. Step 5 covers frames 13 to 15, so the bar is
        // in the middle of a blue flash.
        t.Frames(13); // into step 5
        Assert.Equal(5, b.Lights.lightNum);
        t.Engine.Time.TimeScale = 0;
        // Stopped by hand, so a playing siren at the end shows that the bar asked for it again
        // while time stood still.
        b.Siren.Stop();
        Assert.Equal("BBBBBBBBBB", Record(t, b, 10));
        Assert.Equal(5, b.Lights.lightNum);
        Assert.True(b.Siren.IsPlaying);
    }

    [Fact]
    public void With_no_step_speed_the_bar_stays_on_the_first_step()
    {
        using var t = new TestEngine();
        var b = Build(t, l => l.time = 0);
        Assert.Equal("RRRRRR", Record(t, b, 6));
    }

    [Fact]
    public void The_siren_starts_with_a_random_clip_and_is_rerolled_once_per_switch_off()
    {
        using var t = new TestEngine();
        var b = Build(t, seed: 7);
        // Repeats the bar's picks from the same seed. Both draws must be made in order: the first
        // for the start, the second for the switch-off.
        var expected = new Random(7);
        Assert.Same(b.Clips[expected.Next(0, 4)], b.Siren.Clip);
        Assert.True(b.Siren.IsAudible);

        t.Frames(12); // step 5, part-way
        float left = b.Lights.timer;
        b.Lights.activeLight = false;
        // The bar notices the switch on its next frame.
        t.Frames(1);
        var rerolled = b.Siren.Clip;
        Assert.Same(b.Clips[expected.Next(0, 4)], rerolled);
        Assert.True(b.Siren.Mute);
        Assert.Equal("----", Record(t, b, 4));
        Assert.Same(rerolled, b.Siren.Clip); // once per switch-off, not once a frame
        // The picks are the light bar's own: the game's stream, which the simulation turns by, is where it was.
        Assert.Equal(new Random(7).NextDouble(), t.Engine.Random.NextDouble());

        b.Lights.activeLight = true;
        t.Frames(1);
        // Switched on again, it carries on in step 5 with less time left than before, rather than
        // starting the pattern over.
        Assert.Equal(5, b.Lights.lightNum);
        Assert.True(b.Lights.timer < left);
        Assert.False(b.Siren.Mute);
        Assert.True(b.Siren.IsAudible);
    }

    [Fact]
    public void Without_clips_or_a_siren_the_lights_still_flash()
    {
        using var t = new TestEngine();
        var b = Build(t, l => { l.policeAudioClips.Clear(); l.policeAudioSource = null; });
        // The component is still there, but the bar no longer points at it and so gives it no
        // clip.
        Assert.Null(b.Siren.Clip);
        Assert.Contains('B', Record(t, b, 36));
    }

    [Fact]
    public void The_frame_loop_of_the_light_bar_allocates_nothing()
    {
        using var t = new TestEngine();
        Build(t);
        // 600 frames are ten seconds, more than 16 cycles, so each step and the return to the
        // first are covered.
        Assert.Equal(0, Allocation.LeastOf(3, () => t.Frames(600)));
    }

    [Fact]
    public void The_headlight_buttons_set_the_lights_of_the_vehicle_that_started_last()
    {
        using var t = new TestEngine();
        var check = new CheckCarLight();
        check.LightOn(); // nothing has started yet: nothing happens
        CarLightController first = null!, second = null!;
        t.Load("Cars", s =>
        {
            first = s.CreateObject("Car1").AddComponent<CarLightController>();
            first.carLight = s.CreateObject("Head1", first.Owner);
            first.carLight.SetActive(false);
            s.CreateObject("Hud").AddComponent(check);
        });
        // Made after the load that started the first car; the frame below lets it start, which
        // makes it the current one.
        second = t.Engine.CreateObject("Car2").AddComponent<CarLightController>();
        second.carLight = t.Engine.CreateObject("Head2", second.Owner);
        t.Frames(1);

        check.LightOn();
        // The second press shows that the button sets the light and does not toggle it.
        check.LightOn();
        Assert.Equal((true, true), (second.isOn, second.carLight!.ActiveSelf));
        Assert.Equal((false, false), (first.isOn, first.carLight!.ActiveSelf));
        check.LightOff();
        check.LightOff();
        Assert.Equal((false, false), (second.isOn, second.carLight.ActiveSelf));
    }
}
