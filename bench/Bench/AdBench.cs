using System.Diagnostics;
using QORA;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The gameplay scene headless with the bus standing, once without the ad layer and once with it and a banner
/// on screen, in alternating rounds. Each frame is timed and its allocations on the main thread counted; the
/// ad network's own thread is counted apart (it is one thread, whatever is requested).
/// </summary>
public sealed class AdBench : IBenchmark
{
    private const float Dt = 1f / 60f;

    public string Name => "ads";

    public void Run(TextWriter output, bool quick)
    {
        int frames = quick ? 1200 : 6000;
        int rounds = quick ? 2 : 4;
        Measure(false, 300);
        Measure(true, 300);
        output.WriteLine($"{"run",-10} {"frames",7} {"us/frame",9} {"median us",10} {"bytes/frame",12} {"allocating frames",18} {"threads",8}");
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool ads in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                var m = Measure(ads, frames, refresh: ads && !quick && r == 0);
                output.WriteLine($"{(ads ? "banner" : "no ads"),-10} {frames,7} {m.Mean,9:F1} {m.Median,10:F1} {m.BytesPerFrame,12:F2} {m.AllocatingFrames,18} {m.Threads,8}");
                if (m.RefreshBytes >= 0)
                {
                    output.WriteLine($"banner refreshed to a new creative: {m.RefreshBytes} bytes on the main thread over the 30 frames around it");
                }
            }
        }
    }

    private static (double Mean, double Median, double BytesPerFrame, int AllocatingFrames, int Threads, long RefreshBytes) Measure(bool ads, int frames, bool refresh = false)
    {
        ServiceTree.Shutdown();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        var store = new MemoryIntStore();
        var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false, keepInMemory: 0) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        AdNetwork? network = null;
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        if (ads)
        {
            var settings = new AdNetworkSettings { InitLatencyMs = 0, LatencyMinMs = 0, LatencyMaxMs = 0, BannerRefreshSeconds = 5 };
            settings.FillRate[AdFormat.Banner] = 1;
            network = new AdNetwork(settings, TimeProvider.System, engine.Log);
            ServiceTree.Build(engine.Scenes.Active!, new ServiceSettings
            {
                AdNetwork = network,
                Analytics = new AnalyticsPlatformSettings { WriteFile = false, KeepInMemory = 0, TokenLatency = null },
            });
        }

        // Settle until the banner is up (the show request polls every 500 ms of real time).
        var overlay = engine.FindComponent<AdOverlay>();
        var settle = Stopwatch.StartNew();
        for (int i = 0; i < 120 || (ads && !overlay!.BannerVisible && settle.Elapsed < TimeSpan.FromSeconds(10)); i++)
        {
            engine.Step(Dt);
            if (ads && !overlay!.BannerVisible)
            {
                Thread.Sleep(5);
            }
        }

        if (ads && !overlay!.BannerVisible)
        {
            throw new InvalidOperationException("The banner never showed.");
        }

        // Then the start-up's stragglers (the analytics check, the all-done report) and a few more frames.
        Thread.Sleep(600);
        for (int i = 0; i < 120; i++)
        {
            engine.Step(Dt);
        }

        var micros = new double[frames];
        long bytes = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(Dt);
            long t1 = Stopwatch.GetTimestamp();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            micros[i] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            bytes += b;
            allocating += b > 0 ? 1 : 0;
            if (b > 0 && Environment.GetEnvironmentVariable("TRESTLAN_BENCH_TRACE") == "1")
            {
                Console.WriteLine($"frame {i}: {b} bytes, time scale {engine.Time.TimeScale}, jobs {MainThreadWorker.wkr?.PendingCount}");
            }
        }

        if (ads && !overlay!.BannerVisible)
        {
            throw new InvalidOperationException("The banner went away.");
        }

        int threads = Process.GetCurrentProcess().Threads.Count - threadsBefore;
        long refreshBytes = -1;
        if (refresh)
        {
            // The network refreshes the banner on its own clock (5 s here); the frames that show the new one are counted.
            Thread.Sleep(5200);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                engine.Step(Dt);
                Thread.Sleep(1);
            }

            refreshBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        network?.Dispose();
        ServiceTree.Shutdown();
        var sorted = (double[])micros.Clone();
        Array.Sort(sorted);
        return (micros.Average(), sorted[sorted.Length / 2], (double)bytes / frames, allocating, threads, refreshBytes);
    }
}
