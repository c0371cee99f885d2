namespace Trestlan.Game;

/// <summary>How the host wants the gameplay scene: chosen on the command line, the same for every load of it.</summary>
public sealed record GameplayOptions
{
    /// <summary>The autopilot drives from the first frame (F8 still hands the bus back).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The run is a kept best run played back: a badge says so, and the pace line measures it against the par.</summary>
    public bool WatchingBestRun { get; init; }
}
