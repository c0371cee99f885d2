using System.Globalization;
using System.Numerics;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// The ghost bus and the pace line against a best run, and the trip report's numbers against the run's own states.
/// </summary>
public sealed class GhostAndReportTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(3)]
    [InlineData(16)]
    public void TheGhostDrivesTheBestRunAheadAndNeverChangesAFrameOfTheLiveRun(int global)
    {
        RecordsSceneTests.Drive(_dir.Path, global);

        var on = new List<Vector3>();
        var ghostAt = new List<float>();
        int drawn = 0;
        int near = 0;
        var (hOn, kOn, tOn) = RecordsSceneTests.Drive(_dir.Path, global, cruise: 7, ghost: true, everyFrame: h =>
        {
            on.Add(h.Engine.FindWithTag("Bus")!.Transform.Position);
            var g = h.Engine.FindComponent<GhostBus>()!;
            ghostAt.Add(g.Following ? g.State.Distance : float.NaN);
            drawn += g.Shown ? 1 : 0;
            near += g.Near ? 1 : 0;
            Assert.Equal(g.Near, g.Following && Vector3.Distance(g.Transform.Position, on[^1]) < GhostBus.HideWithin);
        });
        var off = new List<Vector3>();
        var (hOff, _, tOff) = RecordsSceneTests.Drive(_dir.Path, global, cruise: 7, ghost: false, everyFrame: h =>
        {
            off.Add(h.Engine.FindWithTag("Bus")!.Transform.Position);
            Assert.False(h.Engine.FindComponent<GhostBus>()!.Shown);
        });

        // Frame for frame the same run, to the same end.
        Assert.Equal(off, on);
        Assert.Equal(RunSummary.Describe(hOff.Engine), RunSummary.Describe(hOn.Engine));
        Assert.Equal(tOff.Data.States.AsSpan(0, tOff.Data.Count).ToArray(), tOn.Data.States.AsSpan(0, tOn.Data.Count).ToArray());
        Assert.False(kOn.NewBest);

        // The ghost followed its run all along, drawn but where it was over the bus, well ahead of the slower bus at
        // some point, and has nothing to touch with.
        Assert.DoesNotContain(float.NaN, ghostAt);
        Assert.True(drawn > ghostAt.Count / 2, $"drawn {drawn} of {ghostAt.Count} frames");
        Assert.True(near > 0);
        float lead = 0f;
        for (int i = 0; i < ghostAt.Count; i++)
        {
            lead = MathF.Max(lead, ghostAt[i] - tOn.Data.States[Math.Min(i, tOn.Data.Count - 1)].Distance);
        }

        Assert.True(lead > 20f, $"the ghost led by {lead} m at most");
        var ghostObject = hOn.Engine.FindComponent<GhostBus>()!.Object;
        Assert.Equal(0, Count<Collider>(ghostObject));
        Assert.Equal(0, Count<PhysicsBody>(ghostObject));
        Assert.All(Renderers(ghostObject), r => Assert.True(r.Color.A < 255));

        // The pace line measured against the best run: behind, in red, with a minus sign and a down arrow.
        var pace = hOn.Engine.FindComponent<PaceLine>()!;
        Assert.True(pace.Gain <= -0.5f, $"gain {pace.Gain}");
        Assert.Equal(PaceTexts.Of(pace.Gain!.Value), pace.text.Text);
        Assert.StartsWith("−", pace.text.Text, StringComparison.Ordinal);
        Assert.EndsWith("↓", pace.text.Text, StringComparison.Ordinal);
        Assert.Equal(PaceLine.BehindColour, pace.text.Color);
    }

    [Fact]
    public void DrivingBesideTheGhostWhileTheBestRunIsRecordedAllocatesNothingPerFrame()
    {
        RecordsSceneTests.Drive(_dir.Path, 1);
        // As the driving allocation test does: on a stretch with no signal and no turn ahead, still driving when measured.
        var rig = GameplayHarness.AtLevel(1, 0, dataDirectory: _dir.Path);
        rig.PlaceBus(195f);
        rig.Throttle(0.35f);
        rig.Step(600);
        var recorder = rig.Engine.FindComponent<BestRunRecorder>()!;
        int frames = recorder.Frames;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(300);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(rig.Manager.ResultShown);
        Assert.True(rig.Engine.FindComponent<GhostBus>()!.Following);
        Assert.True(recorder.Recording);
        Assert.Equal(frames + 300, recorder.Frames);
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void ThePaceLineBeforeABestRunIsMeasuredAgainstTheAutopilotsPar()
    {
        var (h, _, trace) = RecordsSceneTests.Drive("", 2, cruise: 7);
        var pace = h.Engine.FindComponent<PaceLine>()!;
        var par = AutopilotPar.Of(2);
        var last = trace.Data.Stops[trace.Data.StopCount - 1];
        Assert.Equal(par[last.Station] - last.At, pace.Gain!.Value, 3);
        Assert.Equal("VS PAR", pace.label.Text);
        Assert.Equal(PaceTexts.Of(pace.Gain.Value), pace.text.Text);
    }

    [Theory]
    [InlineData(7.9f, "+0:08 ↑")]
    [InlineData(7.2f, "+0:07 ↑")]
    [InlineData(0f, "+0:00 ↑")]
    [InlineData(-0.4f, "+0:00 ↑")]
    [InlineData(-0.5f, "−0:01 ↓")]
    [InlineData(-4.2f, "−0:04 ↓")]
    [InlineData(-75f, "−1:15 ↓")]
    [InlineData(5000f, "+9:59 ↑")]
    public void PaceTextsCarryASignAndAnArrow(float gain, string text) => Assert.Equal(text, PaceTexts.Of(gain));

    [Fact]
    public void TheTripReportsNumbersComeFromTheRunsOwnStates()
    {
        // First a best run, then a slower one whose report compares the two.
        RecordsSceneTests.Drive(_dir.Path, 5);
        var (h, _, trace) = RecordsSceneTests.Drive(_dir.Path, 5, cruise: 7);
        int panel = h.Shown(GameManager.CompletePanel) ? GameManager.CompletePanel : GameManager.BusUnlockPanel;
        h.Press(panel, TripReportPage.OpenButton);
        var page = h.Engine.FindComponent<TripReportPage>()!;
        Assert.True(page.IsOpen);
        var r = page.Report!;
        var d = trace.Data;
        var layout = Levels.Get(5)!;

        // Stops: metres from the marker where the states put the bus, the wait until it moved on, the passengers.
        Assert.Equal(layout.Stations.Length, r.Stops.Length);
        for (int i = 0; i < r.Stops.Length; i++)
        {
            var s = r.Stops[i];
            int at = d.IndexAt(s.At, 0);
            // Measured in the way the bus came in: from the near edge going forward, from the far edge backing in.
            int before = at;
            while (before > 0 && d.States[before - 1].Distance == d.States[at].Distance)
            {
                before--;
            }

            bool backing = before > 0 && d.States[before - 1].Distance > d.States[at].Distance;
            float station = layout.Stations[s.Station].Distance;
            Assert.Equal(backing ? station + layout.SpotLength - d.States[at].Distance : d.States[at].Distance - station, s.Metres, 2);
            Assert.Equal(layout.Stations[s.Station].Passengers, s.Passengers);
            Assert.True(s.Waiting > 0f);
            int moving = d.IndexAt(s.At + s.Waiting - 0.05f, at);
            for (int k = at + 1; k <= moving; k++)
            {
                Assert.True(MathF.Abs(d.States[k].Speed) < 1f, $"stop {i} moved at {d.States[k].Time}");
            }

            var row = page.rows[i];
            Assert.Equal(s.Metres.ToString("+0.0;−0.0;0.0", CultureInfo.InvariantCulture) + " m", row[1].Text);
            Assert.Equal(s.Waiting.ToString("0.0", CultureInfo.InvariantCulture) + " s", row[2].Text);
        }

        // Speed by slice: the last state in each slice, as this test finds it on its own.
        var expected = new float[TripReport.Slices];
        Array.Fill(expected, float.NaN);
        for (int i = 0; i < d.Count; i++)
        {
            float along = (d.States[i].Distance - r.From) / (r.To - r.From);
            expected[Math.Min(TripReport.Slices - 1, (int)(Math.Clamp(along, 0f, 1f) * TripReport.Slices))] = MathF.Abs(d.States[i].Speed);
        }

        Assert.Equal(expected, r.Speed);
        Assert.NotNull(r.BestSpeed);
        Assert.Equal(r.Speed.Count(v => !float.IsNaN(v)), page.bars.Count(b => b.Object.ActiveSelf));
        Assert.Equal(layout.Stations.Length, page.stations.Count(b => b.Object.ActiveSelf));
        Assert.Equal(layout.TurnZones.Length, page.turns.Count(b => b.Object.ActiveSelf));
        Assert.Equal(layout.Junctions.Length, page.signals.Count(b => b.Object.ActiveSelf));
        int top = Array.FindIndex(r.Speed, v => v == r.Speed.Where(x => !float.IsNaN(x)).Max());
        Assert.Equal(r.Speed[top] / r.TopSpeed * TripReportPage.ChartHeight, page.bars[top].Size.Y, 2);

        // Closed by its button; the result panel is still there beneath it.
        GameplayHarness.PressWithin(h.Engine.FindIncludingInactive("TripReportPage")!, TripReportPage.CloseButton);
        Assert.False(page.IsOpen);
        Assert.True(h.Shown(panel));
    }

    [Fact]
    public void AFailedRunHasItsReportToo()
    {
        var h = GameplayHarness.AtLevel(1, 0, budget: 6f, frameTime: 1f / 30f);
        new GameplayAutopilot(h).Drive(10f);
        Assert.True(h.Shown(GameManager.FailedPanel));
        h.Press(GameManager.FailedPanel, TripReportPage.OpenButton);
        var page = h.Engine.FindComponent<TripReportPage>()!;
        Assert.StartsWith("Failed, 0:00 left", page.Report!.Outcome, StringComparison.Ordinal);
        Assert.Null(page.Report.BestSpeed);
        Assert.Null(h.Engine.FindComponent<RecordKeeper>()!.Result);
    }

    private static int Count<T>(SceneObject root)
        where T : Component
    {
        int n = root.GetComponent<T>() != null ? 1 : 0;
        for (int i = 0; i < root.ChildCount; i++)
        {
            n += Count<T>(root.GetChild(i));
        }

        return n;
    }

    private static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        if (root.GetComponent<MeshRenderer>() is { } r)
        {
            list.Add(r);
        }

        for (int i = 0; i < root.ChildCount; i++)
        {
            list.AddRange(Renderers(root.GetChild(i)));
        }

        return list;
    }
}
