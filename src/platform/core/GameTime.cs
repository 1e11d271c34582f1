namespace SirenCity.Platform.Core;

/// <summary>
/// The engine's clock. Nothing in the game reads the wall clock: the host hands each frame's
/// length to <see cref="Engine.Step"/>, a fixed 1/60 s headless and in tests.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Physics and fixed-step length.</summary>
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>Longest frame the simulation accepts; a longer hitch is clipped so physics doesn't spiral.</summary>
    public const float MaximumDeltaTime = 0.25f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Game time of this frame: real frame time times the time scale.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>A frame of real time; while <paramref name="held"/> (the app in the background) game time stands still.</summary>
    internal void Advance(float unscaledDt, bool held = false)
    {
        if (!(unscaledDt >= 0)) unscaledDt = 0;
        unscaledDt = MathF.Min(unscaledDt, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = held ? 0f : unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        Time += DeltaTime;
    }
}
