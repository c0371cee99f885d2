using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Layout 8, Stadium Snow Run: a snowy day, two stations passed without stopping, a crossing track, and a last
/// drop reached in reverse round the final turn.
/// </summary>
internal static class Layout8StadiumSnowRun
{
    public static LevelLayout Build()
    {
        var k = new LayoutKit(8, new Vector3(0f, 8f, 0f))
            .Straight(150).Stop(StationKind.Pick, 10, 40).Signal(105, 2, 0)
            .Turn(35f, -90f)
            .Straight(190).Stop(StationKind.Drop, 4, 40).Pass(85).Crossing(135)
            .Turn(35f, 90f)
            .Straight(180).Stop(StationKind.Pick, 10, 45).Pass(100).Signal(130, 3, 2)
            .Turn(35f, 90f)
            .Straight(170).Signal(30)
            .Turn(35f, -90f)
            .Straight(160).Stop(StationKind.Drop, 4, 50);
        float fifth = k.StraightStart;
        k.Turn(35f, 90f)
            .Straight(140).Stop(StationKind.Drop, 3, 90)
            .BackZoneOnLastTurn()
            .StopAt(StationKind.LastDrop, 6, fifth + 95f);
        return k.Finish(startPosition: 22f, budget: 150f, spotLength: 7.5f, Sky(),
            [new(70, 70, 110), new(110, 90, 140), new(60, 90, 120), new(140, 130, 90), new(90, 110, 100), new(120, 80, 80)]);
    }

    private static SkyMaterial Sky() => new("Stadium Snow", new Color(20, 24, 56), new Color(70, 60, 110), new Color(40, 40, 70));
}
