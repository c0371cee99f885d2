using System.Diagnostics;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The busiest layout (9: seven stops, four junctions, two crossing tracks) headless, driven from start to
/// finish by the game's autopilot. Every frame is timed and its allocations counted. Frames where something
/// happens once (a stop begins or ends, a turn symbol appears, the doors move, a crossing bus starts over)
/// count apart as "events"; the steady frames between them must allocate nothing.
/// </summary>
public sealed class CityBench : IBenchmark
{
    private const float Dt = 1f / 60f;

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
        output.WriteLine($"{"frames",-8} {"count",7} {"us/frame",9} {"bytes/frame",12} {"allocating",11} {"max us",8}");
        output.WriteLine($"{"steady",-8} {f.Steady,7} {f.SteadyMicros / Math.Max(1, f.Steady),9:F1} {(double)f.SteadyBytes / Math.Max(1, f.Steady),12:F1} {f.SteadyAllocating,11} {f.SteadyMax,8:F0}");
        output.WriteLine($"{"events",-8} {f.Events,7} {f.EventMicros / Math.Max(1, f.Events),9:F1} {(double)f.EventBytes / Math.Max(1, f.Events),12:F1} {"",11} {"",8}");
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
    }

    private static string Drive(int layout, Figures? f)
    {
        var store = new MemoryIntStore();
        store.SetInt("Bus", 2);
        store.SetInt("Tutorial", 1);
        LevelSelection.current_level = layout;
        LevelSelection.mode = 0;
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(new GameplayOptions { Autopilot = true }), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        engine.Step(Dt);
        var dialogues = engine.FindIncludingInactive("Dialogues")!;
        var controls = engine.FindIncludingInactive("Controls")!;
        var pilot = engine.FindIncludingInactive("Autopilot")!.GetComponent<Autopilot>()!;
        var ends = new List<CrossingSetting>();
        engine.FindComponents(ends);
        var counts = new int[ends.Count];
        double tickToMicros = 1e6 / Stopwatch.Frequency;
        for (int frame = 0; frame < 400 * 60; frame++)
        {
            if (dialogues.GetChild(GameManager.CompletePanel).ActiveSelf || dialogues.GetChild(GameManager.FailedPanel).ActiveSelf)
            {
                return $"finished after {engine.Time.Time:0.0} s, panel {(dialogues.GetChild(GameManager.CompletePanel).ActiveSelf ? "complete" : "failed")}";
            }

            bool brake = VehicleControls.brake;
            bool driving = controls.GetChild(1).ActiveSelf;
            int stops = pilot.Stops;
            int turns = pilot.Turns;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            double us = (Stopwatch.GetTimestamp() - t0) * tickToMicros;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (f == null)
            {
                continue;
            }

            bool recycled = false;
            for (int i = 0; i < ends.Count; i++)
            {
                recycled |= ends[i].count != counts[i];
                counts[i] = ends[i].count;
            }

            bool evt = brake != VehicleControls.brake || driving != controls.GetChild(1).ActiveSelf || stops != pilot.Stops || turns != pilot.Turns || recycled;
            if (evt)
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
                    Console.WriteLine($"t={engine.Time.Time:0.000} {bytes} B brake={VehicleControls.brake} speed={VehicleControls.move_speed}");
                }
            }
        }

        return "did not finish";
    }
}
