using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// The engine core. It owns its clock, physics world, random source, scenes, UI and audio, so a test can make a
/// fresh one.
/// Frame order of <see cref="Step"/>, one <see cref="FramePhase"/> each, as <see cref="FrameOrder"/> lists them:
/// 1. Clock: the clock advances by the frame's time.
/// 2. BeforeFrame: <see cref="BeforeFrame"/> is raised (input writers such as an autopilot or a replay).
/// 3. DeviceInput: the device input becomes this frame's input (a touch drives the pointer).
/// 4. OpenFailures: links that failed to open since the last frame are reported.
/// 5. Starts: pending starts run.
/// 6. Physics: fixed steps (fixed updates, then one trigger pass each, callbacks after the pass).
/// 7. UiInput: UI pointer and keyboard events.
/// 8. Update.
/// 9. Routines: routines and delayed calls.
/// 10. LateUpdate.
/// 11. Gui: the GUI pass.
/// 12. Audio: sounds advance and this frame's one-shots become readable.
/// 13. Destroys: deferred destruction.
/// 14. SceneLoads: asynchronous loads advance and a requested load is applied.
/// 15. DestroysAfterLoads: deferred destruction again, for what the loaded scene asked to destroy.
/// 16. Store: the store is flushed if it changed.
/// 17. InputEnd: this frame's key and button edges are cleared.
/// 18. FrameEnd: the frame is counted (<see cref="FramesFinished"/>, the heartbeat a watchdog reads).
/// </summary>
public sealed partial class Engine
{
    private readonly ComponentList _update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    private readonly ComponentList _late = new(c => c.LateUpdateSlot, (c, s) => c.LateUpdateSlot = s);
    private readonly ComponentList _fixed = new(c => c.FixedUpdateSlot, (c, s) => c.FixedUpdateSlot = s);
    private readonly ComponentList _gui = new(c => c.GuiSlot, (c, s) => c.GuiSlot = s);
    private const int DestroyRoom = 64;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();
    // Room for a crowd boarding in one frame, so destroys in steady play do not grow these.
    private List<SceneObject> _pendingDestroy = new(DestroyRoom);
    private List<SceneObject> _destroyBatch = new(DestroyRoom);
    private List<Component> _pendingComponentDestroy = new(DestroyRoom);
    private List<Component> _componentDestroyBatch = new(DestroyRoom);
    private readonly List<Component> _building = new();
    private readonly List<SceneObject> _allObjects = new();

    // Cameras and canvases are looked for every drawn frame; keeping them apart spares a walk over every object.
    private readonly List<Camera> _cameras = new();
    private readonly List<Canvas> _canvases = new();
    private bool _buildingScene;
    private bool _destroyedSinceCompact;
    private double _physicsAccumulator;
    private const int MaxPhysicsStepsPerFrame = 10;
    private int _nextObjectId;
    private long _framesFinished;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Store = options.Store ?? new MemoryIntStore();
        Random = new Random(options.Seed);
        Seed = options.Seed;
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this, options.Scenes);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Ui = new UiSystem(this);
        Gui = new Gui(this);
        Audio = new AudioSystem(this);
        App = new AppServices(this) { DataDirectory = options.DataDirectory };
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public Log Log { get; }

    public IIntStore Store { get; }

    public Random Random { get; }

    public int Seed { get; }

    public GameTime Time { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public InputState Input { get; }

    public UiSystem Ui { get; }

    public Gui Gui { get; }

    public AudioSystem Audio { get; }

    public AppServices App { get; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Every live object, in creation order (for searches and drawing).</summary>
    public IReadOnlyList<SceneObject> Objects => _allObjects;

    /// <summary>Every camera attached and not destroyed, active or not.</summary>
    internal List<Camera> Cameras => _cameras;

    /// <summary>Every canvas attached and not destroyed, active or not.</summary>
    internal List<Canvas> Canvases => _canvases;

    /// <summary>
    /// Frames finished so far. Written once at the end of each frame and readable from any thread: the heartbeat a
    /// watchdog sees.
    /// </summary>
    public long FramesFinished => Volatile.Read(ref _framesFinished);

    /// <summary>Components called each frame (live, with an Update of their own); a disabled one is not among them.</summary>
    public int UpdatingCount => _update.Count;

    /// <summary>Set by the frame loop when something asked to quit.</summary>
    public bool QuitRequested { get; internal set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// Raised at the start of every frame, after the backend has written the device input: a writer of
    /// input (an autopilot, a replay) adds its key presses here, the same way the player's keys arrive.
    /// </summary>
    public event Action? BeforeFrame;

    /// <summary>The phases <see cref="Step"/> runs, in order; a new engine system takes a numbered place here and above.</summary>
    public static IReadOnlyList<FramePhase> FrameOrder => s_frameOrder;

    private static readonly FramePhase[] s_frameOrder =
    [
        FramePhase.Clock,
        FramePhase.BeforeFrame,
        FramePhase.DeviceInput,
        FramePhase.OpenFailures,
        FramePhase.Starts,
        FramePhase.Physics,
        FramePhase.UiInput,
        FramePhase.Update,
        FramePhase.Routines,
        FramePhase.LateUpdate,
        FramePhase.Gui,
        FramePhase.Audio,
        FramePhase.Destroys,
        FramePhase.SceneLoads,
        FramePhase.DestroysAfterLoads,
        FramePhase.Store,
        FramePhase.InputEnd,
        FramePhase.FrameEnd,
    ];

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds: every phase of <see cref="FrameOrder"/>.</summary>
    public void Step(float unscaledDt)
    {
        if (!_stepped)
        {
            // The thread that runs the frames, which need not be the one that built the engine, gets its line buffer.
            _stepped = true;
            LogInterpolatedStringHandler.Prepare();
        }

        var order = s_frameOrder;
        for (int i = 0; i < order.Length; i++)
        {
            Run(order[i], unscaledDt);
        }
    }

    private bool _stepped;

    private void Run(FramePhase phase, float unscaledDt)
    {
        switch (phase)
        {
            case FramePhase.Clock:
                Time.Advance(unscaledDt);
                break;
            case FramePhase.BeforeFrame:
                BeforeFrame?.Invoke();
                break;
            case FramePhase.DeviceInput:
                Input.BeginFrame();
                break;
            case FramePhase.OpenFailures:
                App.RaiseOpenFailures();
                break;
            case FramePhase.Starts:
                RunStarts();
                break;
            case FramePhase.Physics:
                StepPhysics();
                break;
            case FramePhase.UiInput:
                Ui.ProcessInput();
                break;
            case FramePhase.Update:
                RunHook(_update, Component.Hooks.Update);
                break;
            case FramePhase.Routines:
                Routines.Tick();
                break;
            case FramePhase.LateUpdate:
                RunHook(_late, Component.Hooks.LateUpdate);
                break;
            case FramePhase.Gui:
                Gui.BeginPass();
                RunHook(_gui, Component.Hooks.Gui);
                Gui.EndPass();
                break;
            case FramePhase.Audio:
                Audio.Advance(Time.UnscaledDeltaTime);
                break;
            case FramePhase.Destroys:
            case FramePhase.DestroysAfterLoads:
                FlushDestroys();
                break;
            case FramePhase.SceneLoads:
                Scenes.EndOfFrame();
                break;
            case FramePhase.Store:
                Store.FrameEnded();
                break;
            case FramePhase.InputEnd:
                Input.EndFrame();
                break;
            case FramePhase.FrameEnd:
                Time.EndFrame();
                Volatile.Write(ref _framesFinished, _framesFinished + 1);
                break;
            default:
                throw new InvalidOperationException($"No step for frame phase {phase}.");
        }
    }

    private void StepPhysics()
    {
        _physicsAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        Time.InFixedStep = true;
        try
        {
            while (_physicsAccumulator >= fixedDt - 1e-7 && steps < MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator -= fixedDt;
                steps++;
                RunHook(_fixed, Component.Hooks.FixedUpdate);
                Physics.Step();
            }
        }
        finally
        {
            Time.InFixedStep = false;
        }

        if (steps == MaxPhysicsStepsPerFrame)
        {
            _physicsAccumulator = 0;
        }
    }
}
