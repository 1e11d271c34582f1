/*
 * Creates two looping audio sources, one for music and one for the countdown beeps, and hands them
 * with the two result clips to the controller's SFX_Elements.
 */
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The gameplay scene's music loop, result sounds and the countdown of the last seconds.</summary>
public static class GamePlayAudio
{
    public static void Build(Scene scene, SceneContext ctx, ZAV_GameController controller)
    {
        _ = ctx;
        var sfx = controller.SFX_Elements;

        var countdown = scene.CreateObject("CountDown");
        var beeps = countdown.AddComponent<AudioSource>();
        beeps.Clip = LevelSounds.CountdownBeep;
        beeps.Loop = true;
        beeps.PlayOnAwake = true;
        // Switched off before it is handed over, so the looping beeps wait until the object is
        // activated.
        countdown.SetActive(false);
        sfx.CountDown = countdown;

        var music = scene.CreateObject("BGMusic");
        var loop = music.AddComponent<AudioSource>();
        loop.Clip = LevelSounds.ChaseMusic;
        loop.Loop = true;
        loop.PlayOnAwake = true;
        loop.Bus = AudioBus.Music;
        loop.Volume = 0.5f;
        // Added to a list, so a second Build would add another loop.
        sfx.BGMusicLoops.Add(music);

        sfx.LevelCompleteSFX = LevelSounds.LevelComplete;
        sfx.LevelFailedSFX = LevelSounds.LevelFailed;
    }
}
