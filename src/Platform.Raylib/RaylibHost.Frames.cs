using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>The frame's input and step, when they run (the step-ahead policy), the frame cap and the screenshot.</summary>
public sealed partial class RaylibHost
{
    private const float MaxFrameTime = 0.1f;

    private int _targetFps;
    private long _lastPoll;
    private long _frameStart;

    /// <summary>
    /// Whether the next frame's input, step and choice of what to draw run before this frame's swap. With nothing
    /// limiting the frame rate the frame is bound by its work, and they run while a software renderer still shades
    /// this frame; with a limit there is time to spare, and they run after the swap and the wait, for the latest input.
    /// </summary>
    private bool StepsAhead(bool last) => _settings.Uncapped && !last;

    /// <summary>Steps frame number <paramref name="frame"/> ahead of the swap and settles what the world will draw of it.</summary>
    private bool StepAndPrepare(int frame)
    {
        bool stepped = StepFrame(frame);
        var next = stepped && _world != null ? Camera.Main(_engine) : null;
        if (next != null)
        {
            _stats.Begin(WindowPhase.Prepare);
            _world!.Prepare(_engine, next);
            _stats.End();
        }

        return stepped;
    }

    /// <summary>
    /// Reads the input of frame number <paramref name="frame"/> (polled from the window first, but for the first
    /// frame) and steps the engine; false when the run ends before that frame.
    /// </summary>
    private bool StepFrame(int frame)
    {
        _stats.ForNextFrame();
        if (frame > 0)
        {
            // The window's event poll is the window library's work, as the swap is.
            _stats.Begin(WindowPhase.Swap);
            RL.PollInputEvents();
            _stats.End();
        }

        _stats.Begin(WindowPhase.Input);
        bool go = ReadInput(frame, out float dt);
        _stats.End();
        if (!go)
        {
            return false;
        }

        _stats.Begin(WindowPhase.Step);
        _engine.Step(dt);
        _audio.Sync(_engine);
        if (frame == 0)
        {
            _settings.Startup?.Mark("first step");
        }

        _stats.End();
        return true;
    }

    private bool ReadInput(int frame, out float dt)
    {
        dt = 0f;
        if (RL.WindowShouldClose() || _engine.QuitRequested)
        {
            return false;
        }

        if (!_settings.Uncapped && FrameLimit() != _targetFps)
        {
            _targetFps = FrameLimit();
        }

        _display.Update(_engine);

        long now = Stopwatch.GetTimestamp();
        dt = frame == 0 ? 1f / 60f : Math.Clamp((float)((now - _lastPoll) / (double)Stopwatch.Frequency), 0f, MaxFrameTime);
        _lastPoll = now;
        _engine.SetScreenSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        _input.Read(_engine);
        return _settings.Frames.Advance(_engine, dt, out dt);
    }

    // What is left of the frame's share of a second under the game's frame cap.
    private void WaitForFrameTime()
    {
        if (_targetFps > 0)
        {
            double left = 1.0 / _targetFps - (Stopwatch.GetTimestamp() - _frameStart) / (double)Stopwatch.Frequency;
            if (left > 0)
            {
                RL.WaitTime(left);
            }
        }

        _frameStart = Stopwatch.GetTimestamp();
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
            var written = PngFile.Write(image, full);
            RL.UnloadImage(image);
            if (written.Done)
            {
                log.Info($"Screenshot written to {full}.");
            }
            else
            {
                log.Error($"Could not write the screenshot: {written.Message}.");
            }

            return written.Done;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
