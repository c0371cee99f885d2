using System.Diagnostics;
using QORA;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// The gameplay scene headless with the bus standing, once without the ad layer and once with it and a banner
/// on screen, in alternating rounds. Each frame is timed and its allocations on the main thread counted; the
/// ad network's threads are counted by name, and the threads its events arrived on (one, whatever is requested).
/// Outside the quick run the same comparison is made in a window: the game with a banner against the game
/// whose ads.json never fills a banner.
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
        var medians = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
        output.WriteLine($"{"run",-10} {"frames",7} {"us/frame",9} {"median us",10} {"bytes/frame",12} {"allocating frames",18} " +
            $"{"net threads",12} {"event threads",14}");
        for (int r = 0; r < rounds; r++)
        {
            foreach (bool ads in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                var m = Measure(ads, frames, refresh: ads && !quick && r == 0);
                medians[ads].Add(m.Median);
                output.WriteLine($"{(ads ? "banner" : "no ads"),-10} {frames,7} {m.Mean,9:F1} {m.Median,10:F1} {m.BytesPerFrame,12:F2} " +
                    $"{m.AllocatingFrames,18} {m.NetworkThreads,12} {m.EventThreads,14}");
                if (m.RefreshBytes >= 0)
                {
                    output.WriteLine($"banner refreshed to a new creative: " +
                        $"{m.RefreshBytes} bytes on the main thread over the 30 frames around it");
                }
            }
        }

        double without = WindowRuns.Median(medians[false]), with = WindowRuns.Median(medians[true]);
        output.WriteLine($"headless step, median of the rounds' medians: no ads {without:F1} us, banner {with:F1} us, " +
            $"difference {with - without:+0.0;-0.0} us ({(with - without) / 16667 * 100:+0.000;-0.000} % of a 60 Hz frame)");
        if (!quick)
        {
            Window(output);
        }
    }

    // The whole game in a virtual screen, uncapped: a banner on screen against one that never fills.
    private static void Window(TextWriter output)
    {
        if (WindowRuns.Unavailable() is { } why)
        {
            output.WriteLine($"window: skipped: {why}");
            return;
        }

        var runs = new Dictionary<bool, List<string>> { [false] = new(), [true] = new() };
        var folders = new Dictionary<bool, string>();
        foreach (bool banner in new[] { false, true })
        {
            folders[banner] = Directory.CreateTempSubdirectory("trestlan-adbench").FullName;
            File.WriteAllText(Path.Combine(folders[banner], AdNetworkSettings.FileName),
                "{ \"fillRate\": { \"Banner\": " + (banner ? "1" : "0") + " } }");
        }

        for (int round = 0; round < 3; round++)
        {
            foreach (bool banner in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                runs[banner].Add(WindowRuns.Run("--scene 5 --level 0 --mute --frames 900 --data-dir " + folders[banner],
                    ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1"), ("TRESTLAN_CPU", "1")));
            }
        }

        foreach (var folder in folders.Values)
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (bool banner in new[] { false, true })
        {
            double Figure(string label, string after = "") => WindowRuns.Median(runs[banner].ConvertAll(
                r => WindowRuns.Before(after == "" ? r : r[Math.Max(0, r.IndexOf(after, StringComparison.Ordinal))..], label)));
            output.WriteLine($"window, {(banner ? "banner on screen" : "banner never fills")}: {Figure(" fps"):0.0} fps, " +
                $"{Figure(" ms engine", "processor time"):0.00} ms engine + " +
                $"{Figure(" ms drawing", "processor time"):0.00} ms drawing of processor time, " +
                $"{Figure(" bytes allocated by the game"):0} bytes by the game and " +
                $"{Figure(" by the window per frame"):0} by the window per frame (medians of 3)");
        }
    }

    private static (double Mean, double Median, double BytesPerFrame, int AllocatingFrames, int NetworkThreads, int EventThreads,
        long RefreshBytes) Measure(bool ads, int frames, bool refresh = false)
    {
        ServiceTree.Shutdown();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        var store = new MemoryIntStore();
        var engine = new Engine(
            new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = new Log(console: false, keepInMemory: 0) });
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        AdNetwork? network = null;
        var eventThreads = new System.Collections.Concurrent.ConcurrentDictionary<int, byte>();
        if (ads)
        {
            var settings = new AdNetworkSettings { InitLatencyMs = 0, LatencyMinMs = 0, LatencyMaxMs = 0, BannerRefreshSeconds = 5 };
            settings.FillRate[AdFormat.Banner] = 1;
            network = new AdNetwork(settings, TimeProvider.System, engine.Log);
            void Note(string unit, AdInfo info) => eventThreads.TryAdd(Environment.CurrentManagedThreadId, 0);
            foreach (var events in new[] { network.Banner, network.Interstitial, network.Rewarded, network.AppOpen })
            {
                events.OnAdLoadedEvent += Note;
                events.OnAdRevenuePaidEvent += Note;
            }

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

        int networkThreads = NetworkThreads();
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
        return (micros.Average(), sorted[sorted.Length / 2], (double)bytes / frames, allocating, networkThreads, eventThreads.Count,
            refreshBytes);
    }

    // The live threads named as the network names its thread (Linux keeps each thread's name under /proc).
    private static int NetworkThreads()
    {
        if (!Directory.Exists("/proc/self/task"))
        {
            return -1;
        }

        int n = 0;
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                n += File.ReadAllText(Path.Combine(task, "comm")).Trim() == "AdNetwork" ? 1 : 0;
            }
            catch (IOException)
            {
                // A thread that ended meanwhile.
            }
        }

        return n;
    }
}
