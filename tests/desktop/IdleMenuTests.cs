using System.Numerics;
using SirenCity.Desktop.Window;
using SirenCity.Platform;
using SirenCity.Platform.Core;
using SirenCity.Platform.Input;
using SirenCity.Platform.Physics;

namespace SirenCity.Tests.Desktop;

public sealed class IdleMenuTests
{
    /// <summary>
    /// Which of <paramref name="frames"/> frames of 1/60 s are drawn, as a string of '#' (drawn) and '.' (not),
    /// with <paramref name="each"/> run before each and a look change on the frames it names.
    /// </summary>
    private static string Frames(Engine engine, IdleMenu idle, int frames, bool bare, Action<int>? each = null, Func<int, bool>? changed = null)
    {
        var drawn = new char[frames];
        for (int f = 0; f < frames; f++)
        {
            each?.Invoke(f);
            idle.Note(engine, 1 / 60f);
            drawn[f] = idle.Draws(bare, changed?.Invoke(f) ?? false, force: false) ? '#' : '.';
        }
        return new string(drawn);
    }

    private static int Count(string frames) => frames.Count(c => c == '#');

    [Fact]
    public void A_bare_menu_draws_a_frame_when_its_look_changes_and_otherwise_only_to_refresh_the_window()
    {
        var engine = EngineSetup.Create();
        var idle = new IdleMenu();
        // Left alone for two seconds: a refresh every half second, nothing else.
        Assert.Equal(4, Count(Frames(engine, idle, 120, bare: true)));
        // A change is drawn in its own frame, however recent the last one.
        var frames = Frames(engine, idle, 10, bare: true, changed: f => f is 3 or 4 or 7);
        Assert.Equal("...##..#..", frames);
        // A pointer moving over nothing that changes draws nothing more.
        Assert.Equal(2, Count(Frames(engine, idle, 60, bare: true, each: f => engine.Input.MousePosition = new Vector2(f, f))));
        // Forced (the first frame, a screenshot, the focus back): drawn.
        idle.Note(engine, 1 / 60f);
        Assert.True(idle.Draws(bare: true, lookChanged: false, force: true));
    }

    [Fact]
    public void A_paused_game_draws_every_frame_until_left_alone_for_a_second_then_at_the_idle_rate_and_on_a_change()
    {
        var engine = EngineSetup.Create();
        var car = engine.CreateObject("Car");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>();
        engine.Step(1 / 60f);
        var idle = new IdleMenu();
        // Driving: every frame, whatever the world is.
        Assert.Equal(300, Count(Frames(engine, idle, 300, bare: true)));
        engine.Time.TimeScale = 0;
        Assert.Equal(59, Count(Frames(engine, idle, 59, bare: false)));
        // Then every third frame (20 Hz), and a change of the panel at once.
        Assert.Equal("..#..#..#..#", Frames(engine, idle, 12, bare: false));
        Assert.Equal("#..#", Frames(engine, idle, 4, bare: false, changed: f => f == 0));
        // A key held brings every frame back.
        Assert.Equal(new string('#', 30), Frames(engine, idle, 30, bare: false, each: _ => engine.Input.SetKey(Key.Down, true)));
    }

    [Fact]
    public void A_frame_not_drawn_keeps_at_least_the_displays_period_so_the_loop_never_spins()
    {
        var engine = EngineSetup.Create();
        var idle = new IdleMenu();
        idle.Note(engine, 1 / 60f);
        Assert.True(idle.Draws(bare: true, lookChanged: true, force: false));
        // After a drawn frame the period asked for stands, none (vsync off, no cap) included.
        Assert.Equal(0, idle.Pace(0, 1 / 60.0));
        Assert.Equal(1 / 30.0, idle.Pace(1 / 30.0, 1 / 60.0));
        idle.Note(engine, 1 / 60f);
        Assert.False(idle.Draws(bare: true, lookChanged: false, force: false));
        Assert.Equal(1 / 60.0, idle.Pace(0, 1 / 60.0));
        Assert.Equal(1 / 30.0, idle.Pace(1 / 30.0, 1 / 60.0));
    }
}
