namespace Trestlan.Platform;

/// <summary>The engine's clock. Scaled time freezes while <see cref="TimeScale"/> is 0; real time goes on.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Longest frame of game time; a longer hitch is clamped so physics does not spiral (real time is not clamped).</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private float _deltaTime;

    /// <summary>Scaled seconds of the current frame; during a physics step (fixed updates, trigger callbacks) the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    internal bool InFixedStep { get; set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started, as the frame loop measured them.</summary>
    public double UnscaledTime { get; private set; }

    public double RealtimeSinceStartup => UnscaledTime;

    public long FrameCount { get; private set; }

    /// <summary>True between the start and the end of <see cref="Engine.Step"/>.</summary>
    internal bool InFrame { get; private set; }

    /// <summary>The number of the next frame that has not begun yet.</summary>
    internal long NextFrame => InFrame ? FrameCount + 1 : FrameCount;

    /// <summary>
    /// Slack for timed waits: frame times arrive as floats (0.02f is a little under 0.02), so fifty such frames
    /// fall short of one second by a few billionths; a wait that is that close counts as over.
    /// </summary>
    internal const double WaitSlack = 1e-5;

    internal void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0f)
        {
            unscaledDt = 0f;
        }

        // Only game time is clamped after a hitch; real time stays true to the wall clock.
        InFrame = true;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        _deltaTime = MathF.Min(unscaledDt, MaximumDeltaTime) * _timeScale;
        Time += _deltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
