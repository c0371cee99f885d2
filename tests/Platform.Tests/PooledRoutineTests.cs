/*
 * Runs the same waits and actions through kept and pooled routines and compares what happens, in
 * which frame and at what cost in memory. A test gets a fresh engine and its host from Setup,
 * starts routines on the host, then steps the engine, since a run gets on only while frames are
 * stepped. Journals of frame numbers show the timing, a counter of ended runs shows which ones
 * reached their last action, and the handles tell whether a run is still going.
 */
using System.Collections;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Routines started without keeping their routine object: they run as kept ones do, to the frame, they cost no
/// allocation once warm, and the handle of an ended run never reaches the run that reuses its routine object.
/// </summary>
[Collection(AllocationCounting.Name)]
public class PooledRoutineTests
{
    private sealed class Host : Component
    {
    }

    private static (Engine Engine, Host Host) Setup()
    {
        var e = TestKit.Loaded(s => s.Create("host").AddComponent<Host>());
        e.Step(TestKit.Frame);
        return (e, e.Find("host")!.GetComponent<Host>()!);
    }

    /// <summary>
    /// The hand-written iterator that the step bodies are compared with. second and afterSecond go
    /// together: with both null the run ends after the first action, and a second wait without its
    /// action would throw once that wait is over.
    /// </summary>
    private static IEnumerator Iterated(Wait first, Action afterFirst, Wait? second, Action? afterSecond)
    {
        yield return first;
        afterFirst();
        if (second != null)
        {
            yield return second;
            afterSecond!();
        }
    }

    /// <summary>
    /// The kind of wait, and the time scale up to frame 120. At 1/60 s a frame, a scaled 0.3 s
    /// lasts about 18 frames at scale 1 and 9 at scale 2; at scale 0 it cannot end until the scale
    /// is put back.
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "scaled", 1f },
        { "scaled", 0f },
        { "scaled", 2f },
        { "real", 0f },
        { "scaled then real", 1f },
        { "scaled twice", 0.5f },
    };

    private static (Wait First, Wait? Second) Waits(string kind) => kind switch
    {
        "scaled" => (new WaitSeconds(0.3f), null),
        "real" => (new WaitRealSeconds(0.25f), null),
        "scaled then real" => (new WaitSeconds(0.1f), new WaitRealSeconds(0.33f)),
        _ => (new WaitSeconds(0.3f), new WaitSeconds(0.7f)),
    };

    // Starts the same steps three ways on the frames given, overlapping, and journals the frame of every action:
    // a kept iterator, a pooled iterator, and one reused body of steps.
    [Theory]
    [MemberData(nameof(Cases))]
    public void StepsStartedPooledRunToTheSameFramesAsAKeptIterator(string kind, float timeScale)
    {
        var (first, second) = Waits(kind);
        var journals = new List<string>[3];
        for (int way = 0; way < 3; way++)
        {
            var (e, host) = Setup();
            var journal = journals[way] = new List<string>();
            void A() => journal.Add($"a{e.Time.FrameCount}");
            void B() => journal.Add($"b{e.Time.FrameCount}");
            var steps = second == null ? new RoutineSteps(first, A) : new RoutineSteps(first, A, second, B);
            e.Time.TimeScale = timeScale;
            for (int frame = 0; frame < 240; frame++)
            {
                // The starts overlap: the run from frame 3 begins while that of frame 0 still
                // waits, even at scale 2. steps.Again() therefore has to give an independent run
                // while earlier ones of the same body are under way.
                if (frame is 0 or 3 or 40 or 41 or 90)
                {
                    switch (way)
                    {
                        case 0:
                            host.StartRoutine(Iterated(first, A, second, second == null ? null : B));
                            break;
                        case 1:
                            host.StartPooledRoutine(Iterated(first, A, second, second == null ? null : B));
                            break;
                        default:
                            host.StartPooledRoutine(steps.Again());
                            break;
                    }
                }

                if (frame == 120)
                {
                    // Lets scaled waits held at scale 0 run out within the 240 frames, and changes
                    // the scale in mid-wait for the run started at frame 90 in the 0.5 case.
                    e.Time.TimeScale = 1f;
                }

                e.Step(1 / 60f);
            }
        }

        // Three empty journals would be equal too, so the kept iterator must have recorded
        // something.
        Assert.NotEmpty(journals[0]);
        Assert.Equal(journals[0], journals[1]);
        Assert.Equal(journals[0], journals[2]);
    }

    [Fact]
    public void AStaleHandleNeitherReadsAsRunningNorStopsTheRunThatReusesItsRoutine()
    {
        var (e, host) = Setup();
        int ended = 0;
        var steps = new RoutineSteps(new WaitSeconds(0.1f), () => ended++);
        var first = host.StartPooledRoutine(steps.Again());
        Assert.True(first.IsRunning);
        e.Steps(10);
        Assert.Equal(1, ended);
        Assert.False(first.IsRunning);

        // The pool hands the ended run's routine out again (a warm start allocates nothing, so none was made).
        long before = GC.GetAllocatedBytesForCurrentThread();
        var second = host.StartPooledRoutine(steps.Again());
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(first, second);
        Assert.False(first.IsRunning);
        // Both ways to stop are tried with the stale handle; the count of 2 below shows that the
        // second run still got to its end.
        host.StopRoutine(first);
        first.Stop();
        Assert.True(second.IsRunning);
        e.Steps(10);
        Assert.Equal(2, ended);

        // A current handle does stop its run. Without this, a stop that does nothing would pass
        // the checks above.
        var third = host.StartPooledRoutine(steps.Again());
        host.StopRoutine(third);
        Assert.False(third.IsRunning);
        e.Steps(10);
        Assert.Equal(2, ended);
    }

    [Fact]
    public void PooledRoutinesStopWithTheirOwnerAndTheirHandlesTellIt()
    {
        var (e, host) = Setup();
        int ended = 0;
        var steps = new RoutineSteps(new WaitSeconds(0.1f), () => ended++);
        var a = host.StartPooledRoutine(steps.Again());
        var b = host.StartPooledRoutine(steps.Again());
        host.StopAllRoutines();
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        e.Steps(10);
        Assert.Equal(0, ended);

        host.Object.SetActive(false);
        // Again() is evaluated before the start is refused, so the body has been asked for a run
        // that never begins; the next start shows that it still works.
        Assert.Throws<InvalidOperationException>(() => host.StartPooledRoutine(steps.Again()));
        host.Object.SetActive(true);
        var c = host.StartPooledRoutine(steps.Again());
        e.Steps(10);
        Assert.False(c.IsRunning);
        // One, not three: a and b stay stopped when the object is active again.
        Assert.Equal(1, ended);
    }

    [Fact]
    public void StartingAndRunningWarmPooledRoutinesAllocatesNothing()
    {
        var (e, host) = Setup();
        int ended = 0;
        var wait = new WaitSeconds(0.05f);
        var steps = new RoutineSteps(wait, () => ended++);
        var twoSteps = new RoutineSteps(wait, () => ended++, new WaitRealSeconds(0.02f), () => ended++);
        // Round 0 warms the pool and may allocate; only round 1 has to come out at zero.
        for (int round = 0; round < 2; round++)
        {
            int endedBefore = ended;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 300; frame++)
            {
                // A start every tenth frame: each run ends before the next one starts, so one body serves them all.
                if (frame % 10 == 0)
                {
                    host.StartPooledRoutine(steps.Again());
                    host.StartPooledRoutine(twoSteps.Again());
                }

                e.Step(1 / 60f);
            }

            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // 30 starts of each body in 300 frames, with one action from steps and two from
            // twoSteps, make 90. This proves that the runs happened, so zero bytes cannot come
            // from nothing having run.
            Assert.Equal(30 * 3, ended - endedBefore);
            if (round == 1)
            {
                Assert.Equal(0, bytes);
            }
        }
    }
}
