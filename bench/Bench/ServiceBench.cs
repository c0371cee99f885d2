/*
 * Measures two parts of the service layer, each on its own headless engine. JobQueue fills the
 * MainThreadWorker queue from several threads and empties it with one engine step. PendingEvents
 * delays the configuration fetch, sends events into that gap, waits until they are released, then
 * times the same call with the configuration present. Its handlers run as events arrive and share
 * timestamps and a counter with the measuring thread through Volatile and Interlocked. The order
 * matters: handlers are attached before the activity they observe, and the release time is
 * computed before further events move the last timestamp.
 */
using System.Diagnostics;
using QORA;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The service layer under load: the main-thread job queue fed from one and from eight threads, and ten
/// thousand analytics events pending on the remote configuration at once (threads, memory, release time,
/// and how long a sending call takes before and after the configuration is there).
/// </summary>
public sealed class ServiceBench : IBenchmark
{
    /// <summary>
    /// Matched as a prefix of the log message to find the moment the fetch ended, so it must follow
    /// the logged text exactly, tags included.
    /// </summary>
    private const string FetchedLine = "<color=cyan>[Velko3rdLib]</color>==> Remote data loaded and ready";

    /// <summary>
    /// One shared delegate for all jobs, so the loop allocates none itself and the job's own work
    /// adds next to nothing to the drain time.
    /// </summary>
    private static readonly Action s_noop = static () => { };

    public string Name => "services";

    public void Run(TextWriter output, bool quick)
    {
        JobQueue(output, quick);
        PendingEvents(output, 10_000, quick);
    }

    private static void JobQueue(TextWriter output, bool quick)
    {
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "jobs", s => s.Create("MainThreadWorker").AddComponent<MainThreadWorker>()),
            Log = new Log(console: false),
        });
        // The worker is a component of this scene, so the load has to come before the static
        // reference is read.
        engine.Scenes.LoadNow(0);
        var worker = MainThreadWorker.wkr!;
        int total = quick ? 400_000 : 4_000_000;

        output.WriteLine($"{"job queue (wall time per job, all threads together)",-24}");
        output.WriteLine($"{"",-24} {"ns/job AddJob",14} {"ns/job drained",15}");
        foreach (int threads in new[] { 1, 8, 1, 8 })
        {
            // The total is split among the threads, so the rows queue the same number of jobs:
            // 4,000,000 from one thread or 500,000 from each of eight. Running both counts twice
            // shows how far the figures repeat.
            var (add, drain) = MeasureJobs(engine, worker, threads, total / threads);
            output.WriteLine($"{"AddJob from " + threads + " thread" + (threads == 1 ? "" : "s"),-24} {add,14:F1} {drain,15:F1}");
        }

        engine.Destroy(worker.Object);
        engine.Step(0.02f);
    }

    /// <summary>Wall time of <paramref name="threads"/> threads queueing at once, per job; then one drain, per job.</summary>
    private static (double AddNs, double DrainNs) MeasureJobs(Engine engine, MainThreadWorker worker, int threads, int perThread)
    {
        // The extra participant is the measuring thread. Nobody passes until all threads have been
        // created and are waiting, which keeps thread start-up out of the time.
        using var start = new Barrier(threads + 1);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            workers[t] = new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    worker.AddJob(s_noop);
                }
            });
            workers[t].Start();
        }

        start.SignalAndWait();
        long t0 = Stopwatch.GetTimestamp();
        foreach (var w in workers)
        {
            w.Join();
        }

        // Wall time over the jobs of all threads, not time per call: eight threads queueing
        // 500,000 each in 40 ms give 10 ns a job, although each call took about 80 ns of its
        // thread's time.
        double addNs = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / ((double)threads * perThread);
        long d0 = Stopwatch.GetTimestamp();
        engine.Step(0.02f);
        double drainNs = Stopwatch.GetElapsedTime(d0).TotalNanoseconds / ((double)threads * perThread);
        // The drain figure divides one step by the full job count, so it holds only if that single
        // step emptied the queue.
        if (worker.PendingCount != 0)
        {
            throw new InvalidOperationException("the drain left jobs behind");
        }

        return (addNs, drainNs);
    }

    private static void PendingEvents(TextWriter output, int count, bool quick)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "trestlan-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, AnalyticsPlatform.ConfigFileName), """{ "greeting": "hi" }""");
        // This is the window for the pending measurements: the warm-up and timed calls have to be
        // made before the fetch completes.
        var fetchLatency = TimeSpan.FromSeconds(quick ? 1 : 3);
        var log = new Log(console: false, keepInMemory: 1_000);
        long fetchedAt = 0;
        var fetching = new ManualResetEventSlim();
        // Attached before the scene loads, so the start of the fetch cannot be missed. The event
        // releases the waiting thread below; the timestamp marks the start of the release time.
        log.Written += e =>
        {
            if (e.Message == "Fetching data...")
            {
                fetching.Set();
            }
            else if (e.Message.StartsWith(FetchedLine, StringComparison.Ordinal))
            {
                Volatile.Write(ref fetchedAt, Stopwatch.GetTimestamp());
            }
        };

        var settings = new ServiceSettings
        {
            Analytics = new AnalyticsPlatformSettings
            {
                DependencyCheckLatency = TimeSpan.Zero,
                FetchLatency = fetchLatency,
                TokenLatency = null,
                KeepInMemory = count * 2
            },
        };
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "services", s => ServiceTree.Build(s, settings)),
            Log = log,
            DataDirectory = dataDir,
        });
        engine.Scenes.LoadNow(0);
        var analytics = engine.FindComponent<AnalyticsManager>()!;
        var platform = analytics.Platform;
        long lastSent = 0;
        int sent = 0;
        platform.EventLogged += _ =>
        {
            // The timestamp is written before the count goes up, so a reader that sees the full
            // count knows that the handlers counted have stored their times.
            Volatile.Write(ref lastSent, Stopwatch.GetTimestamp());
            Interlocked.Increment(ref sent);
        };

        // Sending starts only once the fetch is under way, so that the calls meet a configuration
        // still on its way; after ten seconds without it the run fails.
        if (!fetching.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("the fetch did not start");
        }

        // One shared table: the wrapper copies it at call time, so what stays behind is the wrapper's own.
        var table = new Dictionary<string, object?> { ["id_screen"] = "bench screen", ["step"] = 1 };

        // A few calls first so that the timed ones are not the first compilation.
        const int warm = 100;
        // These calls stay pending too. They are therefore taken off the pending count and added
        // to the number of events awaited: 10,000 timed ones make 10,100.
        for (int i = 0; i < warm; i++)
        {
            analytics.LogEventWithParameterAsync("bench_warmup", table);
        }

        int poolBefore = ThreadPool.ThreadCount;
        int osBefore = Process.GetCurrentProcess().Threads.Count;
        // Full collections before and after the calls leave only what is still reachable, so the
        // difference is what pending events retain and not garbage from making them.
        long memBefore = GC.GetTotalMemory(forceFullCollection: true);
        var callTimes = new double[count];
        for (int i = 0; i < count; i++)
        {
            long c0 = Stopwatch.GetTimestamp();
            analytics.LogEventWithParameterAsync("bench_event", table);
            callTimes[i] = Stopwatch.GetElapsedTime(c0).TotalMicroseconds;
        }

        int pending = analytics.WaitingCount - warm;
        long memAfter = GC.GetTotalMemory(forceFullCollection: true);
        int poolPending = ThreadPool.ThreadCount;
        int osPending = Process.GetCurrentProcess().Threads.Count;
        GC.KeepAlive(table);

        // Stopwatch ticks: the frequency is ticks per second, so a latency of 3 s gives a limit 23
        // s from here.
        var deadline = Stopwatch.GetTimestamp() + (long)(Stopwatch.Frequency * (fetchLatency.TotalSeconds + 20));
        int poolPeak = poolPending;
        // Polls about once a millisecond to catch the highest pool thread count during the
        // release. No engine step runs here, so the events must get through without one.
        while (Volatile.Read(ref sent) < count + warm && Stopwatch.GetTimestamp() < deadline)
        {
            poolPeak = Math.Max(poolPeak, ThreadPool.ThreadCount);
            Thread.Sleep(1);
        }

        if (Volatile.Read(ref sent) < count + warm)
        {
            throw new InvalidOperationException($"only {sent} of {count + warm} events were sent");
        }

        // Taken before the calls below, because the handler is still attached and they would move
        // lastSent on.
        double releaseMs = Stopwatch.GetElapsedTime(Volatile.Read(ref fetchedAt), Volatile.Read(ref lastSent)).TotalMilliseconds;

        // With the configuration present the call takes another path, which gets its own warm-up
        // before it is timed.
        for (int i = 0; i < warm; i++)
        {
            analytics.LogEventWithParameterAsync("bench_warmup", table);
        }

        // Counters run for the whole process, so the values from before the loop are subtracted
        // afterwards to leave the collections during these calls.
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var afterTimes = new double[count];
        for (int i = 0; i < count; i++)
        {
            long c0 = Stopwatch.GetTimestamp();
            analytics.LogEventWithParameterAsync("bench_event", table);
            afterTimes[i] = Stopwatch.GetElapsedTime(c0).TotalMicroseconds;
        }

        gc0 = GC.CollectionCount(0) - gc0;
        gc2 = GC.CollectionCount(2) - gc2;
        output.WriteLine($"{count} events pending on the configuration (fetch latency {fetchLatency.TotalSeconds:F0} s):");
        output.WriteLine($"  pending waits               {pending}");
        output.WriteLine($"  threads (pool / process)    before {poolBefore} / {osBefore}, pending {poolPending} / " +
            $"{osPending}, pool peak at release {poolPeak}");
        output.WriteLine($"  memory per pending event    {(memAfter - memBefore) / (double)count:F0} bytes");
        output.WriteLine($"  fetch to last event sent    {releaseMs:F1} ms");
        output.WriteLine($"  sending call, pending       {Summary(callTimes)}");
        output.WriteLine($"  sending call, fetched       {Summary(afterTimes)} (sent inline: cleaning, log, record; {gc0} collections, " +
            $"{gc2} full, during these calls)");

        // Flushing and destroying the services comes before the folder is deleted, since the
        // platform writes its events file there.
        platform.Flush();
        engine.Destroy(engine.FindComponent<QORA3rdLib>()!.Object);
        engine.Step(0.02f);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // The writer may still hold the events file for a moment; the temp folder is cleaned by the system.
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in call order. The percentile is read by index:
    /// with 10,000 values it is sorted[9900], which has 99 values above it. The array must not be
    /// empty.
    /// </summary>
    private static string Summary(double[] micros)
    {
        var sorted = (double[])micros.Clone();
        Array.Sort(sorted);
        double sum = 0;
        foreach (var m in sorted)
        {
            sum += m;
        }

        return $"mean {sum / sorted.Length:F2} us, p99 {sorted[(int)(sorted.Length * 0.99)]:F2} us, max {sorted[^1]:F1} us";
    }
}
