/*
 * Checks that each thread's jobs keep their order while the worker that receives them may change
 * hands. Eight threads queue a million numbered jobs in all, while the main thread steps frames
 * and loads another copy of the start scene at every third one. Producers and frames are paced by
 * a shared frame counter.
 */
using QORA;

namespace Trestlan.Sdk.Tests;

public class JobOrderHandOverTests
{
    [Fact]
    public void AThreadsJobsRunInItsOrderWhileSecondTreesArriveAndLeave()
    {
        using var f = new SdkFixture((s, fx) => ServiceTree.Build(s, fx.Settings()));
        f.WriteConfig("""{ "k": "v" }""");
        f.Load();
        const int threads = 8, perThread = 125_000;
        var next = new int[threads];
        int outOfOrder = 0, handOvers = 0, finished = 0, frames = 0;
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
                    MainThreadWorker.wkr!.AddJob(() =>
                    {
                        // Jobs run on the main thread only, so plain counters are enough.
                        if (seq != next[id])
                        {
                            outOfOrder++;
                        }

                        // Max stops a late job from pulling the expectation back: with 5 expected,
                        // 7 counts as one error and moves it to 8; a later 5 counts again and
                        // leaves 8.
                        next[id] = Math.Max(next[id], seq + 1);
                    });
                    if (i % 1000 == 999)
                    {
                        // Spread the work over many frames, so that it meets many hand-overs.
                        int seen = Volatile.Read(ref frames);
                        // Each thread waits here 125 times, so at least 125 frames run and at
                        // least 42 scene copies arrive, above the 30 demanded below.
                        SpinWait.SpinUntil(() => Volatile.Read(ref frames) > seen);
                    }
                }

                Interlocked.Increment(ref finished);
            });
            workers[t].Start();
        }

        barrier.SignalAndWait();
        for (int frame = 0; Volatile.Read(ref finished) < threads; frame++)
        {
            if (frame % 3 == 0)
            {
                // A copy of the start scene arrives with its own tree, which removes itself again.
                f.Engine.Scenes.LoadNow(0, additive: true);
                handOvers++;
            }

            f.Frames(1);
            Interlocked.Increment(ref frames);
        }

        foreach (var w in workers)
        {
            w.Join();
        }

        f.Frames(2);
        Assert.True(handOvers > 30, $"only {handOvers} hand-overs happened");
        Assert.Equal(0, outOfOrder);
        // Together with zero out of order, this proves that no job was lost or repeated.
        Assert.All(next, n => Assert.Equal(perThread, n));
        Assert.Equal(0, MainThreadWorker.wkr!.PendingCount);
    }
}
