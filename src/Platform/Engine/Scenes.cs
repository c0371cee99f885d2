namespace Trestlan.Platform;

/// <summary>A loaded scene: its root objects and its build index (-1 for the persistent scene).</summary>
public sealed class Scene
{
    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
    }

    public Engine Engine { get; }

    public int BuildIndex { get; }

    public string Name { get; }

    public List<SceneObject> Roots { get; } = new();

    public bool IsLoaded { get; internal set; }

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> when given.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(Engine, this, name);
        if (parent == null)
        {
            Roots.Add(o);
        }
        else
        {
            o.AttachAtCreation(parent);
        }

        Engine.ObjectCreated(o);
        return o;
    }

    public override string ToString() => $"Scene {BuildIndex} '{Name}'";
}

/// <summary>Builds a scene's content; called each time the scene is loaded.</summary>
public delegate void SceneBuild(Scene scene);

public sealed record SceneDefinition(int BuildIndex, string Name, SceneBuild Build);

/// <summary>The build order: scenes addressed by index.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition?> _scenes = new();

    public int Count => _scenes.Count;

    /// <summary>Runs before every scene's own build (what every scene needs, such as persistent overlays).</summary>
    public SceneBuild? BeforeEachBuild { get; set; }

    public SceneRegistry Add(int index, string name, SceneBuild build)
    {
        while (_scenes.Count <= index)
        {
            _scenes.Add(null);
        }

        _scenes[index] = new SceneDefinition(index, name, build);
        return this;
    }

    public SceneDefinition Get(int index) =>
        index >= 0 && index < _scenes.Count && _scenes[index] is { } d
            ? d
            : throw new ArgumentOutOfRangeException(nameof(index),
                $"No scene has build index {index}; the build has {_scenes.Count} scenes.");

    public bool Contains(int index) => index >= 0 && index < _scenes.Count && _scenes[index] != null;
}

/// <summary>An asynchronous scene load: progress rises over a few frames, then the scene activates.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(int buildIndex, bool additive, int frames)
    {
        BuildIndex = buildIndex;
        Additive = additive;
        FramesLeft = frames;
        TotalFrames = frames;
    }

    public int BuildIndex { get; }

    public bool Additive { get; }

    /// <summary>0 to 0.9 while loading, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the load stops at 0.9 until set again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncLoad>? Completed;

    internal int FramesLeft { get; set; }

    internal int TotalFrames { get; }

    internal void RaiseCompleted(Engine engine)
    {
        var handlers = Completed;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<AsyncLoad> h in handlers.GetInvocationList())
        {
            engine.Guarded(() => h(this), null);
        }
    }
}

/// <summary>Loads scenes by build index. Loads take effect at the end of the frame that asks for them.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<Scene> _loaded = new();
    private readonly List<AsyncLoad> _async = new();
    private (int Index, bool Additive)? _pending;

    internal SceneManager(Engine engine, SceneRegistry registry)
    {
        _engine = engine;
        Registry = registry;
        Persistent = new Scene(engine, -1, "Persistent") { IsLoaded = true };
    }

    public SceneRegistry Registry { get; }

    /// <summary>Objects marked to survive loads live here.</summary>
    public Scene Persistent { get; }

    private volatile Scene? _active;

    /// <summary>The active scene (the last one loaded without the additive flag); safe to read from another thread.</summary>
    public Scene? Active
    {
        get => _active;
        private set => _active = value;
    }

    /// <summary>Build index of the active scene, or -1 before the first load.</summary>
    public int ActiveIndex => Active?.BuildIndex ?? -1;

    public int LoadedCount => _loaded.Count;

    public Scene GetLoaded(int i) => _loaded[i];

    /// <summary>Every loaded scene and then the persistent one, for searches.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded)
        {
            yield return s;
        }

        yield return Persistent;
    }

    public void LoadScene(int buildIndex, bool additive = false)
    {
        Registry.Get(buildIndex);
        _pending = (buildIndex, additive);
    }

    public AsyncLoad LoadSceneAsync(int buildIndex, bool additive = false)
    {
        Registry.Get(buildIndex);
        var op = new AsyncLoad(buildIndex, additive, frames: 3);
        _async.Add(op);
        return op;
    }

    /// <summary>Marks a root object (or the root of the given object) to survive every later scene load.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        if (root.Scene == Persistent)
        {
            return;
        }

        root.Scene.Roots.Remove(root);
        Persistent.Roots.Add(root);
        root.SetSceneRecursive(Persistent);
    }

    /// <summary>Loads the scene immediately, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(int buildIndex, bool additive = false) => Activate(buildIndex, additive);

    internal bool HasPendingWork => _pending != null || _async.Count > 0;

    /// <summary>End of frame: advance asynchronous loads, then apply a requested load.</summary>
    internal void EndOfFrame()
    {
        // A load asked for while this one is applied (from an Awake, say) waits for the next frame.
        var pending = _pending;
        _pending = null;

        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.Progress = 0.9f * (op.TotalFrames - op.FramesLeft) / op.TotalFrames;
            }

            if (op.FramesLeft == 0 && op.AllowSceneActivation)
            {
                _async.RemoveAt(i);
                i--;
                Activate(op.BuildIndex, op.Additive);
                op.Progress = 1f;
                op.IsDone = true;
                op.RaiseCompleted(_engine);
            }
        }

        if (pending is { } p)
        {
            Activate(p.Index, p.Additive);
        }
    }

    private void Activate(int buildIndex, bool additive)
    {
        var def = Registry.Get(buildIndex);
        if (!additive)
        {
            foreach (var s in _loaded)
            {
                _engine.UnloadScene(s);
            }

            _loaded.Clear();
        }

        var scene = new Scene(_engine, buildIndex, def.Name);
        _loaded.Add(scene);
        if (!additive || Active == null)
        {
            Active = scene;
        }

        _engine.BuildScene(scene, def);
        scene.IsLoaded = true;
    }
}
