/*
 * Checks when delayed calls, repeating calls and sequences run, and what stops them. Each test
 * gets an engine and a Host component from Setup, starts its timed work on the Host, then advances
 * the clock by a set number of frames or seconds. A frame is 1/60 s of game time, which lets the
 * tests name the exact frame in which something must happen. Pausing, cancelling, deactivating and
 * destroying are each applied while work is still pending.
 */
using SirenCity.Platform.Core;

namespace SirenCity.Tests.EngineTests;

[Collection(GameProcessCollection.Name)]
public sealed class TimerAndSequenceTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// The engine is handed over undisposed, so each caller puts it in a using variable of its own.
    /// </summary>
    private static (TestEngine, Host) Setup()
    {
        var t = new TestEngine();
        Host h = null!;
        t.Load("S", s => h = s.CreateObject("host").AddComponent<Host>());
        return (t, h);
    }

    [Fact]
    public void A_sequence_runs_its_first_step_inside_the_start_call_and_waits_game_time()
    {
        var (t, h) = Setup();
        using var _ = t;
        var log = new List<string>();
        IEnumerator<Wait> Steps()
        {
            log.Add("one");
            yield return Wait.Seconds(2);
            log.Add("two");
        }
        h.StartSequence(Steps());
        Assert.Equal(["one"], log);
        // Two seconds are 120 frames, so after 119 the second step must still be waiting.
        t.Frames(119);
        Assert.Equal(["one"], log);
        t.Frames(1);
        Assert.Equal(["one", "two"], log);
    }

    [Fact]
    public void Pausing_holds_game_time_waits_and_repeating_calls_but_not_real_time_waits()
    {
        var (t, h) = Setup();
        using var _ = t;
        int ticks = 0;
        bool game = false, real = false;
        h.InvokeRepeating("tick", () => ticks++, 1f, 1f);
        IEnumerator<Wait> G() { yield return Wait.Seconds(1); game = true; }
        IEnumerator<Wait> R() { yield return Wait.RealSeconds(1); real = true; }
        h.StartSequence(G());
        h.StartSequence(R());

        // Both waits and the repeating call are already pending when time stops, so this tests
        // work in progress and not only new work.
        t.Engine.Time.TimeScale = 0;
        t.Seconds(5);
        Assert.Equal(0, ticks);
        Assert.False(game);
        Assert.True(real);

        t.Engine.Time.TimeScale = 1;
        t.Seconds(3);
        // The ticks fall at 1, 2 and 3 s of game time. A higher count would mean that the 5 paused
        // seconds were made up for.
        Assert.Equal(3, ticks);
        Assert.True(game);
    }

    [Theory]
    [InlineData(0.5f, 30)]   // a delay counts from the next frame: 30 frames of 1/60 s
    [InlineData(0f, 1)]      // no delay: the next frame
    public void A_named_delayed_call_fires_once_after_its_delay(float delay, int frames)
    {
        var (t, h) = Setup();
        using var _ = t;
        int calls = 0;
        h.Invoke("loadScene", () => calls++, delay);
        Assert.True(h.IsInvoking("loadScene"));
        // With no delay this runs zero frames, so the next check shows that Invoke itself does not
        // make the call.
        t.Frames(frames - 1);
        Assert.Equal(0, calls);
        t.Frames(1);
        Assert.Equal(1, calls);
        t.Frames(100);
        Assert.Equal(1, calls);
        Assert.False(h.IsInvoking("loadScene"));
    }

    [Fact]
    public void Cancelling_stops_the_components_timed_calls_only()
    {
        var (t, h) = Setup();
        using var _ = t;
        // The second Host sits on the same object and uses the same call name, so cancelling by
        // object or by name would stop its calls too.
        var other = h.Owner.AddComponent<Host>();
        int mine = 0, theirs = 0;
        h.InvokeRepeating("a", () => mine++, 0.1f, 0.1f);
        other.InvokeRepeating("a", () => theirs++, 0.1f, 0.1f);
        t.Seconds(0.5);
        h.CancelInvoke();
        int before = mine;
        t.Seconds(1);
        Assert.Equal(before, mine);
        Assert.True(theirs > before);
    }

    [Fact]
    public void Waits_for_a_condition_and_for_a_background_operation()
    {
        var (t, h) = Setup();
        using var _ = t;
        bool flag = false, afterFlag = false, afterOp = false;
        var op = new FakeOp();
        IEnumerator<Wait> A() { yield return Wait.Until(() => flag); afterFlag = true; }
        IEnumerator<Wait> B() { yield return Wait.For(op); afterOp = true; }
        h.StartSequence(A());
        h.StartSequence(B());
        t.Frames(10);
        Assert.False(afterFlag || afterOp);
        // Both conditions change between frames, and a single frame must be enough for both
        // sequences to go on.
        flag = true;
        op.IsDone = true;
        t.Frames(1);
        Assert.True(afterFlag && afterOp);
    }

    private sealed class FakeOp : IBackgroundOperation
    {
        /// <summary>
        /// Settable, so the test decides when the operation finishes.
        /// </summary>
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    [Fact]
    public void Deactivating_the_object_ends_its_sequences_and_destroying_it_its_timers()
    {
        var (t, h) = Setup();
        using var _ = t;
        bool seqDone = false;
        int calls = 0;
        IEnumerator<Wait> S() { yield return Wait.Seconds(0.5); seqDone = true; }
        h.StartSequence(S());
        h.Invoke("x", () => calls++, 0.5f);
        h.Owner.SetActive(false);
        // The object is active again before any frame runs. The sequence must still be gone:
        // deactivation ends it, and reactivation does not resume it.
        h.Owner.SetActive(true);
        t.Seconds(1);
        Assert.False(seqDone);
        Assert.Equal(1, calls); // timed calls outlive deactivation

        h.Invoke("y", () => calls++, 0.5f);
        // Call y is still pending here. It must neither run nor stay behind in the scheduler.
        t.Engine.Destroy(h.Owner);
        t.Seconds(1);
        Assert.Equal(1, calls);
        Assert.Equal(0, t.Engine.Scheduler.PendingTimers);
    }
}
