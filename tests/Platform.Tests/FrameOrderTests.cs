/*
 * Holds Engine.FrameOrder to three things: the numbered list in the comments of Engine.cs, the
 * values of FramePhase, and what one real frame does. For the last, small components, event
 * handlers and a store all write the phase they run in to one shared journal, which is then
 * compared with the declared order. The documented list is read from the source text, so these
 * tests need the repository around them.
 */
using System.Numerics;
using System.Text.RegularExpressions;

namespace Trestlan.Platform.Tests;

public partial class FrameOrderTests
{
    [Fact]
    public void TheNumberedListAboveTheEngineIsTheOrderStepRuns()
    {
        var documented = DocumentedOrder();
        // The numbers must run from 1 without a gap or repeat, so a phase inserted in the list
        // without renumbering fails here.
        Assert.Equal(Enumerable.Range(1, documented.Count), documented.Select(d => d.Number));
        Assert.Equal(Engine.FrameOrder.Select(p => p.ToString()), documented.Select(d => d.Name));
    }

    /// <summary>
    /// Both sides are sorted, so only membership counts: a phase left out or listed twice makes the
    /// sequences differ.
    /// </summary>
    [Fact]
    public void EveryPhaseHasExactlyOnePlaceInTheFrame() =>
        Assert.Equal(Enum.GetValues<FramePhase>().Order(), Engine.FrameOrder.Order());

    // One frame in which every phase with a hook of its own does something; the journal names the phase of
    // each entry, and the entries must come in the order the engine documents.
    [Fact]
    public void EachPhaseDoesItsWorkInItsPlaceInTheFrame()
    {
        var journal = new List<FramePhase>();
        var store = new JournalStore(journal);
        var registry = new SceneRegistry();
        registry.Add(0, "first", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            s.Create("Button", canvas).AddComponent(new UiButton()).Clicked += _ => journal.Add(FramePhase.UiInput);
        });
        // Loaded on top during the frame; what it destroys while waking goes in the second flush.
        registry.Add(1, "second", s => s.Create("Short-lived").AddComponent(new SelfDestroyer(journal)));
        var e = new Engine(new EngineOptions { Scenes = registry, Store = store, Log = new Log(console: false) });
        e.Scenes.LoadNow(0);
        // A frame before the measured one lets the first scene settle. Whatever it writes to the
        // journal, such as the store's entry, is cleared before the second Step.
        e.Step(TestKit.Frame);

        var victim = e.CreateObject("Victim");
        victim.AddComponent(new DestroyWitness(journal, FramePhase.Destroys));
        e.CreateObject("Recorder").AddComponent(new Recorder(journal, victim));
        e.BeforeFrame += () => journal.Add(FramePhase.BeforeFrame);
        e.App.OpenFailed += _ => journal.Add(FramePhase.OpenFailures);
        // Reported ahead of the frame and before the journal is cleared. If the event were raised
        // at once its entry would be lost, so this also shows that the failure waits for its
        // phase.
        e.App.ReportOpenFailure("https://example.invalid/", "refused");
        // Press and release both arrive before the frame, at one point, and must still make one
        // click on the button.
        e.Input.SetPointer(new Vector2(640, 360), true);
        e.Input.SetPointer(new Vector2(640, 360), false);
        journal.Clear();

        e.Step(TestKit.Frame);

        FramePhase[] expected =
        [
            FramePhase.BeforeFrame, FramePhase.OpenFailures, FramePhase.Starts, FramePhase.Physics, FramePhase.UiInput,
            FramePhase.Update, FramePhase.Routines, FramePhase.LateUpdate, FramePhase.Gui, FramePhase.Destroys,
            FramePhase.SceneLoads, FramePhase.DestroysAfterLoads, FramePhase.Store,
        ];
        // The phases are sorted by Engine.FrameOrder before comparing, so the order they are
        // written in above does not matter. Each must appear once, and a phase not listed must
        // leave no entry.
        Assert.Equal(expected.OrderBy(p => Position(p)), journal);
        Assert.Equal(expected.Length, journal.Count);
    }

    private static int Position(FramePhase phase)
    {
        for (int i = 0; i < Engine.FrameOrder.Count; i++)
        {
            if (Engine.FrameOrder[i] == phase)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Collects each matching line of Engine.cs, wherever it stands, so a second numbered list of
    /// the same form would upset the count from 1.
    /// </summary>
    private static List<(int Number, string Name)> DocumentedOrder()
    {
        var source = File.ReadAllLines(Path.Combine(RepositoryRoot(), "src", "Platform", "Engine", "Engine.cs"));
        var list = new List<(int, string)>();
        foreach (var line in source)
        {
            var m = NumberedPhase().Match(line);
            if (m.Success)
            {
                list.Add((int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m.Groups[2].Value));
            }
        }

        return list;
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest parent that holds the solution file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Trestlan.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The tests run outside the repository: Trestlan.slnx not found above "
            + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The name must be one word followed at once by a colon or full stop: "/// 3. Starts: new
    /// components" gives 3 and Starts, while "/// 3. Starts new components" gives nothing.
    /// </summary>
    [GeneratedRegex(@"^\s*/// (\d+)\. (\w+)[:.]")]
    private static partial Regex NumberedPhase();

    private sealed class Recorder(List<FramePhase> journal, SceneObject victim) : Component
    {
        protected internal override void Start()
        {
            journal.Add(FramePhase.Starts);
            // With no delay the call still does not run inside Start; it comes due in the same
            // frame, when routines run.
            Invoke(() => journal.Add(FramePhase.Routines), 0f);
        }

        /// <summary>
        /// The journal may hold Physics only once, so the measured frame must be long enough for
        /// exactly one fixed step.
        /// </summary>
        protected internal override void FixedUpdate() => journal.Add(FramePhase.Physics);

        protected internal override void Update()
        {
            journal.Add(FramePhase.Update);
            // Both requests are made during Update but carried out later: the victim goes after
            // OnGUI, and the scene loads after that.
            Engine.Destroy(victim);
            Engine.Scenes.LoadScene(1, additive: true);
        }

        protected internal override void LateUpdate() => journal.Add(FramePhase.LateUpdate);

        protected internal override void OnGUI() => journal.Add(FramePhase.Gui);
    }

    private sealed class DestroyWitness(List<FramePhase> journal, FramePhase phase) : Component
    {
        protected internal override void OnDestroy() => journal.Add(phase);
    }

    private sealed class SelfDestroyer(List<FramePhase> journal) : Component
    {
        /// <summary>
        /// Awake runs while the scene loads, after the frame's first flush of destroyed objects, so
        /// the object can only go in the second. The witness has to be added before Destroy to
        /// record that.
        /// </summary>
        protected internal override void Awake()
        {
            journal.Add(FramePhase.SceneLoads);
            Object.AddComponent(new DestroyWitness(journal, FramePhase.DestroysAfterLoads));
            Engine.Destroy(Object);
        }
    }

    /// <summary>
    /// Values pass straight through to a store in memory; only the end of the frame is recorded.
    /// </summary>
    private sealed class JournalStore(List<FramePhase> journal) : IIntStore
    {
        private readonly MemoryIntStore _values = new();

        public int GetInt(string key, int fallback = 0) => _values.GetInt(key, fallback);

        public void SetInt(string key, int value) => _values.SetInt(key, value);

        public bool HasKey(string key) => _values.HasKey(key);

        public void FrameEnded() => journal.Add(FramePhase.Store);
    }
}
