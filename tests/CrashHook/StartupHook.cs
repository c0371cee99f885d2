// Loaded by the runtime before the game's Main through DOTNET_STARTUP_HOOKS, so that CI can crash the players'
// build from outside, as it ships: a worker thread throws once the game's log says the game has started.
// TRESTLAN_CRASH_HOOK_LOG names that log file.

#pragma warning disable CA1050 // The runtime looks the hook up by this exact name, outside any namespace.
internal static class StartupHook
#pragma warning restore CA1050
{
    public static void Initialize()
    {
        var log = Environment.GetEnvironmentVariable("TRESTLAN_CRASH_HOOK_LOG");
        if (string.IsNullOrEmpty(log))
        {
            return;
        }

        var worker = new Thread(() => CrashOnceStarted(log)) { IsBackground = true, Name = "crash hook" };
        worker.Start();
    }

    private static void CrashOnceStarted(string log)
    {
        // Bounded: a game that never starts is left to end on its own and the check fails on the missing report.
        for (int i = 0; i < 600; i++)
        {
            if (File.Exists(log) && Started(log))
            {
                throw new InvalidOperationException("crash hook: a crash on a worker thread of the players' build");
            }

            Thread.Sleep(100);
        }
    }

    private static bool Started(string log)
    {
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Contains(" started in scene ", StringComparison.Ordinal);
    }
}
