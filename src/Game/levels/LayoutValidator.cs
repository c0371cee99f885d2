using System.Globalization;

namespace Trestlan.Game;

/// <summary>A layout whose data cannot make a playable level; the message names the layout and the distance.</summary>
public sealed class InvalidLayoutException(string message) : Exception(message);

/// <summary>
/// Checks a layout's data before it becomes a scene: stations clear of turn zones, stop lines clear of
/// station bands, and everything on the route within the track.
/// </summary>
public static class LayoutValidator
{
    /// <summary>How far before a parking spot the bus is braking for it, and how far past it may roll.</summary>
    public const float BandBefore = 20f;

    public const float BandAfter = 6f;

    /// <summary>Throws <see cref="InvalidLayoutException"/> listing every problem of <paramref name="layout"/>.</summary>
    public static void Validate(LevelLayout layout)
    {
        var problems = Problems(layout);
        if (problems.Count > 0)
        {
            throw new InvalidLayoutException(string.Join(Environment.NewLine, problems));
        }
    }

    /// <summary>Every problem of <paramref name="layout"/>, one line each; empty when it is sound.</summary>
    public static List<string> Problems(LevelLayout layout)
    {
        var problems = new List<string>();
        float length = layout.BuildSpline().Length;
        string name = layout.Name;

        foreach (var z in layout.TurnZones)
        {
            if (z.From < 0f || z.To > length || z.From >= z.To)
            {
                problems.Add(
                    F($"Layout \"{name}\": turn zone {z.Tag} from {z.From:0.#} to {z.To:0.#} lies past the track's end at {length:0.#}."));
            }
        }

        // A later pick-up's waiting group is always the second group, so a route has room for two pick-ups.
        int picks = 0;
        foreach (var s in layout.Stations)
        {
            picks += s.Kind == StationKind.Pick ? 1 : 0;
            if (s.Kind == StationKind.Pick && s.Passengers < 10)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"Layout \"{name}\": pick-up \"{s.Name}\" at {s.Distance:0.#} has " +
                    $"{s.Passengers} passengers; the doors close after the tenth."));
            }
        }

        if (picks > 2)
        {
            problems.Add(F($"Layout \"{name}\": {picks} pick-up stations; a route has room for two."));
        }

        foreach (var s in layout.Stations)
        {
            float from = s.Distance;
            float to = s.Distance + layout.SpotLength;
            if (from < 0f || to > length)
            {
                problems.Add(F($"Layout \"{name}\": station \"{s.Name}\" at {from:0.#} lies past the track's end at {length:0.#}."));
            }

            foreach (var z in layout.TurnZones)
            {
                if (from < z.To && to > z.From)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"Layout \"{name}\": station \"{s.Name}\" at {from:0.#} lies inside turn zone {z.Tag} from " +
                        $"{z.From:0.#} to {z.To:0.#}."));
                }
            }
        }

        foreach (var p in layout.PassedStations)
        {
            if (p.Distance < 0f || p.Distance > length)
            {
                problems.Add(
                    F($"Layout \"{name}\": passed station \"{p.Name}\" at {p.Distance:0.#} lies past the track's end at {length:0.#}."));
            }
        }

        foreach (var j in layout.Junctions)
        {
            if (j.StopLine < 0f || j.StopLine > length)
            {
                problems.Add(F($"Layout \"{name}\": stop line at {j.StopLine:0.#} lies past the track's end at {length:0.#}."));
            }

            if (j.Poles < 1 || j.TrackPole < 0 || j.TrackPole >= j.Poles)
            {
                problems.Add(
                    F($"Layout \"{name}\": the junction at {j.StopLine:0.#} has {j.Poles} poles and no pole {j.TrackPole} for the track."));
            }

            foreach (var s in layout.Stations)
            {
                if (j.StopLine >= s.Distance - BandBefore && j.StopLine <= s.Distance + layout.SpotLength + BandAfter)
                {
                    problems.Add(string.Create(CultureInfo.InvariantCulture,
                        $"Layout \"{name}\": stop line at {j.StopLine:0.#} lies inside the band of station \"{s.Name}\" at " +
                        $"{s.Distance:0.#}."));
                }
            }
        }

        foreach (var c in layout.Crossings)
        {
            if (c.At < 0f || c.At > length)
            {
                problems.Add(F($"Layout \"{name}\": crossing at {c.At:0.#} lies past the track's end at {length:0.#}."));
            }
        }

        return problems;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
