using System.Diagnostics;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The busiest layout (9: seven stops, four junctions, two crossing tracks and the most road traffic) headless,
/// driven from start to finish by the game's autopilot, the cars running in the zone that rides with the bus.
/// Every frame is timed and its allocations counted. The first half second (the scene's first frames: starts,
/// the zone taking in its first cars) counts apart as "start"; frames where something happens once (a stop
/// begins or ends, a door button comes or goes, the bus enters or leaves a turn zone, a crossing bus starts
/// over), and the frame after each (where what it switched on starts), count apart as "events"; the steady
/// frames between them must allocate nothing.
/// </summary>
public sealed class CityBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    private const int StartFrames = 30;

    public string Name => "city";

    public void Run(TextWriter output, bool quick)
    {
        int layout = 9;
        if (!quick)
        {
            Drive(layout, null); // warm-up pass, so the measured one runs optimised code
        }

        var f = new Figures();
        var outcome = Drive(layout, f);
        output.WriteLine($"layout {layout} \"{Levels.Get(layout)!.Name}\": {outcome}");
        output.WriteLine($"road traffic: {f.Cars} cars, " +
            $"{(double)f.MovingFrames / (StartFrames + f.Steady + f.Events):F1} driving a frame on average, {f.MostMoving} at most");
        output.WriteLine($"{"frames",-8} {"count",7} {"us/frame",9} {"bytes/frame",12} {"allocating",11} {"max us",8}");
        output.WriteLine($"{"steady",-8} {f.Steady,7} {f.SteadyMicros / Math.Max(1, f.Steady),9:F1} " +
            $"{(double)f.SteadyBytes / Math.Max(1, f.Steady),12:F1} {f.SteadyAllocating,11} {f.SteadyMax,8:F0}");
        output.WriteLine($"{"start",-8} {StartFrames,7} {f.StartMicros / StartFrames,9:F1} {(double)f.StartBytes / StartFrames,12:F1} " +
            $"{"",11} {"",8}");
        output.WriteLine($"{"events",-8} {f.Events,7} {f.EventMicros / Math.Max(1, f.Events),9:F1} " +
            $"{(double)f.EventBytes / Math.Max(1, f.Events),12:F1} {"",11} {"",8}");
    }

    private sealed class Figures
    {
        public int Steady;
        public int Events;
        public double SteadyMicros;
        public double EventMicros;
        public long SteadyBytes;
        public long EventBytes;
        public int SteadyAllocating;
        public double SteadyMax;
        public double StartMicros;
        public long StartBytes;
        public int Cars;
        public long MovingFrames;
        public int MostMoving;
    }

    private static string Drive(int layout, Figures? f)
    {
        var store = new MemoryIntStore();
        store.SetInt("Bus", 2);
        store.SetInt("Tutorial", 1);
        LevelSelection.current_level = layout;
        LevelSelection.mode = 0;
        var engine = new Engine(new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(new GameplayOptions { Autopilot = true }),
            Store = store,
            Log = new Log(console: false)
        });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        engine.Step(Dt);
        var dialogues = engine.FindIncludingInactive("Dialogues")!;
        var controls = engine.FindIncludingInactive("Controls")!;
        var pilot = engine.FindIncludingInactive("Autopilot")!.GetComponent<Autopilot>()!;
        var widgets = engine.FindIncludingInactive("KeyboardControls")!.GetComponent<KeyboardControls>()!.widgets;
        var vehicle = engine.FindIncludingInactive("EventHandling")!.GetComponent<VehicleControls>()!;
        int State() =>
            (VehicleControls.brake ? 1 : 0) | (controls.GetChild(1).ActiveSelf ? 2 : 0)
            | (widgets.OpenDoors.Object.ActiveInHierarchy ? 4 : 0) | (widgets.CloseDoors.Object.ActiveInHierarchy ? 8 : 0)
            | (vehicle.ForwardLeft ? 16 : 0) | (vehicle.ForwardRight ? 32 : 0) | (vehicle.BackLeft ? 64 : 0) | (vehicle.BackRight ? 128 : 0)
            | (pilot.Stops << 8) | (pilot.Turns << 16);
        bool changedBefore = false;
        var ends = new List<CrossingSetting>();
        engine.FindComponents(ends);
        var counts = new int[ends.Count];
        var cars = new List<TrafficAI>();
        engine.FindComponents(cars, includeInactive: true);
        if (f != null)
        {
            f.Cars = cars.Count;
        }

        double tickToMicros = 1e6 / Stopwatch.Frequency;
        for (int frame = 0; frame < 400 * 60; frame++)
        {
            if (dialogues.GetChild(GameManager.CompletePanel).ActiveSelf || dialogues.GetChild(GameManager.FailedPanel).ActiveSelf)
            {
                return $"finished after {engine.Time.Time:0.0} s, panel " +
                    $"{(dialogues.GetChild(GameManager.CompletePanel).ActiveSelf ? "complete" : "failed")}";
            }

            int before = State();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            double us = (Stopwatch.GetTimestamp() - t0) * tickToMicros;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (f == null)
            {
                continue;
            }

            int moving = 0;
            foreach (var car in cars)
            {
                moving += car.Enabled ? 1 : 0;
            }

            f.MovingFrames += moving;
            f.MostMoving = Math.Max(f.MostMoving, moving);
            bool recycled = false;
            for (int i = 0; i < ends.Count; i++)
            {
                recycled |= ends[i].count != counts[i];
                counts[i] = ends[i].count;
            }

            bool changed = before != State() || recycled;
            bool evt = changed || changedBefore;
            changedBefore = changed;
            if (frame < StartFrames)
            {
                f.StartMicros += us;
                f.StartBytes += bytes;
            }
            else if (evt)
            {
                f.Events++;
                f.EventMicros += us;
                f.EventBytes += bytes;
            }
            else
            {
                f.Steady++;
                f.SteadyMicros += us;
                f.SteadyBytes += bytes;
                f.SteadyAllocating += bytes > 0 ? 1 : 0;
                f.SteadyMax = Math.Max(f.SteadyMax, us);
                if (bytes > 0 && Environment.GetEnvironmentVariable("TRESTLAN_BENCH_TRACE") == "1")
                {
                    Console.WriteLine($"t={engine.Time.Time:0.000} " +
                        $"{bytes} B brake={VehicleControls.brake} speed={VehicleControls.move_speed}");
                }
            }
        }

        return "did not finish";
    }
}
