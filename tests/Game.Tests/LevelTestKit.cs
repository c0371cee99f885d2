/*
 * Builds an engine on an in-memory store, loads the gameplay scene at a chosen level and hands
 * tests the objects they steer and inspect. Load is the way in: it sets the static level selection
 * and the stored keys, loads the scene, then wraps the engine in a rig. Tests move time with Step
 * and press buttons with Press, which searches one panel's subtree by name. The level selection is
 * static, so it outlives the rig that set it.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>A gameplay scene loaded headless at a chosen level, with handles on its coordinators and panels.</summary>
internal sealed class LevelRig
{
    public const float Dt = 1 / 60f;

    private LevelRig(Engine engine)
    {
        Engine = engine;
        var events = engine.Find("EventHandling") ?? throw new InvalidOperationException("No EventHandling.");
        Manager = events.GetComponent<GameManager>()!;
        Clock = events.GetComponent<TimeSystem>()!;
        Controls = engine.Find("Controls")!;
        Dialogues = engine.Find("Dialogues")!;
    }

    public Engine Engine { get; }

    /// <summary>
    /// The cast holds because Load, the one caller of the private constructor, gives the engine a
    /// MemoryIntStore.
    /// </summary>
    public MemoryIntStore Store => (MemoryIntStore)Engine.Store;

    public GameManager Manager { get; }

    public TimeSystem Clock { get; }

    public SceneObject Controls { get; }

    public SceneObject Dialogues { get; }

    /// <summary>Loads the gameplay scene at a global level; <paramref name="budget"/> replaces the scene's time budget.</summary>
    public static LevelRig Load(int globalLevel, float? budget = null, Action<MemoryIntStore>? keys = null)
    {
        // Level and keys go in before LoadNow, so the scene finds them in place as it loads.
        LevelSelection.SetGlobal(globalLevel);
        var store = new MemoryIntStore();
        keys?.Invoke(store);
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        var rig = new LevelRig(engine);
        // The clock exists only once the scene is loaded. Null keeps the scene's own time, while 0
        // counts as a real budget.
        if (budget is float b)
        {
            rig.Clock.time = b;
        }

        return rig;
    }

    public SceneObject Panel(int index) => Dialogues.GetChild(index);

    public bool Shown(int index) => Panel(index).ActiveSelf;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>Presses the active button of that name inside a panel (names repeat across panels).</summary>
    public void Press(int panel, string name) => Press(Panel(panel), name);

    public static void Press(SceneObject within, string name)
    {
        var button = Find(within, name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"No button '{name}' under '{within.Name}'.");
        Assert.True(button.Press(), $"Button '{name}' did not take the press.");
    }

    /// <summary>
    /// Depth-first, parent before children, so the first match in child order wins, whether or not
    /// it is active.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var hit = Find(o.GetChild(i), name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }
}
