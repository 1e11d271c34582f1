using System.Numerics;
using SirenCity.Game.Level;
using SirenCity.Platform;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;

namespace SirenCity.Tests.Desktop;

public sealed class SpatialSoundTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(16f, 0.5f)]
    [InlineData(32f, 0.25f)]
    [InlineData(160f, 0f)]
    [InlineData(500f, 0f)]
    public void Loudness_falls_as_sound_spreads_and_is_gone_at_the_far_edge(float distance, float gain) =>
        Assert.Equal(gain, SpatialSound.Falloff(distance, near: 8f, far: 160f), 3);

    [Fact]
    public void Loudness_eases_out_towards_the_far_edge_rather_than_cutting_off()
    {
        float last = 1f;
        for (float d = 8f; d <= 160f; d += 0.5f)
        {
            float g = SpatialSound.Falloff(d, 8f, 160f);
            Assert.True(g <= last && last - g < 0.07f, $"a step of {last - g:0.000} at {d} m");
            last = g;
        }
    }

    public static TheoryData<string, Vector3, Vector3, float, float> Passes => new()
    {
        // name, listener velocity, source velocity (source 50 m ahead on +Z), lowest, highest pitch factor
        { "both still", Vector3.Zero, Vector3.Zero, 1f, 1f },
        { "siren coming at 30 m/s", Vector3.Zero, new(0, 0, -30), 1.10f, 1.12f },
        { "siren going away at 30 m/s", Vector3.Zero, new(0, 0, 30), 0.90f, 0.92f },
        { "driving towards it at 30 m/s", new(0, 0, 30), Vector3.Zero, 1.09f, 1.11f },
        { "side by side at the same speed", new(0, 0, 30), new(0, 0, 30), 0.999f, 1.001f },
        { "crossing, not closing", Vector3.Zero, new(30, 0, 0), 0.999f, 1.001f },
        { "a jump of the source is capped", Vector3.Zero, new(0, 0, -5000), 1.9f, 2.01f },
    };

    [Theory, MemberData(nameof(Passes))]
    public void The_pitch_rises_as_a_source_closes_and_falls_as_it_goes(string name, Vector3 ear, Vector3 source, float low, float high)
    {
        float k = SpatialSound.Doppler(Vector3.Zero, ear, new Vector3(0, 0, 50), source);
        Assert.True(k >= low && k <= high, $"{name}: {k:0.000}");
    }

    public static TheoryData<string, Vector3, float, float> Sides => new()
    {
        // name, source (listener at the origin, its right +X), lowest and highest pan
        { "to the right", new(30, 0, 0), 0.74f, 0.75f },
        { "to the left", new(-30, 0, 0), -0.75f, -0.74f },
        { "straight ahead", new(0, 0, 40), -0.001f, 0.001f },
        { "ahead and to the right", new(20, 0, 20), 0.5f, 0.56f },
        { "the own car, a few metres off to the side", new(4, 0, 0), 0.18f, 0.2f },
    };

    /// <summary>A source is heard on its side, never wholly in one ear, and the car next to the listener near the middle.</summary>
    [Theory, MemberData(nameof(Sides))]
    public void A_source_is_heard_on_the_side_it_lies(string name, Vector3 source, float low, float high)
    {
        float pan = SpatialSound.Pan(Vector3.Zero, Vector3.UnitX, source, near: 8f);
        Assert.True(pan >= low && pan <= high, $"{name}: {pan:0.000}");
    }

    /// <summary>The mixer puts a panned voice on its side at equal power, and one in the middle on both at full.</summary>
    [Fact]
    public void A_panned_voice_is_louder_on_its_side_at_the_same_power()
    {
        Assert.Equal((1f, 1f), AudioMixer.Sides(0f));
        var (l, r) = AudioMixer.Sides(0.75f);
        Assert.True(r > 1.3f && l < 0.4f, $"{l:0.00} {r:0.00}");
        Assert.Equal(2f, l * l + r * r, 3);
        var (l2, r2) = AudioMixer.Sides(-0.75f);
        Assert.Equal(r, l2, 5);
        Assert.Equal(l, r2, 5);
    }

    /// <summary>A listener at the origin and a source placed on a car.</summary>
    private static (Engine Engine, SceneObject Ear, SceneObject Car, AudioSource Source) PlacedSource()
    {
        var engine = EngineSetup.Create();
        var ear = engine.CreateObject("Ear");
        ear.AddComponent<AudioListener>();
        var car = engine.CreateObject("Car");
        var source = car.AddComponent<AudioSource>();
        car.AddComponent<SpatialSound>().Source = source;
        return (engine, ear, car, source);
    }

    /// <summary>The listener cut to another view (the camera key) is no motion: the siren it hears keeps its pitch.</summary>
    [Fact]
    public void A_listener_that_jumps_shifts_no_pitch_and_one_that_drives_does()
    {
        var (engine, ear, car, source) = PlacedSource();
        car.Transform.Position = new Vector3(0, 0, 20);
        engine.Step(1 / 60f);
        ear.Transform.Position = new Vector3(0, 0, 12); // 8 m in a frame: a cut
        engine.Step(1 / 60f);
        Assert.Equal(1f, source.SpatialPitch, 3);
        ear.Transform.Position = new Vector3(0, 0, 12.5f); // 30 m/s towards it
        engine.Step(1 / 60f);
        Assert.InRange(source.SpatialPitch, 1.09f, 1.11f);
    }

    [Fact]
    public void A_placed_source_goes_quiet_far_from_the_listener_and_the_mixer_hears_it_so()
    {
        var (engine, _, car, source) = PlacedSource();
        source.Clip = new AudioClip("Dc", Enumerable.Repeat(0.5f, 4800).ToArray(), AudioMixer.Rate);
        source.Loop = true;
        engine.Step(1 / 60f);
        source.Play();
        var mixer = new AudioMixer();
        var block = new float[256];

        float Level(Vector3 at)
        {
            car.Transform.Position = at;
            engine.Step(1 / 60f);
            engine.Step(1 / 60f); // a still frame: no Doppler left from the move
            mixer.Publish(engine.Audio);
            mixer.Mix(block);
            return block[^2];
        }

        Assert.Equal(0.5f, Level(new Vector3(0, 0, 4)), 2);
        Assert.Equal(0.25f, Level(new Vector3(0, 0, 16)), 2);
        Assert.Equal(0f, Level(new Vector3(0, 0, 400)), 3);
        Assert.False(source.IsAudible); // out of earshot it costs the mixer nothing
    }

    [Fact]
    public void The_music_steps_back_fast_under_the_siren_and_returns_slowly()
    {
        var audio = EngineSetup.Create().Audio;
        for (int i = 0; i < 30; i++) audio.DuckMusic(PoliceLights.MusicUnderSiren, 1 / 60f);
        Assert.Equal(PoliceLights.MusicUnderSiren, audio.MusicDuck, 3);
        Assert.Equal(audio.BusVolume(AudioBus.Effects) * PoliceLights.MusicUnderSiren, audio.BusVolume(AudioBus.Music), 3);
        // Back at 0.6 a second: a quarter of a second brings it back 0.15 of the way to full.
        for (int i = 0; i < 15; i++) audio.DuckMusic(1f, 1 / 60f);
        Assert.Equal(PoliceLights.MusicUnderSiren + 0.15f, audio.MusicDuck, 2);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(ImpactRumble.MinSpeed, 0f)]
    [InlineData(ImpactRumble.FullSpeed, 1f)]
    [InlineData(40f, 1f)]
    public void A_hit_sounds_louder_the_harder_it_was(float speed, float volume) =>
        Assert.Equal(volume, CarSounds.ImpactVolume(speed), 3);
}
