/*
 * Checks that jobs queued through MainThreadWorker run on the main thread, once and in order, and
 * that Singleton finds, rejects or reports its instance. The tests build a scene in SdkFixture's
 * callback, call Load, then step frames by hand, so queued jobs run at a moment the test picks.
 * Worker threads touch the queue through AddJob, while the result lists are filled by the jobs
 * themselves and need no lock as long as the jobs stay on the main thread. Both subjects are
 * reached through static members, so a fixture must be loaded before they are read, except where
 * the test is about having none.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class JobQueueTests
{
    /// <summary>
    /// The worker is read from its static field after Load. The caller owns the returned fixture
    /// and must dispose it, hence the "using var _ = f" in the tests.
    /// </summary>
    private static (SdkFixture F, MainThreadWorker Worker) Start()
    {
        var f = new SdkFixture((s, _) => s.Create("Worker").AddComponent<MainThreadWorker>());
        f.Load();
        return (f, MainThreadWorker.wkr!);
    }

    [Fact]
    public void JobsFromEightThreadsRunOnceEachOnTheMainThreadInOrderPerThread()
    {
        var (f, worker) = Start();
        using var _ = f;
        const int threads = 8, perThread = 2000;
        var ran = new List<(int Thread, int Seq, int RanOn)>();
        using var barrier = new Barrier(threads);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            // A for loop has one shared variable, so without this copy a thread that starts late
            // could read the id of a later thread.
            int id = t;
            workers[t] = new Thread(() =>
            {
                barrier.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    // The jobs run after the loop has ended; capturing i itself would make them
                    // record 2000 instead of 0 to 1999.
                    int seq = i;
                    MainThreadWorker.wkr!.AddJob(() => ran.Add((id, seq, Environment.CurrentManagedThreadId)));
                }
            });
            workers[t].Start();
        }

        foreach (var w in workers)
        {
            w.Join();
        }

        // No frame has run since the threads started, so an entry here would mean that AddJob ran
        // a job on the calling thread.
        Assert.Empty(ran);
        f.Frames(1);

        AssertEachRanOnceOnTheMainThreadInOrderPerThread(ran, f.MainThreadId, threads, perThread);
        // A second frame would expose jobs left in the queue after running: the count must stay at
        // 8 * 2000 = 16000.
        f.Frames(1);
        Assert.Equal(threads * perThread, ran.Count);
        Assert.Equal(0, worker.PendingCount);
    }

    [Fact]
    public void JobsAddedByEightThreadsWhileFramesDrainAreNeitherLostNorRunTwice()
    {
        var (f, worker) = Start();
        using var _ = f;
        const int threads = 8, perThread = 5000;
        var ran = new List<(int Thread, int Seq, int RanOn)>();
        int finished = 0;
        // The extra place is for the main thread, so that draining begins together with the
        // adding.
        using var barrier = new Barrier(threads + 1);
        var workers = new Thread[threads];
        for (int t = 0; t < threads; t++)
        {
            int id = t;
            workers[t] = new Thread(() =>
            {
                barrier.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    int seq = i;
                    worker.AddJob(() => ran.Add((id, seq, Environment.CurrentManagedThreadId)));
                    if (i % 500 == 0)
                    {
                        Thread.Yield();
                    }
                }

                // Counted after the thread's last AddJob, so once the frame loop sees 8, all 40000
                // jobs are in the queue and one more frame is enough to empty it.
                Interlocked.Increment(ref finished);
            });
            workers[t].Start();
        }

        barrier.SignalAndWait();
        while (Volatile.Read(ref finished) < threads)
        {
            f.Frames(1);
        }

        foreach (var w in workers)
        {
            w.Join();
        }

        f.Frames(1);
        AssertEachRanOnceOnTheMainThreadInOrderPerThread(ran, f.MainThreadId, threads, perThread);
        Assert.Equal(0, worker.PendingCount);
    }

    private static void AssertEachRanOnceOnTheMainThreadInOrderPerThread(List<(int Thread, int Seq, int RanOn)> ran, int mainThreadId,
        int threads, int perThread)
    {
        Assert.Equal(threads * perThread, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThreadId, r.RanOn));
        // Holds the sequence number due next for each thread. If thread 3 recorded 0, 1, 3, the
        // entry would be 2 when 3 arrives and the check fails; a repeat or a swap fails the same
        // way. Order between threads is left open.
        var next = new int[threads];
        foreach (var r in ran)
        {
            Assert.Equal(next[r.Thread], r.Seq);
            next[r.Thread]++;
        }
    }

    [Fact]
    public void AThrowingJobIsLoggedAndTheDrainGoesOn()
    {
        var (f, worker) = Start();
        using var _ = f;
        var ran = new List<int>();
        worker.AddJob(() => ran.Add(1));
        worker.AddJob(() => throw new InvalidOperationException("boom in job"));
        // A null job must neither stop the drain nor add an error: the single error expected below
        // belongs to the throwing job.
        worker.AddJob(null);
        worker.AddJob(() => ran.Add(3));
        f.Frames(1);

        Assert.Equal(new[] { 1, 3 }, ran);
        var error = Assert.Single(f.Log.Snapshot(), e => e.Level == LogLevel.Error);
        Assert.StartsWith("==> Error on invoke some action on main thread!:System.InvalidOperationException: boom in job", error.Message);
        Assert.EndsWith(" <==", error.Message);
        // Requires a stack trace in the log, which the exception's message alone would not give.
        Assert.Contains("at ", error.Message);
    }

    [Fact]
    public void AJobThatQueuesAJobRunsItInTheSameDrain()
    {
        var (f, worker) = Start();
        using var _ = f;
        var ran = new List<string>();
        worker.AddJob(() =>
        {
            ran.Add("first");
            worker.AddJob(() => ran.Add("second"));
        });
        worker.AddJob(() => ran.Add("queued before"));
        f.Frames(1);
        // The nested job goes to the end of the queue, behind the one already waiting, yet still
        // runs within the single frame.
        Assert.Equal(new[] { "first", "queued before", "second" }, ran);
    }
}

public class SingletonTests
{
    /// <summary>
    /// Static state of a generic class is kept per type argument, so this private type has a
    /// registration of its own.
    /// </summary>
    private sealed class Probe : Singleton<Probe>
    {
    }

    [Fact]
    public void InstantWithNothingRegisteredIsAbsentAndLogsEachRead()
    {
        using var f = new SdkFixture((s, _) => s.Create("Worker").AddComponent<MainThreadWorker>());
        f.Load();
        Assert.Null(Singleton<Probe>.Instant);
        Assert.Null(Singleton<Probe>.Instant);
        Assert.Equal(2, f.Count("==> Singleton doesnt exist!!! <=="));
    }

    [Fact]
    public void InstantWithNoEngineAtAllIsAbsent()
    {
        ServiceStatics.ResetAll();
        Assert.Null(Singleton<Probe>.Instant);
    }

    [Fact]
    public void ASecondCopyRemovesItsObjectAndTheFirstStays()
    {
        Probe? first = null;
        using var f = new SdkFixture((s, _) =>
        {
            first = s.Create("A").AddComponent<Probe>();
            s.Create("B").AddComponent<Probe>();
        });
        f.Load();
        f.Frames(1);
        Assert.Same(first, Singleton<Probe>.Instant);
        // The search covers inactive objects too, so merely switching the second object off would
        // not pass.
        Assert.Null(f.Engine.FindIncludingInactive("B"));
        Assert.Equal(0, f.Count("==> Singleton doesnt exist!!! <=="));
    }

    [Fact]
    public void AnUnregisteredInstanceInTheSceneIsFoundWithOneError()
    {
        Probe? present = null;
        using var f = new SdkFixture((s, _) => present = s.Create("A").AddComponent<Probe>());
        f.Load();
        // Forgets the registration while the component stays in the scene. The first read then has
        // to search and logs the error; the second is silent, which shows that the found instance
        // was registered again.
        Singleton<Probe>.Reset();
        Assert.Same(present, Singleton<Probe>.Instant);
        Assert.Same(present, Singleton<Probe>.Instant);
        Assert.Equal(1, f.Count("==> Singleton doesnt exist!!! <=="));
    }

    [Fact]
    public void ADestroyedInstanceCountsAsAbsent()
    {
        Probe? present = null;
        using var f = new SdkFixture((s, _) => present = s.Create("A").AddComponent<Probe>());
        f.Load();
        // The C# reference stays non-null after this, so the null result below depends on the
        // singleton noticing the destruction.
        f.Engine.Destroy(present!.Object);
        f.Frames(1);
        Assert.Null(Singleton<Probe>.Instant);
        Assert.Equal(1, f.Count("==> Singleton doesnt exist!!! <=="));
    }
}
