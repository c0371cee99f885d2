/*
 * Assembles a three-turn route through LayoutKit, whose station names come from the layout's ring
 * stretch in the order the stops and passes are called.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 4, Old Town Express. The express through the old town: it runs through Clock Tower without stopping.</summary>
internal static class Layout4OldTownExpress
{
    /// <summary>
    /// Pass must directly follow the first Stop: that stop marks a skipped station as due, and
    /// another Stop before the Pass would throw. The Pass also takes the second name, so moving it
    /// would rename later stations.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(4, new Vector3(0f, 8f, 0f))
            .Straight(150).Stop(StationKind.Pick, 10, 45).Pass(80)
            .Turn(40f, 90f)
            .Straight(190).Signal(45, 3, 1).Stop(StationKind.Drop, 4, 105)
            .Turn(40f, -90f)
            .Straight(160).Stop(StationKind.Pick, 10, 50).Signal(120, 2, 0)
            .Turn(40f, -90f)
            .Straight(140).Stop(StationKind.LastDrop, 6, 80)
            .Finish(startPosition: 22f, budget: 110f, spotLength: 9f, Sky(),
                [new(220, 170, 120), new(200, 120, 100), new(236, 216, 170), new(170, 120, 90), new(210, 190, 150), new(150, 100, 80)]);

    private static SkyMaterial Sky() =>
        new SkyMaterial("Old Town Afternoon", new Color(110, 156, 214), new Color(236, 220, 196), new Color(230, 222, 210));
}
