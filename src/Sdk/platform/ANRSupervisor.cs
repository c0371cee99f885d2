using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The platform side of the unresponsive-main-thread watchdog, reached through three static operations without
/// arguments. <see cref="Attach"/> says which engine's loop is watched; one watchdog lives at a time.
/// </summary>
public static class ANRSupervisor
{
    private static readonly object Gate = new();
    private static Engine? _engine;
    private static AnrWatchdogSettings _settings = new();
    private static AnrWatchdog? _current;

    /// <summary>The live watchdog, if one was created.</summary>
    public static AnrWatchdog? Current
    {
        get
        {
            lock (Gate)
            {
                return _current;
            }
        }
    }

    /// <summary>The engine whose loop the next <see cref="create"/> watches, and the watchdog's settings.</summary>
    public static void Attach(Engine engine, AnrWatchdogSettings? settings = null)
    {
        lock (Gate)
        {
            _engine = engine;
            _settings = settings ?? new AnrWatchdogSettings();
        }
    }

    /// <summary>Makes the watchdog for the attached engine, replacing (and stopping) an earlier one.</summary>
    public static void create()
    {
        AnrWatchdog? old;
        lock (Gate)
        {
            old = _current;
            _current = _engine == null ? null : new AnrWatchdog(_engine, _settings);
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
        lock (Gate)
        {
            old = _current;
            _current = null;
        }

        old?.Dispose();
    }
}
