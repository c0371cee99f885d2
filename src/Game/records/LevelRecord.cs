namespace Trestlan.Game;

/// <summary>
/// The best result of one level: the time left on the clock, how many of its stops ended inside the band around
/// the marker, and the gentlest stop (the lowest speed, in km/h, at which a spot held the bus).
/// </summary>
public readonly record struct LevelRecord(float TimeLeft, int StopsInBand, int Stops, float GentlestStop)
{
    /// <summary>More time left wins; on equal time, more stops in the band, then the gentler stop.</summary>
    public bool Beats(LevelRecord other)
    {
        if (TimeLeft != other.TimeLeft)
        {
            return TimeLeft > other.TimeLeft;
        }

        if (StopsInBand != other.StopsInBand)
        {
            return StopsInBand > other.StopsInBand;
        }

        return GentlestStop < other.GentlestStop;
    }

    /// <summary>The share of stops inside the band, 0 to 1 (1 for a level with no stops).</summary>
    public float Accuracy => Stops <= 0 ? 1f : (float)StopsInBand / Stops;
}
