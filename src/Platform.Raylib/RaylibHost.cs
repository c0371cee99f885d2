using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Runs the engine in a native window: each frame it reads input, steps the engine with the frame time,
/// draws the sky, the world, the canvases and the GUI, and keeps the sound in step.
/// </summary>
public sealed class RaylibHost
{
    private const float MaxFrameTime = 0.1f;

    // Allocation is counted only after the first frames, when textures, layouts and voices are in place.
    private const int WarmupFrames = 60;


    private readonly Engine _engine;
    private readonly HostSettings _settings;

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
    /// Opens the window as <paramref name="settings"/> ask (a caller may do this ahead, on the thread that will
    /// run the host, while the game is built elsewhere). True when a window is open.
    /// </summary>
    public static bool OpenWindow(HostSettings settings) => OpenWindow(settings, out _);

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
        NativeHeap.KeepFreedMemory();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        bool smooth = DisplayProbe.Multisample(settings.Antialias, settings.Environment, held);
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

    /// <summary>The last window was left without multisampling because its display is drawn in software.</summary>
    internal static bool SmoothingOffForSoftware { get; private set; }

    /// <summary>Closes a window opened with <see cref="OpenWindow"/> that no host will run in.</summary>
    public static void CloseWindow()
    {
        if (RL.IsWindowReady())
        {
            RL.CloseWindow();
        }
    }

    /// <summary>
    /// Opens the window (unless it is open already) and runs until it closes, the game quits or the frame limit is
    /// reached. Returns the exit code.
    /// </summary>
    public int Run()
    {
        var log = _engine.Log;
        bool startup = _settings.ReportStartup && StartupClock.Enabled;
        bool openedHere = !RL.IsWindowReady();
        if (!OpenWindow(_settings, out string? whyNot))
        {
            log.Error($"Could not open a window ({(whyNot != null ? whyNot + "; " :
                "")}is a display available? try xvfb-run on a headless machine).");
            return 1;
        }

        if (openedHere)
        {
            StartupClock.Mark("window");
        }

        if (SmoothingOffForSoftware)
        {
            log.Info("The display is drawn in software: edges are not smoothed, to keep the frame rate (TRESTLAN_NOAA=0 smooths them).");
        }

        string? renderer = DriverClock.Renderer();
        if (DriverClock.HandOverInParts(renderer))
        {
            log.Info($"Drawn by the software renderer " +
                $"{renderer}: each frame is handed to it in parts as it is drawn, so that it shades while the rest is drawn.");
        }

        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 180);
        int targetFps = _settings.Uncapped ? 0 : Math.Max(0, _engine.App.TargetFrameRate);

        int exitCode = 0;
        var textures = new PatternTextures();
        StartupClock.Mark("textures");
        var text = new TextDrawer(log, _settings.Fonts);
        StartupClock.Mark("font");

        // The world's shaders and meshes wait for the first camera: the first screen has none.
        WorldRenderer? world = null;
        var particles = new ParticleRenderer();
        var ui = new UiRenderer(text, textures, _settings.ImmediateUi);
        var audio = new AudioBridge(log, _settings.Mute);
        StartupClock.Mark("sound");
        var input = new InputBridge(log);
        StartupClock.Mark("input");
        if (_settings.Mute)
        {
            _engine.Audio.Muted = true;
        }

        // With nothing limiting the frame rate the frame is bound by its work: the next frame's input, step and
        // choice of what to draw run before this frame's swap, while a software renderer still shades the frame.
        // With a limit there is time to spare, and they run after the swap and the wait, for the latest input.
        bool stepAhead = _settings.Uncapped;
        if (stepAhead)
        {
            log.Info("The frame rate is not limited: each frame's input and step run before the last frame is shown.");
        }

        var clock = Stopwatch.StartNew();
        int frames = 0;
        long stepTicks = 0, drawTicks = 0, presentTicks = 0, stepCpu = 0, drawCpu = 0;
        long skyCpu = 0, worldCpu = 0, particleCpu = 0, frameCpu = 0, presentCpu = 0, driverFrom = 0;

        // The timings count from the end of the warm-up (first merges, textures, code still being compiled
        // into its faster form) when the run is longer than that.
        int timedFrom = 0;
        long timedStart = 0, sortFrom = 0, rebuildFrom = 0, particleFrom = 0;
        long stepBytes = 0, backendBytes = 0;

        // The step of the frame about to be drawn (and the world's preparation when stepping ahead), measured when it
        // ran: before the last swap when stepping ahead.
        long nextStepTicks = 0, nextStepCpu = 0, nextInputCpu = 0, nextStepBytes = 0, nextInputBytes = 0;
        long nextPrepareTicks = 0, nextPrepareCpu = 0, nextPollCpu = 0;
        long lastPoll = 0, frameStart = Stopwatch.GetTimestamp();

        // Reads the input of frame number `frame` (polled from the window first, but for the first frame) and steps
        // the engine; false when the run ends before that frame. Stepping ahead, it is the frame after the one drawn.
        bool StepFrame(int frame)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long q0 = ThreadClock.Now();
            if (frame > 0)
            {
                RL.PollInputEvents();
            }

            long f0 = ThreadClock.Now();
            nextPollCpu = f0 - q0;

            if (RL.WindowShouldClose() || _engine.QuitRequested)
            {
                return false;
            }

            if (!_settings.Uncapped && _engine.App.TargetFrameRate != targetFps)
            {
                targetFps = Math.Max(0, _engine.App.TargetFrameRate);
            }

            long now = Stopwatch.GetTimestamp();
            float dt = frame == 0 ? 1f / 60f : Math.Clamp((float)((now - lastPoll) / (double)Stopwatch.Frequency), 0f, MaxFrameTime);
            lastPoll = now;
            _engine.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            input.Read(_engine);
            if (!_settings.Frames.Advance(_engine, dt, out dt))
            {
                return false;
            }

            long t0 = Stopwatch.GetTimestamp();
            long c0 = ThreadClock.Now();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            _engine.Step(dt);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            audio.Sync(_engine);
            if (frame == 0)
            {
                StartupClock.Mark("first step");
            }

            long c1 = ThreadClock.Now();
            nextStepTicks = Stopwatch.GetTimestamp() - t0;
            nextStepCpu = c1 - c0;
            nextInputCpu = c0 - f0;
            nextStepBytes = a2 - a1;
            nextInputBytes = a1 - a0 + GC.GetAllocatedBytesForCurrentThread() - a2;
            return true;
        }

        try
        {
            bool stepped = StepFrame(0);
            while (stepped)
            {
                if (frames == WarmupFrames && (_settings.MaxFrames == 0 || _settings.MaxFrames > 2 * WarmupFrames))
                {
                    stepTicks = drawTicks = presentTicks = stepCpu = drawCpu = 0;
                    skyCpu = worldCpu = particleCpu = frameCpu = presentCpu = 0;
                    driverFrom = DriverClock.Ticks;
                    timedFrom = frames;
                    timedStart = clock.ElapsedTicks;
                    sortFrom = world?.SortTicks ?? 0;
                    rebuildFrom = world?.RebuildTicks ?? 0;
                    particleFrom = particles.Ticks;
                }

                stepTicks += nextStepTicks;
                stepCpu += nextStepCpu;
                // The window's event poll is the window library's work, as presenting is.
                frameCpu += nextPollCpu + nextInputCpu + nextStepCpu + nextPrepareCpu;
                presentCpu += nextPollCpu;
                drawTicks += nextPrepareTicks;
                drawCpu += nextPrepareCpu;
                worldCpu += nextPrepareCpu;
                nextPrepareCpu = nextPrepareTicks = 0;
                if (frames >= WarmupFrames)
                {
                    stepBytes += nextStepBytes;
                    backendBytes += nextInputBytes;
                }

                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t1 = Stopwatch.GetTimestamp();
                long c1 = ThreadClock.Now();
                bool last = _settings.MaxFrames > 0 && frames + 1 >= _settings.MaxFrames;
                RL.BeginDrawing();
                DriverClock.Clear(WorldRenderer.ToRaylib(_engine.App.Sky.Horizon));
                var camera = Camera.Main(_engine);
                SkyDrawer.Draw(_engine, camera);
                long c2 = ThreadClock.Now();
                long c3 = c2, c4 = c2;
                if (camera != null)
                {
                    world ??= new WorldRenderer(textures, log);
                    world.DrawWorld(_engine, camera);
                    c3 = ThreadClock.Now();
                    particles.Draw(_engine, camera);

                    // The world is handed over whole before the interface: a software renderer shades it while
                    // the widgets are laid out and drawn, instead of leaving its last part to the swap.
                    DriverClock.HandOverAll();
                    c4 = ThreadClock.Now();
                }

                skyCpu += c2 - c1;
                worldCpu += c3 - c2;
                particleCpu += c4 - c3;

                ui.DrawWidgets(_engine);
                ui.DrawGui(_engine);
                // The interface's batch is drawing too: handed over here, the swap's figure is the swap's alone.
                DriverClock.Flush();
                bool ahead = stepAhead && !last;
                if (ahead)
                {
                    DriverClock.HandOverAll();
                }

                if (last && !string.IsNullOrEmpty(_settings.ScreenshotPath))
                {
                    if (!SaveScreenshot(_settings.ScreenshotPath, log))
                    {
                        exitCode = 1;
                    }
                }

                if (frames == 0)
                {
                    StartupClock.Mark("first drawing");
                }

                long t2 = Stopwatch.GetTimestamp();
                drawTicks += t2 - t1;
                long c5 = ThreadClock.Now();
                drawCpu += c5 - c1;
                frameCpu += c5 - c1;
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (ahead)
                {
                    stepped = StepFrame(frames + 1);
                    var next = stepped && world != null ? Camera.Main(_engine) : null;
                    if (next != null)
                    {
                        long p0 = Stopwatch.GetTimestamp();
                        long pc0 = ThreadClock.Now();
                        world!.Prepare(_engine, next);
                        nextPrepareCpu = ThreadClock.Now() - pc0;
                        nextPrepareTicks = Stopwatch.GetTimestamp() - p0;
                    }
                }

                long a2 = GC.GetAllocatedBytesForCurrentThread();
                long t3 = Stopwatch.GetTimestamp();
                long c6 = ThreadClock.Now();
                RL.SwapScreenBuffer();
                long c7 = ThreadClock.Now();
                presentCpu += c7 - c6;
                frameCpu += c7 - c6;
                presentTicks += Stopwatch.GetTimestamp() - t3;
                if (frames == 0)
                {
                    if (startup)
                    {
                        StartupClock.Mark("first present");
                        log.Info(StartupClock.Report(StartupClock.SinceProcessStart()));
                    }

                    text.FirstScreenDrawn();
                }

                if (frames >= WarmupFrames)
                {
                    backendBytes += a1 - a0 + GC.GetAllocatedBytesForCurrentThread() - a2;
                }

                frames++;
                if (frames % 600 == 0)
                {
                    text.Sweep();
                }

                if (last)
                {
                    break;
                }

                if (targetFps > 0)
                {
                    double left = 1.0 / targetFps - (Stopwatch.GetTimestamp() - frameStart) / (double)Stopwatch.Frequency;
                    if (left > 0)
                    {
                        RL.WaitTime(left);
                    }
                }

                frameStart = Stopwatch.GetTimestamp();
                if (!stepAhead)
                {
                    stepped = StepFrame(frames);
                }
            }
        }
        finally
        {
            _settings.Frames.Finish(_engine);
            double seconds = clock.Elapsed.TotalSeconds;
            FramesDrawn = frames;
            AverageFps = seconds > 0 ? frames / seconds : 0;
            if (_settings.ReportFrameRate)
            {
                int timed = Math.Max(1, frames - timedFrom);
                double ms = 1000.0 / Stopwatch.Frequency / timed;
                double timedSeconds = (clock.ElapsedTicks - timedStart) / (double)Stopwatch.Frequency;
                double timedFps = timedSeconds > 0 ? timed / timedSeconds : 0;
                string from = timedFrom > 0 ? $" after the first {timedFrom}" : "";
                int steady = Math.Max(1, frames - WarmupFrames);
                StepBytesPerFrame = frames > WarmupFrames ? (double)stepBytes / steady : 0;
                BackendBytesPerFrame = frames > WarmupFrames ? (double)backendBytes / steady : 0;
                string allocation = frames > WarmupFrames
                    ? $"; after {WarmupFrames} frames {StepBytesPerFrame:0} bytes allocated by the game and " +
                        $"{BackendBytesPerFrame:0} by the window per frame"
                    : "";
                log.Info($"Drew {frames} frames in {seconds:0.00} s ({timedFps:0.0} fps{from}, " +
                    $"{world?.DrawnCount ?? 0} meshes in the last frame in {world?.Calls.Merged ?? 0} + {world?.Calls.Instanced ?? 0} + " +
                    $"{world?.Calls.OneByOne ?? 0} draws (merged, instanced, one by one), " +
                    $"{world?.MergedCount ?? 0} merged ({world?.MergedVertices ?? 0} corners drawn merged, " +
                    $"{world?.MovingVertices ?? 0} moving), {world?.Rebuilds ?? 0} rebuilds of " +
                    $"{(world?.RebuiltVertices ?? 0) / Math.Max(1, world?.Rebuilds ?? 0)} corners on average, " +
                    $"{particles.DrawnCount} particles; " +
                    $"per frame{from} {stepTicks * ms:0.00} ms engine, " +
                    $"{drawTicks * ms:0.00} ms drawing ({(particles.Ticks - particleFrom) * ms:0.00} of it particles), " +
                    $"{presentTicks * ms:0.00} ms present; " +
                    $"processor time {stepCpu * ms:0.00} ms engine, {drawCpu * ms:0.00} ms drawing, of it {skyCpu * ms:0.00} sky, " +
                    $"{worldCpu * ms:0.00} world ({((world?.SortTicks ?? 0) - sortFrom) * ms:0.00} ms sorting renderers and " +
                    $"{((world?.RebuildTicks ?? 0) - rebuildFrom) * ms:0.00} rebuilding merged meshes), " +
                    $"{particleCpu * ms:0.00} particles and {(drawCpu - skyCpu - worldCpu - particleCpu) * ms:0.00} interface, " +
                    $"{frameCpu * ms:0.00} ms in all, " +
                    $"{(DriverClock.Ticks - driverFrom) * ms:0.00} ms of it in the graphics driver's draw calls and " +
                    $"{presentCpu * ms:0.00} presenting, " +
                    $"{(frameCpu - presentCpu - DriverClock.Ticks + driverFrom) * ms:0.00} ms the game's own{allocation}).");
            }

            audio.Dispose();
            particles.Dispose();
            ui.Dispose();
            world?.Dispose();
            text.Dispose();
            _settings.Fonts?.Dispose();
            textures.Dispose();
            RL.CloseWindow();
        }

        return exitCode;
    }

    private static bool SaveScreenshot(string path, Log log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ok)
            {
                log.Info($"Screenshot written to {full}.");
            }
            else
            {
                log.Error($"Could not write the screenshot {full}.");
            }

            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
