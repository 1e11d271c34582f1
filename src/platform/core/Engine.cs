namespace SirenCity.Platform.Core;

/// <summary>
/// A subsystem the frame loop drives besides components: physics, audio state, UI routing.
/// </summary>
public interface IEngineSystem
{
    /// <summary>True while the app is held in the background (an ad over it): the game's own frame does not run.</summary>
    bool HoldsApp => false;
    /// <summary>At the start of every frame, once the clock has moved (input takes the frame's new state).</summary>
    void BeginFrame(Engine engine) { }
    /// <summary>Before the frame's component updates (input routing, UI).</summary>
    void PreUpdate(Engine engine) { }
    /// <summary>At the start of each fixed step, before the components' FixedUpdate.</summary>
    void BeforeFixedStep(Engine engine) { }
    /// <summary>One fixed step of <see cref="GameTime.FixedDeltaTime"/> game seconds, after the components' FixedUpdate.</summary>
    void FixedStep(Engine engine, float dt) { }
    /// <summary>After the frame's fixed steps (none, one or several), before its updates; <see cref="Engine.FixedAlpha"/> is known.</summary>
    void AfterFixedSteps(Engine engine) { }
    /// <summary>After the frame's updates, timers and late updates.</summary>
    void PostUpdate(Engine engine) { }
    /// <summary>Last in the frame, after destroyed components have gone (sound's clock, input's edges).</summary>
    void EndFrame(Engine engine) { }
    void OnSceneUnloaded(Engine engine, Scene scene) { }
    void OnObjectDestroyed(SceneObject obj) { }
}

/// <summary>
/// One running game: its clock, log, preferences, random source, scenes and the components in them.
/// Hosts (the window, headless runs, tests) call <see cref="Step"/> once per frame with the frame's length.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = new();
    // Only the components that have a per-frame moment are walked each frame (most have none).
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly Queue<Component> _startQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private bool _anyDestroyed;
    private double _fixedAccumulator;

    // Made by EngineSetup.Create, which installs the systems every engine runs.
    internal Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        DataFolder = options.DataFolder;
        Prefs = DataFolder is null ? new Preferences(Log) : new Preferences(Log, Path.Combine(DataFolder, Preferences.FileName));
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Current = this;
    }

    /// <summary>
    /// The engine that plain (non-component) game objects such as the game state talk to: the one made or
    /// stepped last. Only the game's own process-wide objects read it (see the game's GameProcess).
    /// </summary>
    public static Engine? Current { get; set; }

    public GameTime Time { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public Preferences Prefs { get; }
    public SceneManager Scenes { get; }
    public Scheduler Scheduler { get; }
    /// <summary>True while a system holds the app in the background (see <see cref="IEngineSystem.HoldsApp"/>), as of this frame's start.</summary>
    public bool InBackground { get; private set; }
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>The per-user data folder; null for an engine that keeps nothing on disk.</summary>
    public string? DataFolder { get; }
    /// <summary>Shared objects that hosts and kits hang on the engine (the physics world, the UI root).</summary>
    public ServiceBag Services { get; } = new();
    /// <summary>A replay's recorder or player, which sees (or sets) every frame's length; null for none.</summary>
    public IFrameTape? FrameTape { get; set; }
    public bool HoldFrames { get; set; }
    /// <summary>Interpolation factor between the last two physics steps, for drawing.</summary>
    public float FixedAlpha { get; private set; }
    public int FixedStepsThisFrame { get; private set; }

    /// <summary>Adds a system; its moments run after those of the systems added before it. Done by the boot.</summary>
    public void AddSystem(IEngineSystem system) => _systems.Add(system);
    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public int ComponentCount
    {
        get { int n = 0; foreach (var c in _components) if (!c.IsDestroyed) n++; return n; }
    }

    // --- objects ------------------------------------------------------------------

    /// <summary>Creates an object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.Active).CreateObject(name, parent);

    public void Destroy(SceneObject obj) => obj.DestroyNow();

    public void Destroy(Component component) => component.DestroyNow();

    /// <summary>The first active object with the tag, in the active scene, then among the survivors.</summary>
    public SceneObject? FindWithTag(string tag) =>
        FindIn(Scenes.Active, tag, byTag: true) ?? FindIn(Scenes.Persistent, tag, byTag: true);

    /// <summary>The first active object with the name.</summary>
    public SceneObject? Find(string name) =>
        FindIn(Scenes.Active, name, byTag: false) ?? FindIn(Scenes.Persistent, name, byTag: false);

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        var all = new List<SceneObject>();
        Scenes.Active.CollectObjects(all);
        Scenes.Persistent.CollectObjects(all);
        foreach (var o in all) if (o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>Every live component of a type on active objects, in both loaded scenes.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }

    /// <summary>Every component of a type not destroyed, live or not (disabled, or on an inactive object), in the order <see cref="FindComponents{T}"/> gives.</summary>
    public void FindAllComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    // Asked every frame by some: no closure, and index loops, as the lists' enumerators would be boxed.
    private static SceneObject? FindIn(Scene scene, string key, bool byTag)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = FindActive(roots[i], key, byTag);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string key, bool byTag)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindActive(children[i].Owner, key, byTag);
            if (hit is not null) return hit;
        }
        return null;
    }

    // --- the frame ----------------------------------------------------------------

    /// <summary>
    /// Builds a scene that is waiting for the next frame now, with its objects' Awake and OnEnable, and runs
    /// queued main-thread work; game time doesn't move and Start still waits for the first <see cref="Step"/>.
    /// The window calls this on a worker while it opens, so the first scene is ready when the window is.
    /// </summary>
    public void BuildPendingScene()
    {
        Current = this;
        Scenes.ProcessLoads(0f);
        MainThread.Drain(Log);
    }

    /// <summary>
    /// One frame of <paramref name="unscaledDt"/> real seconds: pending scene loads, main-thread work,
    /// starts, fixed physics steps, updates, timers and sequences, late updates.
    /// </summary>
    public void Step(float unscaledDt)
    {
        Current = this;
        // A replay paced to real time steps as many of its frames as this much real time holds: none (a
        // held frame in which only the engine's systems, such as the UI, run) or several.
        int taped = FrameTape?.FramesFor(unscaledDt) ?? -1;
        if (taped < 0) { StepFrame(unscaledDt, hold: false); return; }
        if (taped == 0 && HoldFrames) StepFrame(unscaledDt, hold: true);
        for (int i = 0; i < taped; i++) StepFrame(unscaledDt, hold: false);
    }

    private void StepFrame(float unscaledDt, bool hold)
    {
        // An ad over the app holds the game; a replay holds it where its run was held, whatever is over it now.
        bool background = false;
        for (int i = 0; i < _systems.Count; i++) background |= _systems[i].HoldsApp;
        InBackground = background;
        if (!hold) FrameTape?.BeginFrame(this, ref unscaledDt, ref background);
        bool held = hold || background;
        Time.Advance(unscaledDt, held);
        for (int i = 0; i < _systems.Count; i++) _systems[i].BeginFrame(this);
        Scenes.ProcessLoads(Time.UnscaledDeltaTime);
        MainThread.Drain(Log);
        if (!held) RunStarts();

        for (int i = 0; i < _systems.Count; i++) _systems[i].PreUpdate(this);

        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= GameTime.FixedDeltaTime - 1e-7 && steps < 8)
        {
            _fixedAccumulator -= GameTime.FixedDeltaTime;
            steps++;
            for (int i = 0; i < _systems.Count; i++) _systems[i].BeforeFixedStep(this);
            int fc = _fixedUpdaters.Count;
            for (int i = 0; i < fc; i++)
            {
                var c = _fixedUpdaters[i];
                if (!c.IsRunning) continue;
                try { c.CallFixedUpdate(); }
                catch (Exception ex) { LogFailure(c, "FixedUpdate", ex); }
            }
            for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(this, GameTime.FixedDeltaTime);
        }
        if (steps == 8) _fixedAccumulator = 0; // too far behind: drop time rather than spiral
        FixedStepsThisFrame = steps;
        FixedAlpha = (float)(_fixedAccumulator / GameTime.FixedDeltaTime);
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterFixedSteps(this);

        if (!held) RunComponentFrame();

        for (int i = 0; i < _systems.Count; i++) _systems[i].PostUpdate(this);

        if (_anyDestroyed)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _fixedUpdaters.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            _anyDestroyed = false;
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame(this);
        if (!hold) FrameTape?.EndFrame(this);
    }

    /// <summary>The components' part of a frame; none of it runs while the app is in the background.</summary>
    private void RunComponentFrame()
    {
        RunStarts();
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.IsRunning) continue;
            try { c.CallUpdate(); }
            catch (Exception ex) { LogFailure(c, "Update", ex); }
        }

        Scheduler.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

        count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.IsRunning) continue;
            try { c.CallLateUpdate(); }
            catch (Exception ex) { LogFailure(c, "LateUpdate", ex); }
        }
    }

    /// <summary>Drops the part-step of time carried over, so the fixed steps from here fall as they would in a fresh engine (a replay's start).</summary>
    public void ResetFixedClock() => _fixedAccumulator = 0;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds (tests, headless runs).</summary>
    public void Run(int frames, float dt = GameTime.FixedDeltaTime)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds, float dt = GameTime.FixedDeltaTime)
    {
        int frames = (int)Math.Round(seconds / dt);
        Run(frames, dt);
    }

    // Made with the engine, not on a level's first trigger or crash: a lambda is only cached once it has run.
    private static readonly Action<Component, SceneObject> CallOnTriggerEnter = static (x, o) => x.CallOnTriggerEnter(o);
    private static readonly Action<Component, SceneObject> CallOnTriggerExit = static (x, o) => x.CallOnTriggerExit(o);
    private static readonly Action<Component, SceneObject> CallOnCollisionEnter = static (x, o) => x.CallOnCollisionEnter(o);

    /// <summary>Tells the trigger's running components that <paramref name="other"/> entered it.</summary>
    public void RaiseTriggerEnter(SceneObject trigger, SceneObject other)
    {
        var comps = trigger.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) Guard(c, other, "OnTriggerEnter", CallOnTriggerEnter);
        }
    }

    public void RaiseTriggerExit(SceneObject trigger, SceneObject other)
    {
        var comps = trigger.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) Guard(c, other, "OnTriggerExit", CallOnTriggerExit);
        }
    }

    public void RaiseCollisionEnter(SceneObject obj, SceneObject other)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) Guard(c, other, "OnCollisionEnter", CallOnCollisionEnter);
        }
    }

    // --- bookkeeping ------------------------------------------------------------------

    internal void Register(Component c)
    {
        _components.Add(c);
        ComponentsVersion++;
        var hooks = c.Overrides;
        if (hooks.FixedUpdate) _fixedUpdaters.Add(c);
        if (hooks.Update) _updaters.Add(c);
        if (hooks.LateUpdate) _lateUpdaters.Add(c);
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Enqueue(c);
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0) _startQueue.Dequeue().RunStart();
    }

    internal void NoteComponentDestroyed()
    {
        _anyDestroyed = true;
        ComponentsVersion++;
    }

    /// <summary>
    /// Changes whenever a component is added or destroyed: while it stands, <see cref="FindAllComponents{T}"/>
    /// would find what it found last, so whoever sorts the components by kind each frame may keep its lists.
    /// </summary>
    public long ComponentsVersion { get; private set; }

    internal void NoteObjectDestroyed(SceneObject obj)
    {
        _anyDestroyed = true;
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnObjectDestroyed(obj);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        _anyDestroyed = true;
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneUnloaded(this, scene);
    }

    /// <summary>
    /// Runs a component callback; an exception is logged with where it came from and the frame goes on,
    /// so one faulty component cannot stop the game.
    /// </summary>
    internal void Guard(Component c, string moment, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { LogFailure(c, moment, ex); }
    }

    // The per-frame moments are called straight from their loops (no delegate a call) and report here.
    private void LogFailure(Component c, string moment, Exception ex) =>
        Log.Error($"{c.GetType().Name}.{moment} on '{c.Owner.Name}' failed: {ex}");

    internal void Guard(Component c, SceneObject other, string moment, Action<Component, SceneObject> call)
    {
        try { call(c, other); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.{moment} on '{c.Owner.Name}' failed: {ex}"); }
    }

    internal void Guard(Component c, string name, Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Error($"Timed call '{name}' of {c.GetType().Name} on '{c.Owner.Name}' failed: {ex}"); }
    }
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;
    public string? DataFolder { get; init; }
    public Log? Log { get; init; }
}

/// <summary>A small type-keyed bag for shared services.</summary>
public sealed class ServiceBag
{
    /// <summary>The error for a system the engine was made without (every engine is made with all of them).</summary>
    public static InvalidOperationException Missing(string system) =>
        new($"This engine has no {system}: engines are made by EngineSetup.Create, which installs it.");

    // Each service type gets a slot number once per process, so a look-up in the frame is an array read.
    private static int s_slots;
    private static class Slot<T> { public static readonly int Index = Interlocked.Increment(ref s_slots) - 1; }

    private object?[] _items = new object?[32];

    public void Set<T>(T item) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _items.Length) Array.Resize(ref _items, Math.Max(i + 1, _items.Length * 2));
        _items[i] = item;
    }

    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < _items.Length ? (T?)_items[i] : null;
    }
}
