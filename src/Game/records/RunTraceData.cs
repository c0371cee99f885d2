namespace Trestlan.Game;

/// <summary>Where the bus was at one moment of a run: level time taken, place, heading, distance along the track and speed.</summary>
public struct TraceState
{
    /// <summary>Seconds of the level clock used so far.</summary>
    public float Time;
    public float X;
    public float Y;
    public float Z;

    /// <summary>Heading about the vertical, in degrees.</summary>
    public float Heading;

    /// <summary>Distance along the track.</summary>
    public float Distance;

    /// <summary>Speed in km/h, negative in reverse.</summary>
    public float Speed;
}

/// <summary>One stop of a run: which station, how far past its marker the bus was held, how fast it came in, how long it stood.</summary>
/// <param name="Metres">
/// Signed, in the direction of travel: positive past the edge the bus entered the spot by (the marker going
/// forward, the far edge backing in), negative short of it.
/// </param>
/// <param name="Speed">km/h at the moment the spot held the bus.</param>
/// <param name="At">Level time taken when the bus was held.</param>
/// <param name="Waiting">Seconds from the hold to the doors closing (0 until they close).</param>
public readonly record struct StopEntry(int Station, float Metres, float Speed, float At, float Waiting, int Passengers);

/// <summary>
/// Everything kept of one run for the ghost, the pace line and the trip report: the states sampled each frame (at
/// most <see cref="MaxRate"/> a second, so the size is bounded by the budget) and its stops.
/// </summary>
public sealed class RunTraceData
{
    /// <summary>States a second at most: one a frame at 60 frames a second.</summary>
    public const float MaxRate = 60f;

    /// <summary>No level's trace holds more (ten minutes at the full rate).</summary>
    public const int MaxStates = 36000;

    public const int MaxStops = 32;

    /// <summary>The states a run of <paramref name="budget"/> seconds keeps: the budget and a few seconds more, one a frame.</summary>
    public static int CapacityFor(float budget) => Math.Clamp((int)MathF.Ceiling((budget + 5f) * MaxRate) + 2, 1, MaxStates);

    public RunTraceData(int capacity)
    {
        States = new TraceState[Math.Clamp(capacity, 1, MaxStates)];
        Stops = new StopEntry[MaxStops];
    }

    public int Level { get; set; }

    public float Budget { get; set; }

    /// <summary>True once the level was completed; false for a failed run or one still in play.</summary>
    public bool Complete { get; set; }

    public float TimeLeft { get; set; }

    public TraceState[] States { get; }

    public int Count { get; set; }

    public StopEntry[] Stops { get; }

    public int StopCount { get; set; }

    /// <summary>Adds a state; false once the trace is full (the rest of the run is not kept).</summary>
    public bool Add(in TraceState s)
    {
        if (Count >= States.Length)
        {
            return false;
        }

        States[Count++] = s;
        return true;
    }

    /// <summary>The index of the last state at or before level time <paramref name="t"/>, moving on from <paramref name="from"/>.</summary>
    public int IndexAt(float t, int from)
    {
        int i = Math.Clamp(from, 0, Math.Max(0, Count - 1));
        if (i > 0 && States[i].Time > t)
        {
            i = 0;
        }

        while (i + 1 < Count && States[i + 1].Time <= t)
        {
            i++;
        }

        return i;
    }

    /// <summary>The state at level time <paramref name="t"/>, between the two samples around it.</summary>
    public TraceState At(float t, ref int cursor)
    {
        cursor = IndexAt(t, cursor);
        var a = States[cursor];
        if (cursor + 1 >= Count || t <= a.Time)
        {
            return a;
        }

        var b = States[cursor + 1];
        float k = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
        float turn = ((b.Heading - a.Heading + 540f) % 360f) - 180f;
        return new TraceState
        {
            Time = t,
            X = a.X + (b.X - a.X) * k,
            Y = a.Y + (b.Y - a.Y) * k,
            Z = a.Z + (b.Z - a.Z) * k,
            Heading = a.Heading + turn * k,
            Distance = a.Distance + (b.Distance - a.Distance) * k,
            Speed = a.Speed + (b.Speed - a.Speed) * k,
        };
    }

    /// <summary>The level time at which station <paramref name="station"/>'s spot held the bus, or null.</summary>
    public float? StopTime(int station)
    {
        for (int i = 0; i < StopCount; i++)
        {
            if (Stops[i].Station == station)
            {
                return Stops[i].At;
            }
        }

        return null;
    }

    /// <summary>The record this run sets: time left, stops inside the band, the gentlest stop.</summary>
    public LevelRecord ToRecord(float band)
    {
        int inBand = 0;
        float gentlest = float.MaxValue;
        for (int i = 0; i < StopCount; i++)
        {
            if (MathF.Abs(Stops[i].Metres) <= band)
            {
                inBand++;
            }

            gentlest = MathF.Min(gentlest, MathF.Abs(Stops[i].Speed));
        }

        return new LevelRecord(MathF.Max(0f, TimeLeft), inBand, StopCount, StopCount == 0 ? 0f : gentlest);
    }
}
