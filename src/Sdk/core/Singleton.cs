using Trestlan.Platform;

namespace QORA;

/// <summary>Gives a service component one globally reachable instance; the first registered copy wins.</summary>
public abstract class Singleton<T> : Component
    where T : Component
{
    private static T? s_instant;

    static Singleton() => ServiceStatics.OnReset(Reset);

    /// <summary>The registered instance; when none is, searches the loaded scenes for an active one.</summary>
    public static T? Instant
    {
        get
        {
            var current = Volatile.Read(ref s_instant);
            if (current != null && !current.IsDestroyed)
            {
                return current;
            }

            var engine = current?.Engine ?? ServiceStatics.Engine;
            if (engine == null)
            {
                return null;
            }

            engine.Log.Error("==> Singleton doesnt exist!!! <==");
            var found = engine.FindComponent<T>();
            Volatile.Write(ref s_instant, found);
            return found;
        }
    }

    /// <summary>Creation hook: registers this object's instance, or removes a later copy of the tree.</summary>
    protected sealed override void Awake()
    {
        ServiceStatics.Engine = Engine;
        var registered = Volatile.Read(ref s_instant);
        // An instance left by another engine in this process (tests) is stale, not a rival.
        if (registered != null && !registered.IsDestroyed && registered.Object != Object && registered.Engine == Engine)
        {
            Engine.Destroy(Object);
            return;
        }

        Volatile.Write(ref s_instant, Object.GetComponent<T>());
    }

    /// <summary>True when this component is the registered instance (a duplicate is about to remove itself).</summary>
    internal bool IsRegistered => ReferenceEquals(Volatile.Read(ref s_instant), this);

    /// <summary>The registered, live instance, without the search or the error of <see cref="Instant"/>.</summary>
    internal static T? Registered => Volatile.Read(ref s_instant) is { IsDestroyed: false } t ? t : null;

    internal static void Reset() => Volatile.Write(ref s_instant, null);
}
