using System.Collections.Concurrent;
using System.Reflection;

namespace SirenCity.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its moments in a fixed order:
/// Awake (first time the object is active), OnEnable, Start (once, before its first frame),
/// Update / LateUpdate each frame, OnTriggerEnter, OnDisable, OnDestroy.
/// An inactive object's components get none of the per-frame moments.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;      // between OnEnable and OnDisable: enabled and active in hierarchy
    private bool _started;
    internal bool StartQueued;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public SceneObject GameObject => Owner;
    public Transform Transform => Owner.Transform;
    public Engine Engine => Owner.Engine;
    public bool IsDestroyed { get; private set; }
    public bool IsStarted => _started;
    internal bool IsAttached => _owner is not null;

    /// <summary>Running: started, enabled and on an active object.</summary>
    public bool IsRunning => _live && _started && !IsDestroyed;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live && !IsDestroyed;

    internal Hooks Overrides { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (_owner is null || !_awoken || !_owner.ActiveInHierarchy) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    // Shortcuts most components reach for.
    protected GameTime Time => Engine.Time;
    protected Log Log => Engine.Log;

    protected virtual void Awake() { }
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    /// <summary>Called before each fixed physics step while running.</summary>
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void OnTriggerEnter(SceneObject other) { }
    internal void CallOnTriggerEnter(SceneObject other) => OnTriggerEnter(other);
    protected virtual void OnTriggerExit(SceneObject other) { }
    internal void CallOnTriggerExit(SceneObject other) => OnTriggerExit(other);
    protected virtual void OnCollisionEnter(SceneObject other) { }
    internal void CallOnCollisionEnter(SceneObject other) => OnCollisionEnter(other);
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    // --- timers and sequences -------------------------------------------------

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, Action action, float delay) => Engine.Scheduler.AddTimer(this, name, action, delay, -1, TimeKind.Game);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="rate"/> seconds of game time.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float rate)
    {
        if (rate <= 0) throw new ArgumentOutOfRangeException(nameof(rate), rate, "A repeating call needs a positive rate.");
        Engine.Scheduler.AddTimer(this, name, action, delay, rate, TimeKind.Game);
    }

    /// <summary>Cancels every pending timed call of this component (not its sequences).</summary>
    public void CancelInvoke() => Engine.Scheduler.CancelTimers(this, null);

    public void CancelInvoke(string name) => Engine.Scheduler.CancelTimers(this, name);

    public bool IsInvoking(string name) => Engine.Scheduler.HasTimer(this, name);

    /// <summary>
    /// Starts a delayed sequence. Its first step runs at once, inside this call; each yielded
    /// <see cref="Wait"/> holds it until the wait is over.
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> steps) => Engine.Scheduler.StartSequence(this, steps);

    public void StopAllSequences() => Engine.Scheduler.StopSequences(this);

    // --- look-ups ---------------------------------------------------------------

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    // --- life stages ------------------------------------------------------------

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_owner.Name}'.");
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} has been destroyed.");
        _owner = owner;
        Overrides = HookCache.GetOrAdd(GetType(), Hooks.For);
    }

    internal void HierarchyActivated()
    {
        if (IsDestroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            Engine.Guard(this, "Awake", static c => c.CallAwake());
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        if (_enabled) GoLive();
    }

    internal void HierarchyDeactivated()
    {
        if (_live) GoDormant();
        // Sequences belong to an active object: they end when it is deactivated.
        Engine.Scheduler.StopSequences(this);
    }

    private void GoLive()
    {
        if (_live) return;
        _live = true;
        Engine.Guard(this, "OnEnable", static c => c.CallOnEnable());
        if (!_started && !StartQueued && !IsDestroyed) Engine.QueueStart(this);
    }

    private void GoDormant()
    {
        if (!_live) return;
        _live = false;
        Engine.Guard(this, "OnDisable", static c => c.CallOnDisable());
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (_started || !_live || IsDestroyed) return;
        _started = true;
        Engine.Guard(this, "Start", static c => c.CallStart());
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_live) GoDormant();
        if (_awoken) Engine.Guard(this, "OnDestroy", static c => c.CallOnDestroy());
        IsDestroyed = true;
        if (_owner is not null)
        {
            Engine.Scheduler.CancelTimers(this, null);
            Engine.Scheduler.StopSequences(this);
            _owner.DetachComponent(this);
            Engine.NoteComponentDestroyed();
        }
    }

    /// <summary>Which per-frame moments a component type overrides, so the frame loop skips the rest.</summary>
    internal readonly record struct Hooks(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        public static Hooks For(Type t)
        {
            static bool Has(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            return new Hooks(Has(t, nameof(Update)), Has(t, nameof(LateUpdate)), Has(t, nameof(FixedUpdate)));
        }
    }
}
