using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The junction's light cycle on its own: which lamp each pole shows when, and where the stop lines stand.</summary>
public class SignalCycleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A straight of 200 with one junction of <paramref name="poles"/> poles at 100, built as the levels build it.</summary>
    private static (Engine Engine, BuiltJunction Junction) Junction(int poles)
    {
        var engine = new Engine();
        var scene = engine.Scenes.Persistent;
        var layout = new LevelLayout
        {
            Name = "Cycle Fixture",
            TrackStart = new Vector3(0f, 8f, 0f),
            Pieces = [TrackPiece.Straight(200f)],
            Stations = [],
            Junctions = [new JunctionData(100f, poles, 0)],
        };
        var parts = SignalBuilder.Build(scene, scene.Create("Level"), layout, layout.BuildSpline());
        engine.Step(Dt);
        return (engine, parts.Junctions[0]);
    }

    /// <summary>What a pole shows: 'G' green, 'Y' yellow, 'R' red, by its lit lamps (a lit lamp shows its halo).</summary>
    private static string Shows(SceneObject pole)
    {
        string s = "";
        s += pole.GetChild(SignalsHandling.GreenLamp).GetChild(0).ActiveSelf ? "G" : "";
        s += pole.GetChild(SignalsHandling.YellowLamp).GetChild(0).ActiveSelf ? "Y" : "";
        s += pole.GetChild(SignalsHandling.RedLamp).GetChild(0).ActiveSelf ? "R" : "";
        return s;
    }

    private static void StepTo(Engine engine, double t)
    {
        while (engine.Time.Time < t)
        {
            engine.Step(Dt);
        }
    }

    // At each time, what every pole shows ('|' between poles). Every pole starts on red; yellow lasts 1 s, green
    // 5 s, or 3 s for pole 2; the outgoing and the incoming pole show yellow alone, the others keep their red.
    [Theory]
    [InlineData(1, 0.5, "Y")]
    [InlineData(1, 3.5, "G")]
    [InlineData(1, 6.5, "Y")]
    [InlineData(1, 9.5, "G")]
    [InlineData(1, 12.5, "Y")]
    [InlineData(2, 0.5, "YR|Y")]
    [InlineData(2, 3.5, "R|G")]
    [InlineData(2, 6.5, "Y|Y")]
    [InlineData(2, 9.5, "G|R")]
    [InlineData(2, 12.5, "Y|Y")]
    [InlineData(2, 15.5, "R|G")]
    [InlineData(3, 0.5, "YR|Y|R")]
    [InlineData(3, 3.5, "R|G|R")]
    [InlineData(3, 6.5, "R|Y|Y")]
    [InlineData(3, 8.5, "R|R|G")]
    [InlineData(3, 10.5, "Y|R|Y")]
    [InlineData(3, 13.5, "G|R|R")]
    [InlineData(3, 16.5, "Y|Y|R")]
    [InlineData(3, 18.5, "R|G|R")]
    public void EachPoleShowsItsPhaseOfTheCycle(int poles, double at, string expected)
    {
        var (engine, junction) = Junction(poles);
        StepTo(engine, at);
        var shown = new List<string>();
        foreach (var p in junction.Signals.poles)
        {
            shown.Add(Shows(p));
        }

        Assert.Equal(expected, string.Join("|", shown));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AStopLineStandsAtItsLineExceptThroughItsOwnGreen(int poles)
    {
        var (engine, junction) = Junction(poles);
        var s = junction.Signals;
        var extra = s.poles[0].GetChild(SignalsHandling.FirstPoleExtra);
        for (int frame = 0; frame < 40 * 60; frame++)
        {
            engine.Step(Dt);
            for (int p = 0; p < poles; p++)
            {
                bool green = s.Check && s.GreenIndex == p;
                var line = s.trigger_position[p].Transform.Position;
                float off = Vector3.Distance(s.poles[p].GetChild(SignalsHandling.StopLine).Transform.Position, line);
                if (green)
                {
                    // Pushed 20 units a frame along its own forward axis, up out of the bus's way.
                    Assert.True(off >= SignalsHandling.PushPerFrame,
                        $"t={engine.Time.Time:0.00}: pole {p} green but its stop line is {off} from the line");
                    Assert.True(s.poles[p].GetChild(SignalsHandling.StopLine).Transform.Position.Y > line.Y);
                }
                else
                {
                    Assert.True(off < 1e-3f, $"t={engine.Time.Time:0.00}: pole {p} not green but its stop line is {off} off");
                }
            }

            // Through every green the first pole's extra shows unless the green is the first pole's own.
            if (s.Check)
            {
                Assert.Equal(s.GreenIndex != 0, extra.ActiveSelf);
            }
        }
    }

    [Fact]
    public void TheCycleFreezesWhileTimeStandsStill()
    {
        var (engine, junction) = Junction(2);
        StepTo(engine, 3.0);
        engine.Time.TimeScale = 0f;
        for (int i = 0; i < 600; i++)
        {
            engine.Step(Dt);
        }

        Assert.Equal("R", Shows(junction.Signals.poles[0]));
        Assert.Equal("G", Shows(junction.Signals.poles[1]));
        engine.Time.TimeScale = 1f;
        StepTo(engine, 5.9);
        Assert.Equal("G", Shows(junction.Signals.poles[1]));
        StepTo(engine, 6.1);
        Assert.Equal("Y", Shows(junction.Signals.poles[1]));
    }
}
