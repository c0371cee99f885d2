/*
 * Builds a three-turn route with a crossing and two junctions by chaining LayoutKit calls, each
 * placing its item relative to the latest straight.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 3, Cathedral Close. Round the cathedral: the first crossing track and two junctions.</summary>
internal static class Layout3CathedralClose
{
    /// <summary>
    /// Signal(40, 2, 0) gives the track pole 0 of two, while Signal(115) falls back on two poles
    /// with pole 1. The pole index must stay below the pole count or validation reports the
    /// junction.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(3, new Vector3(0f, 8f, 0f))
            .Straight(160).Stop(StationKind.Pick, 10, 45).Crossing(110)
            .Turn(40f, -90f)
            .Straight(180).Signal(40, 2, 0).Stop(StationKind.Drop, 5, 100)
            .Turn(40f, 90f)
            .Straight(170).Stop(StationKind.Pick, 10, 50).Signal(115)
            .Turn(40f, 90f)
            .Straight(130).Stop(StationKind.LastDrop, 5, 70)
            .Finish(startPosition: 22f, budget: 110f, spotLength: 9f, Sky(),
                [new(210, 200, 180), new(180, 170, 150), new(140, 130, 120), new(230, 220, 200), new(160, 150, 170), new(200, 180, 150)]);

    private static SkyMaterial Sky() =>
        new SkyMaterial("Cathedral Noon", new Color(100, 150, 220), new Color(214, 224, 236), new Color(220, 222, 226));
}
