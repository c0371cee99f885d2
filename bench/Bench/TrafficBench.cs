using System.Diagnostics;
using System.Numerics;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The gameplay frame of layout 0 with its streets crowded to 200 cars, headless, the bus standing at its start
/// while the traffic runs. Four ways: no traffic at all; every zone off (all cars resting); the zone riding with the bus
/// (as in play); one zone over the whole city (every car driving). Resting cars should cost next to nothing:
/// their components are out of the frame, and only their volumes stay in the trigger pass.
/// </summary>
public sealed class TrafficBench : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const int Wanted = 200;

    public string Name => "traffic";

    public void Run(TextWriter output, bool quick)
    {
        int frames = quick ? 300 : 1200;
        var plan = Crowd();
        Measure(Mode.AroundBus, plan, frames / 2); // a discarded round, so the measured ones run optimised code
        output.WriteLine($"{plan.CarCount} cars on layout 0 ({plan.Paths.Length} paths), {frames} frames each");
        output.WriteLine($"{"zones",-16} {"us/frame",9} {"us/physics step",16} {"bytes/frame",12} {"moving cars",12} {"calls/frame",12} " +
            $"{"contacts",9}");
        foreach (var mode in (ReadOnlySpan<Mode>)[Mode.NoTraffic, Mode.AllOff, Mode.AroundBus, Mode.Everywhere])
        {
            var r = Measure(mode, plan, frames);
            output.WriteLine($"{Label(mode),-16} {r.Micros,9:F1} {r.PhysicsMicros,16:F1} {r.Bytes,12:F1} {r.Moving,12} {r.Calls,12} " +
                $"{r.Contacts,9}");
        }
    }

    private enum Mode
    {
        NoTraffic,
        AllOff,
        AroundBus,
        Everywhere,
    }

    private static string Label(Mode m) => m switch
    {
        Mode.NoTraffic => "no traffic",
        Mode.AllOff => "all off",
        Mode.AroundBus => "around the bus",
        _ => "everywhere",
    };

    /// <summary>Layout 0's own streets, with the density raised until there are at least 200 cars.</summary>
    private static TrafficLayout Crowd()
    {
        var track = Levels.Get(0)!.BuildSpline();
        float density = 1f;
        var plan = Layout0HarbourLoop.HarbourTraffic(track, density);
        while (plan.CarCount < Wanted)
        {
            density += 0.1f;
            var more = Layout0HarbourLoop.HarbourTraffic(track, density);
            if (more.CarCount <= plan.CarCount && density > 20f)
            {
                break; // the streets are full
            }

            plan = more;
        }

        return plan;
    }

    private readonly record struct Figures(double Micros, double PhysicsMicros, double Bytes, int Moving, int Calls, int Contacts);

    private static Figures Measure(Mode mode, TrafficLayout plan, int frames)
    {
        VehicleControls.move_speed = 0f;
        VehicleControls.brake = false;
        VehicleControls.civilian_move = false;
        PickPassenger.count = 0;
        var store = new MemoryIntStore();
        store.SetInt("Bus", 0);
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);

        // The layout's own traffic makes way for the crowd.
        var level = engine.Find("Level0")!;
        engine.Destroy(engine.Find("Traffic")!);
        engine.Step(Dt);
        BuiltTraffic? traffic = null;
        if (mode != Mode.NoTraffic)
        {
            traffic = TrafficBuilder.Build(engine.Scenes.Active!, level, plan);
        }

        if (mode == Mode.AllOff)
        {
            traffic!.SetZonesLive(false);
        }
        else if (mode == Mode.Everywhere)
        {
            traffic!.FollowZone!.Object.SetActive(false);
            var zone = engine.CreateObject("EverywhereZone", level);
            zone.Transform.Position = new Vector3(100f, 1.5f, 180f);
            zone.AddComponent(new BoxCollider { Size = new Vector3(800f, TrafficBuilder.ZoneHeight, 900f) });
            zone.AddComponent(new TrafficProblem());
        }

        // Settle: cars wake, meet and queue, every list reaches its size.
        for (int i = 0; i < 600; i++)
        {
            engine.Step(Dt);
        }

        // Timed in batches; the median batch stands.
        const int Batches = 5;
        int per = Math.Max(1, frames / Batches);
        var micros = new double[Batches];
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long steps0 = engine.Physics.StepCount;
        var physics0 = engine.Physics.StepTime;
        for (int b = 0; b < Batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < per; i++)
            {
                engine.Step(Dt);
            }

            micros[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / per;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        double physics = (engine.Physics.StepTime - physics0).TotalMicroseconds / Math.Max(1, engine.Physics.StepCount - steps0);
        Array.Sort(micros);
        return new Figures(micros[Batches / 2], physics, bytes / (double)(per * Batches), traffic?.MovingCars ?? 0, engine.UpdatingCount,
            engine.Physics.ContactCount);
    }
}
