/*
 * Carries out destruction, either queued and drained by FlushDestroys or immediate for a whole
 * scene through UnloadScene. Both go through DestroyObjectNow, which takes children first, then
 * the object's own components, and marks the object last. Destroyed objects stay in _allObjects
 * until CompactObjects removes them in one pass at the end.
 */
namespace Trestlan.Platform;

public sealed partial class Engine
{
    private void FlushDestroys()
    {
        // Repeats until both queues are empty, so destruction requested by an OnDestroy is
        // finished in the same flush.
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
                    // Remove succeeds once per component, so one queued twice lowers the listener
                    // count only once.
                    if (c.Object.ComponentList.Remove(c) && (c.Overrides & Component.Hooks.Trigger) != 0)
                    {
                        c.Object.TriggerListeners--;
                    }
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

    /// <summary>
    /// The flag spares a flush that destroyed nothing the pass over every object.
    /// </summary>
    private void CompactObjects()
    {
        if (_destroyedSinceCompact)
        {
            _allObjects.RemoveAll(s_isDestroyed);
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
            // Destroying a child runs its OnDisable and OnDestroy, which may shorten this list, so
            // the index is checked again.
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
        // Without detach the caller empties the containing list itself, which keeps its loop over
        // that list undisturbed.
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

        // Runs before the destroyed mark, so OnDisable still sees a component that is not
        // destroyed.
        GoDormant(c);
        bool awoken = c.Awoken;
        c.IsDestroyed = true;
        StructureVersion++;
        Routines.StopAll(c);
        Track(c, added: false);

        // A component that never had Awake, such as one on an object that was never active, gets
        // no OnDestroy.
        if (awoken)
        {
            Guarded(s_onDestroy, c);
        }
    }
}
