namespace Trestlan.Platform;

/// <summary>The engine's clock. Scaled time freezes while <see cref="TimeScale"/> is 0; real time goes on.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Longest frame the engine accepts; a longer hitch is clamped so physics does not spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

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

        if (unscaledDt > MaximumDeltaTime)
        {
            unscaledDt = MaximumDeltaTime;
        }

        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        UnscaledTime += unscaledDt;
        Time += DeltaTime;
    }

    internal void EndFrame() => FrameCount++;
}
