namespace SirenCity.Platform.Core;

/// <summary>A loaded scene: the objects built for it, which go when it is unloaded.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }
    public string Name { get; }
    /// <summary>Position in the build list; -1 for the scene that holds objects surviving loads.</summary>
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>True while the scene's definition is building it: activation waits until the build is done.</summary>
    public bool IsBuilding { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (!IsLoaded) throw new InvalidOperationException($"Scene '{Name}' is unloaded.");
        var obj = new SceneObject(Engine, this, name);
        _roots.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void ReRoot(SceneObject obj, bool isRoot)
    {
        if (isRoot) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
    }

    internal void Adopt(SceneObject obj)
    {
        _roots.Add(obj);
        SetSceneRecursive(obj, this);
    }

    private static void SetSceneRecursive(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.Children) SetSceneRecursive(c.Owner, scene);
    }

    /// <summary>Every object of the scene, depth first, roots in creation order.</summary>
    public void CollectObjects(List<SceneObject> into)
    {
        foreach (var r in _roots) Collect(r, into);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.Owner, into);
    }

    public override string ToString() => Name;
}

/// <summary>How a scene is made: the game registers one for each scene of the build.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
