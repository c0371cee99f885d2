namespace Trestlan.Platform;

public sealed partial class Engine
{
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

    /// <summary>Changes whenever a component is added, so a backend can make room for new ones, hidden ones too.</summary>
    internal int AddedVersion { get; private set; }

    // Mesh renderers alive: each is on the changed list at most once, so the list keeps room for them all.
    private int _meshRenderers;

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
        AddedVersion++;
        Track(c, added: true);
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

    // The kinds the engine keeps apart from the component lists: one table for both ways, so what a destroy takes
    // out is always what the add put in.
    private void Track(Component c, bool added)
    {
        switch (c)
        {
            case Collider col when added:
                Physics.Register(col);
                break;
            case Collider col:
                Physics.Unregister(col);
                break;
            case PhysicsBody:
                Physics.BodyLayoutVersion++;
                break;
            case Camera cam when added:
                _cameras.Add(cam);
                break;
            case Camera cam:
                _cameras.Remove(cam);
                break;
            case Canvas canvas when added:
                _canvases.Add(canvas);
                break;
            case Canvas canvas:
                _canvases.Remove(canvas);
                break;
            case MeshRenderer when added:
                RoomForChanges(++_meshRenderers);
                break;
            case MeshRenderer:
                _meshRenderers--;
                break;
        }
    }

    /// <summary>
    /// Room in the list of changed renderers for every renderer there is, made as renderers are added (mostly as a
    /// scene is built): a frame in which more of them change than ever before then grows nothing.
    /// </summary>
    private void RoomForChanges(int renderers)
    {
        var changed = ChangedRenderers;
        if (changed.Capacity < renderers)
        {
            changed.Capacity = Math.Max(renderers, changed.Capacity * 2);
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
            Guarded(s_awake, c);
        }

        if (c.Enabled && !c.IsDestroyed && c.Object.ActiveInHierarchy && !c.Live)
        {
            GoLive(c);
        }
    }

    private void GoLive(Component c)
    {
        c.Live = true;
        Guarded(s_onEnable, c);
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
        Guarded(s_onDisable, c);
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
                Guarded(s_start, c);
            }
        }

        _startBatch.Clear();
    }
}
