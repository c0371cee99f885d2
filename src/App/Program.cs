using System.Globalization;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;

namespace Trestlan.App;

public static class Program
{
    /// <summary>Environment switch: show the backend's own test town with N buildings instead of the game.</summary>
    public const string DemoVariable = "TRESTLAN_DEMO";

    /// <summary>
    /// Environment switch: "1" draws the chosen scene's world as merged meshes in a bare loop (the renderer's
    /// yardstick); "ui" draws the interface of that moment over it too.
    /// </summary>
    public const string BareLoopVariable = "TRESTLAN_BARE";

    /// <summary>Environment switch: "1" logs the time from the start of the process to the first presented frame, by phase.</summary>
    public const string StartupVariable = "TRESTLAN_STARTUP";

    /// <summary>Environment switch: "1" draws as fast as possible, ignoring the game's frame cap and vertical sync.</summary>
    public const string UncappedVariable = "TRESTLAN_UNCAPPED";

    /// <summary>Environment switch: "1" draws the interface's widgets call by call each frame instead of keeping their corners.</summary>
    public const string ImmediateUiVariable = "TRESTLAN_UI_IMMEDIATE";

    /// <summary>Environment switch: "1" measures processor time per frame phase and in the graphics driver for the exit report.</summary>
    public const string ProcessorTimeVariable = "TRESTLAN_CPU";

    /// <summary>Environment switch: "1" asks for a window without multisampling.</summary>
    public const string NoAntialiasVariable = "TRESTLAN_NOAA";

    public static int Main(string[] args)
    {
        var startup = Environment.GetEnvironmentVariable(StartupVariable) == "1" ? new StartupClock() : null;
        return Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariable, startup);
    }

    /// <summary>Parses, then runs the game in a window. A bad command line stops here, before any file is touched.</summary>
    internal static int Run(
        string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?> environment, StartupClock? startup = null)
    {
        var parsed = AppOptions.Parse(args);
        if (parsed.Report(stdout, stderr) is { } stop)
        {
            return stop;
        }

        var options = parsed.Options!;
        startup?.Mark("options");
        HostSettings Window(IFrameSource frames) => new()
        {
            Width = 1280,
            Height = 720,
            Title = "Trestlan",
            MaxFrames = options.Frames ?? 0,
            ScreenshotPath = options.Screenshot,
            Mute = options.Mute,
            Uncapped = environment(UncappedVariable) == "1",
            ImmediateUi = environment(ImmediateUiVariable) == "1",
            Antialias = environment(NoAntialiasVariable) switch { "1" => false, "0" => true, _ => null },
            Frames = frames,
            Startup = startup,
            ReportProcessorTime = environment(ProcessorTimeVariable) == "1",
            Environment = environment,
            Icon = new WindowIcon(GameIcon.WindowSize, GameIcon.Paint(GameIcon.WindowSize)),
        };
        var window = Window(LiveFrames.Instance);
        if (int.TryParse(environment(DemoVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var buildings))
        {
            return RunDemo(options, window, buildings);
        }

        // Folders that cannot be written are refused like a bad option, before the log or the window exist.
        // A replay without --data-dir plays in a temporary folder of its own, so the player's is not checked.
        bool ownFolder = options.Replay == null || options.DataDir != null;
        if (StartChecks.Check(options, ownFolder ? DataFolder.Resolve(options.DataDir) : Path.GetTempPath()) is { } refused)
        {
            stderr.WriteLine(refused);
            stderr.WriteLine(AppOptions.Usage);
            return 2;
        }

        startup?.Mark("checks");
        using var crashes = new CrashReporter(DataFolder.Resolve(options.DataDir), args, stderr) { ExitAfterReport = true };
        crashes.Install();
        if (options.Replay != null)
        {
            // The replay's log goes into a crash report like a played run's.
            return Replays.Play(options, stdout, stderr, Replays.Headless(environment),
                (engine, frames) => new RaylibHost(engine, Window(frames)).Run(), new GameHostSettings { Crashes = crashes });
        }

        bool bare = environment(BareLoopVariable) is "1" or "ui";
        if (!bare && options.Record == null)
        {
            return Play(options, window, stderr, crashes, startup);
        }

        if (!GameHost.TryCreate(options, out var host, out var error, new GameHostSettings { Crashes = crashes }))
        {
            stderr.WriteLine(error);
            return 1;
        }

        startup?.Mark("host");
        using (host)
        {
            if (bare)
            {
                return StaticMeshLoop.Run(host.Engine, window, environment(BareLoopVariable) == "ui");
            }

            if (options.Record == null)
            {
                return new RaylibHost(host.Engine, window).Run();
            }

            var recording = Replays.StartRecording(options, host, stderr);
            if (recording == null)
            {
                return 2;
            }

            int code = new RaylibHost(host.Engine, Window(host.Frames(recording))).Run();
            int written = Replays.Recorded(recording, host, stderr);
            return code != 0 ? code : written;
        }
    }

    // The window opens on this thread while the game is built on another: neither needs the other, and the two
    // are most of the time to the first frame. The typeface is rasterised on workers meanwhile, and the world's
    // drawing is made ready in the open window for as long as the game is not built yet.
    private static int Play(AppOptions options, HostSettings window, TextWriter stderr, CrashReporter crashes, StartupClock? startup)
    {
        int largest = FontPreparation.LargestDrawn(TextSizes.Largest, window.Width, window.Height);
        var fonts = FontPreparation.Start(DataFolder.Resolve(options.DataDir), largest);
        var building = Task.Factory.StartNew(
            () => GameHost.TryCreate(options, out var built, out var why, new GameHostSettings { Crashes = crashes })
                ? (built, why)
                : (null, why),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        var drawing = DrawingAhead.Start(window);
        bool opened = RaylibHost.OpenWindow(window);
        startup?.Mark("window");
        if (opened)
        {
            drawing.Prepare(() => building.IsCompleted);
            startup?.Mark(drawing.WorldMade ? "world made ahead" : "drawing made ahead");
        }

        var (host, error) = building.GetAwaiter().GetResult();
        startup?.Mark("host");
        if (host == null)
        {
            drawing.Dispose();
            if (opened)
            {
                RaylibHost.CloseWindow();
            }

            fonts.Dispose();
            stderr.WriteLine(error);
            return 1;
        }

        // The window stays open from one engine to the next (a best run watched, then the map again); closed here.
        var first = fonts;
        var firstDrawing = drawing;
        int Window(Engine engine, IFrameSource frames)
        {
            var settings = window with { Fonts = first, Drawing = firstDrawing, Frames = frames, KeepWindowOpen = true };
            first = null;
            firstDrawing = null;
            return new RaylibHost(engine, settings).Run();
        }

        try
        {
            var session = new WindowSession(options, new GameHostSettings { Crashes = crashes }, stderr, Window,
                () => RaylibHost.CloseRequested);
            return session.Run(host);
        }
        finally
        {
            first?.Dispose();
            firstDrawing?.Dispose();
            RaylibHost.CloseWindow();
        }
    }

    // The demo keeps nothing: no data folder, no log file, settings in memory only.
    private static int RunDemo(AppOptions options, HostSettings window, int buildings)
    {
        using var log = new Log();
        var engine = new Engine(new EngineOptions
        {
            Scenes = BackendDemo.CreateRegistry(buildings),
            Store = new MemoryIntStore(),
            Log = log,
            Seed = options.Seed ?? EngineOptions.DefaultSeed,
        });
        engine.Audio.Muted = options.Mute;
        engine.Scenes.LoadNow(0);
        return new RaylibHost(engine, window).Run();
    }
}
