using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The platform side of the unresponsive-main-thread watchdog, reached through three static operations without
/// arguments. <see cref="Attach"/> says which engine's loop is watched; one watchdog lives at a time.
/// </summary>
public static class ANRSupervisor
{
    private static readonly object s_gate = new();
    private static Engine? s_engine;
    private static AnrWatchdogSettings s_settings = new();
    private static AnrWatchdog? s_current;

    /// <summary>The live watchdog, if one was created.</summary>
    public static AnrWatchdog? Current
    {
        get
        {
            lock (s_gate)
            {
                return s_current;
            }
        }
    }

    /// <summary>The engine whose loop the next <see cref="create"/> watches, and the watchdog's settings.</summary>
    public static void Attach(Engine engine, AnrWatchdogSettings? settings = null)
    {
        lock (s_gate)
        {
            s_engine = engine;
            s_settings = settings ?? new AnrWatchdogSettings();
        }
    }

    /// <summary>Makes the watchdog for the attached engine, replacing (and stopping) an earlier one.</summary>
    public static void create()
    {
        AnrWatchdog? old;
        lock (s_gate)
        {
            old = s_current;
            s_current = s_engine == null ? null : new AnrWatchdog(s_engine, s_settings);
        }

        old?.Dispose();
    }

    /// <summary>Starts watching; a second start leaves the running watchdog alone.</summary>
    public static void start() => Current?.Start();

    /// <summary>Stalls the calling main thread past the limit, so the warning and the recovery can be seen.</summary>
    public static void generateANROnMainThreadTEST() => Current?.StallMainThread();

    /// <summary>Stops and forgets the watchdog.</summary>
    public static void stop()
    {
        AnrWatchdog? old;
        lock (s_gate)
        {
            old = s_current;
            s_current = null;
        }

        old?.Dispose();
    }
}
