using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window: each frame it reads input, steps the engine with the frame time,
/// draws the sky, the world, the canvases and the GUI, and keeps the sound in step.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage(
    "Design", "CA1001", Justification = "The run's parts live for one Run, which disposes them.")]
public sealed partial class RaylibHost
{
    private readonly Engine _engine;
    private readonly HostSettings _settings;

    // The parts of one run, made when its window is open.
    private DriverClock _driver = null!;
    private FrameStats _stats = null!;
    private PatternTextures _textures = null!;
    private TextDrawer _text = null!;
    private ParticleRenderer _particles = null!;
    private UiRenderer _ui = null!;
    private AudioBridge _audio = null!;
    private InputBridge _input = null!;

    // The world's shaders and meshes wait for the first camera: the first screen has none.
    private WorldRenderer? _world;
    private WorldRenderer? _worldAhead;
    private UnitLayouts? _layoutsAhead;
    private Camera? _camera;
    private int _exitCode;

    public RaylibHost(Engine engine, HostSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    /// <summary>Frames drawn by the last run.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Average frames per second of the last run.</summary>
    public double AverageFps { get; private set; }

    /// <summary>Bytes allocated per frame by the engine step once warmed up (the game's side of the frame).</summary>
    public double StepBytesPerFrame { get; private set; }

    /// <summary>Bytes allocated per frame by input, sound and drawing once warmed up (the window's side).</summary>
    public double BackendBytesPerFrame { get; private set; }

    /// <summary>
    /// Opens the window (unless it is open already) and runs until it closes, the game quits or the frame limit is
    /// reached. Returns the exit code.
    /// </summary>
    public int Run()
    {
        if (!Start())
        {
            return 1;
        }

        try
        {
            bool stepped = StepFrame(0);
            while (stepped)
            {
                _stats.BeginFrame(_world?.SortTicks ?? 0, _world?.RebuildTicks ?? 0);
                bool last = _settings.MaxFrames > 0 && _stats.Frames >= _settings.MaxFrames;
                bool ahead = StepsAhead(last);
                DrawWorld();
                DrawParticles();
                DrawInterface();
                Present(ahead, last);
                if (ahead)
                {
                    stepped = StepAndPrepare(_stats.Frames);
                }

                Swap();
                if (last)
                {
                    break;
                }

                WaitForFrameTime();
                if (!ahead)
                {
                    stepped = StepFrame(_stats.Frames);
                }
            }
        }
        finally
        {
            Stop();
        }

        return _exitCode;
    }

    private void DrawWorld()
    {
        _stats.Begin(WindowPhase.World);
        RL.BeginDrawing();
        _driver.Clear(WorldRenderer.ToRaylib(_engine.App.Sky.Horizon));
        _camera = Camera.Main(_engine);
        SkyDrawer.Draw(_engine, _camera);
        if (_camera != null)
        {
            _world ??= MakeWorld();
            _world.DrawWorld(_engine, _camera);
        }

        _stats.End();
    }

    // The one made ahead while the game was built, if any; else one from the unit shapes laid out ahead, if any.
    private WorldRenderer MakeWorld()
    {
        var world = _worldAhead ?? new WorldRenderer(_textures, _driver, _layoutsAhead);
        _worldAhead = null;
        if (!world.Ready)
        {
            _engine.Log.Error("The world shaders did not compile; the world is not drawn.");
        }

        return world;
    }

    private void DrawParticles()
    {
        if (_camera == null)
        {
            return;
        }

        _stats.Begin(WindowPhase.Particles);
        _particles.Draw(_engine, _camera);

        // The world is handed over whole before the interface: a software renderer shades it while the widgets
        // are laid out and drawn, instead of leaving its last part to the swap.
        _driver.HandOverAll();
        _stats.End();
    }

    private void DrawInterface()
    {
        _stats.Begin(WindowPhase.Interface);
        _ui.DrawWidgets(_engine);
        _ui.DrawGui(_engine);

        // The interface's batch is drawing too: handed over here, the swap's figure is the swap's alone.
        _driver.Flush();
        _stats.End();
    }

    private void Present(bool ahead, bool last)
    {
        _stats.Begin(WindowPhase.Present);
        if (ahead)
        {
            _driver.HandOverAll();
        }

        if (last && !string.IsNullOrEmpty(_settings.ScreenshotPath) && !SaveScreenshot(_settings.ScreenshotPath, _engine.Log))
        {
            _exitCode = 1;
        }

        if (_stats.Frames == 1)
        {
            _settings.Startup?.Mark("first drawing");
        }

        _stats.End();
    }

    private void Swap()
    {
        _stats.Begin(WindowPhase.Swap);
        RL.SwapScreenBuffer();
        if (_stats.Frames == 1)
        {
            FrameStats.FirstFramePresented(_engine.Log, _settings.Startup);
            _text.FirstScreenDrawn();
        }

        if (_stats.Frames % 600 == 0)
        {
            _text.Sweep();
        }

        _stats.End();
    }
}
