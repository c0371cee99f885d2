using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Boarding, leaving and the seated groups in the gameplay scene of layout 0, with the bus parked at a station.</summary>
public class GameplayPassengerTests
{
    private static StationData Station(int i) => Levels.Get(0)!.Stations[i];

    private static GameplayHarness Parked(int bus = 0)
    {
        var h = GameplayHarness.Start(level: 0, bus: bus);
        h.DriveBusTo(Station(0).Distance + 2f, 0f, until: () => h.Brake);
        Assert.True(h.Brake);
        h.Step();
        return h;
    }

    private static SceneObject Tagged(GameplayHarness h, string tag) => h.Engine.FindWithTag(tag)!;

    private static int Shown(SceneObject o)
    {
        int n = 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            n += o.GetChild(i).ActiveSelf ? 1 : 0;
        }

        return n;
    }

    /// <summary>Something that walks into a door trigger: a passenger ('1', '2': the door) or any other collider ('x' at door 1).</summary>
    private static SceneObject Arrive(GameplayHarness h, char who)
    {
        var door = h.Bus.FindChild(who == '2' ? "Door2" : "Door1")!;
        var o = h.Engine.CreateObject(who == 'x' ? "Crate" : "Boarder");
        o.Tag = who == 'x' ? "Untagged" : "Passenger";
        o.AddComponent(new PhysicsBody());
        o.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0.9f, 0f) });
        o.Transform.Position = door.Transform.Position;
        h.StepPhysics();
        h.Step();
        return o;
    }

    [Theory]
    [InlineData("1212121212", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData("2222222222", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData("12121212121", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1 }, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 2 })]
    [InlineData("1x", new[] { 1, 1 }, new[] { 1, 2 })]     // anything entering at a count of 1 shows one more group
    [InlineData("x1", new[] { 0, 1 }, new[] { 0, 1 })]     // at 0 it does nothing
    [InlineData("11x2", new[] { 1, 2, 2, 3 }, new[] { 1, 1, 1, 1 })]
    public void BoardersThroughEitherDoorShareOneCount(string arrivals, int[] counts, int[] seatedGroups)
    {
        var h = Parked();
        var seated = Tagged(h, "BusPassenger");
        for (int i = 0; i < arrivals.Length; i++)
        {
            var o = Arrive(h, arrivals[i]);
            Assert.Equal(arrivals[i] != 'x', o.IsDestroyed);
            Assert.Equal(counts[i], h.Boarded);
            Assert.Equal(seatedGroups[i], Shown(seated));
            Assert.Equal(seatedGroups[i], h.Coordinator<PassengerHandling>().BusPassengerIndex);
            Assert.Equal(arrivals[..(i + 1)].Count(c => c != 'x') >= 10, h.DoorButtonShown(1));
        }
    }

    [Fact]
    public void TheTenthWalkerShowsTheCloseDoorsButtonAndRestartsTheCount()
    {
        var h = Parked();
        var waiting = Tagged(h, "PickPassenger").GetChild(0);
        Assert.True(h.OpenDoors());
        Assert.True(h.StepUntil(() => waiting.ChildCount == 1, 20f));
        Assert.Equal(9, h.Boarded);
        Assert.False(h.DoorButtonShown(1));

        Assert.True(h.StepUntil(() => waiting.ChildCount == 0, 10f));
        Assert.Equal(0, h.Boarded);
        Assert.True(h.DoorButtonShown(1));
    }

    // (groups seated before, StationInfo calls) -> (groups shown after, seated root shown, leaving group shown, drop flag, last flag)
    [Theory]
    [InlineData(2, new[] { 2 }, 1, true, true, false, false)]   // drop-off: the group seated last gets up
    [InlineData(1, new[] { 3 }, 1, false, true, false, true)]   // last station: everyone, at once; the flag stays for the doors
    [InlineData(2, new[] { 2, 3 }, 1, true, true, false, true)] // a drop-off that is also last: one group, the flag stays
    [InlineData(2, new[] { 1 }, 2, true, false, false, false)]  // a pick-up stop: nobody leaves
    [InlineData(2, new[] { 0, 4 }, 2, true, false, false, false)] // other values mean nothing
    // A drop-off before anyone boarded: nobody to seat out, the leaving group still goes.
    [InlineData(0, new[] { 2 }, 0, true, true, false, false)]
    public void OpeningTheDoorsSendsOutTheLeavingPassengers(int seatedBefore, int[] infos, int shownAfter, bool rootShown,
        bool leavingShown, bool dropAfter, bool lastAfter)
    {
        var h = Parked();
        var passengers = h.Coordinator<PassengerHandling>();
        var seated = Tagged(h, "BusPassenger");
        var leaving = Tagged(h, "DropPassenger");
        for (int i = 0; i < seatedBefore; i++)
        {
            passengers.BusPassengerActive();
        }

        foreach (int info in infos)
        {
            passengers.StationInfo(info);
        }

        passengers.DropSetting();
        Assert.Equal(shownAfter, Shown(seated));
        Assert.Equal(shownAfter, passengers.BusPassengerIndex);
        Assert.Equal(rootShown, seated.ActiveSelf);
        Assert.Equal(leavingShown, leaving.GetChild(0).ActiveSelf);
        Assert.False(leaving.GetChild(1).ActiveSelf);
        Assert.Equal(leavingShown ? 1 : 0, passengers.DropPassengerIndex);
        Assert.Equal((dropAfter, lastAfter), (passengers.Drop, passengers.LastDrop));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ClosingTheDoorsCompletesTheLastStopAndCallsTheNextWaitingGroup(bool pick, bool last)
    {
        var h = Parked();
        var passengers = h.Coordinator<PassengerHandling>();
        var waiting = Tagged(h, "PickPassenger");
        if (pick)
        {
            passengers.StationInfo(1);
        }

        if (last)
        {
            passengers.StationInfo(3);
        }

        passengers.CheckLastStation();
        passengers.PickPassenger();
        Assert.Equal(pick, waiting.GetChild(1).ActiveSelf);
        Assert.False(passengers.Pick);
        Assert.False(passengers.LastDrop);
        Assert.Equal(last, h.ActivePanels().Contains(1));

        // A second close at the same stop does nothing more.
        passengers.CheckLastStation();
        passengers.PickPassenger();
        Assert.Equal(pick, waiting.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void WaitingPassengersWalkToTheirMovingDoorOnlyWhileTheDoorsAreOpen()
    {
        var h = Parked();
        var group = Tagged(h, "PickPassenger").GetChild(0);
        var first = group.GetChild(0);
        var last = group.GetChild(group.ChildCount - 1);
        var front = first.GetComponent<CivilianMove>()!.is_second_door ? last : first;
        var rear = front == first ? last : first;
        Assert.NotEqual(front.GetComponent<CivilianMove>()!.is_second_door, rear.GetComponent<CivilianMove>()!.is_second_door);
        Assert.Equal(0f, front.GetComponent<Animator>()!.GetFloat("speed"));
        var stood = front.Transform.Position;
        h.StepSeconds(0.5f);
        Assert.Equal(stood, front.Transform.Position);

        VehicleControls.civilian_move = true;
        h.Step();
        var door1 = h.Bus.FindChild("Door1")!.Transform;
        var door2 = h.Bus.FindChild("Door2")!.Transform;
        Assert.Equal(0.15f, front.GetComponent<Animator>()!.GetFloat("speed"));
        Assert.Equal(door1.Position, front.GetComponent<NavAgent>()!.Destination);
        Assert.Equal(door2.Position, rear.GetComponent<NavAgent>()!.Destination);

        // The door moves with the bus and the walkers re-aim at it.
        h.PlaceBus(h.BusDistance + 1f);
        h.Step();
        Assert.Equal(door1.Position, front.GetComponent<NavAgent>()!.Destination);

        // Doors shut: the aim is no longer refreshed, and the walk animation is never set back by the walker.
        VehicleControls.civilian_move = false;
        var aim = front.GetComponent<NavAgent>()!.Destination;
        h.PlaceBus(h.BusDistance + 1f);
        h.Step();
        Assert.Equal(aim, front.GetComponent<NavAgent>()!.Destination);
        Assert.Equal(0.15f, front.GetComponent<Animator>()!.GetFloat("speed"));
    }

    [Fact]
    public void AWaitingGroupShownLaterStartsStandingAndStopsTheWalking()
    {
        var h = Parked();
        var later = Tagged(h, "PickPassenger").GetChild(1);
        VehicleControls.civilian_move = true;
        later.SetActive(true);
        h.Step();
        Assert.False(h.CivilianMove);
        for (int i = 0; i < later.ChildCount; i++)
        {
            Assert.Equal(0f, later.GetChild(i).GetComponent<Animator>()!.GetFloat("speed"));
        }
    }

    // Arrivals at a drop point: 'P' a leaving passenger, 'x' anything else. The close-doors button is hidden again
    // after each arrival, as closing the doors would, so every call that shows it is seen.
    [Theory]
    [InlineData("PPP", new[] { 1, 2, 3 }, new[] { true, false, false })] // only the first arrival ends the stop
    [InlineData("xP", new[] { 0, 1 }, new[] { false, true })]            // at 0 others do nothing
    [InlineData("Px", new[] { 1, 1 }, new[] { true, true })]             // anything entering at 1 shows it again
    [InlineData("PxPx", new[] { 1, 1, 2, 2 }, new[] { true, true, false, false })]
    public void TheFirstArrivalAtTheDropPointShowsTheCloseDoorsButton(string arrivals, int[] counts, bool[] shown)
    {
        var h = Parked();
        var point = h.Engine.Find("DropPoint0")!.GetComponent<DropPassenger>()!;
        var closeButton = h.Controls.GetChild(2).GetChild(1);
        Assert.False(closeButton.ActiveSelf);
        var facing = Quaternion.CreateFromAxisAngle(MathEx.Up, 1.3f);
        for (int i = 0; i < arrivals.Length; i++)
        {
            bool passenger = arrivals[i] == 'P';
            var o = h.Engine.CreateObject(passenger ? "Leaver" : "Crate");
            o.Tag = passenger ? "Passenger" : "Untagged";
            o.AddComponent(new PhysicsBody());
            o.AddComponent(new SphereCollider { Radius = 0.3f, Center = new Vector3(0f, 0.9f, 0f) });
            var anim = o.AddComponent(new Animator());
            anim.SetFloat("speed", 0.15f);
            o.Transform.Position = point.Transform.Position;
            o.Transform.LocalRotation = facing;
            h.StepPhysics();
            h.Step();

            Assert.Equal(counts[i], point.Count);
            Assert.Equal(shown[i], closeButton.ActiveSelf);
            Assert.Equal(passenger ? 0f : 0.15f, anim.GetFloat("speed"));
            var expected = passenger ? point.Transform.LocalRotation : facing;
            Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f);
            closeButton.SetActive(false);
        }
    }

    [Fact]
    public void LeavingPassengersWalkFromTheStartToTheirDropPoint()
    {
        var h = Parked();
        var group = Tagged(h, "DropPassenger").GetChild(0);
        group.SetActive(true);
        h.Step();
        var walker = group.GetChild(0);
        var point = walker.GetComponent<CivilianDropMove>()!.destination;
        Assert.Equal(0.15f, walker.GetComponent<Animator>()!.GetFloat("speed"));
        float before = Vector3.Distance(walker.Transform.Position, point.Transform.Position);
        h.StepSeconds(1f);
        Assert.Equal(point.Transform.Position, walker.GetComponent<NavAgent>()!.Destination);
        Assert.True(Vector3.Distance(walker.Transform.Position, point.Transform.Position) < before - 1f);
    }
}
