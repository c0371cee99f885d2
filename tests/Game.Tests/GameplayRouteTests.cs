using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Layout 0 played through in the real gameplay scene: every station stop from the bus's and the passengers' side.</summary>
public class GameplayRouteTests
{
    private static LevelLayout Layout => Levels.Get(0)!;

    private static SceneObject Tagged(GameplayHarness h, string tag) =>
        h.Engine.FindWithTag(tag) ?? throw new Xunit.Sdk.XunitException($"Nothing tagged {tag}.");

    /// <summary>Drives (standing still, so inside the parking limit) into station <paramref name="i"/>'s spot.</summary>
    private static void ParkAt(GameplayHarness h, int i)
    {
        float into = Layout.Stations[i].Distance + 1.5f;
        h.DriveBusTo(into);
        Assert.True(h.StepUntil(() => h.Brake, 1f), $"The bus did not park at station {i}.");
        Assert.Equal(0f, h.MoveSpeed);
        h.Step(); // the used spot goes at the end of the frame
    }

    private static int ActiveChildren(SceneObject o)
    {
        int n = 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            if (o.GetChild(i).ActiveSelf)
            {
                n++;
            }
        }

        return n;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void TheWholeRouteCanBePlayedWithEveryBus(int bus)
    {
        var h = GameplayHarness.Start(level: 0, bus: bus);
        var seated = Tagged(h, "BusPassenger");
        var waiting = Tagged(h, "PickPassenger");
        var leaving = Tagged(h, "DropPassenger");
        Assert.Equal(0, ActiveChildren(seated));
        Assert.True(waiting.GetChild(0).ActiveSelf);
        Assert.False(waiting.GetChild(1).ActiveSelf);
        Assert.Single(h.LiveParkings());

        // Station 0, pick-up: all ten walk in, the first shows one seated group, the tenth restarts the count.
        ParkAt(h, 0);
        Assert.Single(h.LiveParkings());
        Assert.Equal(10, waiting.GetChild(0).ChildCount);
        Assert.True(h.OpenDoors());
        Assert.True(h.StepUntil(() => seated.GetChild(0).ActiveSelf, 10f), "Nobody boarded.");
        Assert.Equal(1, ActiveChildren(seated));
        Assert.True(h.StepUntil(() => waiting.GetChild(0).ChildCount == 0, 20f), "Not all ten boarded.");
        Assert.Equal(0, h.Boarded);
        Assert.Equal(1, ActiveChildren(seated));
        Assert.True(h.DoorButtonShown(1));

        Assert.True(h.CloseDoors());
        h.StepSeconds(1.2f);
        Assert.False(h.Brake);
        Assert.False(waiting.GetChild(1).ActiveSelf); // the next station drops off

        // Station 1, drop-off: the seated group gets up, a leaving group walks to the drop point and stops.
        ParkAt(h, 1);
        Assert.True(h.OpenDoors());
        Assert.Equal(0, ActiveChildren(seated));
        Assert.True(leaving.GetChild(0).ActiveSelf);
        h.Step();
        var firstLeaver = leaving.GetChild(0).GetChild(0);
        Assert.Equal(0.15f, firstLeaver.GetComponent<Animator>()!.GetFloat("speed"));
        Assert.True(h.StepUntil(() => firstLeaver.GetComponent<Animator>()!.GetFloat("speed") == 0f, 15f),
            "The leaving passenger never reached the drop point.");
        Assert.True(h.DoorButtonShown(1));

        // Closing here shows the next pick-up station's waiting passengers, and only now.
        Assert.False(waiting.GetChild(1).ActiveSelf);
        Assert.True(h.CloseDoors());
        Assert.True(waiting.GetChild(1).ActiveSelf);
        h.StepSeconds(1.2f);

        // Station 2, pick-up again: one seated group comes back with the first boarder.
        ParkAt(h, 2);
        Assert.True(h.OpenDoors());
        Assert.True(h.StepUntil(() => waiting.GetChild(1).ChildCount == 0, 20f), "Not all ten boarded at the second pick-up.");
        Assert.Equal(1, ActiveChildren(seated));
        Assert.Equal(0, h.Boarded);
        Assert.True(h.CloseDoors());
        h.StepSeconds(1.2f);

        // Station 3, the last: every seated passenger leaves at once, the last group walks out, closing completes.
        ParkAt(h, 3);
        Assert.Empty(h.LiveParkings());
        Assert.True(h.OpenDoors());
        Assert.False(seated.ActiveSelf);
        Assert.True(leaving.GetChild(1).ActiveSelf);
        Assert.True(h.StepUntil(() => leaving.GetChild(1).GetChild(0).GetComponent<Animator>()!.GetFloat("speed") == 0f, 15f));
        var passengers = h.Coordinator<PassengerHandling>();
        Assert.True(passengers.LastDrop);
        Assert.True(h.CloseDoors());
        Assert.False(passengers.LastDrop);
        h.Step();
        Assert.Equal([GameManager.CompletePanel], h.ActivePanels());
    }

    [Fact]
    public void ArrivalsAtTheDropPointStandStillFacingTheWayItFaces()
    {
        var h = GameplayHarness.Start(level: 0, bus: 1);
        ParkAt(h, 0);
        h.OpenDoors();
        Assert.True(h.StepUntil(() => h.Boarded == 0 && Tagged(h, "PickPassenger").GetChild(0).ChildCount == 0, 20f));
        h.CloseDoors();
        h.StepSeconds(1.2f);
        ParkAt(h, 1);
        h.OpenDoors();
        var group = Tagged(h, "DropPassenger").GetChild(0);
        var point = h.Engine.FindComponent<DropPassenger>()!;
        bool all = h.StepUntil(() => point.Count == group.ChildCount, 20f);
        Assert.True(all, $"Only {point.Count} of {group.ChildCount} leaving passengers arrived; at " +
            $"{string.Join(", ", Enumerable.Range(0, group.ChildCount).Select(i => group.GetChild(i).Transform.Position))}, point " +
            $"{point.Transform.Position}.");
        for (int i = 0; i < group.ChildCount; i++)
        {
            var p = group.GetChild(i);
            Assert.Equal(0f, p.GetComponent<Animator>()!.GetFloat("speed"));
            Assert.True(MathF.Abs(Quaternion.Dot(point.Transform.LocalRotation, p.Transform.LocalRotation)) > 0.9999f);
        }
    }

    [Fact]
    public void EveryTurnHasACrashVolumeOnTheDerailPathAndNoneTouchesTheTrack()
    {
        var h = GameplayHarness.Start(level: 0, bus: 0);
        var spline = Layout.BuildSpline();
        var crashes = new List<SceneObject>();
        h.Engine.FindAllWithTag("Finish", crashes);
        Assert.NotEmpty(crashes);

        bool Inside(Vector3 p, float margin)
        {
            foreach (var c in crashes)
            {
                var box = c.GetComponent<BoxCollider>()!;
                var local = c.Transform.InverseTransformPoint(p) - box.Center;
                var half = box.Size * 0.5f + new Vector3(margin);
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
                {
                    return true;
                }
            }

            return false;
        }

        // A derailed bus drifts straight on from where it leaves the zone; it must meet a crash volume.
        foreach (var zone in Layout.TurnZones)
        {
            var from = spline.PositionAt(zone.To) + MathEx.Up * 2f;
            var dir = spline.DirectionAt(zone.To);
            bool hit = false;
            for (float d = 0f; d < 120f && !hit; d += 0.5f)
            {
                hit = Inside(from + dir * d, 0f);
            }

            Assert.True(hit, $"No crash volume ahead of the {zone.Tag} zone ending at {zone.To}.");
        }

        // The bus on the track, with its width, never touches one.
        for (float d = 0f; d <= spline.Length; d += 0.5f)
        {
            Assert.False(Inside(spline.PositionAt(d) + MathEx.Up * 2f, BusFleet.Width), $"Track at {d} touches a crash volume.");
        }
    }

    [Fact]
    public void LayoutZeroHasTheStationsTurnsAndGroupsItNeeds()
    {
        var l = Layout;
        Assert.Contains(l.TurnZones, z => z.Tag == "Forward_Left");
        Assert.Contains(l.TurnZones, z => z.Tag == "Forward_Right");
        Assert.True(l.Stations.Length >= 3);
        Assert.Equal(StationKind.Pick, l.Stations[0].Kind);
        Assert.Equal(StationKind.LastDrop, l.Stations[^1].Kind);
        Assert.Contains(l.Stations, s => s.Kind == StationKind.Drop);
        Assert.DoesNotContain(l.Stations[..^1], s => s.Kind == StationKind.LastDrop);
        foreach (var s in l.Stations)
        {
            Assert.True(s.Kind != StationKind.Pick || s.Passengers >= 10, $"{s.Name} cannot deliver ten boarders.");
            Assert.True(s.Passengers >= 1, $"{s.Name} has nobody to walk.");
        }

        // A careful player: 96 km/h (12 units/s) between stations, the turn band through the zones, half a minute per stop.
        float length = l.BuildSpline().Length - l.StartPosition;
        float careful = length / 12f + l.Stations.Length * 30f;
        Assert.InRange(l.TimeBudget, careful, careful * 3f);
    }
}

/// <summary>Closing the doors at the last station of any level: the result panels it ends on and the unlock it records.</summary>
public class GameplayLastStationTests
{
    // global level, "LevelNumber" before and after, the panels shown (in child order), "Next" still shown on panel 1
    [Theory]
    [InlineData(0, 0, 1, new[] { 1 }, true)]
    [InlineData(0, 4, 4, new[] { 1 }, true)]           // a replay unlocks nothing
    [InlineData(2, 2, 3, new[] { 6, 8 }, true)]        // bus unlock and the rate pop-up
    [InlineData(9, 9, 10, new[] { 1, 7 }, true)]       // the promotion pop-up
    [InlineData(10, 10, 11, new[] { 6 }, true)]
    [InlineData(12, 12, 13, new[] { 1, 8 }, true)]
    [InlineData(13, 13, 14, new[] { 6, 7 }, true)]
    [InlineData(19, 19, 19, new[] { 1, 5, 7 }, false)]  // the last level: no "Next", the final panel on top
    public void ClosingTheDoorsAtTheLastStationEndsTheLevel(int global, int before, int after, int[] panels, bool next)
    {
        var h = GameplayHarness.AtLevel(global, seed: s => s.SetInt(PrefKeys.LevelNumber, before));
        h.StepSeconds(1f);

        // What parking at the last spot and the first arrival at its drop point do.
        h.Passengers.StationInfo(3);
        h.Manager.controlActiveDeactive(false, 1);
        Assert.True(h.DoorButtonShown(1));
        float left = h.Clock.time;
        Assert.True(h.CloseDoors());

        Assert.Equal(panels, h.ActivePanels());
        Assert.Equal(after, h.StoreValue(PrefKeys.LevelNumber));
        Assert.Equal(next, h.Panel(GameManager.CompletePanel).GetChild(2).ActiveSelf);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.False(h.Controls.ActiveSelf);
        h.StepSeconds(3f);
        Assert.Equal(left, h.Clock.time);
        Assert.Equal(after, h.StoreValue(PrefKeys.LevelNumber));

        // Settled: the result panels and the first of their pop-ups, one at a time (final, rate, promotion).
        int first = Array.Find([GameManager.FinalLevelPanel, GameManager.RatePanel, GameManager.PromotionPanel], panels.Contains);
        Assert.Equal(Array.FindAll(panels,
            p => p is not (GameManager.FinalLevelPanel or GameManager.RatePanel or GameManager.PromotionPanel) || p == first),
                h.ActivePanels());

        if (global == GameManager.LastLevel)
        {
            h.Press(GameManager.FinalLevelPanel, "Close");
            Assert.False(h.Shown(GameManager.FinalLevelPanel));
            Assert.True(h.Shown(GameManager.CompletePanel));
        }

        h.AssertNoErrors();
    }
}
