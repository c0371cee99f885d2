namespace Trestlan.Platform;

/// <summary>
/// Where each frame's input and frame time come from. The host (the window or the headless runner) writes the
/// live input, then asks the source for the frame time, and steps the engine with it. A recording source also
/// keeps what it saw; a replaying one puts the recorded input in place of the live one.
/// </summary>
public interface IFrameSource
{
    /// <summary>Settles this frame's input and time; false when the run should end before this frame.</summary>
    bool Advance(Engine engine, float liveDt, out float dt);

    /// <summary>Called once when the run has ended, for whatever reason.</summary>
    void Finish(Engine engine);
}

/// <summary>The player's own input at the frame time the host measured.</summary>
public sealed class LiveFrames : IFrameSource
{
    public static readonly LiveFrames Instance = new();

    public bool Advance(Engine engine, float liveDt, out float dt)
    {
        dt = liveDt;
        return true;
    }

    public void Finish(Engine engine)
    {
    }
}

/// <summary>Describes the end of a run for a recording: the game's own summary and the stored values.</summary>
public delegate ReplayEnd EndStateReader(Engine engine, int frames);

/// <summary>
/// Plays live and writes every frame to a recording, with the desktop opener's failures at the frame that
/// reports them: when no browser opened is up to the desktop, so the replay must be told.
/// </summary>
public sealed class RecordingFrames(ReplayWriter writer, EndStateReader end) : IFrameSource
{
    private readonly List<string> _openFailures = new();

    public ReplayWriter Writer => writer;

    public bool Advance(Engine engine, float liveDt, out float dt)
    {
        dt = liveDt;
        engine.App.SettleOpenFailures(_openFailures);
        foreach (var url in _openFailures)
        {
            writer.WriteOpenFailure(url);
        }

        _openFailures.Clear();
        writer.WriteFrame(engine.Scenes.ActiveIndex, dt, engine.Input);
        return true;
    }

    public void Finish(Engine engine) => writer.Finish(end(engine, writer.Frames));
}

/// <summary>Plays a recording back through the engine's input, then compares how the run ended with how it ended then.</summary>
public sealed class ReplayingFrames(ReplayReader reader, EndStateReader end) : IFrameSource
{
    /// <summary>Set when the run left the recorded path (another scene at a recorded frame): it is stopped there.</summary>
    public string? Divergence { get; private set; }

    /// <summary>The end state of this run, set by <see cref="Finish"/>.</summary>
    public ReplayEnd? Ended { get; private set; }

    /// <summary>What differs from the recorded end, or null when the run ended exactly as recorded.</summary>
    public string? Difference { get; private set; }

    public bool Advance(Engine engine, float liveDt, out float dt)
    {
        // The opener is not started in a replay; only what the recording says it reported is reported.
        engine.App.SettleOpenFailures(null);
        if (Divergence != null || !reader.ReadFrame(engine.Input, out dt))
        {
            dt = 0f;
            return false;
        }

        foreach (var url in reader.OpenFailures)
        {
            engine.App.ReportOpenFailureAtFrameStart(url);
        }

        if (reader.Scene != engine.Scenes.ActiveIndex)
        {
            Divergence =
                $"frame {reader.FramesRead - 1} started in scene {engine.Scenes.ActiveIndex}, the recording in scene {reader.Scene}";
            return false;
        }

        return true;
    }

    public void Finish(Engine engine)
    {
        // The frames this run actually stepped; a frame the recording ended or diverged on was not stepped.
        int frames = reader.FramesRead - (Divergence != null ? 1 : 0);
        Ended = end(engine, frames);
        if (Divergence != null)
        {
            Difference = "the run left the recording: " + Divergence;
            return;
        }

        var recorded = reader.End;
        if (recorded == null && engine.QuitRequested)
        {
            // Quitting ends a run: a recorded run that quit on this frame has its end state next.
            recorded = reader.ReadFrame(new InputState(), out _) ? null : reader.End;
            if (recorded == null)
            {
                Difference = "the game quit before the recording ended";
                return;
            }
        }

        Difference = recorded == null ? "stopped before the recording ended" : recorded.Difference(Ended);
    }
}
