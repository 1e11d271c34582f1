using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;

namespace SirenCity.Game.Authored;

/// <summary>The gameplay scene's music loop, result sounds and the countdown of the last seconds.</summary>
public static class GamePlayAudio
{
    /// <summary>The countdown's beep once a second: the beep, then silence to the second, looped while the clock is low.</summary>
    private static readonly Lazy<AudioClip> CountdownLoop = new(() =>
    {
        var beep = SoundFactory.CountdownBeep;
        int second = beep.SampleRate * beep.Channels;
        var samples = new float[Math.Max(second, beep.Samples.Length)];
        Array.Copy(beep.Samples, samples, beep.Samples.Length);
        return new AudioClip("CountdownLoop", samples, beep.SampleRate, beep.Channels);
    });

    public static void Build(Scene scene, ZAV_GameController controller)
    {
        var sfx = controller.SFX_Elements;

        var countdown = scene.CreateObject("CountDown");
        var beeps = countdown.AddComponent<AudioSource>();
        beeps.Clip = CountdownLoop.Value;
        beeps.Loop = true;
        beeps.PlayOnAwake = true;
        countdown.SetActive(false);
        sfx.CountDown = countdown;

        var music = scene.CreateObject("BGMusic");
        var loop = music.AddComponent<AudioSource>();
        loop.Clip = SoundFactory.ChaseMusic;
        loop.Loop = true;
        loop.PlayOnAwake = true;
        loop.Bus = AudioBus.Music;
        loop.Volume = 0.85f;
        sfx.BGMusicLoops.Add(music);

        sfx.LevelCompleteSFX = SoundFactory.LevelComplete;
        sfx.LevelFailedSFX = SoundFactory.LevelFailed;
    }
}
