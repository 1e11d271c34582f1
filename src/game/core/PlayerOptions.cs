using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;
using SirenCity.Platform.Kits.Vehicle;
using SirenCity.Platform.Services;

namespace SirenCity.Game.Core;

/// <summary>
/// The player's options beside the control scheme: volumes, display, a gentler light bar and the camera's
/// distance. Kept in the preferences store and applied to the engine whenever one changes.
/// </summary>
public static class PlayerOptions
{
    public const string MusicVolumeKey = "OptionMusicVolume";
    public const string EffectsVolumeKey = "OptionEffectsVolume";
    public const string FullscreenKey = "OptionFullscreen";
    public const string VsyncKey = "OptionVsync";
    public const string ReduceFlashingKey = "OptionReduceFlashing";
    public const string CameraDistanceKey = "OptionCameraDistance";
    public const string FrameCapKey = "OptionFrameCap";

    /// <summary>The frame rate caps offered, in order: the display's rate (0), fixed rates, and no limit (-1).</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144, -1];

    /// <summary>Camera distance from the car at the option's 0 and 100.</summary>
    public const float NearestCamera = 5f, FarthestCamera = 11f;

    /// <summary>How far behind the car the chase camera sits, metres.</summary>
    public static float CameraDistance(Preferences p) => CameraDistance(CameraSetting(p));

    /// <summary>The chase camera's distance, metres, for a camera setting from 0 (nearest) to 1.</summary>
    public static float CameraDistance(float setting) => NearestCamera + (FarthestCamera - NearestCamera) * setting;

    // Volumes and the camera are stored as whole percentages; a value edited out of range is clamped.
    public static float MusicVolume(Preferences p) => Percent(p, MusicVolumeKey, 70);
    public static float EffectsVolume(Preferences p) => Percent(p, EffectsVolumeKey, 100);
    public static float CameraSetting(Preferences p) => Percent(p, CameraDistanceKey, 33);
    public static bool Fullscreen(Preferences p) => p.GetInt(FullscreenKey, 0) == 1;
    public static bool Vsync(Preferences p) => p.GetInt(VsyncKey, 1) == 1;
    public static bool ReduceFlashingSetting(Preferences p) => p.GetInt(ReduceFlashingKey, 0) == 1;
    /// <summary>The stored cap; a value edited to one not offered is the display's rate.</summary>
    public static int FrameCap(Preferences p) => Array.IndexOf(FrameCaps, p.GetInt(FrameCapKey, 0)) >= 0 ? p.GetInt(FrameCapKey, 0) : 0;

    public const string ShadowsKey = "OptionShadows";
    public static ShadowQuality Shadows(Preferences p) => p.GetInt(ShadowsKey, (int)ShadowQuality.Off) switch { 1 => ShadowQuality.Low, 2 => ShadowQuality.High, _ => ShadowQuality.Off };
    public static string ShadowsLabel(ShadowQuality q) => q switch { ShadowQuality.Off => "OFF", ShadowQuality.High => "HIGH", _ => "LOW" };

    /// <summary>Steps the shadows to the next quality (after high comes off).</summary>
    public static ShadowQuality NextShadows(Engine engine)
    {
        var next = (ShadowQuality)(((int)Shadows(engine.Prefs) + 1) % 3);
        engine.Prefs.SetInt(ShadowsKey, (int)next);
        Apply(engine);
        return next;
    }

    public const string GhostKey = "OptionGhost";
    /// <summary>The best run drives beside the player as a ghost in timed levels and races (on unless switched off).</summary>
    public static bool Ghost(Preferences p) => p.GetInt(GhostKey, 1) == 1;

    public static string FrameCapLabel(int cap) => cap switch { 0 => "DISPLAY", -1 => "UNLIMITED", _ => cap.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>Steps the frame rate cap to the next one offered (after no limit comes the display's rate again).</summary>
    public static int NextFrameCap(Engine engine)
    {
        int next = FrameCaps[(Array.IndexOf(FrameCaps, FrameCap(engine.Prefs)) + 1) % FrameCaps.Length];
        engine.Prefs.SetInt(FrameCapKey, next);
        Apply(engine);
        return next;
    }

    public static void SetPercent(Engine engine, string key, float value)
    {
        engine.Prefs.SetInt(key, (int)MathF.Round(Math.Clamp(value, 0f, 1f) * 100));
        Apply(engine);
    }

    public static void SetFlag(Engine engine, string key, bool on)
    {
        engine.Prefs.SetInt(key, on ? 1 : 0);
        Apply(engine);
    }

    /// <summary>The options this engine's game runs with, as last applied, for what reads them every frame.</summary>
    public static OptionsInForce InForce(Engine engine)
    {
        var o = engine.Services.Get<OptionsInForce>();
        if (o is null) engine.Services.Set(o = new OptionsInForce { ReduceFlashing = ReduceFlashingSetting(engine.Prefs), Ghost = Ghost(engine.Prefs) });
        return o;
    }

    /// <summary>Puts the stored options into force: audio buses, display wishes, light bar, camera.</summary>
    public static void Apply(Engine engine)
    {
        var p = engine.Prefs;
        engine.Audio.MusicVolume = MusicVolume(p);
        engine.Audio.EffectsVolume = EffectsVolume(p);
        engine.Platform.WantFullscreen = Fullscreen(p);
        engine.Platform.WantVsync = Vsync(p);
        engine.Platform.FrameCap = FrameCap(p);
        engine.Platform.Shadows = Shadows(p);
        var chase = engine.FindComponent<ChaseCamera>();
        if (chase is not null) chase.Distance = CameraDistance(p);
        var inForce = InForce(engine);
        inForce.ReduceFlashing = ReduceFlashingSetting(p);
        inForce.Ghost = Ghost(p);
    }

    /// <summary>The chase camera's view, kept under the camera's own key so the camera key and this panel agree.</summary>
    public static CameraView CameraViewSetting(Preferences p) => ChaseCamera.StoredView(p);

    public static void SetCameraView(Engine engine, CameraView view)
    {
        engine.Prefs.SetString(ChaseCamera.ViewKey, view.ToString());
        var chase = engine.FindComponent<ChaseCamera>();
        if (chase is not null) chase.View = view;
    }

    public static string CameraViewLabel(CameraView view) => view switch
    {
        CameraView.ChaseFar => "CHASE FAR",
        CameraView.Bumper => "BUMPER",
        _ => "CHASE NEAR",
    };

    private static float Percent(Preferences p, string key, int fallback) => Math.Clamp(p.GetInt(key, fallback), 0, 100) / 100f;
}

/// <summary>One engine's options in force: set by <see cref="PlayerOptions.Apply"/>, read each frame (the light bar, the ghost).</summary>
public sealed class OptionsInForce
{
    /// <summary>Dims the light bar's glow on the road and the car (the flash pattern itself is unchanged).</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>The best run drives beside the player as a ghost.</summary>
    public bool Ghost { get; set; } = true;
}
