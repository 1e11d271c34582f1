namespace SirenCity.Platform.Core;

/// <summary>A background scene load: progress holds at 0.9 until activation is allowed, then the scene swaps in.</summary>
public sealed class SceneLoadOperation : IBackgroundOperation
{
    internal SceneLoadOperation(SceneDefinition target, int buildIndex) => (Target, BuildIndex) = (target, buildIndex);

    internal SceneDefinition Target { get; }
    internal int BuildIndex { get; }
    internal double Elapsed;
    public bool AllowSceneActivation { get; set; } = true;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// The build list and the one active scene. Loads requested during a frame take effect at the start
/// of the next frame; the active scene's objects are destroyed and the new scene is built and started.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _build = new();
    private (SceneDefinition Def, int Index)? _pending;
    private SceneLoadOperation? _background;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene(engine, "DontDestroyOnLoad", -1);
        Active = new Scene(engine, "Untitled", -1);
    }

    /// <summary>How long a background load takes, in real seconds, before it can activate.</summary>
    public float BackgroundLoadSeconds { get; set; } = 0.5f;

    public IReadOnlyList<SceneDefinition> BuildList => _build;
    public Scene Active { get; private set; }
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public void Register(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0) throw new ArgumentException($"Scene '{definition.Name}' is already in the build.", nameof(definition));
        _build.Add(definition);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _build.Count; i++) if (_build[i].Name == name) return i;
        return -1;
    }

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>A scene is to be loaded at the start of the next frame.</summary>
    public bool HasPendingLoad => _pending is not null;

    /// <summary>Loads by name at the start of the next frame. An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build."); return; }
        _pending = (_build[i], i);
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count) { _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build holds {_build.Count} scenes."); return; }
        _pending = (_build[buildIndex], buildIndex);
    }

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build."); return null; }
        _background = new SceneLoadOperation(_build[i], i);
        return _background;
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (root.Scene == Persistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.Adopt(root);
    }

    /// <summary>Applies a requested load at once; hosts call this through <see cref="Engine.Step"/>.</summary>
    internal void ProcessLoads(float realDt)
    {
        if (_background is { } op)
        {
            op.Elapsed += realDt;
            float p = BackgroundLoadSeconds <= 0 ? 0.9f : (float)Math.Min(0.9, op.Elapsed / BackgroundLoadSeconds * 0.9);
            op.Progress = p;
            if (p >= 0.9f && op.AllowSceneActivation && _pending is null)
            {
                _background = null;
                Swap(op.Target, op.BuildIndex);
                op.Progress = 1f;
                op.IsDone = true;
                return;
            }
        }
        if (_pending is { } req)
        {
            _pending = null;
            Swap(req.Def, req.Index);
        }
    }

    private void Swap(SceneDefinition def, int index)
    {
        var old = Active;
        for (int i = old.Roots.Count - 1; i >= 0; i--) old.Roots[i].DestroyNow();
        old.IsLoaded = false;
        _engine.OnSceneUnloaded(old);

        var scene = new Scene(_engine, def.Name, index) { IsBuilding = true };
        Active = scene;
        try
        {
            def.Build(scene);
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"Scene '{def.Name}' failed to build: {ex}");
        }
        scene.IsBuilding = false;
        LoadCount++;
        // Everything exists now; wake what is active, in creation order.
        var objects = new List<SceneObject>();
        scene.CollectObjects(objects);
        foreach (var o in objects)
        {
            if (o.Parent is null && o.ActiveInHierarchy) o.ActivateAfterBuild();
        }
        SceneLoaded?.Invoke(scene);
    }
}
