/*
 * Runs scene loads against real engines and checks what each frame does with them. LoadNow takes
 * effect during the call, while LoadScene and LoadSceneAsync only leave a request that later calls
 * to Step carry out. Most tests build three one-object scenes, load one, ask for another, step,
 * and then read ActiveIndex, Find and the journal the probes share. Small nested components make
 * requests from inside Awake or a routine, or count the trigger exits that a load causes.
 */
namespace Trestlan.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Argument order gives the scene indices: menu is 0, level 1, overlay 2. The three probes
    /// write to one list, so the order of events across two scenes can be compared. A builder runs
    /// only when its scene is loaded, so the journal starts empty.
    /// </summary>
    private static (Engine E, List<string> Journal) ThreeScenes()
    {
        var journal = new List<string>();
        var e = TestKit.Engine(
            s => s.Create("menu").AddComponent(new Probe(journal)),
            s => s.Create("level").AddComponent(new Probe(journal)),
            s => s.Create("overlay").AddComponent(new Probe(journal)));
        return (e, journal);
    }

    [Fact]
    public void LoadSceneReplacesTheSceneAtTheEndOfTheFrame()
    {
        var (e, journal) = ThreeScenes();
        // -1 means that no scene has been loaded yet.
        Assert.Equal(-1, e.Scenes.ActiveIndex);
        e.Scenes.LoadNow(0);
        // Lets the menu run its Start now, which is why "start:menu" is missing from the journal
        // checked below.
        e.Step(TestKit.Frame);
        Assert.Equal(0, e.Scenes.ActiveIndex);

        e.Scenes.LoadScene(1);
        Assert.Equal(0, e.Scenes.ActiveIndex); // nothing happens before the frame ends
        Assert.NotNull(e.Find("menu"));
        journal.Clear();
        e.Step(TestKit.Frame);

        Assert.Equal(1, e.Scenes.ActiveIndex);
        Assert.Null(e.Find("menu"));
        Assert.NotNull(e.Find("level"));
        // The old scene gets its whole frame, is torn down, and only then is the new one built.
        // The level has no start or update entry yet, because it arrives after those phases of the
        // frame have passed.
        Assert.Equal(new[] { "update:menu", "late:menu", "disable:menu", "destroy:menu", "awake:level", "enable:level" }, journal);
        // An index outside the three registered scenes fails at the call itself, not later when
        // the frame ends.
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Scenes.LoadScene(7));
    }

    [Fact]
    public void TheLastLoadAskedForInAFrameWins()
    {
        var (e, journal) = ThreeScenes();
        e.Scenes.LoadNow(0);
        // Both requests are pending before any step, and the second replaces the first. The level
        // is therefore never built, not built and then thrown away, which the missing
        // "awake:level" proves.
        e.Scenes.LoadScene(1);
        e.Scenes.LoadScene(2);
        e.Step(TestKit.Frame);
        Assert.Equal(2, e.Scenes.ActiveIndex);
        Assert.DoesNotContain("awake:level", journal);
        Assert.Equal(1, e.Scenes.LoadedCount);
    }

    [Fact]
    public void AnObjectThatDestroysItselfWhileItsSceneIsCreatedIsGoneAfterTheFirstFrame()
    {
        var journal = new List<string>();
        // Loaded calls LoadNow, so both Awake methods run here, and the request to destroy the
        // object arrives while its scene is still being created.
        var e = TestKit.Loaded(s =>
        {
            var doomed = s.Create("doomed");
            doomed.AddComponent(new Probe(journal));
            doomed.AddComponent<SelfDestroyer>();
        });
        Assert.NotNull(e.Find("doomed")); // destruction waits for the end of a frame
        e.Steps(3);
        // These must be the last two entries even after three frames: nothing may run on the
        // object once it is destroyed.
        Assert.Equal(new[] { "disable:doomed", "destroy:doomed" }, journal.Skip(journal.Count - 2));
        // The object lives through the first frame and gets one update; the second and third
        // frames no longer see it.
        Assert.Equal(1, journal.Count(j => j == "update:doomed"));
        Assert.Null(e.Find("doomed"));
        Assert.DoesNotContain(e.Objects, o => o.Name == "doomed");
    }

    private sealed class SelfDestroyer : Component
    {
        protected internal override void Awake() => Engine.Destroy(Object);
    }

    [Fact]
    public void AsyncLoadReportsRisingProgressThenCompletes()
    {
        var (e, _) = ThreeScenes();
        e.Scenes.LoadNow(0);
        var op = e.Scenes.LoadSceneAsync(1);
        var progress = new List<float>();
        int completed = 0;
        // Attached before the first step, so completion cannot be missed. The handler also checks
        // that the new scene's objects already exist when it is called.
        op.Completed += done =>
        {
            completed++;
            Assert.Same(op, done);
            Assert.NotNull(e.Find("level"));
        };

        // The limit of ten frames stops a load that never finishes from hanging the test; the
        // IsDone check below then fails instead.
        for (int i = 0; i < 10 && !op.IsDone; i++)
        {
            // Sampled before each step, so the final value of 1 never enters the list and is
            // checked separately.
            progress.Add(op.Progress);
            e.Step(TestKit.Frame);
        }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(1, e.Scenes.ActiveIndex);
        Assert.Null(e.Find("menu"));
        // With fewer than two samples the loop below would compare nothing and pass.
        Assert.True(progress.Count >= 2);
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i] > progress[i - 1]);
        }

        // Later frames must not raise Completed a second time.
        e.Steps(3);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void AsyncLoadWaitsAtNinetyPercentUntilActivationIsAllowed()
    {
        var (e, _) = ThreeScenes();
        e.Scenes.LoadNow(0);
        var op = e.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        // Twice the frames the test above grants a whole load, so it is the flag and not slowness
        // that holds this one back.
        e.Steps(20);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal(0, e.Scenes.ActiveIndex);
        op.AllowSceneActivation = true;
        // The waiting load needs just one more frame once activation is allowed.
        e.Step(TestKit.Frame);
        Assert.True(op.IsDone);
        Assert.Equal(1, e.Scenes.ActiveIndex);
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndItsObjects()
    {
        var (e, _) = ThreeScenes();
        e.Scenes.LoadNow(1);
        e.Scenes.LoadScene(2, additive: true);
        e.Step(TestKit.Frame);
        Assert.Equal(1, e.Scenes.ActiveIndex);
        Assert.Equal(2, e.Scenes.LoadedCount);
        Assert.NotNull(e.Find("level"));
        Assert.NotNull(e.Find("overlay"));

        // A plain load then replaces both.
        e.Scenes.LoadScene(0);
        e.Step(TestKit.Frame);
        Assert.Equal(1, e.Scenes.LoadedCount);
        Assert.Null(e.Find("level"));
        Assert.Null(e.Find("overlay"));
    }

    [Fact]
    public void PersistentObjectsSurviveLoadsWithTheirChildrenAndAreNotCreatedAgain()
    {
        var (e, journal) = ThreeScenes();
        e.Scenes.LoadNow(0);
        e.Step(TestKit.Frame);
        var menu = e.Find("menu")!;
        var child = e.CreateObject("child", menu);
        e.Scenes.MarkPersistent(child); // marks the root it hangs from
        journal.Clear();

        e.Scenes.LoadScene(1);
        e.Step(TestKit.Frame);
        e.Scenes.LoadScene(2);
        e.Step(TestKit.Frame);

        Assert.Same(menu, e.Find("menu"));
        Assert.Same(child, menu.GetChild(0));
        Assert.Same(e.Scenes.Persistent, menu.Scene);
        Assert.Same(e.Scenes.Persistent, child.Scene);
        Assert.DoesNotContain("awake:menu", journal);
        Assert.DoesNotContain("destroy:menu", journal);
        // Two frames ran since the journal was cleared, with one update in each: the loads neither
        // skip nor double a persistent object's update.
        Assert.Equal(2, journal.Count(j => j == "update:menu"));
    }

    [Fact]
    public void ALoadAskedForDuringAwakeWaitsForTheNextFrame()
    {
        var e = TestKit.Engine(
            s => s.Create("splash").AddComponent<Forwarder>(),
            s => s.Create("menu"));
        e.Scenes.LoadNow(0);
        Assert.Equal(0, e.Scenes.ActiveIndex);
        e.Step(TestKit.Frame);
        Assert.Equal(1, e.Scenes.ActiveIndex);
    }

    /// <summary>
    /// ActiveIndex must already name the scene being created when Awake runs: 0 + 1 asks for the
    /// menu, whereas -1 + 1 would ask for the splash scene again.
    /// </summary>
    private sealed class Forwarder : Component
    {
        protected internal override void Awake() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveIndex + 1);
    }

    private sealed class Loader : Component
    {
        public readonly List<string> Steps = new();

        public System.Collections.IEnumerator LoadThrough(int index)
        {
            var op = Engine.Scenes.LoadSceneAsync(index);
            Steps.Add("asked");
            // Yielding the operation suspends the routine until the load is done, so the index
            // read afterwards is that of the new scene.
            yield return op;
            Steps.Add("loaded " + Engine.Scenes.ActiveIndex);
        }
    }

    [Fact]
    public void APersistentRoutineWaitsOnAnAsyncLoadAndResumesInTheNewScene()
    {
        var (e, _) = ThreeScenes();
        e.Scenes.LoadNow(0);
        var loader = e.CreateObject("loader").AddComponent<Loader>();
        // Marked before the load begins, so that the object running the routine outlives the scene
        // change.
        e.Scenes.MarkPersistent(loader.Object);
        e.Step(TestKit.Frame);
        loader.StartRoutine(loader.LoadThrough(2));
        e.Steps(10);
        Assert.Equal(new[] { "asked", "loaded 2" }, loader.Steps);
    }

    private sealed class Counter : Component
    {
        public int Exits;
        public string LastPartner = "";

        protected internal override void OnTriggerExit(Collider other)
        {
            Exits++;
            LastPartner = other.Name;
        }
    }

    [Fact]
    public void APersistentBodyInsideAVolumeOfTheOldSceneHearsTheExitAfterTheLoad()
    {
        var e = TestKit.Engine(
            s => s.Create("zone").AddComponent(new BoxCollider { Size = new System.Numerics.Vector3(5, 5, 5) }),
            s => s.Create("empty"));
        e.Scenes.LoadNow(0);
        var bus = e.CreateObject("bus");
        bus.AddComponent<PhysicsBody>();
        bus.AddComponent(new SphereCollider());
        var counter = bus.AddComponent<Counter>();
        e.Scenes.MarkPersistent(bus);
        // The bus and the zone both sit at the origin, so this step opens the contact. The body on
        // the bus is needed, since two volumes without one never pair.
        e.Step(TestKit.Frame);
        Assert.Equal(1, e.Physics.ContactCount);

        e.Scenes.LoadScene(1);
        // The zone goes at the end of the first of these frames and the exit follows in a later
        // one. Its name must still be readable then, and the exit must come only once.
        e.Steps(3);
        Assert.Equal(1, counter.Exits);
        Assert.Equal("zone", counter.LastPartner);
        Assert.Equal(0, e.Physics.ContactCount);
    }
}
