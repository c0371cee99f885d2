using System.Globalization;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;

namespace Trestlan.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Interim options until the full option parser lands: frames, screenshot, mute, seed, scene, data dir.
        int frames = IntAfter(args, "--frames", 0);
        string? shot = ValueAfter(args, "--screenshot");
        int seed = IntAfter(args, "--seed", 1);
        int scene = IntAfter(args, "--scene", 0);
        string dataDir = ValueAfter(args, "--data-dir") ?? "";
        bool mute = Array.IndexOf(args, "--mute") >= 0;

        // TRESTLAN_DEMO=N shows the backend's own test scene with N buildings; TRESTLAN_UNCAPPED=1 lifts the frame cap.
        int demo = int.TryParse(Environment.GetEnvironmentVariable("TRESTLAN_DEMO"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : -1;
        bool uncapped = Environment.GetEnvironmentVariable("TRESTLAN_UNCAPPED") == "1";

        var log = new Log();
        var engine = new Engine(new EngineOptions
        {
            Scenes = demo >= 0 ? BackendDemo.CreateRegistry(demo) : Trestlan.Game.GameScenes.CreateRegistry(),
            Store = new MemoryIntStore(),
            Log = log,
            Seed = seed,
            DataDirectory = dataDir,
        });
        engine.Scenes.LoadNow(demo >= 0 ? 0 : scene);

        var host = new RaylibHost(engine, new HostSettings
        {
            Width = 1280,
            Height = 720,
            Title = "Trestlan",
            MaxFrames = frames,
            ScreenshotPath = shot,
            Mute = mute,
            Uncapped = uncapped,
            Antialias = Environment.GetEnvironmentVariable("TRESTLAN_NOAA") != "1",
        });
        int code = host.Run();
        log.Dispose();
        return code;
    }

    private static string? ValueAfter(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntAfter(string[] args, string name, int fallback) =>
        int.TryParse(ValueAfter(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
