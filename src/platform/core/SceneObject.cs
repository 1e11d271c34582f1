namespace SirenCity.Platform.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a transform and its components.
/// Created through <see cref="Engine.CreateObject"/> or <see cref="Scene.CreateObject"/> so it always
/// belongs to a scene and goes with it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private int _layer;
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, Scene scene, string name)
    {
        Engine = engine;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Engine Engine { get; }
    public Scene Scene { get; internal set; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Owner._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public SceneObject? Parent => Transform.Parent?.Owner;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        if (Scene.IsBuilding) return; // the load wakes the finished scene in one pass
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActivity(now, isOrigin: true);
    }

    internal void ActivateAfterBuild() => PropagateActivity(true, isOrigin: true);

    private void PropagateActivity(bool active, bool isOrigin)
    {
        // Descendants whose own flag is off stay inactive whichever way the parent goes.
        if (!isOrigin && !_activeSelf) return;
        if (active)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActivated();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyDeactivated();
        }
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.PropagateActivity(active, isOrigin: false);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Attach(this);
        _components.Add(component);
        Engine.Register(component);
        if (ActiveInHierarchy && !Scene.IsBuilding) component.HierarchyActivated();
        return component;
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Owner.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].Owner.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? FindChild(string name) => Transform.Find(name)?.Owner;

    /// <summary>Depth-first search of the descendants (not this object) by name, active or not.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in Transform.Children)
        {
            if (c.Owner.Name == name) return c.Owner;
            var deeper = c.Owner.FindDescendant(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Runs disabled then destroyed on every component of this object and its descendants, children first.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Owner.DestroyNow();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DestroyNow();
        IsDestroyed = true;
        Transform.SetParent(null, keepWorldPose: false);
        Scene.RemoveRoot(this);
        Engine.NoteObjectDestroyed(this);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Owner.MoveToScene(scene);
    }

    public override string ToString() => Name;
}
