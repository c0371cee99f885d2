using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// An activation zone: a car's body coming in switches its path following and wheels on; going out switches
/// them off, which takes them out of the frame. A car's own sensor ("Trigger") changes nothing.
/// </summary>
public class TrafficProblem : Component
{
    protected override void OnTriggerEnter(Collider other) => Switch(other, true);

    protected override void OnTriggerExit(Collider other) => Switch(other, false);

    private static void Switch(Collider other, bool on)
    {
        if (other.Tag != TrafficStop.TrafficTag || other.Name == TrafficStop.SensorName)
        {
            return;
        }

        var o = other.Object;
        if (o.GetComponent<TrafficAI>() is { } ai)
        {
            ai.Enabled = on;
        }

        if (o.GetComponent<TyresMove>() is { } tyres)
        {
            tyres.Enabled = on;
        }
    }
}
