using System.Globalization;
using Trestlan.Platform;

namespace QORA;

/// <summary>Choices of the main-loop watchdog (a setting, or a test).</summary>
public sealed class AnrWatchdogSettings
{
    /// <summary>How long a frame may run before the loop counts as stalled.</summary>
    public TimeSpan StallAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How often the watchdog thread looks at the heartbeat.</summary>
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>What a test stall does on the main thread: by default it blocks it for the given time.</summary>
    public Action<TimeSpan> Stall { get; set; } = Thread.Sleep;
}

/// <summary>
/// Watches the main loop from a background thread. The loop's only part is the engine's frame counter, written
/// once per finished frame; when it has not moved for <see cref="AnrWatchdogSettings.StallAfter"/>, one warning
/// names the scene, the frame and how long it has stalled, and one line says when the loop moves again.
/// </summary>
public sealed class AnrWatchdog : IDisposable
{
    private readonly Engine _engine;
    private readonly AnrWatchdogSettings _settings;
    private readonly TimeProvider _time;
    private readonly ManualResetEventSlim _stop = new(false);
    private readonly object _gate = new();
    private Thread? _thread;
    private long _lastBeat = -1;
    private long _lastChange;
    private bool _stalled;

    public AnrWatchdog(Engine engine, AnrWatchdogSettings? settings = null, TimeProvider? time = null)
    {
        _engine = engine;
        _settings = settings ?? new AnrWatchdogSettings();
        _time = time ?? TimeProvider.System;
    }

    /// <summary>True between the warning about a stall and the loop's recovery.</summary>
    public bool Stalled
    {
        get
        {
            lock (_gate)
            {
                return _stalled;
            }
        }
    }

    public bool Running => _thread != null;

    /// <summary>Starts the watching thread (once).</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (_thread != null)
            {
                return;
            }

            _lastBeat = _engine.FramesFinished;
            _lastChange = _time.GetTimestamp();
            _thread = new Thread(Watch) { IsBackground = true, Name = "ANR watchdog" };
            _thread.Start();
        }
    }

    /// <summary>Stops the watching thread and waits for it.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            thread = _thread;
            _thread = null;
        }

        if (thread == null)
        {
            return;
        }

        _stop.Set();
        if (thread != Thread.CurrentThread)
        {
            thread.Join();
        }

        _stop.Reset();
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    /// <summary>
    /// One look at the heartbeat, as the thread takes every poll interval: warns once when the loop has stood
    /// still too long and reports the recovery once. Returns whether the loop counts as stalled now.
    /// </summary>
    public bool Check()
    {
        long beat = _engine.FramesFinished;
        long now = _time.GetTimestamp();
        string? message = null;
        bool warn = false;
        lock (_gate)
        {
            if (beat != _lastBeat)
            {
                if (_stalled)
                {
                    double seconds = _time.GetElapsedTime(_lastChange, now).TotalSeconds;
                    message = string.Create(CultureInfo.InvariantCulture,
                        $"Main loop recovered in scene {SceneName()}: frame {_lastBeat + 1} finished after {seconds:0.0} s.");
                }

                _stalled = false;
                _lastBeat = beat;
                _lastChange = now;
            }
            else if (!_stalled && _time.GetElapsedTime(_lastChange, now) >= _settings.StallAfter)
            {
                _stalled = true;
                warn = true;
                double seconds = _time.GetElapsedTime(_lastChange, now).TotalSeconds;
                message = string.Create(CultureInfo.InvariantCulture,
                    $"Main loop stalled in scene {SceneName()}: frame {beat + 1} has not finished for {seconds:0.0} s.");
            }
        }

        if (message != null)
        {
            if (warn)
            {
                _engine.Log.Warning(message);
            }
            else
            {
                _engine.Log.Info(message);
            }
        }

        return _stalled;
    }

    /// <summary>Blocks the calling (main) thread for longer than the stall limit, to see the watchdog answer.</summary>
    public void StallMainThread() => _settings.Stall(_settings.StallAfter + TimeSpan.FromSeconds(1));

    private string SceneName()
    {
        var scene = _engine.Scenes.Active;
        return scene == null ? "(none)" : string.Create(CultureInfo.InvariantCulture, $"{scene.BuildIndex} '{scene.Name}'");
    }

    private void Watch()
    {
        while (!_stop.Wait(_settings.PollInterval))
        {
            Check();
        }
    }
}
