/*
 * Feeds a three-turn route with two pick-ups to LayoutKit, which keeps the running track distance
 * and returns the finished LevelLayout.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 2, University Hill. Up the hill past the campus: right, left, right.</summary>
internal static class Layout2UniversityHill
{
    /// <summary>
    /// Two pick-ups of 10 are both the most stations and the fewest passengers LayoutValidator
    /// accepts. The signal at 50 must stay clear of the drop's band, which begins 20 before its
    /// spot, at 90 into that straight.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(2, new Vector3(0f, 8f, 0f))
            .Straight(130).Stop(StationKind.Pick, 10, 45)
            .Turn(40f, 90f)
            .Straight(170).Signal(50).Stop(StationKind.Drop, 4, 110)
            .Turn(40f, -90f)
            .Straight(150).Stop(StationKind.Pick, 10, 60)
            .Turn(40f, 90f)
            .Straight(140).Stop(StationKind.LastDrop, 6, 70)
            .Finish(startPosition: 22f, budget: 100f, spotLength: 9.5f, Sky(),
                [new(200, 120, 90), new(220, 200, 170), new(150, 170, 190), new(180, 90, 80), new(210, 210, 200), new(160, 190, 150)]);

    private static SkyMaterial Sky() =>
        new SkyMaterial("Campus Morning", new Color(120, 170, 232), new Color(220, 232, 244), new Color(226, 232, 236));
}
