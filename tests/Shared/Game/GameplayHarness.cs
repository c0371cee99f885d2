using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Drives the gameplay scene without a window: loads it with a chosen level, mode, bus and stored values,
/// steps fixed frames, presses buttons and moves sliders by name, puts the bus anywhere on its track and
/// reads the state back, from the coordinators on "EventHandling" and from what the HUD shows.
/// </summary>
internal sealed class GameplayHarness
{
    public const float Dt = 1f / 60f;

    /// <summary>The fixed frame time this harness steps with (<see cref="Dt"/> unless the test chose a coarser one).</summary>
    public float FrameTime { get; private init; } = Dt;

    private GameplayHarness(Engine engine, MemoryIntStore store)
    {
        Engine = engine;
        Store = store;
    }

    public Engine Engine { get; }

    // The objects read every frame are kept while they stand: a search over every object of the level per read
    // cost as much as the frame itself in the long playthroughs.
    private SceneObject? _eventHandling;
    private KeyboardControls? _keys;
    private SceneObject? _controls;
    private SceneObject? _dialogues;
    private SceneObject? _turnLeft;
    private SceneObject? _turnRight;

    public MemoryIntStore Store { get; }

    /// <summary>The level's sound as heard, one span per frame (when started with mixing).</summary>
    public OfflineMixer? Mixer { get; private set; }

    /// <summary>
    /// Loads the gameplay scene for layout <paramref name="level"/> of series <paramref name="mode"/> (0 or 10)
    /// with bus <paramref name="bus"/>, and runs its first frame. <paramref name="budget"/> replaces the
    /// scene's time budget before the clock starts.
    /// </summary>
    /// <param name="mix">Render what the level sounds like into <see cref="Mixer"/>, from the first frame on.</param>
    /// <param name="mute">Run as the --mute option does: the listener hears nothing.</param>
    /// <param name="beforeFirstFrame">Runs once the scene is loaded, before its first frame (to add the service layer, say).</param>
    public static GameplayHarness Start(int level = 0, int bus = 0, int mode = 0, Action<MemoryIntStore>? seed = null, float? budget = null,
        bool mix = false, bool mute = false, float frameTime = Dt, Action<Engine>? beforeFirstFrame = null, string? dataDirectory = null)
    {
        // The shared statics are left as the last test left them on purpose: the scene must reset them.
        var store = new MemoryIntStore();
        store.SetInt("Bus", bus);
        seed?.Invoke(store);
        LevelSelection.current_level = level;
        LevelSelection.mode = mode;
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(),
            Store = store,
            Log = new Log(console: false),
            DataDirectory = dataDirectory ?? ""
        });
        engine.Audio.Muted = mute;
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        beforeFirstFrame?.Invoke(engine);
        var h = new GameplayHarness(engine, store) { FrameTime = frameTime };
        if (mix)
        {
            h.Mixer = new OfflineMixer(engine);
        }

        if (budget is float b)
        {
            h.Clock.time = b;
        }

        h.Step();
        return h;
    }

    /// <summary>Takes over an engine that has reached the gameplay scene by itself (through the menus).</summary>
    public static GameplayHarness Attach(Engine engine, MemoryIntStore store) => new(engine, store);

    /// <summary>Loads the gameplay scene at a global level 0..19 (layout and series from it).</summary>
    public static GameplayHarness AtLevel(int global, int bus = 0, Action<MemoryIntStore>? seed = null, float? budget = null,
        float frameTime = Dt, string? dataDirectory = null) =>
        Start(global % 10, bus, 10 * (global / 10), seed, budget, frameTime: frameTime, dataDirectory: dataDirectory);

    // ---------- time ----------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime);
            Mixer?.Mix(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="physicsSteps"/> physics steps (trigger passes) have passed.</summary>
    public void StepPhysics(int physicsSteps = 1)
    {
        long until = Engine.Physics.StepCount + physicsSteps;
        while (Engine.Physics.StepCount < until)
        {
            Step();
        }
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>
    /// Steps until <paramref name="done"/> holds (checked after each frame); false if it never did within
    /// <paramref name="maxSeconds"/>.
    /// </summary>
    public bool StepUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    // ---------- objects ----------

    public SceneObject? Find(string name) => Engine.Find(name);

    public SceneObject Require(string name) => Engine.Find(name) ?? throw new Xunit.Sdk.XunitException($"No active object '{name}'.");

    public bool IsActive(string name) => Engine.Find(name) != null;

    public SceneObject EventHandling =>
        _eventHandling is { IsDestroyed: false, ActiveInHierarchy: true } kept ? kept : _eventHandling = Require("EventHandling");

    public T Coordinator<T>()
        where T : Component =>
            EventHandling.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} on EventHandling.");

    public VehicleControls Vehicle => Coordinator<VehicleControls>();

    public GameManager Manager => Coordinator<GameManager>();

    public TimeSystem Clock => Coordinator<TimeSystem>();

    public PassengerHandling Passengers => Coordinator<PassengerHandling>();

    /// <summary>The driving widgets as the scene bound them (throttle, gear, steering, readouts, buttons).</summary>
    public DrivingWidgets Widgets => Keys.widgets;

    public KeyboardControls Keys => _keys is { IsActiveAndEnabled: true } kept ? kept : _keys =
        Engine.FindComponent<KeyboardControls>() ?? throw new Xunit.Sdk.XunitException("No keyboard controls.");

    /// <summary>The text shown by the active object <paramref name="name"/>.</summary>
    public string Text(string name) =>
        Require(name).GetComponent<UiText>()?.Text ?? throw new Xunit.Sdk.XunitException($"'{name}' has no text.");

    /// <summary>The speed readout as the player reads it.</summary>
    public string Readout => Widgets.SpeedText.Text;

    public int StoreValue(string key) => Store.GetInt(key);

    public bool Logged(string exactMessage) => Engine.Log.Contains(exactMessage);

    public List<LogEntry> LogEntries => Engine.Log.Snapshot();

    /// <summary>No component failed while the scene ran.</summary>
    public void AssertNoErrors()
    {
        foreach (var e in Engine.Log.Snapshot())
        {
            Assert.False(e.Level == LogLevel.Error, e.Message);
        }
    }

    // ---------- HUD ----------

    /// <summary>The on-screen control groups: child 0 readouts, 1 driving controls, 2 door buttons.</summary>
    public SceneObject Controls => Kept(ref _controls, "Controls");

    public SceneObject Dialogues => Kept(ref _dialogues, "Dialogues");

    public SceneObject Panel(int index) => Dialogues.GetChild(index);

    /// <summary>Whether panel <paramref name="index"/> of "Dialogues" is shown.</summary>
    public bool Shown(int index) => Panel(index).ActiveSelf;

    /// <summary>Child indexes of "Dialogues" that are shown.</summary>
    public List<int> ActivePanels()
    {
        var shown = new List<int>();
        var dialogues = Dialogues;
        for (int i = 0; i < dialogues.ChildCount; i++)
        {
            if (dialogues.GetChild(i).ActiveSelf)
            {
                shown.Add(i);
            }
        }

        return shown;
    }

    /// <summary>
    /// What the level-failed panel says: -1 while it is not shown, 0 with the crash reason, 1 with the
    /// red-light reason, 2 with no reason (a time-out).
    /// </summary>
    public int FailedPanelReason
    {
        get
        {
            if (!Shown(GameManager.FailedPanel))
            {
                return -1;
            }

            bool crash = Panel(GameManager.FailedPanel).GetChild(0).ActiveSelf;
            bool redLight = Panel(GameManager.FailedPanel).GetChild(1).ActiveSelf;
            Assert.False(crash && redLight, "The failed panel shows both reasons.");
            return crash ? 0 : redLight ? 1 : 2;
        }
    }

    /// <summary>Whether door button <paramref name="child"/> (0 open, 1 close) is on screen.</summary>
    public bool DoorButtonShown(int child) => Controls.GetChild(2).GetChild(child).ActiveInHierarchy;

    /// <summary>Whether the driving controls group is on screen.</summary>
    public bool DrivingControlsShown => Controls.GetChild(1).ActiveInHierarchy;

    /// <summary>Whether the turn symbol of a side (0 left, 1 right) is on screen in this blink phase.</summary>
    public bool TurnSymbolShown(int side) =>
        (side == 0 ? Kept(ref _turnLeft, "TurnLeft") : Kept(ref _turnRight, "TurnRight")).ActiveInHierarchy;

    // ---------- controls ----------

    /// <summary>Presses the active button named <paramref name="name"/>; false when it is missing, hidden or not interactable.</summary>
    public bool Press(string name)
    {
        var button = Engine.Find(name)?.GetComponent<UiButton>();
        return button != null && button.Press();
    }

    /// <summary>
    /// Presses the button of that name inside panel <paramref name="panel"/> (names repeat across panels); it must take
    /// the press.
    /// </summary>
    public void Press(int panel, string name) => PressWithin(Panel(panel), name);

    /// <summary>Presses the button of that name under <paramref name="within"/>; it must take the press.</summary>
    public static void PressWithin(SceneObject within, string name)
    {
        var button = FindUnder(within, name)?.GetComponent<UiButton>()
            ?? throw new Xunit.Sdk.XunitException($"No button '{name}' under '{within.Name}'.");
        Assert.True(button.Press(), $"Button '{name}' did not take the press.");
    }

    /// <summary>Sets the throttle as a drag would and lets one frame read it.</summary>
    public void Throttle(float value)
    {
        Widgets.Speed.Value = value;
        Step();
    }

    /// <summary>Drags the gear switch to its other end and lets go; the release decides whether the gear changes.</summary>
    public void FlipGear()
    {
        var gear = Widgets.Gear;
        gear.Press();
        gear.Value = gear.Value >= 0.5f ? 0f : 1f;
        gear.Release();
    }

    /// <summary>Sets the slider or scrollbar <paramref name="name"/> (throttle, steering, gear) to <paramref name="value"/>.</summary>
    public void SetSlider(string name, float value) =>
        (Require(name).GetComponent<UiSlider>() ?? throw new Xunit.Sdk.XunitException($"'{name}' is not a slider.")).Value = value;

    public float Slider(string name) => Require(name).GetComponent<UiSlider>()!.Value;

    /// <summary>Lets go of a slider, as the end of a drag does (steering springs back, the gear switch toggles).</summary>
    public void ReleaseSlider(string name)
    {
        var slider = Require(name).GetComponent<UiSlider>()!;
        slider.Press();
        slider.Release();
    }

    /// <summary>Presses a door button (0 open, 1 close) as the player does; false when it is not on screen.</summary>
    public bool PressDoorButton(int child) => Controls.GetChild(2).GetChild(child).GetComponent<UiButton>()!.Press();

    public bool OpenDoors() => PressDoorButton(0);

    public bool CloseDoors() => PressDoorButton(1);

    // ---------- the bus ----------

    public SceneObject Bus => Engine.FindWithTag("Bus") ?? throw new Xunit.Sdk.XunitException("No active bus.");

    /// <summary>The spline controller that carries the bus, or null once the bus has come off the track.</summary>
    public MotorController? Motor => Bus.GetComponent<MotorController>() is { IsDestroyed: false, Enabled: true } m ? m : null;

    public float BusDistance => Motor?.Distance ?? float.NaN;

    /// <summary>
    /// Puts the bus at <paramref name="distance"/> along its track; the triggers see it there from the next physics
    /// step.
    /// </summary>
    public void PlaceBus(float distance) =>
        (Motor ?? throw new Xunit.Sdk.XunitException("The bus is off its track.")).SetDistance(distance);

    /// <summary>
    /// Moves the bus to <paramref name="distance"/> in small steps, one frame each, so every trigger on the way
    /// sees it pass. With <paramref name="speed"/> the shared speed is written before every frame: the physics
    /// step of the frame, where the triggers judge it, runs before the controls recompute it.
    /// </summary>
    /// <returns>False when <paramref name="until"/> came true on the way and the drive stopped there.</returns>
    public bool DriveBusTo(float distance, float? speed = null, Func<bool>? until = null, float stepLength = 0.5f)
    {
        float at = BusDistance;
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(distance - at) / stepLength));
        for (int i = 1; i <= n; i++)
        {
            PlaceBus(at + (distance - at) * i / n);
            if (speed is { } v)
            {
                VehicleControls.move_speed = v;
            }

            Step();
            if (until != null && until())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Runs frames until <paramref name="physicsSteps"/> physics steps have passed, writing the shared speed before
    /// each frame.
    /// </summary>
    public void HoldSpeed(float speed, int physicsSteps)
    {
        long until = Engine.Physics.StepCount + physicsSteps;
        while (Engine.Physics.StepCount < until)
        {
            VehicleControls.move_speed = speed;
            Step();
        }
    }

    /// <summary>A trigger volume with a tag, centred on the bus now (plus <paramref name="offset"/>).</summary>
    public SceneObject VolumeAtBus(string tag, Vector3 offset = default)
    {
        var o = Engine.CreateObject("Test" + tag);
        o.Tag = tag;
        o.Transform.Position = Bus.Transform.Position + offset;
        o.AddComponent(new BoxCollider { Size = new Vector3(4f, 8f, 4f), Center = new Vector3(0f, 2f, 0f) });
        return o;
    }

    public CameraControl Camera => Engine.FindComponent<CameraControl>() ?? throw new Xunit.Sdk.XunitException("No camera control.");

    public VehicleCamera CameraController =>
        Engine.FindComponent<VehicleCamera>() ?? throw new Xunit.Sdk.XunitException("No vehicle camera.");

    // ---------- shared state ----------

    public float MoveSpeed => VehicleControls.move_speed;

    public bool Brake => VehicleControls.brake;

    public bool CivilianMove => VehicleControls.civilian_move;

    public int Boarded => PickPassenger.count;

    /// <summary>The live parking triggers (at most one while the route is played in order).</summary>
    public List<Parking> LiveParkings()
    {
        var list = new List<Parking>();
        Engine.FindComponents(list);
        return list;
    }

    /// <summary>Active objects tagged <paramref name="tag"/>.</summary>
    public int CountTagged(string tag)
    {
        var list = new List<SceneObject>();
        return Engine.FindAllWithTag(tag, list);
    }

    // The first object of that name that is not destroyed, as a search finds it: objects are only ever added after
    // the kept one, and a destroyed one never comes back, so the kept one stays the first until it is destroyed.
    private SceneObject Kept(ref SceneObject? kept, string name)
    {
        if (kept is not { IsDestroyed: false })
        {
            kept = Engine.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"No '{name}'.");
        }

        return kept;
    }

    private static SceneObject? FindUnder(SceneObject o, string name)
    {
        if (o.Name == name)
        {
            return o;
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var hit = FindUnder(o.GetChild(i), name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }
}
