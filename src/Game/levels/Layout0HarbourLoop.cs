using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 0, Harbour Loop. The first route, laid out by hand: four stations and road traffic below the deck.</summary>
internal static class Layout0HarbourLoop
{
    /// <summary>
    /// Layout 0: north, a right turn east, a left turn north, a left turn west. Four stations:
    /// pick up, drop off, pick up, last drop.
    /// </summary>
    public static LevelLayout Build()
    {
        const float r = 40f;
        float quarter = MathF.PI * r / 2f;
        float s1 = 110f, s2 = 140f, s3 = 140f, s4 = 120f;
        float t1 = s1;                       // first turn starts
        float t2 = t1 + quarter + s2;        // second turn starts
        float t3 = t2 + quarter + s3;        // third turn starts
        float last = t3 + quarter;           // last straight starts
        var start = new Vector3(0f, 8f, 0f);
        TrackPiece[] pieces =
        [
            TrackPiece.Straight(s1), TrackPiece.Turn(r, 90f),
            TrackPiece.Straight(s2), TrackPiece.Turn(r, -90f),
            TrackPiece.Straight(s3), TrackPiece.Turn(r, -90f),
            TrackPiece.Straight(s4),
        ];

        var track = LevelLayout.BuildSpline(start, 0f, pieces);
        return new LevelLayout
        {
            Name = "Harbour Loop",
            TrackStart = start,
            TrackHeading = 0f,
            Pieces = pieces,
            StartPosition = 22f,
            TimeBudget = 300f,
            Stations =
            [
                new StationData(StationKind.Pick, 52f, 10, "Pier Street"),
                new StationData(StationKind.Drop, t1 + quarter + 60f, 4, "Market Square"),
                new StationData(StationKind.Pick, t2 + quarter + 56f, 10, "Clock Tower"),
                new StationData(StationKind.LastDrop, last + 76f, 5, "Harbour Terminal"),
            ],
            TurnZones =
            [
                new TurnZoneData("Forward_Right", t1 - 36f, t1 - 6f),
                new TurnZoneData("Forward_Left", t2 - 36f, t2 - 6f),
                new TurnZoneData("Forward_Left", t3 - 36f, t3 - 6f),
            ],
            CrashVolumes =
            [
                new CrashVolumeData(t1, 42f, new Vector3(16f, 24f, 20f)),
                new CrashVolumeData(t2, 42f, new Vector3(16f, 24f, 20f)),
                new CrashVolumeData(t3, 42f, new Vector3(16f, 24f, 20f)),
            ],
            Blocks = CityBlocks(),
            Streets = [new StreetData(TrackParts.UnderTrack(track))],
            Sky = new SkyMaterial("Harbour Day", new Color(96, 150, 222), new Color(205, 226, 240), new Color(214, 228, 236)),
            Traffic = HarbourTraffic(track),
        };
    }

    /// <summary>
    /// The street under the deck, four cross streets in the gaps between the blocks, each passing under the
    /// deck between two pillars, and one beside the first straight; the side streets cross each other too. The street
    /// under the deck is paved already.
    /// </summary>
    public static TrafficLayout HarbourTraffic(TrackSpline track, float density = 1f)
    {
        Vector2[][] cross =
        [
            [new(-40f, 76f), new(132f, 76f)],
            [new(104f, 20f), new(104f, 300f)],
            [new(132f, 272f), new(300f, 272f)],
            [new(160f, 188f), new(160f, 420f)],
            [new(20f, -20f), new(20f, 104f)],
        ];
        var plan = TrafficPlan.FromStreets([TrafficPlan.UnderTrack(track), .. cross], seed: 11, density);
        return plan with { Roads = plan.Roads[1..] };
    }

    /// <summary>A loose grid of blocks around the route, in warm low-poly colours.</summary>
    private static BlockData[] CityBlocks()
    {
        Color[] palette =
        [
            new(232, 196, 150), new(214, 140, 110), new(150, 180, 200), new(240, 226, 196),
            new(170, 200, 160), new(200, 170, 200), new(236, 210, 120), new(180, 160, 140),
        ];
        var list = new List<BlockData>();
        int k = 0;
        for (int gx = -2; gx <= 9; gx++)
        {
            for (int gz = -1; gz <= 13; gz++)
            {
                // A fixed hash gives a stable skyline without drawing on the engine's random source.
                uint h = (uint)(gx * 73856093) ^ (uint)(gz * 19349663);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                h ^= h >> 15;
                if (h % 3 == 0)
                {
                    continue;
                }

                float x = gx * 28f + 6f;
                float z = gz * 28f + 6f;
                float w = 12f + h % 7;
                float d = 12f + (h >> 3) % 7;
                float height = 4f + (h >> 6) % 18;
                list.Add(new BlockData(new Vector2(x, z), new Vector2(w, d), height, palette[k++ % palette.Length]));
            }
        }

        return [.. list];
    }
}
