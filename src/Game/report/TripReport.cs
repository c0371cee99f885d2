using System.Globalization;

namespace Trestlan.Game;

/// <summary>
/// What the trip report shows, made from a run's own trace: the speed along the route in even slices of distance
/// (and the best run's for comparison), where the stations, turn zones and signals lie, and the stops.
/// </summary>
public sealed class TripReport
{
    /// <summary>Slices of the route the speed chart is drawn in.</summary>
    public const int Slices = 120;

    public required string Title { get; init; }

    public required string Outcome { get; init; }

    /// <summary>Start and end of the charted part of the route, in metres along the track.</summary>
    public float From { get; init; }

    public float To { get; init; }

    /// <summary>The top of the speed axis, km/h.</summary>
    public float TopSpeed { get; private set; }

    /// <summary>The run's speed in each slice (the last state in it), NaN where the bus never was.</summary>
    public required float[] Speed { get; init; }

    /// <summary>The best run's speed by slice, or null without a best run.</summary>
    public float[]? BestSpeed { get; init; }

    public required float[] Stations { get; init; }

    public required float[] Signals { get; init; }

    public required (float From, float To)[] Turns { get; init; }

    public required StopEntry[] Stops { get; init; }

    public required string[] StationNames { get; init; }

    /// <summary>The table's rows: station, metres from the marker, waiting time, passengers.</summary>
    public IEnumerable<string[]> Rows()
    {
        foreach (var s in Stops)
        {
            yield return
            [
                (s.Station + 1).ToString(CultureInfo.InvariantCulture) + "  "
                    + (s.Station < StationNames.Length ? StationNames[s.Station] : ""),
                s.Metres.ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " m",
                s.Waiting.ToString("0.0", CultureInfo.InvariantCulture) + " s",
                s.Passengers.ToString(CultureInfo.InvariantCulture),
            ];
        }
    }

    public static readonly string[] Columns = ["STATION", "FROM MARKER", "WAITING", "PASSENGERS"];

    /// <summary>0 to 1 along the chart for a distance.</summary>
    public float Along(float distance) => To > From ? Math.Clamp((distance - From) / (To - From), 0f, 1f) : 0f;

    /// <summary>The slice a distance falls in.</summary>
    public int SliceOf(float distance) => Math.Min(Slices - 1, (int)(Along(distance) * Slices));

    public static TripReport Of(RunTraceData run, RunTraceData? best, LevelLayout? layout)
    {
        float from = layout?.StartPosition ?? 0f;
        float to = from + 1f;
        if (layout != null && layout.Stations.Length > 0)
        {
            to = layout.Stations[^1].Distance + layout.SpotLength;
        }

        for (int i = 0; i < run.Count; i++)
        {
            from = MathF.Min(from, run.States[i].Distance);
            to = MathF.Max(to, run.States[i].Distance);
        }

        var report = new TripReport
        {
            Title = "TRIP REPORT  ·  LEVEL " + (run.Level + 1).ToString(CultureInfo.InvariantCulture)
                + (layout != null ? "  ·  " + layout.Name : ""),
            Outcome = (run.Complete ? "Complete, " : "Failed, ") + PaceTexts.Clock(run.TimeLeft) + " left of "
                + PaceTexts.Clock(run.Budget),
            From = from,
            To = to,
            Speed = new float[Slices],
            BestSpeed = best != null ? new float[Slices] : null,
            Stations = layout?.Stations.Select(s => s.Distance).ToArray() ?? [],
            StationNames = layout?.Stations.Select(s => s.Name).ToArray() ?? [],
            Signals = layout?.Junctions.Select(j => j.StopLine).ToArray() ?? [],
            Turns = layout?.TurnZones.Select(z => (z.From, z.To)).ToArray() ?? [],
            Stops = run.Stops.AsSpan(0, run.StopCount).ToArray(),
        };
        float top = report.Fill(run, report.Speed);
        if (best != null)
        {
            top = MathF.Max(top, report.Fill(best, report.BestSpeed!));
        }

        report.TopSpeed = MathF.Max(60f, MathF.Ceiling(top / 60f) * 60f);
        return report;
    }

    // The last state in each slice gives its speed: a bus that backed up shows the speed it left the slice with.
    private float Fill(RunTraceData run, float[] into)
    {
        Array.Fill(into, float.NaN);
        float top = 0f;
        for (int i = 0; i < run.Count; i++)
        {
            var s = run.States[i];
            into[SliceOf(s.Distance)] = MathF.Abs(s.Speed);
            top = MathF.Max(top, MathF.Abs(s.Speed));
        }

        return top;
    }
}
