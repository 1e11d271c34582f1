using System.Numerics;
using SirenCity.Game.Core;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Ui;

namespace SirenCity.Game.Frontend;

/// <summary>The options panel, shown from the main menu and the pause panel beside the control settings.</summary>
public static class OptionsPanel
{
    public const string ObjectName = "OptionsPanel";

    public static SceneObject Build(Scene scene, SceneObject parent, Engine engine)
    {
        var panel = FrontendUi.Cover(scene, parent, ObjectName);
        panel.AddComponent<UiPanel>();
        // Below the banner strip, which a banner ad may hold while the panel is up.
        var card = FrontendUi.CardPanel(scene, panel, "Card", size: new Vector2(760, 640), offset: new Vector2(0, 30)).Owner;
        FrontendUi.Label(scene, card, "Title", "OPTIONS", 40, anchor: new Vector2(0.5f, 0), size: new Vector2(600, 60), offset: new Vector2(0, 45));
        var p = engine.Prefs;
        // Each row shows what is stored whenever the panel opens: F11, the camera key and the mouse wheel change
        // some of these settings while it is closed.
        var rows = panel.AddComponent<ShowsStoredOptions>().Rows;

        float y = -205;
        AddSlider(scene, card, "MUSIC", () => PlayerOptions.MusicVolume(p), rows, ref y, v => PlayerOptions.SetPercent(engine, PlayerOptions.MusicVolumeKey, v));
        AddSlider(scene, card, "EFFECTS", () => PlayerOptions.EffectsVolume(p), rows, ref y, v => PlayerOptions.SetPercent(engine, PlayerOptions.EffectsVolumeKey, v));
        AddSlider(scene, card, "CAMERA DISTANCE", () => PlayerOptions.CameraSetting(p), rows, ref y, v => PlayerOptions.SetPercent(engine, PlayerOptions.CameraDistanceKey, v));
        float fullscreenRow = y;
        AddToggle(scene, card, "FULLSCREEN", () => PlayerOptions.Fullscreen(p), rows, ref y, on => PlayerOptions.SetFlag(engine, PlayerOptions.FullscreenKey, on));
        AddToggle(scene, card, "VSYNC", () => PlayerOptions.Vsync(p), rows, ref y, on => PlayerOptions.SetFlag(engine, PlayerOptions.VsyncKey, on));
        AddToggle(scene, card, "REDUCE FLASHING", () => PlayerOptions.ReduceFlashingSetting(p), rows, ref y, on => PlayerOptions.SetFlag(engine, PlayerOptions.ReduceFlashingKey, on));
        AddSideToggle(scene, card, "GHOST", () => PlayerOptions.Ghost(p), rows, fullscreenRow, on => PlayerOptions.SetFlag(engine, PlayerOptions.GhostKey, on));
        AddFrameCap(scene, card, engine, rows, ref y);

        AddCameraView(scene, card, engine, rows, ref y);
        AddShadows(scene, card, engine, rows, ref y);

        var keys = KeyBindingsPanel.Build(scene, panel);
        FrontendUi.Button(scene, card, "KeysBtn", "DRIVING KEYS", anchor: new Vector2(0.5f, 1), size: new Vector2(240, 56), offset: new Vector2(-130, -45), () => keys.SetActive(true));
        FrontendUi.Button(scene, card, "CloseBtn", "DONE", anchor: new Vector2(0.5f, 1), size: new Vector2(200, 56), offset: new Vector2(120, -45), () => panel.SetActive(false)).Owner.AddComponent<ClosesPanel>();
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A button that cycles the shadows' quality, showing the one chosen.</summary>
    private static void AddShadows(Scene scene, SceneObject card, Engine engine, List<Action> rows, ref float y) =>
        AddChoice(scene, card, "SHADOWS", "ShadowsBtn", () => PlayerOptions.ShadowsLabel(PlayerOptions.Shadows(engine.Prefs)),
            () => PlayerOptions.ShadowsLabel(PlayerOptions.NextShadows(engine)), rows, ref y);

    /// <summary>A button that cycles the chase camera's views, showing the one chosen.</summary>
    private static void AddCameraView(Scene scene, SceneObject card, Engine engine, List<Action> rows, ref float y) =>
        AddChoice(scene, card, "CAMERA VIEW", "CameraViewBtn", () => PlayerOptions.CameraViewLabel(PlayerOptions.CameraViewSetting(engine.Prefs)), () =>
        {
            var next = PlayerOptions.CameraViewSetting(engine.Prefs) switch { CameraView.ChaseNear => CameraView.ChaseFar, CameraView.ChaseFar => CameraView.Bumper, _ => CameraView.ChaseNear };
            PlayerOptions.SetCameraView(engine, next);
            return PlayerOptions.CameraViewLabel(next);
        }, rows, ref y);

    /// <summary>
    /// A row whose button steps a setting on to its next choice and shows it: <paramref name="next"/> makes the
    /// step and names the choice now in force; <paramref name="shown"/> names the one stored. Every such row has
    /// its button the same size in the same column.
    /// </summary>
    private static void AddChoice(Scene scene, SceneObject card, string caption, string buttonName, Func<string> shown, Func<string> next, List<Action> rows, ref float y)
    {
        FrontendUi.Label(scene, card, caption + "Caption", caption, 22, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(300, 34), offset: new Vector2(-170, y), TextAlign.Left);
        Text? label = null;
        var button = FrontendUi.Button(scene, card, buttonName, shown(), anchor: new Vector2(0.5f, 0.5f), size: new Vector2(220, 40), offset: new Vector2(120, y), () =>
        {
            var now = next();
            if (label is not null) label.Value = now;
        });
        label = button.Owner.FindChild("Label")?.GetComponent<Text>();
        if (label is not null) rows.Add(() => label.Value = shown());
        y += 52;
    }

    private static void AddSlider(Scene scene, SceneObject card, string caption, Func<float> stored, List<Action> rows, ref float y, Action<float> changed)
    {
        float value = stored();
        FrontendUi.Label(scene, card, caption + "Caption", caption, 22, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(300, 34), offset: new Vector2(-170, y), TextAlign.Left);
        var track = FrontendUi.Bar(scene, card, caption + "Slider", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(300, 18), offset: new Vector2(160, y), FrontendUi.Accent);
        var slider = track.Owner.AddComponent<Slider>();
        slider.Value = value;
        track.FillAmount = value;
        slider.ValueChanged += v => { track.FillAmount = v; changed(v); };
        // Set as stored, the change hands the stored value back to the setting: nothing is written.
        rows.Add(() => slider.Value = stored());
        y += 52;
    }

    private static void AddToggle(Scene scene, SceneObject card, string caption, Func<bool> stored, List<Action> rows, ref float y, Action<bool> changed)
    {
        FrontendUi.Label(scene, card, caption + "Caption", caption, 22, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(300, 34), offset: new Vector2(-170, y), TextAlign.Left);
        var box = FrontendUi.Box(scene, card, caption + "Toggle", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(60, 34), offset: new Vector2(40, y));
        var toggle = box.AddComponent<Toggle>();
        toggle.IsOn = stored();
        toggle.ValueChanged += changed;
        rows.Add(() => toggle.IsOn = stored());
        y += 52;
    }

    /// <summary>
    /// A switch in the right half of a switch's row (the left half's switch needs only its own width): the
    /// card's rows are all taken, and a short caption and a switch fit beside another.
    /// </summary>
    private static void AddSideToggle(Scene scene, SceneObject card, string caption, Func<bool> stored, List<Action> rows, float y, Action<bool> changed)
    {
        FrontendUi.Label(scene, card, caption + "Caption", caption, 22, anchor: new Vector2(0.5f, 0.5f), size: new Vector2(150, 34), offset: new Vector2(160, y), TextAlign.Left);
        var box = FrontendUi.Box(scene, card, caption + "Toggle", anchor: new Vector2(0.5f, 0.5f), size: new Vector2(60, 34), offset: new Vector2(280, y));
        var toggle = box.AddComponent<Toggle>();
        toggle.IsOn = stored();
        toggle.ValueChanged += changed;
        rows.Add(() => toggle.IsOn = stored());
    }

    /// <summary>A button that steps through the frame rate caps, showing the one in force.</summary>
    private static void AddFrameCap(Scene scene, SceneObject card, Engine engine, List<Action> rows, ref float y) =>
        AddChoice(scene, card, "FRAME RATE", "FrameCapButton", () => PlayerOptions.FrameCapLabel(PlayerOptions.FrameCap(engine.Prefs)),
            () => PlayerOptions.FrameCapLabel(PlayerOptions.NextFrameCap(engine)), rows, ref y);
}
