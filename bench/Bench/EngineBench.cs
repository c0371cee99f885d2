using System.Diagnostics;
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The headless engine under load: N objects, each with a component updated every frame; half of them are
/// moving trigger volumes with a body, the rest static volumes, spread at a constant density so that the
/// world grows with N. Reports the cost of a frame, of a physics step, and the bytes a steady frame allocates.
/// </summary>
public sealed class EngineBench : IBenchmark
{
    private const float FrameDt = 0.02f; // one physics step per frame

    public string Name => "engine";

    public void Run(TextWriter output, bool quick)
    {
        int warmup = quick ? 20 : 200;
        int frames = quick ? 30 : 600;
        double warmupMs = quick ? 250 : 500; // long enough for the optimising compiler to take over
        int[] sizes = quick ? [100, 1_000, 10_000] : [100, 1_000, 2_000, 5_000, 10_000, 20_000];
        // A discarded round first: the first scene measured would otherwise pay for the compiler's tiering.
        Measure(1_000, warmup, frames, warmupMs);
        output.WriteLine($"{"objects",8} {"us/frame",10} {"us/physics step",16} {"bytes/frame",12} {"contacts",9}");
        var results = new Dictionary<int, Result>();
        foreach (int n in sizes)
        {
            var r = Measure(n, warmup, quick && n >= 10_000 ? 10 : frames, warmupMs);
            results[n] = r;
            output.WriteLine($"{n,8} {r.FrameMicros,10:F1} {r.StepMicros,16:F1} {r.BytesPerFrame,12:F1} {r.Contacts,9}");
        }

        // Growth per tenfold, against what N log N would give (13.3 from 1,000 to 10,000).
        foreach (int a in sizes)
        {
            int b = a * 10;
            if (!results.ContainsKey(b))
            {
                continue;
            }

            double nlogn = b * Math.Log(b) / (a * Math.Log(a));
            output.WriteLine($"growth {a} -> {b}: frame x{results[b].FrameMicros / results[a].FrameMicros:F1}, N log N x{nlogn:F1}");
        }

        // 1,000 moving volumes among as many static ones.
        var movers = Measure(2_000, warmup, frames, warmupMs);
        output.WriteLine($"physics step with 1000 moving volumes: {movers.StepMicros:F1} us (target under 1000 us), " +
            $"{movers.BytesPerFrame:F1} bytes/frame");
    }

    internal static Result Measure(int count, int warmup, int frames, double warmupMs)
    {
        var engine = new Engine(new EngineOptions
        {
            Scenes = new SceneRegistry().Add(0, "bench", s => Build(s, count)),
            Log = new Log(console: false),
        });
        engine.Scenes.LoadNow(0);

        // Warm up by count and by time, so the measured code is the optimised tier, not the first JIT.
        long w0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmup || Stopwatch.GetElapsedTime(w0).TotalMilliseconds < warmupMs; i++)
        {
            engine.Step(FrameDt);
        }

        // Timed in batches; the median batch stands, so a burst of load elsewhere on the machine does not.
        const int Batches = 5;
        int perBatch = Math.Max(1, frames / Batches);
        var frameMicros = new double[Batches];
        var stepMicros = new double[Batches];
        GC.Collect();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < Batches; b++)
        {
            long steps0 = engine.Physics.StepCount;
            var stepTime0 = engine.Physics.StepTime;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBatch; i++)
            {
                engine.Step(FrameDt);
            }

            frameMicros[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perBatch;
            long steps = engine.Physics.StepCount - steps0;
            stepMicros[b] = (engine.Physics.StepTime - stepTime0).TotalMicroseconds / Math.Max(1, steps);
        }

        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(frameMicros);
        Array.Sort(stepMicros);
        return new Result(frameMicros[Batches / 2], stepMicros[Batches / 2], (bytes1 - bytes0) / (double)(perBatch * Batches),
            engine.Physics.ContactCount);
    }

    private static void Build(Scene scene, int count)
    {
        // Square layout, 4 units apart; movers wander 3 units around their spot, so they meet a few neighbours.
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            var o = scene.Create("v" + i);
            var spot = new Vector3(i % side * 4f, 0, i / side * 4f);
            o.Transform.Position = spot;
            bool moving = i % 2 == 0;
            if (moving)
            {
                o.Tag = "Mover";
                o.AddComponent<PhysicsBody>();
                o.AddComponent(new SphereCollider { Radius = 0.8f });
            }
            else
            {
                o.Tag = "Zone";
                o.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 2f, 1.5f) });
            }

            o.AddComponent(new Wanderer { Spot = spot, Phase = i * 0.37f, Moving = moving });
        }
    }

    internal readonly record struct Result(double FrameMicros, double StepMicros, double BytesPerFrame, int Contacts);

    private sealed class Wanderer : Component
    {
        public Vector3 Spot;
        public float Phase;
        public bool Moving;
        public int Contacts;

        protected override void Update()
        {
            if (!Moving)
            {
                return;
            }

            float t = (float)Engine.Time.Time + Phase;
            Transform.Position = Spot + new Vector3(MathF.Sin(t * 1.3f) * 3f, 0, MathF.Cos(t * 0.9f) * 3f);
        }

        protected override void OnTriggerEnter(Collider other) => Contacts++;

        protected override void OnTriggerExit(Collider other) => Contacts--;
    }
}
