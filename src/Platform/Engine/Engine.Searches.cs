using System.Numerics;

namespace Trestlan.Platform;

public sealed partial class Engine
{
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
            var v = new Vector3((float)(Random.NextDouble() * 2 - 1), (float)(Random.NextDouble() * 2 - 1),
                (float)(Random.NextDouble() * 2 - 1));
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }
}
