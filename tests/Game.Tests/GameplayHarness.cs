using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Drives the gameplay scene without a window: loads it with a chosen level and bus, steps fixed frames,
/// presses buttons and moves sliders by object name, puts the bus anywhere on its track and reads the state
/// back. It reaches the scene only through names, tags, child indexes and the shared statics, so it keeps
/// working whichever driving and level components sit behind them.
/// </summary>
internal sealed class GameplayHarness
{
    public const float Dt = 1f / 60f;

    private GameplayHarness(Engine engine, MemoryIntStore store)
    {
        Engine = engine;
        Store = store;
    }

    public Engine Engine { get; }

    public MemoryIntStore Store { get; }

    /// <summary>Loads the gameplay scene for layout <paramref name="level"/> of series <paramref name="mode"/> (0 or 10) with bus <paramref name="bus"/>, and runs its first frame.</summary>
    public static GameplayHarness Start(int level = 0, int bus = 0, int mode = 0, Action<MemoryIntStore>? seed = null)
    {
        // The shared statics outlive a scene; the controls reset them when they start, and so does the harness,
        // so a test never sees what the one before it left.
        VehicleControls.move_speed = 0f;
        VehicleControls.brake = false;
        VehicleControls.civilian_move = false;
        PickPassenger.count = 0;
        var store = new MemoryIntStore();
        store.SetInt("Bus", bus);
        seed?.Invoke(store);
        LevelSelection.current_level = level;
        LevelSelection.mode = mode;
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        var h = new GameplayHarness(engine, store);
        h.Step();
        return h;
    }

    // ---------- time ----------

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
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

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Steps until <paramref name="done"/> holds (checked after each frame); false if it never did within <paramref name="maxSeconds"/>.</summary>
    public bool StepUntil(Func<bool> done, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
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

    public SceneObject EventHandling => Require("EventHandling");

    public T Coordinator<T>()
        where T : Component => EventHandling.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"No {typeof(T).Name} on EventHandling.");

    /// <summary>The text shown by the active object <paramref name="name"/>.</summary>
    public string Text(string name) => Require(name).GetComponent<UiText>()?.Text ?? throw new Xunit.Sdk.XunitException($"'{name}' has no text.");

    public int StoreValue(string key) => Store.GetInt(key);

    public bool Logged(string exactMessage) => Engine.Log.Contains(exactMessage);

    public List<LogEntry> LogEntries => Engine.Log.Snapshot();

    // ---------- controls ----------

    /// <summary>Presses the active button named <paramref name="name"/>; false when it is missing, hidden or not interactable.</summary>
    public bool Press(string name)
    {
        var button = Engine.Find(name)?.GetComponent<UiButton>();
        return button != null && button.Press();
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

    /// <summary>The on-screen control groups ("Controls"), or null while the scene has no HUD.</summary>
    public SceneObject? Controls => Engine.Find("Controls");

    /// <summary>Whether door button <paramref name="child"/> (0 open, 1 close) of the door group is shown; null without a HUD.</summary>
    public bool? DoorButtonShown(int child)
    {
        var controls = Controls;
        if (controls == null || controls.ChildCount < 3 || controls.GetChild(2).ChildCount <= child)
        {
            return null;
        }

        return controls.GetChild(2).GetChild(child).ActiveInHierarchy;
    }

    /// <summary>Whether the driving controls group is shown; null without a HUD.</summary>
    public bool? DrivingControlsShown
    {
        get
        {
            var controls = Controls;
            return controls == null || controls.ChildCount < 2 ? null : controls.GetChild(1).ActiveInHierarchy;
        }
    }

    /// <summary>Child indexes of "Dialogues" that are shown.</summary>
    public List<int> ActivePanels()
    {
        var shown = new List<int>();
        var dialogues = Engine.Find("Dialogues");
        if (dialogues != null)
        {
            for (int i = 0; i < dialogues.ChildCount; i++)
            {
                if (dialogues.GetChild(i).ActiveSelf)
                {
                    shown.Add(i);
                }
            }
        }

        return shown;
    }

    /// <summary>
    /// Opens the doors with the open-doors button when the scene has one. Without a HUD the doors are opened
    /// the way the button's operation does it for the station side: held, passengers free to walk, leaving
    /// passengers shown, the station view on.
    /// </summary>
    public bool OpenDoors()
    {
        if (Controls != null)
        {
            return PressDoorButton(0);
        }

        VehicleControls.brake = true;
        Coordinator<PassengerHandling>().DropSetting();
        Camera.ParkingCamera();
        VehicleControls.civilian_move = true;
        return true;
    }

    /// <summary>Closes the doors with the close-doors button when the scene has one; otherwise as its operation does for the station side.</summary>
    public bool CloseDoors()
    {
        if (Controls != null)
        {
            return PressDoorButton(1);
        }

        VehicleControls.brake = false;
        VehicleControls.civilian_move = false;
        var passengers = Coordinator<PassengerHandling>();
        passengers.CheckLastStation();
        passengers.PickPassenger();
        Camera.BusCamera();
        return true;
    }

    private bool PressDoorButton(int child)
    {
        var group = Controls!.GetChild(2);
        var button = group.ChildCount > child ? group.GetChild(child).GetComponentInChildren<UiButton>() : null;
        return button != null && button.Press();
    }

    // ---------- the bus ----------

    public SceneObject Bus => Engine.FindWithTag("Bus") ?? throw new Xunit.Sdk.XunitException("No active bus.");

    /// <summary>The spline controller that carries the bus, or null once the bus has come off the track.</summary>
    public SplineFollower? Follower => Bus.GetComponent<SplineFollower>();

    public float BusDistance => Follower?.Distance ?? float.NaN;

    /// <summary>Puts the bus at <paramref name="distance"/> along its track; the triggers see it there from the next physics step.</summary>
    public void PlaceBus(float distance) =>
        (Follower ?? throw new Xunit.Sdk.XunitException("The bus is off its track.")).SetDistance(distance);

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

    /// <summary>Runs frames until <paramref name="physicsSteps"/> physics steps have passed, writing the shared speed before each frame.</summary>
    public void HoldSpeed(float speed, int physicsSteps)
    {
        long until = Engine.Physics.StepCount + physicsSteps;
        while (Engine.Physics.StepCount < until)
        {
            VehicleControls.move_speed = speed;
            Step();
        }
    }

    public CameraControl Camera => Engine.FindComponent<CameraControl>() ?? throw new Xunit.Sdk.XunitException("No camera control.");

    public VehicleCamera CameraController => Engine.FindComponent<VehicleCamera>() ?? throw new Xunit.Sdk.XunitException("No vehicle camera.");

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
}
