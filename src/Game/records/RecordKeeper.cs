using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// At the end of a level: offers the result to the record book, keeps a new best run (its recording and its
/// ghost), and writes the stars and "New best!" with the gain on the level-complete panels.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Disposed in OnDestroy, the component's end.")]
public sealed class RecordKeeper : Component
{
    public const string NewBestText = "New best!";

    public Records records = null!;
    public RunTrace trace = null!;
    public BestRunRecorder recorder = null!;

    /// <summary>The stars and the "New best!" line of the plain and the bus-unlock complete panels.</summary>
    public UiText[] stars = [];
    public UiText[] best_lines = [];

    /// <summary>The best run's states as the level started, for the ghost, the pace line and the report; or null.</summary>
    public RunTraceData? Best { get; init; }

    /// <summary>The best before this run, or null.</summary>
    public LevelRecord? Previous { get; private set; }

    /// <summary>This run's result, once the level is complete.</summary>
    public LevelRecord? Result { get; private set; }

    public bool NewBest { get; private set; }

    public bool BestRunKept { get; private set; }

    private GhostWriter? _ghost;

    protected override void Awake() => trace.RunEnded += OnRunEnded;

    // Room for the ghost is made as the scene is built, so a new best at the end of the run packs without allocating.
    protected override void Start()
    {
        if (records.GhostPath(LevelSelection.GlobalLevel) != null)
        {
            _ghost = new GhostWriter(RunTraceData.CapacityFor(trace.clock.TotalTime));
        }
    }

    protected override void OnDestroy()
    {
        _ghost?.Dispose();
        _ghost = null;
    }

    private void OnRunEnded(RunTrace t)
    {
        int global = t.Data.Level;
        Previous = records.Book.Best(global);
        if (!t.Data.Complete)
        {
            recorder.Close(keep: false, null);
            return;
        }

        var result = t.Data.ToRecord(RunTrace.Band);
        Result = result;
        NewBest = records.Book.Offer(global, result);
        if (NewBest)
        {
            records.KeepGhost(global, t.Data, _ghost);
        }

        BestRunKept = recorder.Close(NewBest, records.RecordingPath(global));
        int count = Stars.Of(result, t.Data.Budget);
        string starText = Stars.Text(count);
        string line = NewBest ? BestLine(Previous, result) : BeatLine(Previous!.Value, result);
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Text = starText;
            best_lines[i].Text = line;
            best_lines[i].Color = NewBest ? PaceLine.AheadColour : new Color(200, 212, 230);
        }
    }

    /// <summary>"New best!" and what was gained over the old best (nothing more on a first completion).</summary>
    public static string BestLine(LevelRecord? previous, LevelRecord result)
    {
        if (previous is not { } old)
        {
            return NewBestText + "  First time round: " + PaceTexts.Clock(result.TimeLeft) + " left";
        }

        float gain = result.TimeLeft - old.TimeLeft;
        if (gain >= 1f)
        {
            return NewBestText + "  " + PaceTexts.Clock(gain).Insert(0, "+") + " more time left";
        }

        if (result.StopsInBand > old.StopsInBand)
        {
            return NewBestText + string.Create(CultureInfo.InvariantCulture,
                $"  +{result.StopsInBand - old.StopsInBand} stop(s) on the marker");
        }

        return NewBestText + string.Create(CultureInfo.InvariantCulture, $"  +{gain:0.0} s more time left");
    }

    private static string BeatLine(LevelRecord best, LevelRecord result) =>
        "Best: " + PaceTexts.Clock(best.TimeLeft) + " left"
            + (result.TimeLeft < best.TimeLeft ? "  (" + PaceTexts.Of(result.TimeLeft - best.TimeLeft)[..^2] + ")" : "");
}
