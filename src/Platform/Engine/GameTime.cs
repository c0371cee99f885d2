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

    internal void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0f)
        {
            unscaledDt = 0f;
        }

        // Only game time is clamped after a hitch; real time stays true to the wall clock.
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        _deltaTime = MathF.Min(unscaledDt, MaximumDeltaTime) * _timeScale;
        Time += _deltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
