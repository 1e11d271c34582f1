/*
 * Pins down when the engine calls a component's methods, and when an audio source plays as its
 * object or component goes on and off. Each test builds its scene in the callback given to
 * TestEngine.Load, then steps with Frames and compares what a Recorder wrote down. Load itself
 * runs the first frame, so for active objects Awake, OnEnable, Start and one Update and LateUpdate
 * are already recorded when it returns. Tests that care only about later calls therefore clear the
 * list first.
 */
using SirenCity.Platform.Audio;
using SirenCity.Platform.Core;

namespace SirenCity.Tests.EngineTests;

[Collection(GameProcessCollection.Name)]
public sealed class ComponentMomentTests
{
    /// <summary>
    /// Writes down each call in the order it arrives, so one list comparison checks order, count
    /// and absence of extra calls together.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Id = "";
        private void Note(string m) => Calls.Add(Id.Length > 0 ? $"{Id}.{m}" : m);
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        protected override void OnTriggerEnter(SceneObject other) => Note("Trigger:" + other.Name);
    }

    [Fact]
    public void A_scene_object_runs_its_moments_in_order()
    {
        using var t = new TestEngine();
        Recorder rec = null!;
        t.Load("S", s => rec = s.CreateObject("a").AddComponent<Recorder>());
        t.Frames(1);
        var obj = rec.Owner;
        obj.SetActive(false);
        t.Frames(1);
        obj.SetActive(true);
        t.Frames(1);
        t.Engine.Destroy(obj);
        t.Frames(1);
        // Two Update and LateUpdate pairs come before the first OnDisable: one from Load, one from
        // Frames(1). The frame run while inactive adds nothing, and coming back adds OnEnable but
        // neither Awake nor Start.
        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate",
             "OnDisable", "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy"],
            rec.Calls);
    }

    [Fact]
    public void Components_of_an_inactive_object_do_not_run_until_it_is_activated()
    {
        using var t = new TestEngine();
        Recorder rec = null!;
        SceneObject child = null!;
        t.Load("S", s =>
        {
            var parent = s.CreateObject("parent");
            // Switched off before the child exists, so the recorder is never active in the
            // hierarchy during Load and even its Awake is held back.
            parent.SetActive(false);
            child = s.CreateObject("child", parent);
            rec = child.AddComponent<Recorder>();
        });
        t.Frames(3);
        Assert.Empty(rec.Calls);
        // The child's own flag stays on; only the parent holds it inactive, which is why
        // activating the parent alone is enough below.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        child.Parent!.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], rec.Calls); // at once, in the activating call
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
    }

    [Fact]
    public void Disabling_a_component_stops_its_frames_and_reenabling_does_not_restart_it()
    {
        using var t = new TestEngine();
        Recorder rec = null!;
        t.Load("S", s => rec = s.CreateObject("a").AddComponent<Recorder>());
        rec.Enabled = false;
        // Drops the calls from Load, Start among them, and the OnDisable from the line above. A
        // second Start after re-enabling would then show up in the final list.
        rec.Calls.Clear();
        t.Frames(2);
        Assert.Empty(rec.Calls);
        rec.Enabled = true;
        t.Frames(1);
        Assert.Equal(["OnEnable", "Update", "LateUpdate"], rec.Calls);
    }

    [Fact]
    public void Destroying_a_parent_takes_the_children_disabled_then_destroyed()
    {
        using var t = new TestEngine();
        Recorder p = null!, c = null!;
        var shared = new List<string>();
        t.Load("S", s =>
        {
            var parent = s.CreateObject("parent");
            p = parent.AddComponent<Recorder>();
            c = s.CreateObject("child", parent).AddComponent<Recorder>();
        });
        p.Calls.Clear(); c.Calls.Clear();
        t.Engine.Destroy(p.Owner);
        // No frame runs between Destroy and these checks, so the calls, the destroyed mark and the
        // removal from Find must all happen inside Destroy.
        Assert.Equal(["OnDisable", "OnDestroy"], c.Calls);
        Assert.Equal(["OnDisable", "OnDestroy"], p.Calls);
        Assert.True(c.Owner.IsDestroyed);
        Assert.Null(t.Engine.Find("child"));
    }

    [Fact]
    public void All_objects_of_a_scene_exist_before_any_awakes()
    {
        using var t = new TestEngine();
        SceneObject? seen = null;
        t.Load("S", s =>
        {
            // The lookup runs in the first object's Awake, while "second" is created only on the
            // next line. If AddComponent woke the component at once during loading, Find would run
            // too early and seen would stay null.
            s.CreateObject("first").AddComponent(new Probe(() => seen = s.Engine.Find("second")));
            s.CreateObject("second");
        });
        Assert.NotNull(seen);
    }

    private sealed class Probe(Action onAwake) : Component
    {
        protected override void Awake() => onAwake();
    }

    [Fact]
    public void A_component_added_at_run_time_starts_before_its_first_update()
    {
        using var t = new TestEngine();
        // With the scene already loaded, AddComponent calls Awake and OnEnable before it returns;
        // Start waits for the next frame, ahead of that frame's Update.
        var scene = t.Load("S", _ => { });
        var rec = scene.CreateObject("late").AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], rec.Calls);
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], rec.Calls);
    }

    [Fact]
    public void Trigger_enter_reaches_only_live_components_of_the_trigger_object()
    {
        using var t = new TestEngine();
        Recorder live = null!, off = null!;
        SceneObject car = null!;
        t.Load("S", s =>
        {
            var zone = s.CreateObject("zone");
            live = zone.AddComponent<Recorder>();
            off = zone.AddComponent<Recorder>();
            // Both recorders sit on the same object, so only the component's own Enabled flag can
            // make the difference.
            off.Enabled = false;
            car = s.CreateObject("car");
        });
        live.Calls.Clear(); off.Calls.Clear();
        // The first argument is the object whose components are told, the second the one handed to
        // OnTriggerEnter, hence "Trigger:car". Delivery is immediate, with no frame needed.
        t.Engine.RaiseTriggerEnter(live.Owner, car);
        Assert.Equal(["Trigger:car"], live.Calls);
        Assert.Empty(off.Calls);
    }

    [Fact]
    public void An_exception_in_a_component_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        Recorder after = null!;
        t.Load("S", s =>
        {
            // The throwing component is created before the good one, so the good one's Update
            // shows that the failure did not end the frame. The log entry must name the component
            // type, the method and the object.
            s.CreateObject("bad").AddComponent<Thrower>();
            after = s.CreateObject("good").AddComponent<Recorder>();
        });
        t.Frames(2);
        Assert.Contains(after.Calls, c => c == "Update");
        Assert.Contains(t.LogLines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Thrower.Update on 'bad' failed", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}

[Collection(GameProcessCollection.Name)]
public sealed class AudioSourceTests
{
    [Fact]
    public void A_play_on_awake_source_plays_again_each_time_it_comes_on_and_a_disabled_one_is_silent()
    {
        using var t = new TestEngine();
        AudioSource source = null!;
        t.Load("S", s =>
        {
            source = s.CreateObject("countdown").AddComponent<AudioSource>();
            source.Clip = new AudioClip("beep", new float[44100]);
            // Setting this after AddComponent still counts, because components created in the Load
            // callback wake only once the callback is done.
            source.PlayOnAwake = true;
        });
        Assert.True(source.IsPlaying);
        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Owner.SetActive(true);
        // One play from Load and one from switching the object back on; switching it off stops the
        // sound without adding to the count.
        Assert.Equal(2, source.PlayCount);

        source.Enabled = false;
        // Even an explicit Play leaves a disabled source silent, though its object is still
        // active.
        source.Play();
        Assert.False(source.IsPlaying);
    }
}
