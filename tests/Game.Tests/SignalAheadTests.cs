using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The panel beside the stop assist: the next signal's distance and lamp, read the way the pole shows it, and the
/// next crossing with its bus, in real layouts.
/// </summary>
public sealed class SignalAheadTests
{
    private static SignalAhead Panel(GameplayHarness h) => h.Engine.FindComponent<SignalAhead>(includeInactive: true)!;

    // What the pole shows, read from its lamps' paint rather than their halos.
    private static string PoleShows(SceneObject pole)
    {
        var m = LampMaterial.Standard();
        Color Paint(int lamp) => pole.GetChild(lamp).GetComponent<MeshRenderer>()!.Color;
        return Paint(SignalsHandling.RedLamp) == m[2].Color ? "red" : Paint(SignalsHandling.YellowLamp) == m[4].Color ? "yellow"
            : Paint(SignalsHandling.GreenLamp) == m[0].Color ? "green" : "dark";
    }

    [Fact]
    public void TheNextSignalIsShownWithItsDistanceAndTheLampItShowsThroughItsWholeCycle()
    {
        // Layout 1's junction: its track pole shows yellow, green, yellow, red, yellow, green over 18 seconds.
        var h = GameplayHarness.Start(level: 1);
        var layout = Levels.Get(1)!;
        var data = layout.Junctions[0];
        var pole = h.Find("Junction0")!.GetComponent<SignalsHandling>()!.poles[data.TrackPole];
        var panel = Panel(h);
        h.PlaceBus(data.StopLine - 100f);
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 18 * 60; frame++)
        {
            h.Step();
            if (h.Shown(GameManager.FailedPanel))
            {
                break;
            }

            h.PlaceBus(data.StopLine - 100f);
            string shows = PoleShows(pole);
            string text = h.Text("SignalAheadText");
            Assert.Equal($"Signal 100 m: {shows}", text);
            seen.Add(shows);

            // The lit lamp of the picture is in the pole's place for it: red on top, yellow in the middle, green below.
            var lamps = panel.lamps;
            int lit = shows == "red" ? 0 : shows == "yellow" ? 1 : 2;
            for (int i = 0; i < lamps.Length; i++)
            {
                Assert.Equal(i == lit, lamps[i].Color.G + lamps[i].Color.R > 250);
            }
        }

        Assert.Equal(["green", "red", "yellow"], seen.Order());

        // Closer, the distance follows the bus; past the stop line the panel has nothing to show.
        h.PlaceBus(data.StopLine - 37.4f);
        h.Step();
        Assert.StartsWith("Signal 38 m: ", h.Text("SignalAheadText"), StringComparison.Ordinal);
        h.PlaceBus(data.StopLine + 5f);
        h.Step();
        Assert.False(h.IsActive("SignalAheadPanel"));
        h.AssertNoErrors();
    }

    [Fact]
    public void ACrossingAheadSaysWhenItsBusIsComingAndWhenTheDeckIsClear()
    {
        // Layout 3 has one crossing track, and a signal beyond it.
        var h = GameplayHarness.Start(level: 3);
        var crossing = Levels.Get(3)!.Crossings[0];
        var built = Panel(h).crossings[0];
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            h.PlaceBus(crossing.At - 100f);
            h.Step();
            string text = h.Text("CrossingAheadText");
            SceneObject? bus = Array.Find(built.Setting.buses, b => b.ActiveInHierarchy);
            float along = bus == null ? float.MaxValue : Vector3.Dot(bus.Transform.Position - built.Centre, built.Direction);
            bool coming = along > -SignalAhead.ComingWithin && along < SignalAhead.PastTheDeck;
            Assert.Equal(coming ? "Crossing 100 m: bus coming" : "Crossing 100 m: clear", text);
            seen.Add(text);
        }

        Assert.Equal(2, seen.Count);

        // Its signal further on shares the panel.
        float signal = Levels.Get(3)!.Junctions[0].StopLine;
        Assert.StartsWith($"Signal {(int)MathF.Ceiling(signal - (crossing.At - 100f))} m: ", h.Text("SignalAheadText"),
            StringComparison.Ordinal);
        h.AssertNoErrors();
    }
}
