using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// The engine core. It owns its clock, physics world, random source, scenes, UI and audio, so a test can make a fresh one.
/// Frame order of <see cref="Step"/>:
/// 1. clock advances, then <see cref="BeforeFrame"/> (input writers such as an autopilot); 2. pending starts run; 3.
/// physics steps (fixed updates, then one trigger pass each, callbacks after the pass);
/// 4. UI pointer and keyboard events; 5. Update; 6. routines and delayed calls; 7. LateUpdate; 8. the GUI pass;
/// 9. deferred destruction; 10. scene loads; 11. the store is flushed if it changed.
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

    /// <summary>Runs one frame of <paramref name="unscaledDt"/> real seconds.</summary>
    public void Step(float unscaledDt)
    {
        Time.Advance(unscaledDt);
        BeforeFrame?.Invoke();
        Input.BeginFrame();
        App.RaiseOpenFailures();
        RunStarts();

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

        Ui.ProcessInput();
        RunHook(_update, Component.Hooks.Update);
        Routines.Tick();
        RunHook(_late, Component.Hooks.LateUpdate);

        Gui.BeginPass();
        RunHook(_gui, Component.Hooks.Gui);
        Gui.EndPass();

        Audio.Advance(Time.UnscaledDeltaTime);
        FlushDestroys();
        Scenes.EndOfFrame();
        FlushDestroys();
        Store.FrameEnded();
        Input.EndFrame();
        Time.EndFrame();
        Volatile.Write(ref _framesFinished, _framesFinished + 1);
    }

    // Calls the hook directly (a method group would allocate a delegate per call); components that
    // join during the loop wait for their Start, components that leave leave a hole compacted after it.
    private void RunHook(ComponentList list, Component.Hooks hook)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started)
            {
                continue;
            }

            try
            {
                switch (hook)
                {
                    case Component.Hooks.Update:
                        c.Update();
                        break;
                    case Component.Hooks.LateUpdate:
                        c.LateUpdate();
                        break;
                    case Component.Hooks.FixedUpdate:
                        c.FixedUpdate();
                        break;
                    default:
                        c.OnGUI();
                        break;
                }
            }
            catch (Exception e)
            {
                Unhandled(e, c);
            }
        }

        list.Compact();
    }
}
