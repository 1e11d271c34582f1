using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Desktop;

public sealed class IdleMenuTests
{
    private const double Full = 1 / 60.0, Idle = 1 / IdleMenu.IdleRate;

    /// <summary>The period the limiter keeps after each of <paramref name="frames"/> frames of 1/60 s, with <paramref name="each"/> run before each.</summary>
    private static double After(Engine engine, IdleMenu idle, int frames, Action<int>? each = null, double period = Full)
    {
        for (int f = 0; f < frames; f++)
        {
            each?.Invoke(f);
            idle.Note(engine, 1 / 60f);
        }
        return idle.Throttle(period);
    }

    [Fact]
    public void A_menu_left_alone_for_a_second_drops_to_the_idle_rate_and_the_first_touch_brings_the_full_rate_back()
    {
        var engine = EngineSetup.Create();
        var idle = new IdleMenu();
        Assert.Equal(Full, After(engine, idle, 50));
        Assert.Equal(Idle, After(engine, idle, 20));
        Assert.Equal(Full, After(engine, idle, 1, _ => engine.Input.MousePosition += new Vector2(3, 0)));
        Assert.Equal(Idle, After(engine, idle, 61));
        Assert.Equal(Full, After(engine, idle, 1, _ => engine.Input.SetKey(Key.Down, true)));
        Assert.Equal(Full, After(engine, idle, 120)); // still held
        // No limit asked for stays no limit, and a cap slower than the idle rate is kept.
        engine.Input.SetKey(Key.Down, false);
        Assert.Equal(0, After(engine, idle, 120, period: 0));
        Assert.Equal(1 / 10.0, idle.Throttle(1 / 10.0));
    }

    [Fact]
    public void A_scene_with_bodies_in_it_is_never_throttled_unless_the_game_is_paused()
    {
        var engine = EngineSetup.Create();
        var car = engine.CreateObject("Car");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>();
        engine.Step(1 / 60f);
        var idle = new IdleMenu();
        Assert.Equal(Full, After(engine, idle, 300));
        engine.Time.TimeScale = 0;
        Assert.Equal(Idle, After(engine, idle, 61));
    }
}
