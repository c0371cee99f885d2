/*
 * Describes a two-turn route as one LayoutKit chain, whose Finish checks the stations and turns
 * the collected pieces into a LevelLayout.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Layout 1, Foundry Quarter. The foundry district: a short first route with one signal.</summary>
internal static class Layout1FoundryQuarter
{
    /// <summary>
    /// Offsets restart at each Straight, so call order sets the distances: the first arc is about
    /// 62.8 long, which puts the drop at 150 + 62.8 + 60 = 272.8.
    /// </summary>
    public static LevelLayout Build() =>
        new LayoutKit(1, new Vector3(0f, 8f, 0f))
            .Straight(150).Stop(StationKind.Pick, 10, 50).Signal(110)
            .Turn(40f, -90f)
            .Straight(160).Stop(StationKind.Drop, 5, 60)
            .Turn(40f, 90f)
            .Straight(140).Stop(StationKind.LastDrop, 5, 80)
            .Finish(startPosition: 22f, budget: 90f, spotLength: 10f, Sky(),
                [new(150, 110, 90), new(120, 120, 128), new(190, 150, 110), new(96, 92, 96), new(170, 130, 100), new(200, 190, 170)]);

    private static SkyMaterial Sky() =>
        new SkyMaterial("Foundry Haze", new Color(150, 160, 176), new Color(214, 200, 184), new Color(200, 196, 190));
}
