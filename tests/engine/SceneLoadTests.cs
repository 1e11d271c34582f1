/*
 * Checks how registered scenes replace one another, what survives a change of scene and what ends
 * with the old one. LoadScene only asks for a change, so the tests run frames before they look at
 * the result. WithBuild registers small scenes with one root object each, and the Counter on that
 * root tells when it is destroyed. Other tests build a pending scene ahead of its first frame, or
 * load one in the background.
 */
using SirenCity.Platform.Core;

namespace SirenCity.Tests.EngineTests;

[Collection(GameProcessCollection.Name)]
public sealed class SceneLoadTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Static, so the count outlives the component that raises it. It is also shared by the
        /// tests here, so a test must set it to zero before relying on it.
        /// </summary>
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    /// <summary>
    /// The order of the names sets the build positions, counted from 0: with Splash, MainMenu and
    /// GamePlay, position 2 is GamePlay. The caller owns the returned engine and must dispose it.
    /// </summary>
    private static TestEngine WithBuild(params string[] names)
    {
        var t = new TestEngine();
        foreach (var n in names)
            t.Engine.Scenes.Register(new SceneDefinition(n, s => s.CreateObject(n + "-root").AddComponent<Counter>()));
        return t;
    }

    [Fact]
    public void Loading_by_name_or_position_replaces_the_scene_at_the_next_frame()
    {
        using var t = WithBuild("Splash", "MainMenu", "GamePlay");
        t.Engine.Scenes.LoadScene("MainMenu");
        Assert.Equal("Untitled", t.Engine.Scenes.Active.Name);
        t.Frames(1);
        Assert.Equal("MainMenu", t.Engine.Scenes.Active.Name);
        Assert.NotNull(t.Engine.Find("MainMenu-root"));

        // Reset once MainMenu is up, so that only the destruction of its own Counter is counted.
        Counter.Destroyed = 0;
        t.Engine.Scenes.LoadScene(2);
        t.Frames(1);
        Assert.Equal("GamePlay", t.Engine.Scenes.Active.Name);
        Assert.Equal(2, t.Engine.Scenes.Active.BuildIndex);
        Assert.Null(t.Engine.Find("MainMenu-root"));
        Assert.Equal(1, Counter.Destroyed);
    }

    private sealed class Stages : Component
    {
        public readonly List<string> Seen = new();
        protected override void Awake() => Seen.Add("Awake");
        protected override void Start() => Seen.Add("Start");
        protected override void Update() => Seen.Add("Update");
    }

    [Fact]
    public async Task A_pending_scene_built_ahead_starts_with_the_first_frame_and_is_not_built_again()
    {
        using var t = new TestEngine();
        Stages? stages = null;
        int builds = 0;
        t.Engine.Scenes.Register(new SceneDefinition("Menu", s => { builds++; stages = s.CreateObject("menu").AddComponent<Stages>(); }));
        t.Engine.Scenes.LoadScene("Menu");

        // Built on another thread, as the window does while it opens.
        await Task.Run(t.Engine.BuildPendingScene);
        Assert.Equal("Menu", t.Engine.Scenes.Active.Name);
        // Awake has run as part of the build, but Start and Update wait for a frame, and no engine
        // time has passed.
        Assert.Equal(["Awake"], stages!.Seen);
        Assert.Equal(0f, t.Engine.Time.UnscaledTime);

        t.Frames(1);
        // The frame takes over the scene already built. A second run of the definition would raise
        // the count and replace stages with a new component.
        Assert.Equal(1, builds);
        Assert.Equal(["Awake", "Start", "Update"], stages.Seen);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_line_not_a_crash()
    {
        using var t = WithBuild("Splash");
        t.Engine.Scenes.LoadScene("Nowhere");
        // Only position 0 exists here, so this fails as the unknown name does, and each request
        // must log one error of its own.
        t.Engine.Scenes.LoadScene(7);
        t.Frames(1);
        Assert.Equal(2, t.LogLines.Messages(LogLevel.Error).Count());
    }

    [Fact]
    public void Objects_marked_to_survive_keep_running_across_loads()
    {
        using var t = WithBuild("A", "B");
        t.Engine.Scenes.LoadScene("A");
        t.Frames(1);
        var keeper = t.Engine.CreateObject("keeper");
        var c = keeper.AddComponent<Counter>();
        int fired = 0;
        c.InvokeRepeating("t", () => fired++, 0.1f, 0.1f);
        t.Engine.Scenes.DontDestroyOnLoad(keeper);
        t.Engine.Scenes.LoadScene("B");
        t.Seconds(1);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, t.Engine.Find("keeper"));
        // About ten calls fit into one second at 0.1 s apart. The bound of 9 leaves room for float
        // rounding at the end.
        Assert.True(fired >= 9);
    }

    [Fact]
    public void A_background_load_reports_progress_and_swaps_in_when_done()
    {
        using var t = WithBuild("A", "B");
        t.Engine.Scenes.LoadScene("A");
        t.Frames(1);
        t.Engine.Scenes.BackgroundLoadSeconds = 0.5f;
        var op = t.Engine.Scenes.LoadSceneAsync("B")!;
        // Ten frames are about 0.17 s of the 0.5 s load, so the operation must be under way but
        // unfinished, with the old scene still active.
        t.Frames(10);
        Assert.InRange(op.Progress, 0.01f, 0.9f);
        Assert.False(op.IsDone);
        Assert.Equal("A", t.Engine.Scenes.Active.Name);
        t.Seconds(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", t.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void A_scenes_timers_and_sequences_go_with_it()
    {
        using var t = WithBuild("A", "B");
        t.Engine.Scenes.LoadScene("A");
        t.Frames(1);
        var c = t.Engine.Find("A-root")!.GetComponent<Counter>()!;
        int fired = 0;
        c.InvokeRepeating("t", () => fired++, 0.1f, 0.1f);
        // The sequence never ends by itself, so only the change of scene can stop it. It shares
        // its counter with the timer, so either one living on would show.
        IEnumerator<Wait> S() { while (true) { yield return Wait.Seconds(0.1); fired++; } }
        c.StartSequence(S());
        t.Engine.Scenes.LoadScene("B");
        t.Frames(1);
        // Read after the frame that swaps the scenes, so calls made before the swap do not matter.
        int at = fired;
        t.Seconds(1);
        Assert.Equal(at, fired);
        Assert.Equal(0, t.Engine.Scheduler.PendingTimers);
        Assert.Equal(0, t.Engine.Scheduler.RunningSequences);
    }
}
