using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;
using EngineMouseButton = SirenCity.Platform.Input.MouseButton;

namespace SirenCity.Desktop.Window;

/// <summary>
/// Which frames a menu draws. On a software renderer each full-screen frame costs milliseconds of every core,
/// for a picture that hardly changes, so a menu draws only what a player could see change; the loop itself
/// keeps the display's rate, so input is read and the game stepped as often as ever, and a change (a hover,
/// a key's selection, a repainted picture) is drawn in the frame it happens.
/// <list type="bullet">
/// <item>A menu with no world behind it (nothing in the scene to draw but widgets) draws a frame when the
/// widgets' look changes, and otherwise every <see cref="RefreshSeconds"/>, for a window the desktop uncovered.</item>
/// <item>A paused game, whose world behind the panel is not compared, draws every frame until nobody has touched
/// anything for <see cref="IdleAfterSeconds"/>, then at <see cref="IdleRate"/> and on every change of the panel.</item>
/// <item>Anything else (a level being played) draws every frame.</item>
/// </list>
/// </summary>
internal sealed class IdleMenu
{
    public const double IdleAfterSeconds = 1.0, IdleRate = 20, RefreshSeconds = 0.5;
    private double _quietFor, _sinceDrawn;
    private Vector2 _mouse;
    private bool _drewLast = true, _menu, _bodies;

    /// <summary>After the frame's step, what the frame's input and scene say; true when it is a menu's (its look is worth comparing).</summary>
    public bool Note(Engine engine, float dt)
    {
        var input = engine.Input;
        _bodies = (PhysicsWorld.Find(engine)?.BodyCount ?? 0) > 0;
        _menu = engine.Time.TimeScale == 0 || !_bodies;
        bool touched = !_menu || input.MousePosition != _mouse || input.MouseWheel != 0 || input.HasTypedText || AnyHeld(input);
        _mouse = input.MousePosition;
        _quietFor = touched ? 0 : _quietFor + dt;
        _sinceDrawn += dt;
        return _menu;
    }

    /// <summary>
    /// Then whether the frame is drawn. <paramref name="bare"/>: the scene holds no world to draw;
    /// <paramref name="lookChanged"/>: its widgets look different from the frame before; <paramref name="force"/>:
    /// drawn whatever (the first frame, a resize, a screenshot).
    /// </summary>
    public bool Draws(bool bare, bool lookChanged, bool force)
    {
        double every = !_menu ? 0 : bare && !_bodies ? RefreshSeconds : _quietFor >= IdleAfterSeconds ? 1 / IdleRate : 0;
        bool draw = force || lookChanged || _sinceDrawn >= every;
        if (draw) _sinceDrawn = 0;
        _drewLast = draw;
        return draw;
    }

    /// <summary>
    /// The period to keep before the next frame: <paramref name="period"/> after a drawn frame. A frame not drawn
    /// presents nothing, so no vsync waits for it: it keeps at least <paramref name="displayPeriod"/> rather than spin.
    /// </summary>
    public double Pace(double period, double displayPeriod) => _drewLast ? period : Math.Max(period, displayPeriod);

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
internal static partial class FrameLimiter
{
    /// <summary>What a timed sleep may overrun by (the kernel's timer slack is 50 us); the rest is yielded away.</summary>
    private const double SlackSeconds = 0.0002;

    /// <summary>Returns once <paramref name="period"/> seconds have passed since <paramref name="lastStart"/> (ticks of <paramref name="clock"/>).</summary>
    public static void Wait(Stopwatch clock, long lastStart, double period)
    {
        if (period <= 0) return;
        long due = lastStart + (long)(period * Stopwatch.Frequency);
        long ahead = due - clock.ElapsedTicks;
        // Only a frame well ahead sleeps: with vsync honoured the present has already waited, and a sleep of
        // the present's jitter could miss the next blank.
        if (ahead * 1000 < Stopwatch.Frequency) return;
        long slack = (long)(SlackSeconds * Stopwatch.Frequency);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            // A timed sleep wakes within the slack of the mark; whole milliseconds would leave up to one to spin.
            while ((ahead = due - clock.ElapsedTicks) > slack) Nap(ahead - slack);
        }
        else
        {
            int ms = (int)(ahead * 1000 / Stopwatch.Frequency) - 1;
            if (ms > 0) Thread.Sleep(ms);
        }
        while (clock.ElapsedTicks < due) Thread.Yield();
    }

    private static void Nap(long ticks)
    {
        long ns = (long)(ticks * (1e9 / Stopwatch.Frequency));
        var t = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
        NanoSleep(in t, IntPtr.Zero); // woken early by a signal: the caller naps again for what is left
    }

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "nanosleep")]
    private static partial int NanoSleep(in TimeSpec request, IntPtr remaining);
}
