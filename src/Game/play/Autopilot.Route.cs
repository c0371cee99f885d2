using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>The autopilot's look ahead along the route: red lights to wait at and crossing buses to let by.</summary>
public sealed partial class Autopilot
{
    /// <summary>How far before a stop line or a crossing the bus starts to roll slowly when it has to wait.</summary>
    private const float HoldApproach = 14f;

    /// <summary>The gap to keep to a stop line or a crossing when waiting.</summary>
    private const float HoldGap = 1.2f;

    /// <summary>The slowest a bus may be on its way over a line (the turn step), for judging whether it clears in time.</summary>
    private const float ClearingSpeed = 21f;

    /// <summary>Half the width of the conflict area on a crossing track: half a player's bus, half a crossing bus, and room.</summary>
    private const float CrossingConflict = 1.5f + 5.5f + 2f;

    private double[] _greenSince = [];
    private bool[] _greenSeen = [];

    /// <summary>The step the next red light allows: full until its approach, then slow, then a stop before its line.</summary>
    private int SignalStep(float at, double now)
    {
        var junctions = _level.Signals.Junctions;
        if (junctions.Length == 0)
        {
            return CruiseStep;
        }

        if (_greenSince.Length != junctions.Length)
        {
            _greenSince = new double[junctions.Length];
            _greenSeen = new bool[junctions.Length];
        }

        int step = CruiseStep;
        float front = at + _halfLength;
        float rear = at - _halfLength;
        for (int i = 0; i < junctions.Length; i++)
        {
            var j = junctions[i];
            bool green = IsGreen(j);
            if (green && !_greenSeen[i])
            {
                _greenSince[i] = now;
            }

            _greenSeen[i] = green;
            float near = j.StopLine - SignalBuilder.StopLineDepth * 0.5f;
            float far = j.StopLine + SignalBuilder.StopLineDepth * 0.5f;
            if (rear > far || front > near)
            {
                continue; // past it, or already over the line: keep going
            }

            float gap = near - front;
            if (gap > HoldApproach + 4f * CruiseStep)
            {
                continue;
            }

            // Go only on a green that leaves time to clear the line before the next yellow brings it back.
            float toClear = (far + 0.5f - rear) / ClearingSpeed;
            double left = SignalsHandling.GreenSeconds(j.TrackPoleIndex) - (now - _greenSince[i]);
            if (green && left - toClear > 0.4 + 4f * Engine.Time.DeltaTime)
            {
                continue;
            }

            step = Math.Min(step, HoldStep(gap));
        }

        return step;
    }

    private static bool IsGreen(BuiltJunction j) =>
        j.TrackPole.GetChild(SignalsHandling.GreenLamp).GetComponent<MeshRenderer>()!.Color == j.Signals.signals_materials[0].Color;

    /// <summary>The step the next crossing allows: through when no crossing bus will be in the way, otherwise a wait before it.</summary>
    private int CrossingStep(float at)
    {
        var crossings = _level.Signals.Crossings;
        int step = CruiseStep;
        float front = at + _halfLength;
        float rear = at - _halfLength;
        for (int i = 0; i < crossings.Length; i++)
        {
            var c = crossings[i];
            float near = c.At - 2f - StopGap() * 2f;
            float far = c.At + 2f;
            if (rear > far || front > near)
            {
                continue;
            }

            float gap = near - front;
            if (gap > HoldApproach + 4f * CruiseStep)
            {
                continue;
            }

            // While the bus is on the crossing, from the front reaching it at full speed to the rear leaving it slowly.
            float enter = (c.At - 2f - front) / (3f * CruiseStep);
            float leave = (far - rear) / ClearingSpeed;
            if (!CrossingClear(c, enter - 0.4f, leave + 0.6f))
            {
                step = Math.Min(step, HoldStep(gap));
            }
        }

        return step;
    }

    /// <summary>
    /// Whether no crossing bus will be in the conflict area between <paramref name="from"/> and <paramref name="to"/>
    /// seconds from now.
    /// </summary>
    private static bool CrossingClear(BuiltCrossing c, float from, float to)
    {
        var buses = c.Setting.buses;
        for (int k = 0; k < CrossingSetting.Rotation && k < buses.Length; k++)
        {
            var bus = buses[k];
            if (!bus.ActiveInHierarchy)
            {
                continue;
            }

            float s = Vector3.Dot(bus.Transform.Position - c.Centre, c.Direction);
            var move = bus.GetComponent<CrossFunctionality>();
            float speed = move != null && move.Check ? 0f : CrossFunctionality.Speed;
            if (speed == 0f)
            {
                return MathF.Abs(s) >= CrossingConflict;
            }

            // This bus, then the next one, which starts over once this one reaches the end of the track.
            float inAt = (-CrossingConflict - s) / speed;
            float outAt = (CrossingConflict - s) / speed;
            float nextIn = (c.HalfLength - SignalBuilder.CrossBusSize.Z * 0.5f - 1f - s + c.HalfLength - CrossingConflict) / speed;
            bool thisOne = inAt < to && outAt > from;
            bool next = nextIn < to;
            return !thisOne && !next;
        }

        return true;
    }

    private int HoldStep(float gap) => gap < StopGap() ? 0 : gap < MathF.Max(HoldApproach, BrakingDistance() + 3f) ? ParkStep : CruiseStep;

    // The gap at which to let go of the throttle: a tap takes a frame or two, and the bus rolls on meanwhile.
    private float StopGap() => HoldGap + 3f * 3f * ParkStep * MathF.Max(Engine.Time.DeltaTime, 1f / 60f);
}
