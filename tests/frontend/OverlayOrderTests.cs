using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

/// <summary>
/// The panels a screen opens over itself (controls, options, reset, exit, help, pause) are drawn and hit on
/// top: wherever one of their own buttons is, the pointer finds that button, not a button of the screen
/// beneath that happens to be built later.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class OverlayOrderTests
{
    private static (Engine Engine, UiSystem Ui) Screen(TestEngine t, string scene, int? level = null)
    {
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = scene, Level = level, Vehicle = 0, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        var ui = UiSystem.For(engine);
        engine.Input.ScreenSize = new Vector2(1280, 720);
        engine.Prefs.SetInt(ProfileKeys.FirstProfile, 1); // the profile is made: no first-run wizard over the menu
        GameBoot.Start(engine, options);
        engine.Run(5);
        return (engine, ui);
    }

    private static UiBox BoxOf(UiSystem ui, SceneObject o)
    {
        foreach (var n in ui.Tree.Nodes)
            if (ReferenceEquals(n.Object, o)) return n.Box;
        throw new InvalidOperationException($"{o.Name} is not on screen.");
    }

    private static void Click(Engine engine, UiSystem ui, SceneObject button)
    {
        var box = BoxOf(ui, button);
        engine.Input.MousePosition = new Vector2(box.X + box.W / 2, box.Y + box.H / 2);
        engine.Input.SetMouseButton(MouseButton.Left, true);
        engine.Step(1f / 60);
        engine.Input.SetMouseButton(MouseButton.Left, false);
        engine.Step(1f / 60);
    }

    private static void AssertOnTop(Engine engine, UiSystem ui, SceneObject overlay)
    {
        Assert.True(overlay.ActiveInHierarchy, $"{overlay.Name} did not open.");
        engine.Step(1f / 60); // the UI is laid out at the start of a frame: this one's holds the panel
        // Nothing of the screen beneath is drawn over it (the driving controls had a canvas of their own above).
        var nodes = ui.Tree.Nodes;
        int at = -1;
        for (int i = 0; i < nodes.Count; i++) if (ReferenceEquals(nodes[i].Object, overlay)) at = i;
        Assert.True(at >= 0, $"{overlay.Name} is not drawn.");
        for (int i = at + 1; i < nodes.Count; i++)
            Assert.True(Within(nodes[i].Object, overlay), $"{nodes[i].Object.Name} is drawn over {overlay.Name}.");

        var buttons = new List<Button>();
        overlay.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            if (!b.Owner.ActiveInHierarchy) continue;
            var box = BoxOf(ui, b.Owner);
            engine.Input.MousePosition = new Vector2(box.X + box.W / 2, box.Y + box.H / 2);
            engine.Step(1f / 60);
            var hovered = ui.Hovered;
            Assert.True(hovered is not null && Within(hovered, b.Owner),
                $"Over {overlay.Name}'s {b.Owner.Name} the pointer finds {hovered?.Name ?? "nothing"}.");
        }
    }

    private static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Owner, ancestor)) return true;
        return false;
    }

    [Theory]
    [InlineData("SettingsBtn", "SettingsPanel")]
    [InlineData("OptionsBtn", "OptionsPanel")]
    [InlineData("ResetBtn", "ResetPanel")]
    [InlineData("QuitBtn", "ExitDialogue")]
    [InlineData("HelpBtn", "HelpScreen")]
    [InlineData("ProfileBtn", "ProfileSelection")]
    public void A_main_menu_panel_opens_over_the_whole_menu(string opener, string panel)
    {
        using var t = new TestEngine();
        var (engine, ui) = Screen(t, "MainMenu");
        Click(engine, ui, engine.Find(opener)!);
        AssertOnTop(engine, ui, engine.Find(panel) ?? throw new InvalidOperationException($"{panel} did not open."));
    }

    [Fact]
    public void The_pause_panel_and_its_options_open_over_the_level()
    {
        using var t = new TestEngine();
        var (engine, ui) = Screen(t, "GamePlay", level: 2);
        Click(engine, ui, engine.Find("Pause")!);
        var pause = engine.Find("PauseMenu") ?? throw new InvalidOperationException("The pause panel did not open.");
        AssertOnTop(engine, ui, pause);
        Click(engine, ui, pause.FindDescendant("Options")!);
        AssertOnTop(engine, ui, engine.Find("OptionsPanel") ?? throw new InvalidOperationException("The options did not open."));
    }
}
