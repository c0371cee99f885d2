using System.Numerics;

namespace Trestlan.Platform;

public sealed class EngineOptions
{
    public SceneRegistry Scenes { get; init; } = new();

    public IIntStore? Store { get; init; }

    public Log? Log { get; init; }

    /// <summary>The seed a run gets when none is chosen.</summary>
    public const int DefaultSeed = 1;

    public int Seed { get; init; } = DefaultSeed;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public string DataDirectory { get; init; } = "";
}

/// <summary>
/// The engine core. It owns its clock, physics world, random source, scenes, UI and audio, so a test can make a fresh one.
/// Frame order of <see cref="Step"/>:
/// 1. clock advances, then <see cref="BeforeFrame"/> (input writers such as an autopilot); 2. pending starts run; 3. physics steps (fixed updates, then one trigger pass each, callbacks after the pass);
/// 4. UI pointer and keyboard events; 5. Update; 6. routines and delayed calls; 7. LateUpdate; 8. the GUI pass;
/// 9. deferred destruction; 10. scene loads; 11. the store is flushed if it changed.
/// </summary>
public sealed class Engine
{
    private readonly ComponentList _update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly ComponentList _late = new(c => c.LateUpdateSlot, (c, s) => c.LateUpdateSlot = s);
    private readonly ComponentList _fixed = new(c => c.FixedUpdateSlot, (c, s) => c.FixedUpdateSlot = s);
    private readonly ComponentList _gui = new(c => c.GuiSlot, (c, s) => c.GuiSlot = s);
    private const int DestroyRoom = 64;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    // Room for a crowd boarding in one frame, so destroys in steady play do not grow these.
    private List<SceneObject> _pendingDestroy = new(DestroyRoom);
    private List<SceneObject> _destroyBatch = new(DestroyRoom);
    private List<Component> _pendingComponentDestroy = new(DestroyRoom);
    private List<Component> _componentDestroyBatch = new(DestroyRoom);
    private readonly List<Component> _building = new();
    private readonly List<SceneObject> _allObjects = new();

    // Cameras and canvases are looked for every drawn frame; keeping them apart spares a walk over every object.
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private bool _buildingScene;
    private bool _destroyedSinceCompact;
    private double _physicsAccumulator;
    private const int MaxPhysicsStepsPerFrame = 10;
    private int _nextObjectId;
    private long _framesFinished;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? new MemoryIntStore();
        Random = new Random(options.Seed);
        Seed = options.Seed;
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this, options.Scenes);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Gui = new Gui(this);
        Audio = new AudioSystem(this);
        App = new AppServices(this) { DataDirectory = options.DataDirectory };
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public Log Log { get; }

    public IIntStore Store { get; }

    public Random Random { get; }

    public int Seed { get; }

    public GameTime Time { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public Gui Gui { get; }

    public AudioSystem Audio { get; }

    public AppServices App { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Every live object, in creation order (for searches and drawing).</summary>
    public IReadOnlyList<SceneObject> Objects => _allObjects;

    /// <summary>Every camera attached and not destroyed, active or not.</summary>
    internal List<Camera> Cameras => _cameras;

    /// <summary>Every canvas attached and not destroyed, active or not.</summary>
    internal List<Canvas> Canvases => _canvases;

    /// <summary>Frames finished so far. Written once at the end of each frame and readable from any thread: the heartbeat a watchdog sees.</summary>
    public long FramesFinished => Volatile.Read(ref _framesFinished);

    /// <summary>Components called each frame (live, with an Update of their own); a disabled one is not among them.</summary>
    public int UpdatingCount => _update.Count;

    /// <summary>Set by the frame loop when something asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Raised at the start of every frame, after the backend has written the device input: a writer of
    /// input (an autopilot, a replay) adds its key presses here, the same way the player's keys arrive.
    /// </summary>
    public event Action? BeforeFrame;

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Step(float unscaledDt)
    {
        Time.Advance(unscaledDt);
        BeforeFrame?.Invoke();
        Input.BeginFrame();
        App.RaiseOpenFailures();
        RunStarts();

        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        Time.InFixedStep = true;
        try
        {
            while (_physicsAccumulator >= fixedDt - 1e-7 && steps < MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator -= fixedDt;
                steps++;
                RunHook(_fixed, Component.Hooks.FixedUpdate);
                Physics.Step();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }

        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator = 0;
        }

        Ui.ProcessInput();
        RunHook(_update, Component.Hooks.Update);
        Routines.Tick();
        RunHook(_late, Component.Hooks.LateUpdate);

        Gui.BeginPass();
        RunHook(_gui, Component.Hooks.Gui);
        Gui.EndPass();

        Audio.Advance(Time.UnscaledDeltaTime);
        FlushDestroys();
        Scenes.EndOfFrame();
        FlushDestroys();
        Store.FrameEnded();
        Input.EndFrame();
        Time.EndFrame();
        Volatile.Write(ref _framesFinished, _framesFinished + 1);
    }

    // Calls the hook directly (a method group would allocate a delegate per call); components that
    // join during the loop wait for their Start, components that leave leave a hole compacted after it.
    private void RunHook(ComponentList list, Component.Hooks hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case Component.Hooks.Update:
                        c.Update();
                        break;
                    case Component.Hooks.LateUpdate:
                        c.LateUpdate();
                        break;
                    case Component.Hooks.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    default:
                        c.OnGUI();
                        break;
                }
            }
            catch (Exception e)
            {
                Unhandled(e, c);
            }
        }

        list.Compact();
    }

    /// <summary>Runs <paramref name="hook"/> on <paramref name="owner"/>; an exception in game code is logged with its full text and the frame goes on.</summary>
    // Hooks go through a cached static lambda: a method group (c.OnEnable) would make a delegate on every call.
    internal void Guarded(Action<Component> hook, Component owner)
    {
        try
        {
            hook(owner);
        }
        catch (Exception e)
        {
            Unhandled(e, owner);
        }
    }

    /// <summary>Runs <paramref name="action"/>; an exception in game code is logged with its full text and the frame goes on.</summary>
    internal void Guarded(Action action, Component? owner)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Unhandled(e, owner);
        }
    }

    internal void Unhandled(Exception e, Component? owner) =>
        Log.Error(owner == null ? $"Unhandled error: {e}" : $"Unhandled error in {owner}: {e}");

    // ---------- searches ----------

    /// <summary>First active object with this name, in any loaded scene.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _allObjects)
        {
            if (o.Name == name && o.ActiveInHierarchy)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>First object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _allObjects)
        {
            if (o.Name == name && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _allObjects)
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
            {
                return o;
            }
        }

        return null;
    }

    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        int n = 0;
        foreach (var o in _allObjects)
        {
            if (o.ActiveInHierarchy && o.CompareTag(tag))
            {
                results.Add(o);
                n++;
            }
        }

        return n;
    }

    /// <summary>First component of type T on an active object (or any object when asked).</summary>
    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in _allObjects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.Enabled))
            {
                return c;
            }
        }

        return null;
    }

    public int FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        int n = 0;
        foreach (var o in _allObjects)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            n += o.GetComponents(results);
        }

        return n;
    }

    /// <summary>Creates an object in the active scene (or the persistent one before any scene is loaded).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.Active ?? Scenes.Persistent).Create(name, parent);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        obj.PendingDestroy = true;
        _pendingDestroy.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        _pendingComponentDestroy.Add(component);
    }

    /// <summary>Destroys after a delay of scaled time.</summary>
    public void Destroy(SceneObject obj, float delaySeconds, Component owner) =>
        owner.Invoke(() => Destroy(obj), delaySeconds);

    /// <summary>A seeded random point inside the unit sphere.</summary>
    public Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3((float)(Random.NextDouble() * 2 - 1), (float)(Random.NextDouble() * 2 - 1), (float)(Random.NextDouble() * 2 - 1));
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    // ---------- lifecycle plumbing ----------

    internal int NextObjectId() => ++_nextObjectId;

    /// <summary>
    /// Changes whenever an object or component is created or destroyed, or an object is activated or
    /// deactivated, so a backend can keep what it found until the set changes instead of searching each frame.
    /// </summary>
    internal int StructureVersion { get; private set; }

    /// <summary>
    /// Watched mesh renderers that changed since a backend last emptied the list, each once (see
    /// <see cref="MeshRenderer.Watched"/>); a backend that watches none never finds anything here.
    /// </summary>
    internal List<MeshRenderer> ChangedRenderers { get; } = new();

    internal void ObjectCreated(SceneObject o)
    {
        _allObjects.Add(o);
        StructureVersion++;
    }

    internal void BuildScene(Scene scene, SceneDefinition def)
    {
        bool outer = !_buildingScene;
        _buildingScene = true;
        try
        {
            Scenes.Registry.BeforeEachBuild?.Invoke(scene);
            def.Build(scene);
        }
        finally
        {
            if (outer)
            {
                _buildingScene = false;
            }
        }

        if (!outer)
        {
            return;
        }

        // Every component of the scene exists now; create them all before any starts.
        // A copy, because an Awake may add components or even load another scene.
        var batch = _building.ToArray();
        _building.Clear();
        foreach (var c in batch)
        {
            if (!c.IsDestroyed && c.Object.ActiveInHierarchy)
            {
                Wake(c);
            }
        }
    }

    internal void ComponentAdded(Component c)
    {
        StructureVersion++;
        if (c is Collider col)
        {
            Physics.Register(col);
        }
        else if (c is PhysicsBody)
        {
            Physics.BodyLayoutVersion++;
        }
        else if (c is Camera cam)
        {
            _cameras.Add(cam);
        }
        else if (c is Canvas canvas)
        {
            _canvases.Add(canvas);
        }

        if (_buildingScene)
        {
            _building.Add(c);
            return;
        }

        if (c.Object.ActiveInHierarchy)
        {
            Wake(c);
        }
    }

    private void Wake(Component c)
    {
        if (_buildingScene && !c.Awoken)
        {
            // Still being built: it is created with the rest of its scene.
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            Guarded(static c => c.Awake(), c);
        }

        if (c.Enabled && !c.IsDestroyed && c.Object.ActiveInHierarchy && !c.Live)
        {
            GoLive(c);
        }
    }

    private void GoLive(Component c)
    {
        c.Live = true;
        Guarded(static c => c.OnEnable(), c);
        if (!c.Live)
        {
            return;
        }

        var h = c.Overrides;
        if ((h & Component.Hooks.Update) != 0)
        {
            _update.Add(c);
        }

        if ((h & Component.Hooks.LateUpdate) != 0)
        {
            _late.Add(c);
        }

        if ((h & Component.Hooks.FixedUpdate) != 0)
        {
            _fixed.Add(c);
        }

        if ((h & Component.Hooks.Gui) != 0)
        {
            _gui.Add(c);
        }

        if (!c.Started && !c.PendingStart)
        {
            c.PendingStart = true;
            _pendingStart.Add(c);
        }
    }

    private void GoDormant(Component c)
    {
        if (!c.Live)
        {
            return;
        }

        c.Live = false;
        _update.Remove(c);
        _late.Remove(c);
        _fixed.Remove(c);
        _gui.Remove(c);
        Guarded(static c => c.OnDisable(), c);
    }

    internal void ComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled)
        {
            Physics.MembershipChanged();
            Wake(c);
        }
        else
        {
            GoDormant(c);
        }
    }

    internal void HierarchyActivationChanged(SceneObject root, bool active)
    {
        StructureVersion++;
        if (active)
        {
            Physics.MembershipChanged();
        }

        Walk(root, active);
    }

    private void Walk(SceneObject o, bool active)
    {
        if (active && !o.ActiveSelf)
        {
            return;
        }

        // Index loops: OnEnable/OnDisable may add components or children.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            if (active)
            {
                if (o.ActiveInHierarchy)
                {
                    Wake(c);
                }
            }
            else
            {
                // Routines belong to the object's life: deactivation ends them at once.
                Routines.StopAll(c);
                GoDormant(c);
            }
        }

        for (int i = 0; i < o.ChildList.Count; i++)
        {
            Walk(o.ChildList[i], active);
        }
    }

    /// <summary>Runs Start once for every component that became live since the last call.</summary>
    private void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.PendingStart = false;
                if (c.Started || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.Started = true;
                Guarded(static c => c.Start(), c);
            }
        }

        _startBatch.Clear();
    }

    private void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            // Swap into reusable batches: OnDestroy may ask for more destruction.
            if (_pendingComponentDestroy.Count > 0)
            {
                (_componentDestroyBatch, _pendingComponentDestroy) = (_pendingComponentDestroy, _componentDestroyBatch);
                for (int i = 0; i < _componentDestroyBatch.Count; i++)
                {
                    var c = _componentDestroyBatch[i];
                    DestroyComponentNow(c);
                    c.Object.ComponentList.Remove(c);
                }

                _componentDestroyBatch.Clear();
            }

            if (_pendingDestroy.Count > 0)
            {
                (_destroyBatch, _pendingDestroy) = (_pendingDestroy, _destroyBatch);
                for (int i = 0; i < _destroyBatch.Count; i++)
                {
                    DestroyObjectNow(_destroyBatch[i], detach: true);
                }

                _destroyBatch.Clear();
            }
        }

        CompactObjects();
    }

    private void CompactObjects()
    {
        if (_destroyedSinceCompact)
        {
            _allObjects.RemoveAll(static o => o.IsDestroyed);
            _destroyedSinceCompact = false;
        }
    }

    internal void UnloadScene(Scene scene)
    {
        // The whole scene goes, so roots need not be taken out of its list one by one.
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(roots[i], detach: false);
        }

        scene.Roots.Clear();
        scene.IsLoaded = false;
        CompactObjects();
    }

    private void DestroyObjectNow(SceneObject o, bool detach)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i < children.Count)
            {
                DestroyObjectNow(children[i], detach: false);
            }
        }

        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            DestroyComponentNow(comps[i]);
        }

        o.IsDestroyed = true;
        StructureVersion++;
        _destroyedSinceCompact = true;
        children.Clear();
        if (!detach)
        {
            return;
        }

        if (o.Parent != null)
        {
            o.Parent.ChildList.Remove(o);
        }
        else
        {
            o.Scene.Roots.Remove(o);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        GoDormant(c);
        bool awoken = c.Awoken;
        c.IsDestroyed = true;
        StructureVersion++;
        Routines.StopAll(c);
        if (c is Collider col)
        {
            Physics.Unregister(col);
        }
        else if (c is PhysicsBody)
        {
            Physics.BodyLayoutVersion++;
        }
        else if (c is Camera cam)
        {
            _cameras.Remove(cam);
        }
        else if (c is Canvas canvas)
        {
            _canvases.Remove(canvas);
        }

        if (awoken)
        {
            Guarded(static c => c.OnDestroy(), c);
        }
    }
}
