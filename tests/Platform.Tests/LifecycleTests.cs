/*
 * Pins down when the engine calls a component's lifecycle methods and which objects its lookups
 * return. Scenes are built through TestKit.Loaded, and Probe components append entries such as
 * "start:a", the event and then the object's name, to a shared journal. The tests step the engine
 * and then check the order and number of entries. Awake and enable are expected at once, on load
 * or activation, while start, update and late wait for the next step.
 */
namespace Trestlan.Platform.Tests;

public class LifecycleTests
{
    // Finds its partner by name when created, which works only if the whole scene exists by then.
    private sealed class Seeker : Component
    {
        public string Target = "";
        public SceneObject? Found;

        protected internal override void Awake() => Found = Engine.Find(Target);
    }

    private sealed class Disabler : Component
    {
        /// <summary>
        /// Has to be set before Awake runs, which is why the test fills it in the object
        /// initializer.
        /// </summary>
        public Component? Victim;

        protected internal override void Awake() => Victim!.Enabled = false;
    }

    [Fact]
    public void EveryComponentOfALoadedSceneIsCreatedBeforeAnyStarts()
    {
        var journal = new List<string>();
        Seeker? seeker = null;
        var e = TestKit.Loaded(s =>
        {
            seeker = s.Create("first").AddComponent(new Seeker { Target = "last" });
            s.Create("a").AddComponent(new Probe(journal));
            var parent = s.Create("b");
            s.Create("b.child", parent).AddComponent(new Probe(journal));
            s.Create("last").AddComponent(new Probe(journal));
        });

        // Loading alone wakes the three probes and starts none; the seeker writes nothing to the
        // journal, so it is not counted.
        Assert.Equal(0, journal.Count(j => j.StartsWith("start:", StringComparison.Ordinal)));
        Assert.Equal(3, journal.Count(j => j.StartsWith("awake:", StringComparison.Ordinal)));
        // "last" is created after the seeker's own object, so it can be found from Awake only if
        // waking waits for the whole scene.
        Assert.NotNull(seeker!.Found);

        e.Step(TestKit.Frame);
        int lastAwake = journal.FindLastIndex(j => j.StartsWith("awake:", StringComparison.Ordinal));
        int firstStart = journal.FindIndex(j => j.StartsWith("start:", StringComparison.Ordinal));
        int firstUpdate = journal.FindIndex(j => j.StartsWith("update:", StringComparison.Ordinal));
        int lastStart = journal.FindLastIndex(j => j.StartsWith("start:", StringComparison.Ordinal));
        // The last awake is compared with the first start, which proves the order for all the
        // probes at once.
        Assert.True(lastAwake < firstStart);
        Assert.True(lastStart < firstUpdate, "every start of the frame runs before the first update");
        Assert.Equal(3, journal.Count(j => j.StartsWith("update:", StringComparison.Ordinal)));

        e.Steps(2);
        Assert.Equal(3, journal.Count(j => j.StartsWith("start:", StringComparison.Ordinal)));
        // Three probes over three frames give nine updates, while the starts stay at three.
        Assert.Equal(9, journal.Count(j => j.StartsWith("update:", StringComparison.Ordinal)));
    }

    [Fact]
    public void AComponentUnderAnInactiveObjectIsCreatedOnlyWhenActivated()
    {
        var journal = new List<string>();
        SceneObject? hidden = null;
        var e = TestKit.Loaded(s =>
        {
            var panel = s.Create("panel");
            s.Create("hidden", panel).AddComponent(new Probe(journal));
            panel.SetActive(false);
            // The variable holds the object named "panel", the parent; the journal entries name
            // its child "hidden", which carries the probe.
            hidden = panel;
        });
        e.Steps(3);
        Assert.Empty(journal);

        hidden!.SetActive(true);
        // SetActive on the parent wakes and enables the child's component within the call, before
        // any step.
        Assert.Equal(new[] { "awake:hidden", "enable:hidden" }, journal);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "awake:hidden", "enable:hidden", "start:hidden", "update:hidden", "late:hidden" }, journal);

        hidden.SetActive(false);
        e.Steps(2);
        hidden.SetActive(true);
        e.Step(TestKit.Frame);
        // Switching off and on again repeats enable and disable, but awake and start happen once
        // in a component's life: two enables, one disable, one awake, one start.
        Assert.Equal(1, journal.Count(j => j == "awake:hidden"));
        Assert.Equal(1, journal.Count(j => j == "start:hidden"));
        Assert.Equal(1, journal.Count(j => j == "disable:hidden"));
        Assert.Equal(2, journal.Count(j => j == "enable:hidden"));
    }

    [Fact]
    public void ADisabledComponentGetsNoFramesUntilEnabled()
    {
        var journal = new List<string>();
        Probe? victim = null;
        var e = TestKit.Loaded(s =>
        {
            var o = s.Create("o");
            victim = o.AddComponent(new Probe(journal));
            // Added after the victim but created in the same batch: it switches the victim off before any start.
            s.Create("boss").AddComponent(new Disabler { Victim = victim });
        });
        // The victim was awake before it was disabled, yet its start is held back as well as its
        // updates.
        e.Steps(3);
        Assert.DoesNotContain("start:o", journal);
        Assert.DoesNotContain("update:o", journal);

        victim!.Enabled = true;
        e.Step(TestKit.Frame);
        Assert.Contains("start:o", journal);
        // Start and the first update fall in the same step once the component is enabled.
        Assert.Equal(1, journal.Count(j => j == "update:o"));

        victim.Enabled = false;
        // Disabling is reported at once, inside the property set, so it is already the newest
        // entry.
        Assert.Equal("disable:o", journal[^1]);
        e.Steps(3);
        Assert.Equal(1, journal.Count(j => j == "update:o"));
    }

    [Fact]
    public void AComponentAddedDuringAFrameStartsOnTheNextFrame()
    {
        var journal = new List<string>();
        var e = TestKit.Loaded(s => s.Create("host"));
        var host = e.Find("host")!;
        // Added between two steps to a scene that is already running: awake and enable come at
        // once, while start waits for the step and still precedes the first update.
        host.AddComponent(new Probe(journal));
        Assert.Equal(new[] { "awake:host", "enable:host" }, journal);
        e.Step(TestKit.Frame);
        Assert.Equal(new[] { "awake:host", "enable:host", "start:host", "update:host", "late:host" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesTheChildren()
    {
        var journal = new List<string>();
        var e = TestKit.Loaded(s =>
        {
            var root = s.Create("root");
            root.AddComponent(new Probe(journal));
            var child = s.Create("child", root);
            child.AddComponent(new Probe(journal));
            s.Create("other", root);
        });
        e.Step(TestKit.Frame);
        var root = e.Find("root")!;
        var child = root.GetChild(0);

        e.Destroy(child);
        // Destroy only marks the child here; until the step has run it can still be found and is
        // not yet destroyed.
        Assert.False(child.IsDestroyed);
        Assert.Same(child, e.Find("child"));
        // Cleared so that the entries from loading and the first frame do not mix with those of
        // the child's last frame.
        journal.Clear();
        e.Step(TestKit.Frame);

        Assert.True(child.IsDestroyed);
        Assert.Null(e.Find("child"));
        Assert.Equal(1, root.ChildCount);
        Assert.Equal("other", root.GetChild(0).Name);
        Assert.Contains("update:child", journal); // it still had its frame
        // With update and late filtered out, what remains must be disable followed by destroy, in
        // that order.
        Assert.Equal(new[] { "disable:child", "destroy:child" }, journal.Where(j => j.EndsWith(":child", StringComparison.Ordinal)
            && !j.StartsWith("update", StringComparison.Ordinal) && !j.StartsWith("late", StringComparison.Ordinal)));

        e.Destroy(root);
        e.Destroy(root); // twice is harmless
        e.Step(TestKit.Frame);
        Assert.Equal(1, journal.Count(j => j == "destroy:root"));
        // "other" was never destroyed by name; it goes because its parent does.
        Assert.DoesNotContain(e.Objects, o => o.Name is "root" or "other");
    }

    [Fact]
    public void ComponentLookupWalksAncestorsAndDescendantsAndSkipsInactive()
    {
        var e = TestKit.Loaded(s =>
        {
            var top = s.Create("top");
            top.AddComponent<AudioSource>();
            var mid = s.Create("mid", top);
            var low = s.Create("low", mid);
            low.AddComponent<Camera>();
        });
        var top = e.Find("top")!;
        var mid = top.GetChild(0);
        var low = mid.GetChild(0);

        // The search climbs two levels, from "low" past "mid", which has no AudioSource, to "top".
        Assert.Same(top.GetComponent<AudioSource>(), low.GetComponentInParent<AudioSource>());
        Assert.Same(low.GetComponent<Camera>(), top.GetComponentInChildren<Camera>());
        Assert.Null(mid.GetComponent<Camera>());

        mid.SetActive(false);
        // The camera's own object was not switched off; its inactive parent is enough to hide it
        // from the search.
        Assert.Null(top.GetComponentInChildren<Camera>());
        Assert.NotNull(top.GetComponentInChildren<Camera>(includeInactive: true));
        Assert.False(low.ActiveInHierarchy);
        Assert.True(low.ActiveSelf);
    }

    [Fact]
    public void FindByTagReturnsTheFirstActiveObjectAndFindByNameSkipsInactive()
    {
        var e = TestKit.Loaded(s =>
        {
            // Of the three tagged objects the first is inactive, so "b" is the first match and the
            // count is two.
            var a = s.Create("a");
            a.Tag = "Player";
            a.SetActive(false);
            var b = s.Create("b");
            b.Tag = "Player";
            var c = s.Create("c");
            c.Tag = "Player";
            var hidden = s.Create("ghost");
            hidden.SetActive(false);
        });

        Assert.Equal("b", e.FindWithTag("Player")!.Name);
        Assert.Null(e.FindWithTag("player")); // tags are case-sensitive
        var all = new List<SceneObject>();
        Assert.Equal(2, e.FindAllWithTag("Player", all));
        Assert.Null(e.Find("ghost"));
        Assert.NotNull(e.FindIncludingInactive("ghost"));

        e.FindIncludingInactive("a")!.SetActive(true);
        // Once active, "a" comes ahead of "b" again: the order follows creation, not activation.
        Assert.Equal("a", e.FindWithTag("Player")!.Name);
    }

    [Fact]
    public void AnErrorInOneComponentIsLoggedAndTheOthersRunOn()
    {
        var journal = new List<string>();
        var e = TestKit.Loaded(s =>
        {
            // Throws in both frames; the step must not pass the exception on, and the probe must
            // still get its two updates.
            s.Create("bad").AddComponent<Thrower>();
            s.Create("good").AddComponent(new Probe(journal));
        });
        e.Steps(2);
        Assert.Equal(2, journal.Count(j => j == "update:good"));
        Assert.Contains(e.Log.Snapshot(), l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
