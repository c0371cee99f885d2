using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>The window a loop runs in: opened as the settings ask, with the driver's clock of that window.</summary>
public sealed partial class RaylibHost
{
    /// <summary>The last window was left without multisampling because its display is drawn in software.</summary>
    internal static bool SmoothingOffForSoftware { get; private set; }

    /// <summary>
    /// Opens the window as <paramref name="settings"/> ask (a caller may do this ahead, on the thread that will
    /// run the host, while the game is built elsewhere). True when a window is open.
    /// </summary>
    public static bool OpenWindow(HostSettings settings) => OpenWindow(settings, out _);

    /// <summary>Closes a window opened with <see cref="OpenWindow(HostSettings)"/> that no host will run in.</summary>
    public static void CloseWindow()
    {
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }
    }

    /// <summary>True once the player asked to close the open window (or when none is open).</summary>
    public static bool CloseRequested => !RL.IsWindowReady() || RL.WindowShouldClose();

    /// <summary>
    /// Opens the window for a loop unless it is open, says how its display is drawn, and makes the driver's clock
    /// that hands a software renderer its frames in parts. Null (after logging why) when no window could be had.
    /// </summary>
    internal static DriverClock? OpenForLoop(HostSettings settings, Log log, DriverClock? madeAhead = null)
    {
        bool openedHere = !RL.IsWindowReady();
        if (!OpenWindow(settings, out string? whyNot))
        {
            string why = whyNot != null ? whyNot + "; " : "";
            log.Error($"Could not open a window ({why}is a display available? try xvfb-run on a headless machine).");
            return null;
        }

        if (openedHere)
        {
            settings.Startup?.Mark("window");
        }

        if (SmoothingOffForSoftware)
        {
            log.Info("The display is drawn in software: edges are not smoothed, to keep the frame rate (TRESTLAN_NOAA=0 smooths them).");
        }

        var driver = madeAhead ?? new DriverClock(settings.ReportProcessorTime);
        string? renderer = DriverClock.Renderer();
        if (driver.HandOverInParts(renderer))
        {
            log.Info($"Drawn by the software renderer {renderer}: each frame is handed to it in parts as it is drawn, " +
                "so that it shades while the rest is drawn.");
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        return driver;
    }

    private static bool OpenWindow(HostSettings settings, out string? whyNot)
    {
        whyNot = null;
        if (RL.IsWindowReady())
        {
            return true;
        }

        whyNot = DisplayProbe.WhyNot(settings.Environment, out var held);
        if (whyNot != null)
        {
            return false;
        }

        MouseClickHook.BeginLookup();
        new NativeHeap().KeepFreedMemory();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        bool software = DisplayProbe.DrawsInSoftware(settings.Environment, held);
        if (software)
        {
            SoftwareDriver.LoadAhead(settings.Environment);
        }

        // Multisampled as asked, else unless the display is drawn in software.
        bool smooth = settings.Antialias ?? !software;
        SmoothingOffForSoftware = !smooth && settings.Antialias == null;
        if (smooth)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!settings.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, settings.Width), Math.Max(64, settings.Height), settings.Title);
        DisplayProbe.Release(held);
        if (settings.Icon is { } icon && RL.IsWindowReady())
        {
            SetIcon(icon);
        }

        return RL.IsWindowReady();
    }

    // The window library copies the pixels; a wrong-sized picture is left out rather than read past its end.
    private static unsafe void SetIcon(WindowIcon icon)
    {
        if (icon.Size < 1 || icon.Rgba.Length != icon.Size * icon.Size * 4)
        {
            return;
        }

        fixed (byte* pixels = icon.Rgba)
        {
            var image = new Image { Data = pixels, Width = icon.Size, Height = icon.Size, Mipmaps = 1 };
            image.Format = PixelFormat.UncompressedR8G8B8A8;
            RL.SetWindowIcon(image);
        }
    }

    // The window, then everything that draws in it, sounds and reads input.
    private bool Start()
    {
        var log = _engine.Log;
        _exitCode = 0;
        _world = null;
        var ahead = _settings.Drawing?.Take() ?? default;
        if (OpenForLoop(_settings, log, ahead.Driver) is not { } driver)
        {
            return false;
        }

        _driver = driver;
        _worldAhead = ahead.World;
        _layoutsAhead = ahead.Layouts;
        _targetFps = _settings.Uncapped ? 0 : FrameLimit();
        _display = new DisplayApplier(log, _settings.Uncapped);
        _textures = ahead.Textures ?? new PatternTextures();
        _settings.Startup?.Mark("textures");
        _text = new TextDrawer(log, _settings.Fonts);
        _settings.Startup?.Mark("font");
        _particles = new ParticleRenderer(_driver);
        _ui = new UiRenderer(_text, _textures, _driver, _settings.ImmediateUi);
        _audio = new AudioBridge(log, _settings.Mute);
        _settings.Startup?.Mark("sound");
        _input = new InputBridge(log, new MouseClickHook());
        _settings.Startup?.Mark("input");
        if (_settings.Mute)
        {
            _engine.Audio.Muted = true;
        }

        if (_settings.Uncapped)
        {
            log.Info("The frame rate is not limited: each frame's input and step run before the last frame is shown.");
        }

        _stats = new FrameStats(_driver, _settings.ReportProcessorTime, _settings.MaxFrames);
        _frameStart = _lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();
        return true;
    }

    // The run's figures, then everything made by Start, the window last.
    private void Stop()
    {
        _settings.Frames.Finish(_engine);
        _stats.Finish();
        FramesDrawn = _stats.Frames;
        double seconds = _stats.Seconds;
        AverageFps = seconds > 0 ? FramesDrawn / seconds : 0;
        StepBytesPerFrame = _stats.BytesPerFrame(WindowPhase.Step);
        BackendBytesPerFrame = _stats.MainThreadBytesPerFrame() - StepBytesPerFrame;
        if (_settings.ReportFrameRate)
        {
            _engine.Log.Info(_stats.HostReport(_world, _particles));
        }

        _audio.Dispose();
        _particles.Dispose();
        _ui.Dispose();
        (_world ?? _worldAhead)?.Dispose();
        _worldAhead = null;
        _layoutsAhead?.Dispose();
        _layoutsAhead = null;
        _text.Dispose();
        _settings.Fonts?.Dispose();
        _textures.Dispose();
        if (!_settings.KeepWindowOpen)
        {
            RL.CloseWindow();
        }
    }
}
