// Loaded by the runtime before the game's Main through DOTNET_STARTUP_HOOKS, so that a crash can be caused from
// outside in the game as it ships. Two ways, chosen by the environment:
// TRESTLAN_CRASH_HOOK_LOG names the game's log file: a worker thread throws once that log says the game has started.
// TRESTLAN_CRASH_HOOK_LINE is the start of a line: the main thread throws when it writes such a line to standard
// output (the game's own writes, so the crash comes at the same point of every run).

#pragma warning disable CA1050 // The runtime looks the hook up by this exact name, outside any namespace.
internal static class StartupHook
#pragma warning restore CA1050
{
    public static void Initialize()
    {
        var line = Environment.GetEnvironmentVariable("TRESTLAN_CRASH_HOOK_LINE");
        if (!string.IsNullOrEmpty(line))
        {
            Console.SetOut(new LineTrap(Console.Out, line));
        }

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

    /// <summary>Passes everything on, and throws instead of writing a line that starts with the given text.</summary>
    private sealed class LineTrap(TextWriter inner, string start) : TextWriter
    {
        public override System.Text.Encoding Encoding => inner.Encoding;

        public override void Write(char value) => inner.Write(value);

        public override void Write(string? value)
        {
            Trap(value);
            inner.Write(value);
        }

        public override void WriteLine(string? value)
        {
            Trap(value);
            inner.WriteLine(value);
        }

        public override void Flush() => inner.Flush();

        private void Trap(string? value)
        {
            if (value != null && value.StartsWith(start, StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"crash hook: a crash on the main thread as it wrote \"{start}\"");
            }
        }
    }
}
