using System.Collections;
using Trestlan.Platform;

namespace QORA;

/// <summary>Starts the child libraries of the root, one after another or all at once, and reports once when all are done.</summary>
public sealed class MasterLib : Component
{
    private const string NoRootError = ServiceStatics.Tag + "==> MasterLib has no QORA3rdLib above it; nothing is started. <==";

    private readonly object _doneLock = new();

    /// <summary>The root, found among the ancestors when this component is created.</summary>
    public QORA3rdLib? velko3RdLib;

    /// <summary>Children that have reported, in report order (guarded by one lock: reports come from any thread).</summary>
    public readonly List<SceneObject> _doneLib = new();

    /// <summary>A copy of the completion list, for diagnosis.</summary>
    public List<SceneObject> DoneLibSnapshot()
    {
        lock (_doneLock)
        {
            return new List<SceneObject>(_doneLib);
        }
    }

    protected override void Awake()
    {
        velko3RdLib = Object.GetComponentInParent<QORA3rdLib>(includeInactive: true);
        if (velko3RdLib == null)
        {
            Engine.Log.Error(NoRootError);
            return;
        }

        // A second tree that arrives with a reloaded scene removes itself; it must not start the children again.
        if (Singleton<QORA3rdLib>.Registered is { } first && first != velko3RdLib)
        {
            return;
        }

        if (velko3RdLib.isAutoInit)
        {
            var log = Engine.Log;
            InitChildLib(() => log.Info("=====> Init done all! <====="));
        }
    }

    /// <summary>Starts every child library; <paramref name="onAllInitDone"/> runs once all have reported.</summary>
    public void InitChildLib(Action? onAllInitDone = null)
    {
        if (velko3RdLib == null)
        {
            Engine.Log.Error(NoRootError);
            return;
        }

        if (velko3RdLib.isInitByOrder)
        {
            InitByOrder(onAllInitDone);
        }
        else
        {
            InitAllAtOnce(onAllInitDone);
        }
    }

    /// <summary>Checks once per frame, on the main thread, whether every child has reported.</summary>
    public IEnumerator WaitAllLibInitDone(List<SceneObject> doneLib, Action? onAllInitDone)
    {
        var root = velko3RdLib!;
        yield return new WaitUntil(() =>
        {
            lock (_doneLock)
            {
                return doneLib.Count == root.ChildLibs.Count;
            }
        });

        if (onAllInitDone != null)
        {
            try
            {
                onAllInitDone();
            }
            catch (Exception e)
            {
                Engine.Log.Error(ServiceStatics.Tag + "==> All init done callback error: " + e + " <==");
            }
        }
    }

    private void InitByOrder(Action? onAllInitDone)
    {
        var queue = new Queue<IChildLib?>();
        foreach (var child in velko3RdLib!.ChildLibs)
        {
            queue.Enqueue(child?.GetComponent<IChildLib>());
        }

        // No guard here: an error in a child's Init ends the chain and goes to whoever called that Init.
        Action? next = null;
        next = () =>
        {
            IChildLib? lib;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    lib = null;
                }
                else
                {
                    lib = queue.Dequeue();
                    if (lib == null)
                    {
                        // A child without a library stops the chain: all-done never comes.
                        return;
                    }
                }
            }

            if (lib == null)
            {
                onAllInitDone?.Invoke();
                return;
            }

            lib.Init(next);
        };
        next();
    }

    private void InitAllAtOnce(Action? onAllInitDone)
    {
        var children = velko3RdLib!.ChildLibs;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var lib = child?.GetComponent<IChildLib>();
            if (child == null || lib == null)
            {
                continue;
            }

            try
            {
                lib.Init(() =>
                {
                    lock (_doneLock)
                    {
                        _doneLib.Add(child);
                    }
                });
            }
            catch (Exception e)
            {
                Engine.Log.Error($"==> Init child lib {child.Name} error: {e} <==");
            }
        }

        if (Object.ActiveInHierarchy && !IsDestroyed)
        {
            StartRoutine(WaitAllLibInitDone(_doneLib, onAllInitDone));
        }
    }
}
