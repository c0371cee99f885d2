/*
 * Checks when routines, delayed calls and delayed destruction run, and what stops them. A routine
 * runs to its first wait inside StartRoutine and is resumed by later engine steps, so counts here
 * include that first run. Default steps last 0.02 s, which makes a wait of one second 50 frames at
 * normal time scale. Most tests take a running engine and an empty Host component from Setup, then
 * count frames on either side of the moment something is due.
 */
using System.Collections;

namespace Trestlan.Platform.Tests;

public class RoutineTests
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
    /// Runs the action once the wait is over, so a flag set by it shows the frame in which the wait
    /// ended.
    /// </summary>
    private static IEnumerator After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Calls the action once at the start and then once per frame. After n steps it has run n + 1
    /// times, as the counts in the tests below assume.
    /// </summary>
    private static IEnumerator Forever(Action each)
    {
        while (true)
        {
            each();
            yield return null;
        }
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroWhileRealWaitsGoOn()
    {
        var (e, host) = Setup();
        bool scaled = false, real = false, invoked = false;
        host.StartRoutine(After(new WaitSeconds(1f), () => scaled = true));
        host.StartRoutine(After(new WaitRealSeconds(1f), () => real = true));
        host.Invoke(() => invoked = true, 1f);

        e.Time.TimeScale = 0f;
        // 100 frames are 2 s of real time, twice the real wait, while scaled time stands still.
        e.Steps(100);
        Assert.True(real);
        Assert.False(scaled);
        Assert.False(invoked);
        Assert.Equal(0, e.Physics.StepCount - 1); // the single step of the set-up frame only

        e.Time.TimeScale = 1f;
        // 49 frames make 0.98 s and the 50th makes 1 s. The frozen frames before must not have
        // counted towards the scaled wait or the Invoke.
        e.Steps(49);
        Assert.False(scaled);
        e.Steps(1);
        Assert.True(scaled);
        Assert.True(invoked);
    }

    [Fact]
    public void DoubleTimeScaleHalvesAScaledWait()
    {
        var (e, host) = Setup();
        bool done = false;
        host.StartRoutine(After(new WaitSeconds(1f), () => done = true));
        e.Time.TimeScale = 2f;
        // At double scale a frame counts 0.04 s: 24 frames give 0.96 s, and the 25th reaches 1 s.
        e.Steps(24);
        Assert.False(done);
        e.Steps(1);
        Assert.True(done);
    }

    [Fact]
    public void RepeatedWaitsKeepAbsoluteTargetsSoNoOvershootIsLost()
    {
        var (e, host) = Setup();
        int ticks = 0;
        host.StartRoutine(Repeat());
        // 0.3 s waits on 1/60 s frames overshoot by up to a frame each; over 60 s they must not drift.
        e.Steps(3600, 1 / 60f);
        // 60 s / 0.3 s = 200 ticks, and 199 allows the last to fall just past the end. If each
        // wait were timed from the frame that resumed it, rounding could stretch 18 frames to 19
        // and leave only 3600 / 19 = 189.
        Assert.InRange(ticks, 199, 200);

        IEnumerator Repeat()
        {
            var wait = new WaitSeconds(0.3f);
            while (true)
            {
                yield return wait;
                ticks++;
            }
        }
    }

    [Fact]
    public void ConditionAndNextFrameWaitsResumeOnTheRightFrame()
    {
        var (e, host) = Setup();
        bool open = false;
        var log = new List<string>();
        host.StartRoutine(Body());
        Assert.Equal(new[] { "begin" }, log); // runs to its first wait at once
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "begin", "next" }, log);
        e.Steps(5);
        Assert.Equal(2, log.Count);
        open = true;
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "begin", "next", "until" }, log);
        // Nested began in the frame that logged "until" and ran to its own wait there, so this
        // step finishes it. Body must also go on to its WaitWhile in this same step, or "while"
        // would come a frame late below.
        e.Step(TestKit.Frame);
        Assert.Equal("nested", log[^1]);
        open = false;
        e.Step(TestKit.Frame);
        Assert.Equal("while", log[^1]);

        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("next");
            yield return new WaitUntil(() => open);
            log.Add("until");
            yield return Nested();
            yield return new WaitWhile(() => open);
            log.Add("while");
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
    }

    private sealed class FrameStarter : Component
    {
        public readonly List<string> Log = new();
        private bool _started;

        protected internal override void Update()
        {
            // Update runs each frame, but the three routines may start only once, or the log would
            // hold more than one entry for each.
            if (_started)
            {
                return;
            }

            _started = true;
            StartRoutine(Body(new WaitUntil(static () => true), "until"));
            StartRoutine(Body(new WaitSeconds(0f), "zero"));
            StartRoutine(Body(null, "null"));
        }

        private System.Collections.IEnumerator Body(Wait? wait, string name)
        {
            // Taken in the first run, within the Update that starts the routine, so the difference
            // logged below is the number of frames the wait really took.
            long at = Engine.Time.FrameCount;
            yield return wait;
            Log.Add($"{name} +{Engine.Time.FrameCount - at}");
        }
    }

    [Fact]
    public void AWaitAlreadyOverStillResumesOnTheNextFrame()
    {
        var e = TestKit.Loaded(s => s.Create("starter").AddComponent<FrameStarter>());
        var starter = e.Find("starter")!.GetComponent<FrameStarter>()!;
        e.Step(TestKit.Frame);
        // The three waits are over from the start or ask only for the next frame, yet none may
        // resume in the frame whose Update started them.
        Assert.Empty(starter.Log);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "until +1", "zero +1", "null +1" }, starter.Log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RoutinesStopWhenTheirObjectIsDeactivatedOrDestroyed(bool destroy)
    {
        var e = TestKit.Loaded(s =>
        {
            var parent = s.Create("parent");
            s.Create("host", parent).AddComponent<Host>();
        });
        e.Step(TestKit.Frame);
        var parent = e.Find("parent")!;
        var host = e.Find("host")!.GetComponent<Host>()!;
        int frames = 0;
        bool timed = false;
        var r = host.StartRoutine(Forever(() => frames++));
        host.StartRoutine(After(new WaitSeconds(0.1f), () => timed = true));
        e.Steps(2);
        // One run at the start and one in each of two frames.
        Assert.Equal(3, frames);

        if (destroy)
        {
            e.Destroy(host.Object);
            e.Step(TestKit.Frame); // its last frame: destruction comes at the end of it
        }
        else
        {
            parent.SetActive(false); // the parent, so the stop follows the hierarchy
        }

        // Taken after the stop, because the destroyed object still had a last frame in which the
        // routine could run.
        int at = frames;
        Assert.False(r.IsRunning);
        // 20 frames are 0.4 s, well past the 0.1 s wait, so a timed routine that was still alive
        // would have fired by now.
        e.Steps(20);
        Assert.Equal(at, frames);
        Assert.False(timed);

        if (!destroy)
        {
            // Coming back does not revive them; a new routine can be started.
            parent.SetActive(true);
            e.Steps(20);
            Assert.Equal(at, frames);
            Assert.False(timed);
            host.StartRoutine(Forever(() => frames++));
            e.Step(TestKit.Frame);
            // The new routine adds one run at its start and one in the step; a revived old one
            // would add more.
            Assert.Equal(at + 2, frames);
        }
    }

    [Fact]
    public void StartingARoutineOnAnInactiveObjectIsRefused()
    {
        var (_, host) = Setup();
        host.Object.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Forever(() => { })));
    }

    [Fact]
    public void StoppedAndFailingRoutinesEndWithoutHarmingOthers()
    {
        var (e, host) = Setup();
        int a = 0, b = 0;
        var ra = host.StartRoutine(Forever(() => a++));
        host.StartRoutine(Forever(() => b++));
        host.StartRoutine(Failing());
        e.Step(TestKit.Frame);
        host.StopRoutine(ra);
        e.Steps(3);
        // Routine a ran at its start and in one frame before it was stopped. Routine b also ran in
        // the three frames after that, 1 + 1 + 3 = 5, although another routine threw in the first
        // step.
        Assert.Equal(2, a);
        Assert.Equal(5, b);
        Assert.Contains(e.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("routine broke", StringComparison.Ordinal));

        host.StopAllRoutines();
        e.Steps(2);
        Assert.Equal(5, b);

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
    }

    [Fact]
    public void CancelInvokeDropsPendingCalls()
    {
        var (e, host) = Setup();
        int calls = 0;
        host.Invoke(() => calls++, 0.1f);
        e.Step(TestKit.Frame);
        // A second call is queued a frame after the first, so cancelling has to drop all that is
        // pending and not just the latest.
        host.Invoke(() => calls++, 0.1f);
        host.CancelInvoke();
        e.Steps(20);
        Assert.Equal(0, calls);
        // Cancelling affects only what was pending: a call made afterwards still runs, with no
        // delay in the next frame.
        host.Invoke(() => calls++, 0f);
        e.Step(TestKit.Frame);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DelayedDestroyRunsOnScaledTime()
    {
        var (e, host) = Setup();
        var victim = e.CreateObject("victim");
        e.Destroy(victim, 0.5f, host);
        e.Time.TimeScale = 0f;
        e.Steps(100);
        Assert.False(victim.IsDestroyed);
        e.Time.TimeScale = 1f;
        // 0.5 s is 25 frames of scaled time; the 26th leaves one to spare. The 100 frozen frames
        // before must not count.
        e.Steps(26);
        Assert.True(victim.IsDestroyed);
    }
}
