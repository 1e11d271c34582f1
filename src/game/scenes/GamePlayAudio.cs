using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The gameplay scene's music loops, result sounds and the countdown.</summary>
public static class GamePlayAudio
{
    public static void Build(Scene scene, SceneContext ctx, ZAV_GameController controller)
    {
        _ = ctx;
        var countdown = scene.CreateObject("CountDown");
        countdown.AddComponent<AudioSource>().Loop = true;
        countdown.SetActive(false);
        controller.SFX_Elements.CountDown = countdown;
    }
}
