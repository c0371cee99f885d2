using System.Diagnostics;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The three menu scenes headless: how long a load takes (building the scene and its first frame, where the
/// screens start), the first load of the process apart from the later ones, and then the cost and allocation
/// of a steady frame on each screen.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "menus";

    public void Run(TextWriter output, bool quick)
    {
        int loads = quick ? 5 : 30;
        int frames = quick ? 120 : 600;
        output.WriteLine($"{"scene",-16} {"first ms",9} {"median ms",10} {"max ms",8} {"us/frame",9} {"bytes/frame",12}");
        foreach (int scene in (ReadOnlySpan<int>)[GameScenes.MainMenu, GameScenes.BusSelection, GameScenes.LevelSelect])
        {
            var store = new MemoryIntStore();
            store.SetInt("LevelNumber", 8);
            var engine = new Engine(
                new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false) });
            var times = new double[loads];
            for (int i = 0; i < loads; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                engine.Scenes.LoadNow(scene);
                engine.Step(Dt);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }

            double first = times[0];
            Array.Sort(times);
            for (int i = 0; i < 60; i++)
            {
                engine.Step(Dt);
            }

            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long s0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                engine.Step(Dt);
            }

            double us = Stopwatch.GetElapsedTime(s0).TotalMicroseconds / frames;
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)frames;
            string name = engine.Scenes.Registry.Get(scene).Name;
            output.WriteLine($"{name,-16} {first,9:F1} {times[loads / 2],10:F2} {times[^1],8:F2} {us,9:F1} {bytes,12:F1}");
        }
    }
}
