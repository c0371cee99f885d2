using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The few statics of the service layer (singleton slots, the job worker, the log panel) and the engine they
/// belong to. The engine itself keeps no statics; these exist because the layer is reached through them.
/// </summary>
internal static class ServiceStatics
{
    internal const string Tag = "<color=cyan>[Velko3rdLib]</color>";

    private static readonly object s_gate = new();
    private static readonly List<Action> s_resets = new();
    private static readonly List<IDisposable> s_owned = new();
    private static Engine? s_engine;

    /// <summary>The engine of the last service component created; used to log and search when nothing is registered.</summary>
    internal static Engine? Engine
    {
        get => Volatile.Read(ref s_engine);
        set => Volatile.Write(ref s_engine, value);
    }

    internal static void OnReset(Action reset)
    {
        lock (s_gate)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>Something the layer made for itself (the ad network and its thread), ended by <see cref="ResetAll"/>.</summary>
    internal static void Own(IDisposable owned)
    {
        lock (s_gate)
        {
            s_owned.Add(owned);
        }
    }

    /// <summary>Forgets every registered instance (tests, or a new engine in the same process).</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        IDisposable[] owned;
        lock (s_gate)
        {
            resets = s_resets.ToArray();
            owned = s_owned.ToArray();
            s_owned.Clear();
        }

        foreach (var o in owned)
        {
            o.Dispose();
        }

        foreach (var r in resets)
        {
            r();
        }

        MasterAdsWrapper.Forget();
        MainThreadWorker.wkr = null;
        NotiManager.instant = null;
        Engine = null;
    }
}
