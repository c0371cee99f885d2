using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Layout 5, Canal District. It runs through University without stopping and ends with a reverse: out to the
/// canal-side terminus, then back round the last turn in reverse gear to the last drop.
/// </summary>
internal static class Layout5CanalDistrict
{
    public static LevelLayout Build()
    {
        var k = new LayoutKit(5, new Vector3(0f, 8f, 0f))
            .Straight(140).Stop(StationKind.Pick, 10, 40).Pass(95)
            .Turn(40f, -90f)
            .Straight(170).Signal(45).Stop(StationKind.Drop, 5, 100)
            .Turn(40f, 90f)
            .Straight(180).Signal(25, 3, 0).Stop(StationKind.Pick, 10, 60);
        float third = k.StraightStart;
        k.Turn(35f, 90f)
            .Straight(150).Stop(StationKind.Drop, 4, 100)
            .BackZoneOnLastTurn()
            .StopAt(StationKind.LastDrop, 5, third + 100f);
        return k.Finish(startPosition: 22f, budget: 120f, spotLength: 8.5f, Sky(),
            [new(120, 150, 170), new(200, 190, 170), new(90, 120, 140), new(220, 210, 190), new(150, 170, 160), new(180, 140, 110)]);
    }

    private static SkyMaterial Sky() => new("Canal Overcast", new Color(140, 160, 184), new Color(206, 214, 222), new Color(200, 208, 214));
}
