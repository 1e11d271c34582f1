using System.Diagnostics;
using System.Numerics;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;
using EngineMouseButton = SirenCity.Platform.Input.MouseButton;

namespace SirenCity.Desktop.Window;

/// <summary>
/// A menu (a scene with nothing physical in it, or the game paused) that nobody has touched for a while is
/// redrawn at a lower rate: on a software renderer each full-screen frame costs milliseconds of every core,
/// for a picture that hardly changes. The first touch brings the full rate back.
/// </summary>
internal sealed class IdleMenu
{
    public const double IdleAfterSeconds = 1.0, IdleRate = 20;
    private double _quietFor;
    private Vector2 _mouse;

    /// <summary>The frame period to keep: <paramref name="period"/>, or the idle rate's if longer. No limit (0) stays none.</summary>
    public double Throttle(double period) => period > 0 && _quietFor >= IdleAfterSeconds ? Math.Max(period, 1 / IdleRate) : period;

    public void Note(Engine engine, float dt)
    {
        var input = engine.Input;
        bool menu = engine.Time.TimeScale == 0 || (PhysicsWorld.Find(engine)?.BodyCount ?? 0) == 0;
        bool touched = !menu || input.MousePosition != _mouse || input.MouseWheel != 0 || input.HasTypedText || AnyHeld(input);
        _mouse = input.MousePosition;
        _quietFor = touched ? 0 : _quietFor + dt;
    }

    private static bool AnyHeld(InputState input)
    {
        for (int k = 0; k < (int)Key.Count; k++) if (input.IsHeld((Key)k)) return true;
        for (int b = 0; b < (int)EngineMouseButton.Count; b++) if (input.IsHeld((EngineMouseButton)b)) return true;
        for (int b = 0; b < (int)PadButton.Count; b++) if (input.IsHeld((PadButton)b)) return true;
        for (int a = 0; a < (int)PadAxis.Count; a++) if (MathF.Abs(input.RawAxis((PadAxis)a)) > 0.2f) return true;
        return false;
    }
}

/// <summary>Holds the frame loop to a rate by sleeping, so an idle menu doesn't spin a core.</summary>
internal static class FrameLimiter
{
    /// <summary>Returns once <paramref name="period"/> seconds have passed since <paramref name="lastStart"/> (ticks of <paramref name="clock"/>).</summary>
    public static void Wait(Stopwatch clock, long lastStart, double period)
    {
        if (period <= 0) return;
        long due = lastStart + (long)(period * Stopwatch.Frequency);
        long ahead = due - clock.ElapsedTicks;
        // Only a frame well ahead sleeps: with vsync honoured the present has already waited, and a sleep of
        // the present's jitter could miss the next blank.
        if (ahead * 1000 < Stopwatch.Frequency) return;
        // Sleep in whole milliseconds short of the mark, then yield the last fraction away.
        int ms = (int)(ahead * 1000 / Stopwatch.Frequency) - 1;
        if (ms > 0) Thread.Sleep(ms);
        while (clock.ElapsedTicks < due) Thread.Yield();
    }
}
