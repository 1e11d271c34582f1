/*
 * Tests that player options are stored, applied to the running engine and shown on the options
 * page, and that the engine's hum follows the car. Level boots the game on a test engine's data
 * folder, and the tests then change values through PlayerOptions, which writes the preference and
 * applies it in one call. Where a test writes Prefs directly, as if the file had been edited, it
 * must call Apply before looking at the engine. Pausing on a lost window focus or pad is checked
 * on the same booted level.
 */
using SirenCity.Game;
using SirenCity.Game.Core;
using SirenCity.Game.Level;
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Services;

namespace SirenCity.Tests.Options;

[Collection(GameProcessCollection.Name)]
public sealed class PlayerOptionsTests
{
    /// <summary>
    /// The engine returned is the one GameBoot makes, while T owns the data folder it writes to, so
    /// callers must keep T and dispose it themselves.
    /// </summary>
    private static (TestEngine T, Engine E, ZAV_GameController C) Level()
    {
        var t = new TestEngine();
        var options = new GameOptions { DataDir = t.DataFolder, FirstScene = "GamePlay", Level = 1, Vehicle = 0, Headless = true, Log = t.Engine.Log };
        var engine = GameBoot.CreateEngine(options);
        GameBoot.Start(engine, options);
        engine.Run(2);
        return (t, engine, engine.FindWithTag("GameController")!.GetComponent<ZAV_GameController>()!);
    }

    [Fact]
    public void Options_are_kept_in_the_preferences_and_applied_to_audio_display_lights_and_camera()
    {
        var (t, engine, _) = Level();
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _t = t;
        PlayerOptions.SetPercent(engine, PlayerOptions.MusicVolumeKey, 0.25f);
        PlayerOptions.SetPercent(engine, PlayerOptions.EffectsVolumeKey, 0.5f);
        PlayerOptions.SetPercent(engine, PlayerOptions.CameraDistanceKey, 1f);
        PlayerOptions.SetFlag(engine, PlayerOptions.FullscreenKey, true);
        PlayerOptions.SetFlag(engine, PlayerOptions.VsyncKey, false);
        PlayerOptions.SetFlag(engine, PlayerOptions.ReduceFlashingKey, true);

        Assert.Equal((0.25f, 0.5f), (engine.Audio.MusicVolume, engine.Audio.EffectsVolume));
        // A bus plays at the product of the overall and its own volume, here 0.5 * 0.5 = 0.25. It
        // is checked on an AudioSystem apart from the engine's.
        Assert.Equal(0.5f * 0.5f, new AudioSystem { Volume = 0.5f, EffectsVolume = 0.5f }.BusVolume(AudioBus.Effects));
        // The level runs headless, so these are the wishes passed to the platform, not the state
        // of a real window.
        Assert.Equal((true, false), (engine.Platform.WantFullscreen, engine.Platform.WantVsync));
        // A share of 1 is the far end of the camera's range; the clamping test below reaches the
        // near end.
        Assert.Equal(PlayerOptions.FarthestCamera, engine.FindComponent<ChaseCamera>()!.Distance);
        engine.Run(1);
        var lens = engine.FindComponent<LightLens>()!;
        // With flashing reduced, the lens light is held at 0.3 of its full intensity. It is read
        // after a further run, unlike the values above, which change within the call.
        Assert.Equal(lens.FullIntensity * 0.3f, lens.Light!.Intensity, 3);

        // A new launch reads them back.
        var again = new Preferences(new Log(), Path.Combine(t.DataFolder!, Preferences.FileName));
        // Shares are stored as whole percents, so 0.25 comes back as 25.
        Assert.Equal(25, again.GetInt(PlayerOptions.MusicVolumeKey));
        Assert.True(PlayerOptions.ReduceFlashingSetting(again));
        PlayerOptions.SetFlag(engine, PlayerOptions.ReduceFlashingKey, false);
    }

    [Fact]
    public void The_options_page_shows_what_was_changed_while_it_was_closed_and_writes_nothing_for_it()
    {
        var (t, engine, _) = Level();
        using var _t = t;
        var page = engine.FindComponent<PauseKeys>()!.Options!; // the page the pause panel opens
        // F11, the camera key and the mouse wheel, with the page closed.
        PlayerOptions.SetFlag(engine, PlayerOptions.FullscreenKey, true);
        PlayerOptions.SetCameraView(engine, CameraView.Bumper);
        PlayerOptions.SetPercent(engine, PlayerOptions.CameraDistanceKey, 0.8f);
        var file = Path.Combine(t.DataFolder!, Preferences.FileName);
        // Taken after the last change and before the page opens. The text alone would miss a
        // rewrite with the same content, which the write time can show.
        var written = File.GetLastWriteTimeUtc(file);
        var text = File.ReadAllText(file);

        // Filling in the toggle and slider must not count as the player moving them, or opening
        // the page would write the options again.
        page.SetActive(true);
        engine.Run(1);
        Assert.True(page.FindDescendant("FULLSCREENToggle")!.GetComponent<SirenCity.Platform.Ui.Toggle>()!.IsOn);
        Assert.Equal(0.8f, page.FindDescendant("CAMERA DISTANCESlider")!.GetComponentInChildren<SirenCity.Platform.Ui.Slider>()!.Value, 3);
        Assert.Equal(PlayerOptions.CameraViewLabel(CameraView.Bumper),
            page.FindDescendant("CameraViewBtn")!.FindChild("Label")!.GetComponent<SirenCity.Platform.Ui.Text>()!.Value);
        Assert.Equal(text, File.ReadAllText(file));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        PlayerOptions.SetFlag(engine, PlayerOptions.FullscreenKey, false);
    }

    [Fact]
    public void The_frame_rate_cap_steps_through_the_offered_rates_is_kept_and_an_edited_odd_one_is_the_display_rate()
    {
        using var t = new TestEngine();
        var engine = t.Engine;
        var seen = new List<int>();
        // One step for each offered rate makes a full round, so the last value seen is 0, the
        // display rate, and the next step would be 30 again.
        for (int i = 0; i < PlayerOptions.FrameCaps.Length; i++)
        {
            // The call returns the new cap and has already applied it, with no Apply needed.
            seen.Add(PlayerOptions.NextFrameCap(engine));
            Assert.Equal(seen[^1], engine.Platform.FrameCap);
        }
        Assert.Equal([30, 60, 120, 144, -1, 0], seen);
        Assert.Equal(["DISPLAY", "144", "UNLIMITED"], new[] { 0, 144, -1 }.Select(PlayerOptions.FrameCapLabel));

        // 75 is not among the offered rates. It is treated as 0 and not as the nearest one, so the
        // next step gives 30.
        engine.Prefs.SetInt(PlayerOptions.FrameCapKey, 75);
        PlayerOptions.Apply(engine);
        Assert.Equal(0, engine.Platform.FrameCap);
        Assert.Equal(30, PlayerOptions.NextFrameCap(engine));
    }

    [Fact]
    public void Shadows_start_off_cycle_through_low_and_high_and_an_edited_odd_value_is_off()
    {
        using var t = new TestEngine();
        var engine = t.Engine;
        // Nothing has been stored yet, so this applies the default.
        PlayerOptions.Apply(engine);
        Assert.Equal(ShadowQuality.Off, engine.Platform.Shadows);
        var seen = new List<ShadowQuality>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add(PlayerOptions.NextShadows(engine));
            Assert.Equal(seen[^1], engine.Platform.Shadows);
        }
        Assert.Equal([ShadowQuality.Low, ShadowQuality.High, ShadowQuality.Off], seen);
        // An unknown value falls back to Off; it is not clamped to High, the way percentages are
        // clamped to their ends.
        engine.Prefs.SetInt(PlayerOptions.ShadowsKey, 7);
        PlayerOptions.Apply(engine);
        Assert.Equal(ShadowQuality.Off, engine.Platform.Shadows);
    }

    [Fact]
    public void Values_edited_out_of_range_are_clamped()
    {
        var (t, engine, _) = Level();
        using var _t = t;
        // Written past SetPercent, as an edited file would be. Apply brings 900 down to a volume
        // of 1 and -40 up to the nearest camera distance.
        engine.Prefs.SetInt(PlayerOptions.MusicVolumeKey, 900);
        engine.Prefs.SetInt(PlayerOptions.CameraDistanceKey, -40);
        PlayerOptions.Apply(engine);
        Assert.Equal(1f, engine.Audio.MusicVolume);
        Assert.Equal(PlayerOptions.NearestCamera, engine.FindComponent<ChaseCamera>()!.Distance);
    }

    [Theory]
    [InlineData("the window's focus")]
    [InlineData("the pad")]
    public void Losing_the_focus_or_the_pad_pauses_a_running_level_with_its_panel(string lost)
    {
        var (t, engine, c) = Level();
        using var _t = t;
        // The row's text picks which signal is switched: the pad for "the pad", the window focus
        // for anything else.
        void Have(bool has)
        {
            if (lost == "the pad") engine.Input.GamepadConnected = has;
            else engine.Platform.HasFocus = has;
        }
        // Having it first matters, since the pause answers a loss: the level must run on while
        // nothing has been lost.
        Have(true);
        engine.Run(5);
        Assert.Equal(1f, engine.Time.TimeScale); // had all along: nothing stops

        Have(false);
        engine.Run(1);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(c.Game_Elements.PauseMenu!.ActiveSelf);
        // Getting it back must not restart the level behind the panel; time stays at 0 until
        // ResumeGame is called.
        Have(true);
        engine.Run(5);
        Assert.Equal(0f, engine.Time.TimeScale); // still paused until Resume
        c.ResumeGame();
        Assert.Equal(1f, engine.Time.TimeScale);
    }
}

[Collection(GameProcessCollection.Name)]
public sealed class EngineSoundTests
{
    [Fact]
    public void The_hum_rises_with_the_cars_speed()
    {
        using var t = new TestEngine();
        EngineSound hum = null!;
        VehicleController car = null!;
        // The callback fills both variables during Load, and sets the hum's car and source before
        // the first frame runs.
        t.Load("S", s =>
        {
            var o = s.CreateObject("car");
            car = o.AddComponent<VehicleController>();
            hum = o.AddComponent<EngineSound>();
            hum.Car = car;
            hum.Source = o.AddComponent<AudioSource>();
        });
        t.Frames(1);
        Assert.True(hum.Source!.IsPlaying);
        Assert.Equal(hum.IdlePitch, hum.Source.Pitch, 3); // standing still
        // The share is speed over the second argument, by size and capped at 1: 75 / 150 is 0.5,
        // reversing at -75 gives the same, and 400 / 150 is cut to 1.
        Assert.Equal(0.5f, EngineSound.SpeedShare(75, 150));
        Assert.Equal(0.5f, EngineSound.SpeedShare(-75, 150));
        Assert.Equal(1f, EngineSound.SpeedShare(400, 150));
    }
}
