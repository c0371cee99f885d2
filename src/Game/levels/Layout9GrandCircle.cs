/*
 * Lays out seven stops over six turns with LayoutKit. The turns cancel out, three right and three
 * left, so the route ends on its starting heading.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Layout 9, Grand Circle: the longest route, seven stops, two passed stations, four junctions and two crossing tracks
/// on tight turns.
/// </summary>
internal static class Layout9GrandCircle
{
    /// <summary>
    /// Passes belong right after the first and third stops, where the kit expects a skipped
    /// station; elsewhere Pass throws. Finish then requires the stop and pass counts to match the
    /// ring stretch and the last stop added to be LastDrop. The layout number 9 also widens block
    /// heights to 4 up to 35.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(9, new Vector3(0f, 8f, 0f))
            .Straight(150).Stop(StationKind.Pick, 10, 40).Pass(95)
            .Turn(30f, 90f)
            .Straight(180).Signal(35, 3, 1).Stop(StationKind.Drop, 4, 90).Crossing(130)
            .Turn(30f, -90f)
            .Straight(170).Stop(StationKind.Pick, 10, 45).Pass(100).Signal(125, 2, 0)
            .Turn(30f, -90f)
            .Straight(180).Stop(StationKind.Drop, 5, 50).Signal(120, 3, 2)
            .Turn(30f, 90f)
            .Straight(170).Crossing(40).Stop(StationKind.Drop, 3, 90)
            .Turn(30f, 90f)
            .Straight(160).Signal(35).Stop(StationKind.Drop, 6, 90)
            .Turn(30f, -90f)
            .Straight(140).Stop(StationKind.LastDrop, 5, 70)
            .Finish(startPosition: 22f, budget: 150f, spotLength: 7f, Sky(),
                [new(230, 180, 120), new(200, 110, 90), new(150, 170, 200), new(240, 220, 190), new(170, 200, 160), new(210, 160, 200)]);

    private static SkyMaterial Sky() => new("Grand Dusk", new Color(70, 80, 160), new Color(250, 170, 120), new Color(230, 180, 160));
}
