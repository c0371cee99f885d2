namespace Trestlan.Platform;

/// <summary>A node of a scene: name, tag, active flag, children by index, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, Scene scene, string name)
    {
        Engine = engine;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }

    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to (the persistent scene once marked to survive loads).</summary>
    public Scene Scene { get; internal set; }

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recomputed through the parents on each read, so one inactive or destroyed ancestor makes the
    /// whole branch below it inactive while each node's own flag stays as set.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (_parent == null || _parent.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>Mesh renderers of this object a backend watches for changes, so a move looks for them only when there are some.</summary>
    internal int WatchedRenderers { get; set; }

    /// <summary>Attached components with a contact callback, so contacts skip an object that has none.</summary>
    internal int TriggerListeners { get; set; }

    /// <summary>The object (or a parent) moved: its watched renderers report the change.</summary>
    internal void ReportMoved()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is MeshRenderer r)
            {
                // Does nothing for an unwatched renderer. A watched one clears its flag and joins
                // the engine's changed list once, so further moves add nothing until it is watched
                // again.
                r.ReportChange();
            }
        }
    }

    internal List<SceneObject> ChildList => _children;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>
    /// A linear search on each read, so the cost grows with the number of siblings.
    /// </summary>
    public int SiblingIndex => _parent == null ? Scene.Roots.IndexOf(this) : _parent._children.IndexOf(this);

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Turning on a child of an inactive parent changes only its own flag: the effective state
        // is false before and after, so the engine is not told.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Engine.HierarchyActivationChanged(this, nowActive);
        }
    }

    /// <summary>Re-parents the object; world position and rotation are kept when <paramref name="keepWorld"/> is set.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // The walk starts at the new parent itself, so parenting an object to itself is refused
        // too. It runs before any list is touched, so a throw leaves the tree unchanged.
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        // Read before the links change, while they still reflect the old parent.
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        bool wasActive = ActiveInHierarchy;

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            // Must come before the scene is reassigned below, or the object would be removed from
            // the new scene's roots and stay listed in the old one's.
            Scene.Roots.Remove(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            // Detaching keeps the current scene, so the object becomes a root of the scene its
            // former parent was in.
            Scene.Roots.Add(this);
        }

        Transform.ParentChanged();
        Engine.Physics.BodyLayoutVersion++;
        if (keepWorld)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }

        // An active object moved from an active parent to an inactive one goes from true to false
        // here and is reported, though its own flag never changed.
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive)
        {
            Engine.HierarchyActivationChanged(this, nowActive);
        }
    }

    // A new object placed straight under its parent (no trip through the scene's root list).
    internal void AttachAtCreation(SceneObject parent)
    {
        _parent = parent;
        parent._children.Add(this);
        // The parent may belong to another scene than the one creating the object; the parent's
        // wins.
        Scene = parent.Scene;
        Transform.ParentChanged();
    }

    internal void SetSceneRecursive(Scene scene)
    {
        // Stopping here relies on a subtree sharing one scene: if this node already matches, its
        // descendants do too.
        if (Scene == scene)
        {
            return;
        }

        Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (so scene code can set its fields first).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.Object != null)
        {
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        if ((component.Overrides & Component.Hooks.Trigger) != 0)
        {
            TriggerListeners++;
        }

        Engine.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> with the components of type T on this object; returns the count.</summary>
    public int GetComponents<T>(List<T> results)
        where T : class
    {
        int n = 0;
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                // Appends without clearing the list, so the returned count covers this call's
                // additions, not the list's length.
                results.Add(t);
                n++;
            }
        }

        return n;
    }

    /// <summary>This object first, then its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                // Goes on upwards instead of stopping, because an inactive object can still have
                // an active parent.
                continue;
            }

            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object first, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            // Nothing below an inactive object can be active, so the whole branch is skipped.
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    public int GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return 0;
        }

        int n = GetComponents(results);
        foreach (var child in _children)
        {
            n += child.GetComponentsInChildren(results, includeInactive);
        }

        return n;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Button").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                // Takes the first live match and never backtracks: with two children named
                // "Panel", "Panel/Button" returns null if only the second has a "Button". Inactive
                // objects match too.
                if (c.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public override string ToString() => $"SceneObject '{Name}'";
}
