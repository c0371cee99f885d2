/*
 * Strings six stops and three junctions along five turns with LayoutKit, which converts the
 * offsets within each straight into distances along the whole track.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 7, Harbour to Gardens: six stops on tighter turns, with a short green at its third junction.</summary>
internal static class Layout7HarbourToGardens
{
    /// <summary>
    /// A quarter turn of radius 35 adds about 55 to the track, so the second straight starts near
    /// 195 and its drop lies near 255. Changing a radius or a straight's length shifts everything
    /// after it, yet offsets within straights stay as written.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(7, new Vector3(0f, 8f, 0f))
            .Straight(140).Stop(StationKind.Pick, 10, 40).Signal(105, 3, 1)
            .Turn(35f, 90f)
            .Straight(170).Stop(StationKind.Drop, 4, 60).Signal(125)
            .Turn(35f, -90f)
            .Straight(160).Stop(StationKind.Pick, 10, 50)
            .Turn(35f, -90f)
            .Straight(170).Signal(40, 3, 2).Stop(StationKind.Drop, 5, 100)
            .Turn(35f, 90f)
            .Straight(150).Stop(StationKind.Drop, 3, 60)
            .Turn(35f, 90f)
            .Straight(140).Stop(StationKind.LastDrop, 8, 70)
            .Finish(startPosition: 22f, budget: 155f, spotLength: 8f, Sky(),
                [new(110, 150, 120), new(200, 180, 140), new(90, 130, 100), new(220, 200, 160), new(160, 190, 130), new(140, 120, 100)]);

    private static SkyMaterial Sky() =>
        new("Gardens Evening", new Color(110, 130, 200), new Color(240, 200, 170), new Color(226, 206, 196));
}
