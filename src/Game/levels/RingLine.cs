namespace Trestlan.Game;

/// <summary>
/// The elevated ring line every level drives a stretch of. Station names, the announcements and the route of
/// each layout all come from this one table, so that what the player hears matches where the bus is.
/// </summary>
/// <remarks>
/// The line has 15 stations, and each has two announcements in route order: "next stop" (clip 2k, played when
/// the bus sets off towards station k) and "arriving" (clip 2k + 1, played when it parks there). That makes the
/// 30 announcement clips, wrapping from the last station back to the first. A layout drives
/// <see cref="Stretch.Span"/> consecutive stations from <see cref="Stretch.First"/>; on layouts that skip a
/// station (the skip table of the driving rules) the bus runs through that one without stopping.
/// </remarks>
public static class RingLine
{
    public const int StationCount = 15;

    public static readonly string[] Stations =
    [
        "Pier Street", "Market Square", "Clock Tower", "Harbour Terminal", "Foundry Lane",
        "Canal Bridge", "Old Mill", "University", "Botanic Gardens", "Stadium",
        "Riverside", "Cathedral", "Airport Road", "Hilltop", "Central Station",
    ];

    /// <summary>One layout's stretch of the line: its first ring station, the stops it serves and the stations it runs through.</summary>
    /// <param name="First">Ring index of the first station of the route.</param>
    /// <param name="Stops">Stations the bus stops at.</param>
    /// <param name="Skipped">Stations on the stretch the bus runs through without stopping.</param>
    public readonly record struct Stretch(string District, int First, int Stops, int Skipped)
    {
        /// <summary>Ring stations covered, stops and skipped ones together.</summary>
        public int Span => Stops + Skipped;

        /// <summary>The ring index of the <paramref name="i"/>-th station of the stretch (0-based, skipped ones included).</summary>
        public int RingIndex(int i) => (First + i) % StationCount;

        /// <summary>The name of the <paramref name="i"/>-th station of the stretch.</summary>
        public string Name(int i) => Stations[RingIndex(i)];

        /// <summary>Index of the first announcement of the level: the "next stop" clip of its first station.</summary>
        public int FirstAnnouncement => 2 * First;
    }

    /// <summary>
    /// The stretch of each layout 0–9. Skips follow the driving rules: layouts 4, 5, 6 skip the station after
    /// their first stop; 8 the ones after its second and third; 9 the ones after its first and third.
    /// </summary>
    public static readonly Stretch[] Layouts =
    [
        new("Harbour Loop", 0, 4, 0),
        new("Foundry Quarter", 4, 3, 0),
        new("University Hill", 7, 4, 0),
        new("Cathedral Close", 11, 4, 0),
        new("Old Town Express", 1, 4, 1),
        new("Canal District", 6, 5, 1),
        new("Airport Link", 12, 5, 1),
        new("Harbour to Gardens", 3, 6, 0),
        new("Stadium Snow Run", 9, 6, 2),
        new("Grand Circle", 2, 7, 2),
    ];
}
