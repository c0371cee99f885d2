namespace Trestlan.Platform;

public sealed partial class Engine
{
    // The hooks run through Guarded, made with the type: a lambda cached on its first call would cost its delegate
    // in the frame that first destroys or disables something.
    private static readonly Action<Component> s_awake = static c => c.Awake();
    private static readonly Action<Component> s_onEnable = static c => c.OnEnable();
    private static readonly Action<Component> s_start = static c => c.Start();
    private static readonly Action<Component> s_onDisable = static c => c.OnDisable();
    private static readonly Action<Component> s_onDestroy = static c => c.OnDestroy();
    private static readonly Predicate<SceneObject> s_isDestroyed = static o => o.IsDestroyed;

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

    /// <summary>
    /// Runs <paramref name="hook"/> on <paramref name="owner"/>; an exception in game code is logged with its full text
    /// and the frame goes on.
    /// </summary>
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
}
