using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Trestlan.Platform;

// Crashes the way the game can: an exception nothing catches on the thread the first argument names
// (main, worker, pool, native), with the crash reporter installed over the data folder in the second.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Trestlan.CrashProbe main|worker|pool|native DATA_DIR");
    return 2;
}

using var log = new Log(console: false);
for (int i = 0; i < 250; i++)
{
    log.Info($"probe line {i}");
}

using var crashes = new CrashReporter(args[1], args, Console.Error) { ExitAfterReport = true };
crashes.Attach(log, "9.8.7-probe");
crashes.Install();
using var never = new ManualResetEventSlim();
switch (args[0])
{
    case "main":
        throw new InvalidOperationException("probe crash on the main thread");
    case "worker":
        var thread = new Thread(static () => throw new InvalidOperationException("probe crash on a worker")) { Name = "probe worker" };
        thread.Start();
        thread.Join();
        break;
    case "pool":
        ThreadPool.QueueUserWorkItem(static _ => throw new InvalidOperationException("probe crash on the pool"));
        break;
    case "native":
        Native.CallBack();
        break;
}

// The crash ends the process first; this is the bound after which the probe says it did not crash.
never.Wait(TimeSpan.FromSeconds(30));
return 3;

internal static unsafe class Native
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void CallBack()
    {
        // Reached the way a native library calls back into us: through an unmanaged function pointer.
        delegate* unmanaged[Cdecl]<void> callback = &FromNative;
        callback();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void FromNative() => throw new InvalidOperationException("probe crash in a native callback");
}
