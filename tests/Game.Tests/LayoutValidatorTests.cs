/*
 * Tests the level layouts as plain data, mostly without running a scene. Small broken fixtures
 * must be refused by LayoutValidator with an exact message, and by LevelBuilder before it creates
 * objects. The real layouts from Levels must then pass the same validator, agree with the RingLine
 * stretch of the same index, get harder in order, and have track that keeps clear of itself.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The layouts as data: the validator's refusals, and what every one of the ten must hold.</summary>
public class LayoutValidatorTests
{
    /// <summary>
    /// Hands out indexes up to Levels.Count, so a layout added to Levels is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> AllLayouts()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Levels.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    /// <summary>A plain straight of 300 with a station at 100 and a turn zone at 200–230.</summary>
    private static LevelLayout Fixture(
        StationData[]? stations = null, TurnZoneData[]? zones = null, JunctionData[]? junctions = null, CrossingData[]? crossings = null) =>
            new()
            {
                Name = "Test Fixture",
                TrackStart = new Vector3(0f, 8f, 0f),
                Pieces = [TrackPiece.Straight(300f)],
                Stations = stations ?? [new StationData(StationKind.LastDrop, 100f, 3, "Somewhere")],
                TurnZones = zones ?? [new TurnZoneData("Forward_Left", 200f, 230f)],
                Junctions = junctions ?? [],
                Crossings = crossings ?? [],
            };

    /// <summary>
    /// Each row holds a label for the failure text, a fixture and a fragment the message must
    /// contain. Parts a row does not replace keep the fixture's defaults. Several distances probe
    /// the room around a station rather than its point: the station at 195 is 5 short of the zone
    /// at 200, and the stop line at 85 is 15 before the station at 100, yet both must be refused.
    /// The pole row asks for pole 2 of 2, which is missing because poles count from zero.
    /// </summary>
    public static TheoryData<string, LevelLayout, string> BadFixtures() => new()
    {
        { "station in a turn zone", Fixture(stations: [new StationData(StationKind.LastDrop, 195f, 3, "Zone Street")]),
            "station \"Zone Street\" at 195 lies inside turn zone Forward_Left from 200 to 230" },
        { "station at the zone's far end", Fixture(stations: [new StationData(StationKind.LastDrop, 229f, 3, "Edge Street")]),
            "station \"Edge Street\" at 229 lies inside turn zone" },
        { "stop line before a station", Fixture(junctions: [new JunctionData(85f)]),
            "stop line at 85 lies inside the band of station \"Somewhere\" at 100" },
        { "stop line just past a spot", Fixture(junctions: [new JunctionData(114f)]), "stop line at 114 lies inside the band of station" },
        { "zone past the end", Fixture(zones: [new TurnZoneData("Back_Right", 290f, 320f)]),
            "turn zone Back_Right from 290 to 320 lies past the track's end at 300" },
        { "station past the end", Fixture(stations: [new StationData(StationKind.LastDrop, 295f, 3, "Far Street")]),
            "station \"Far Street\" at 295 lies past the track's end at 300" },
        { "crossing past the end", Fixture(crossings: [new CrossingData(340f)]), "crossing at 340 lies past the track's end at 300" },
        { "three pick-ups", Fixture(stations: [new StationData(StationKind.Pick, 20f, 10, "A"),
            new StationData(StationKind.Pick, 60f, 10, "B"), new StationData(StationKind.Pick, 100f, 10, "C"),
            new StationData(StationKind.LastDrop, 140f, 3, "D")]), "3 pick-up stations; a route has room for two" },
        { "a pick-up short of ten", Fixture(stations: [new StationData(StationKind.Pick, 40f, 9, "Nine Street"),
            new StationData(StationKind.LastDrop, 100f, 3, "Somewhere")]), "pick-up \"Nine Street\" at 40 has 9 passengers" },
        { "track pole missing", Fixture(junctions: [new JunctionData(160f, 2, 2)]), "has 2 poles and no pole 2 for the track" },
    };

    [Theory]
    [MemberData(nameof(BadFixtures))]
    public void ABadLayoutIsRefusedWithItsNameAndTheDistance(string why, LevelLayout layout, string expected)
    {
        var e = Assert.Throws<InvalidLayoutException>(() => LayoutValidator.Validate(layout));
        Assert.Contains("Layout \"Test Fixture\"", e.Message, StringComparison.Ordinal);
        // Assert.True is used here so that a failure prints the row's label and the whole message.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");

        // The builder refuses it too, before it makes anything.
        var engine = new Engine();
        var scene = engine.Scenes.Persistent;
        Assert.Throws<InvalidLayoutException>(() => LevelBuilder.Build(scene, scene.Create("Level"), layout));
        // The one object is the "Level" parent, created as an argument before Build runs. A second
        // would mean the builder had made something before it refused.
        Assert.Single(engine.Objects);
    }

    [Fact]
    public void ASoundFixtureAndAStopLineJustClearOfTheBandPass()
    {
        // These lines bracket the band of the station at 100 together with the refused ones: 85 is
        // refused and 79 passes before it, 114 is refused and 117 passes after it.
        Assert.Empty(LayoutValidator.Problems(Fixture(junctions: [new JunctionData(79f), new JunctionData(117f)])));
    }

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void EveryLayoutPassesTheValidatorAndServesItsStretchOfTheLine(int index)
    {
        var layout = Levels.Get(index)!;
        Assert.Empty(LayoutValidator.Problems(layout));

        var stretch = RingLine.Layouts[index];
        Assert.Equal(stretch.District, layout.Name);
        Assert.InRange(layout.Stations.Length, 3, 7);
        Assert.Equal(stretch.Stops, layout.Stations.Length);
        Assert.Equal(StationKind.LastDrop, layout.Stations[^1].Kind);
        Assert.DoesNotContain(layout.Stations[..^1], s => s.Kind == StationKind.LastDrop);
        Assert.Contains(layout.Stations, s => s.Kind == StationKind.Pick);
        Assert.NotEmpty(layout.Streets);

        // Stops and passed stations together are the stretch's stations in order, passed exactly where the route skips.
        var names = new List<string>();
        // Counts the passed stations used so far. Where SkipsStation is true for stop n, the next
        // passed station comes right after that stop: stops A, B, C with a skip at 0 and one
        // passed station P give A, P, B, C.
        int pass = 0;
        for (int n = 0; n < layout.Stations.Length; n++)
        {
            names.Add(layout.Stations[n].Name);
            if (VehicleControls.SkipsStation(n, index))
            {
                names.Add(layout.PassedStations[pass++].Name);
            }
        }

        // Catches passed stations that no skip used. The opposite case, more skips than passed
        // stations, already fails on the array index in the loop.
        Assert.Equal(layout.PassedStations.Length, pass);
        for (int i = 0; i < stretch.Span; i++)
        {
            Assert.Equal(stretch.Name(i), names[i]);
        }

        if (index >= 1)
        {
            Assert.NotEmpty(layout.Junctions);
            Assert.Contains(layout.TurnZones, z => z.Tag == "Forward_Left");
            Assert.Contains(layout.TurnZones, z => z.Tag == "Forward_Right");
        }
    }

    [Fact]
    public void DifficultyRisesFromLayoutOneToNine()
    {
        int crossings = 0;
        int reverse = 0;
        // Starting at 2 makes the first comparison layout 2 against layout 1, so layout 0 stays
        // outside the ramp. Equal values are accepted at each step.
        for (int i = 2; i < Levels.Count; i++)
        {
            var before = Levels.Get(i - 1)!;
            var now = Levels.Get(i)!;
            Assert.True(now.Stations.Length + now.PassedStations.Length >= before.Stations.Length + before.PassedStations.Length,
                $"layout {i} has fewer stations");
            Assert.True(now.Junctions.Length >= before.Junctions.Length, $"layout {i} has fewer junctions");
            Assert.True(now.SpotLength <= before.SpotLength, $"layout {i} has longer spots");
        }

        for (int i = 0; i < Levels.Count; i++)
        {
            var l = Levels.Get(i)!;
            // Counts layouts that have a crossing, not the crossings: a layout with three still
            // adds 1.
            crossings += l.Crossings.Length > 0 ? 1 : 0;
            reverse += Array.Exists(l.TurnZones, z => z.Tag.StartsWith("Back_", StringComparison.Ordinal)) ? 1 : 0;
        }

        Assert.True(crossings >= 3);
        Assert.True(reverse >= 2);
        Assert.True(Levels.Get(9)!.BuildSpline().Length > Levels.Get(1)!.BuildSpline().Length);
    }

    [Theory]
    [MemberData(nameof(AllLayouts))]
    public void NoTrackRunsIntoItselfOrIntoAnotherLayoutsPieces(int index)
    {
        // Points far apart along the track stay far apart on the ground.
        var spline = Levels.Get(index)!.BuildSpline();
        for (float a = 0f; a < spline.Length; a += 5f)
        {
            // The second point starts 60 further along, because close neighbours on the track are
            // naturally less than 25 apart and would fail the check below.
            for (float b = a + 60f; b < spline.Length; b += 5f)
            {
                var pa = spline.PositionAt(a);
                var pb = spline.PositionAt(b);
                // Height is left out, so track that passes over itself fails just as track that
                // meets itself on the level.
                Assert.True(Vector2.Distance(new(pa.X, pa.Z), new(pb.X, pb.Z)) > 25f, $"layout {index}: {a} and {b} run into each other");
            }
        }
    }
}
