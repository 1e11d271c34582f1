using System.Numerics;
using SirenCity.Platform;

namespace SirenCity.Game;

/// <summary>The gameplay screen's widgets: HUD, driving controls, result and pause panels, loading panel.</summary>
public static class GamePlayHud
{
    public static void Build(Scene scene, SceneContext ctx, ZAV_GameController controller)
    {
        _ = ctx;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ui = controller.Game_Elements;

        var hud = Ui.Panel(scene, canvas, "HUD", Vector2.Zero, Vector2.One, Vector2.Zero);
        hud.Tag = "HUD";
        hud.AddComponent<MarkerManager>();
        ui.HUD = hud;

        ui.Timer = Ui.Panel(scene, hud, "Timer", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(160, 56), new Vector2(0, 40));
        ui.Timer_txt = Ui.Label(scene, ui.Timer, "Timer_txt", "02:00", 40);
        var instruction = Ui.Panel(scene, hud, "Instruction", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 50), new Vector2(0, -60));
        ui.InstructionText = Ui.Label(scene, instruction, "InstructionText", "", 26);

        var rankPanel = Ui.Panel(scene, hud, "RankPanel", Vector2.Zero, Vector2.Zero, new Vector2(300, 60), new Vector2(170, 40));
        controller.Officer = rankPanel.AddComponent<Image>();
        controller.Rank = Ui.Label(scene, rankPanel, "Rank", "", 20);

        ui.Controls = Ui.Panel(scene, canvas, "Controls", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.Minimap = Ui.Panel(scene, canvas, "MinimapWidget", Vector2.One, Vector2.One, new Vector2(220, 220), new Vector2(-130, 130));

        ui.LevelComplete = Ui.Panel(scene, canvas, "LevelComplete", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.FinalComplete = Ui.Panel(scene, canvas, "FinalComplete", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.LevelFailed = Ui.Panel(scene, canvas, "LevelFailed", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.GameExit = Ui.Panel(scene, canvas, "GameExit", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.PauseMenu = Ui.Panel(scene, canvas, "PauseMenu", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.HelpScreen = Ui.Panel(scene, canvas, "HelpScreen", Vector2.Zero, Vector2.One, Vector2.Zero);
        ui.LoadingScreen = Ui.Panel(scene, canvas, "LoadingScreen", Vector2.Zero, Vector2.One, Vector2.Zero);
    }
}
