using System.Numerics;
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Frontend;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Sdk;
using SirenCity.Platform.Ui;

namespace SirenCity.Tests.Frontend;

/// <summary>The first run's profile wizard played with the keyboard alone, over the main menu it covers.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class WizardKeyboardTests
{
    /// <summary>The main menu as a first run shows it, the consent question answered: the wizard's name step is up.</summary>
    private static (Engine Engine, ProfileSelection Wizard) FirstRun(TestEngine t)
    {
        GameProcess.Reset();
        var options = new GameOptions { DataDir = t.DataFolder, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        engine.Input.ScreenSize = new Vector2(1024, 768);
        GameBoot.Start(engine, options);
        engine.Run(5);
        var ads = engine.Services.Get<AdMediationSdk>()!.Overlay!;
        for (int i = 0; i < 600 && !ads.ConsentDialogVisible; i++) engine.Step(1f / 60);
        Assert.True(ads.ConsentDialogVisible && ads.DeclineButton.Click(), "The first run asks for consent.");
        engine.Scenes.LoadScene("MainMenu");
        engine.Run(5);
        // From here on the keys are live, as in the window.
        engine.Input.Connect();
        engine.Run(2);
        return (engine, engine.FindComponent<ProfileSelection>()!);
    }

    private static void Tap(Engine e, Key key)
    {
        e.Input.SetKey(key, true); e.Step(1f / 60);
        e.Input.SetKey(key, false); e.Step(1f / 60);
    }

    private static bool Within(SceneObject? o, SceneObject step)
    {
        for (var t = o?.Transform; t is not null; t = t.Parent) if (t.Owner == step) return true;
        return false;
    }

    [Fact]
    public void Each_step_keeps_the_keyboard_among_its_own_controls_not_the_menus_under_its_backdrop()
    {
        using var t = new TestEngine();
        var (e, w) = FirstRun(t);
        var ui = e.GetSystem<UiSystem>()!;
        Assert.True(w.Nameselection!.ActiveInHierarchy);
        // The step opens on its first control, so a name can be typed at once: Enter, the name, Enter.
        Assert.Same(w.nameInput!.Owner, ui.Selected);
        Tap(e, Key.Enter);
        Assert.Same(w.nameInput, ui.Focused);
        e.Input.AddTypedText("Kay");
        e.Step(1f / 60);
        // A letter the font has goes in; one it would show as "?" (a Chinese one, an emoji) does not.
        ui.CanDraw = c => c < 0x180;
        e.Input.AddTypedText("ë李🚓");
        e.Step(1f / 60);
        Tap(e, Key.Enter);
        Assert.Equal("Kayë", w.nameInput.Text); // the default "Guest" was selected whole: typing replaced it
        // The age takes digits alone: letters and signs typed there go nowhere.
        Tap(e, Key.Tab);
        Assert.Same(w.ageInput!.Owner, ui.Selected);
        Tap(e, Key.Backspace);
        e.Input.AddTypedText("4r-2.");
        e.Step(1f / 60);
        Assert.Equal("42", w.ageInput.Text);

        var steps = new[] { w.Nameselection!, w.avSelectionPanel!, w.countrySelectionPanel!, w.DifficultyySelection! };
        foreach (var step in steps)
        {
            foreach (var s in steps) s.SetActive(s == step);
            e.Step(1f / 60);
            var seen = new HashSet<SceneObject>();
            for (int i = 0; i < 16; i++)
            {
                Tap(e, Key.Tab);
                Assert.True(Within(ui.Selected, step), $"{step.Name}: Tab {i + 1} selected {ui.Selected?.Name ?? "nothing"}, which is not on the step.");
                seen.Add(ui.Selected!);
            }
            Assert.Contains(seen, o => o.Name.StartsWith("Next", StringComparison.Ordinal));
        }
    }
}
