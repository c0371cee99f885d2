/*
 * Chains a five-straight route with one passed station, three junctions and a crossing through
 * LayoutKit, and lets Finish derive the streets, traffic and blocks.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 6, Airport Link: a long run out of town, Hilltop passed without a stop, three junctions and a crossing track.</summary>
internal static class Layout6AirportLink
{
    /// <summary>
    /// The drop at 150 on the 200 straight is a tight fit: its spot of 8 ends at 158, and the next
    /// turn's zone starts at 200 - 36 = 164. A longer spot or later stop soon overlaps the zone,
    /// which validation reports.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(6, new Vector3(0f, 8f, 0f))
            .Straight(150).Stop(StationKind.Pick, 10, 40).Pass(100)
            .Turn(40f, 90f)
            .Straight(200).Signal(40).Crossing(100).Stop(StationKind.Drop, 4, 150)
            .Turn(40f, -90f)
            .Straight(180).Stop(StationKind.Pick, 10, 50).Signal(120, 3, 0)
            .Turn(40f, -90f)
            .Straight(170).Signal(40, 2, 0).Stop(StationKind.Drop, 5, 100)
            .Turn(40f, 90f)
            .Straight(130).Stop(StationKind.LastDrop, 5, 70)
            .Finish(startPosition: 22f, budget: 140f, spotLength: 8f, Sky(),
                [new(200, 200, 206), new(150, 160, 176), new(230, 230, 236), new(120, 130, 150), new(190, 170, 140), new(170, 190, 210)]);

    private static SkyMaterial Sky() => new("Airport Clear", new Color(80, 140, 230), new Color(200, 222, 246), new Color(210, 226, 240));
}
