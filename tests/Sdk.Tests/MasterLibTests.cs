/*
 * Checks how MasterLib starts its child libraries and when it logs that they are done, in its two
 * modes: all at once, or one after another. Build makes a root with QORA3rdLib, a MasterLib object
 * below it and one child per Kind, and Load sets the start-up going. In the first mode reports are
 * gathered and the final message comes from a frame on the main thread; in the second each report
 * directly starts the next child on the reporting thread. The shared Tree holds the call order,
 * the children and the thread that logged the end.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Sdk.Tests;

public class MasterLibTests
{
    private const string AllDone = "=====> Init done all! <=====";

    /// <summary>
    /// How a child behaves in Init: reports before returning, hands its callback to the test, or
    /// fails. NoLib stands for an object that gets no Child component at all.
    /// </summary>
    public enum Kind
    {
        Immediate,
        Later,
        Throws,
        NoLib,
    }

    /// <summary>A child library whose report the test controls.</summary>
    private sealed class Child : Component, IChildLib
    {
        public Kind Kind;
        public List<string>? Calls;
        public Action? Report;
        public int InitThread;

        public void Init(Action? onInitDone = null)
        {
            // Recorded before the switch, so a child that throws still counts as started.
            Calls!.Add(Name);
            InitThread = Environment.CurrentManagedThreadId;
            switch (Kind)
            {
                case Kind.Immediate:
                    onInitDone?.Invoke();
                    break;
                case Kind.Later:
                    // Kept so that a test can report later, from a thread of its choice.
                    Report = onInitDone;
                    break;
                case Kind.Throws:
                    throw new InvalidOperationException("child " + Name + " failed");
            }
        }
    }

    private sealed class Tree
    {
        public readonly List<string> Calls = new();
        public readonly Dictionary<string, Child> Children = new();
        public int AllDoneThread = -1;
        public MasterLib? Master;
    }

    /// <summary>
    /// Returns after Load, so start-up has already begun and children that report immediately have
    /// done so. The caller disposes the fixture.
    /// </summary>
    private static (SdkFixture F, Tree T) Build(bool byOrder, params Kind[] kinds)
    {
        var tree = new Tree();
        var f = new SdkFixture((s, fx) =>
        {
            var root = s.Create("Root");
            var masterObject = s.Create("MasterLib", root);
            var libs = new List<SceneObject>();
            for (int i = 0; i < kinds.Length; i++)
            {
                var o = s.Create("child" + i, masterObject);
                libs.Add(o);
                if (kinds[i] != Kind.NoLib)
                {
                    tree.Children[o.Name] = o.AddComponent(new Child { Kind = kinds[i], Calls = tree.Calls });
                }
            }

            // The child list and mode are set on the instance before it is added, and the root
            // component goes in before MasterLib, which needs a QORA3rdLib above it to start
            // anything.
            root.AddComponent(new QORA3rdLib { _isAutoInit = true, _isInitByOrder = byOrder, _childLibs = libs });
            tree.Master = masterObject.AddComponent<MasterLib>();
        });
        // Attached before Load because the in-order mode can log the final message during Load
        // itself. The handler notes the thread it is called on.
        f.Log.Written += e =>
        {
            if (e.Message == AllDone)
            {
                tree.AllDoneThread = Environment.CurrentManagedThreadId;
            }
        };
        f.Load();
        return (f, tree);
    }

    /// <summary>
    /// Waits for the thread to end, so whatever the report does on that thread is complete when the
    /// test goes on.
    /// </summary>
    private static void ReportFromAnotherThread(Child child)
    {
        var t = new Thread(() => child.Report!());
        t.Start();
        t.Join();
    }

    [Fact]
    public void AllAtOnceWaitsForALateReportFromAnotherThreadAndLogsOnceOnTheMainThread()
    {
        var (f, tree) = Build(false, Kind.Immediate, Kind.Later);
        using var _ = f;
        Assert.Equal(new[] { "child0", "child1" }, tree.Calls);
        f.Seconds(3f);
        Assert.Equal(0, f.Count(AllDone));

        ReportFromAnotherThread(tree.Children["child1"]);
        // The last report alone logs nothing in this mode; the message has to wait for the next
        // frame, which puts it on the main thread.
        Assert.Equal(0, f.Count(AllDone));
        f.Frames(1);
        Assert.Equal(1, f.Count(AllDone));
        Assert.Equal(f.MainThreadId, tree.AllDoneThread);
        Assert.Equal(new[] { "child0", "child1" }, tree.Master!.DoneLibSnapshot().ConvertAll(o => o.Name));
        f.Frames(5);
        Assert.Equal(1, f.Count(AllDone));
    }

    [Fact]
    public void AllAtOnceWithReportsRacingFromManyThreadsWhileFramesRunReportsOnceWithEveryChild()
    {
        const int count = 16;
        var kinds = new Kind[count];
        Array.Fill(kinds, Kind.Later);
        var (f, tree) = Build(false, kinds);
        using var _ = f;
        f.Frames(1);
        // Sixteen reporting threads plus the main thread, so that frames run while the reports
        // arrive.
        using var barrier = new Barrier(count + 1);
        // Counted before each report: while one has not begun, not every child can have reported, so the
        // frames run so far must not have logged "all done" (after the last has begun, they may).
        int begun = 0;
        var threads = new List<Thread>();
        foreach (var child in tree.Children.Values)
        {
            var t = new Thread(() =>
            {
                barrier.SignalAndWait();
                Interlocked.Increment(ref begun);
                child.Report!();
            });
            t.Start();
            threads.Add(t);
        }

        barrier.SignalAndWait();
        while (Volatile.Read(ref begun) < count)
        {
            Assert.Equal(0, f.Count(AllDone));
            f.Frames(1);
        }

        threads.ForEach(t => t.Join());
        f.Frames(2);
        Assert.Equal(1, f.Count(AllDone));
        Assert.Equal(f.MainThreadId, tree.AllDoneThread);
        var done = tree.Master!.DoneLibSnapshot().ConvertAll(o => o.Name);
        // Reports arrive in no fixed order, so both lists are sorted the same way. Ordinal order
        // puts child10 before child2, which is harmless as long as both sides use it.
        done.Sort(StringComparer.Ordinal);
        var expected = new List<string>(tree.Children.Keys);
        expected.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, done);
    }

    [Fact]
    public void WithoutARootAboveItNothingStartsAndEachAttemptSaysSo()
    {
        var calls = new List<string>();
        MasterLib? master = null;
        using var f = new SdkFixture((s, _) =>
        {
            var masterObject = s.Create("MasterLib");
            s.Create("child0", masterObject).AddComponent(new Child { Kind = Kind.Immediate, Calls = calls });
            master = masterObject.AddComponent<MasterLib>();
        });
        f.Load();
        bool done = false;
        // The second attempt: Load made the first, so the message is expected twice. The callback
        // is not called, since nothing was started.
        master!.InitChildLib(() => done = true);
        f.Frames(2);

        Assert.Empty(calls);
        Assert.False(done);
        Assert.Equal(2, f.Count(SdkFixture.Tag + "==> MasterLib has no QORA3rdLib above it; nothing is started. <=="));
    }

    [Fact]
    public void AllAtOnceWithNoChildrenReportsAtTheFirstFrame()
    {
        var (f, _) = Build(false);
        using var __ = f;
        // Even with nothing to wait for, this mode finishes in a frame and not during Load.
        Assert.Equal(0, f.Count(AllDone));
        f.Frames(1);
        Assert.Equal(1, f.Count(AllDone));
    }

    [Theory]
    [InlineData(Kind.NoLib)]
    [InlineData(Kind.Throws)]
    public void AllAtOnceWithABrokenChildStartsTheOthersAndNeverReports(Kind broken)
    {
        var (f, tree) = Build(false, Kind.Immediate, broken, Kind.Immediate);
        using var _ = f;
        f.Seconds(2f);
        // The child after the broken one is started all the same, but the broken one never
        // reports, so the set stays incomplete and the final message does not come.
        Assert.Contains("child2", tree.Calls);
        Assert.Equal(0, f.Count(AllDone));
        var errors = f.Log.Snapshot().FindAll(e => e.Level == LogLevel.Error);
        if (broken == Kind.Throws)
        {
            var e = Assert.Single(errors);
            Assert.StartsWith("==> Init child lib child1 error: System.InvalidOperationException: child child1 failed", e.Message);
            Assert.EndsWith(" <==", e.Message);
        }
        else
        {
            // An object without a library is passed over silently; the missing final message is
            // the one sign of it here.
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void InOrderStartsTheNextChildOnlyAfterTheReportOnTheReportingThread()
    {
        var (f, tree) = Build(true, Kind.Later, Kind.Later);
        using var _ = f;
        f.Seconds(1f);
        Assert.Equal(new[] { "child0" }, tree.Calls);

        ReportFromAnotherThread(tree.Children["child0"]);
        // No frame has run since the report: child1's Init was called from within it, and so on
        // the reporting thread.
        Assert.Equal(new[] { "child0", "child1" }, tree.Calls);
        Assert.NotEqual(f.MainThreadId, tree.Children["child1"].InitThread);
        Assert.Equal(0, f.Count(AllDone));

        ReportFromAnotherThread(tree.Children["child1"]);
        Assert.Equal(1, f.Count(AllDone));
        Assert.NotEqual(f.MainThreadId, tree.AllDoneThread);
        // The done list is not filled in this mode, so it cannot be used to follow the progress of
        // an in-order start.
        Assert.Empty(tree.Master!.DoneLibSnapshot());
    }

    [Theory]
    [InlineData(Kind.NoLib)]
    [InlineData(Kind.Throws)]
    public void InOrderABrokenChildStopsTheChain(Kind broken)
    {
        var (f, tree) = Build(true, Kind.Immediate, broken, Kind.Immediate);
        using var _ = f;
        f.Seconds(1f);
        // The first child reports immediately, so the chain does reach the broken one and ends
        // there, whether it throws or has no library.
        Assert.DoesNotContain("child2", tree.Calls);
        Assert.Equal(0, f.Count(AllDone));
        if (broken == Kind.Throws)
        {
            // No guard of the orchestrator: the error reaches whoever called Init, here the engine's creation hook.
            Assert.Contains(f.Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("child child1 failed",
                StringComparison.Ordinal) && !e.Message.StartsWith("==> Init child lib", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void InOrderWithNoChildrenReportsAtOnce()
    {
        var (f, _) = Build(true);
        using var __ = f;
        // No frame is stepped, so the message was logged during Load, unlike in the all-at-once
        // mode.
        Assert.Equal(1, f.Count(AllDone));
    }
}
