using System.Diagnostics.CodeAnalysis;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.App;

/// <summary>How the host is wired beyond the command line (tests turn off the console and the desktop opener).</summary>
public sealed record GameHostSettings
{
    public bool ConsoleLog { get; init; } = true;

    /// <summary>When false, URLs are only recorded, no desktop program is started.</summary>
    public bool LaunchExternal { get; init; } = true;

    /// <summary>Values written into the store before the first scene is built (a replay's recorded start).</summary>
    public IReadOnlyDictionary<string, int>? StoredAtStart { get; init; }

    /// <summary>
    /// Run the service layer on the frames' time (a replay; a recording does so by itself): frames must then come
    /// through <see cref="GameHost.Frames"/>.
    /// </summary>
    public bool ServicesOnFrameTime { get; init; }

    /// <summary>The ad settings of a recorded or replayed run: the shipped ones unless given here.</summary>
    public QORA.AdNetworkSettings? RecordedAds { get; init; }

    /// <summary>
    /// The clock of the service layer's waits and simulated outside services (tests give a fake one); the wall
    /// clock when null. A recorded or replayed run keeps the frames' own clock.
    /// </summary>
    public TimeProvider? ServiceClock { get; init; }

    /// <summary>The run's crash reporter: it gets the run's log and version once they exist.</summary>
    public CrashReporter? Crashes { get; init; }

    /// <summary>The run is a kept best run played back for the player to watch: the screen says so.</summary>
    public bool WatchingBestRun { get; init; }
}

/// <summary>
/// The headless side of a run: data folder, log, saved settings and the engine with the start scene loaded.
/// The window backend drives <see cref="Engine"/> frame by frame; dispose at exit to save and close the log.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string LogFileName = "trestlan.log";

    private readonly FrameTimeServices? _frameTime;
    private bool _disposed;

    private GameHost(string dataDirectory, Log log, FileIntStore store, Engine engine, Dictionary<string, int> storedAtStart,
        FrameTimeServices? frameTime)
    {
        _frameTime = frameTime;
        StoredAtStart = storedAtStart;
        DataDirectory = dataDirectory;
        Log = log;
        Store = store;
        Engine = engine;
    }

    public string DataDirectory { get; }

    public Log Log { get; }

    public FileIntStore Store { get; }

    public Engine Engine { get; }

    /// <summary>The stored values as the run began, before the first scene touched them.</summary>
    public Dictionary<string, int> StoredAtStart { get; }

    /// <summary>True when the service layer runs on the frames' time (a recorded or replayed run).</summary>
    public bool ServicesOnFrameTime => _frameTime != null;

    /// <summary>
    /// The source the run's frames must come through. On frame time each frame first moves the services' clock
    /// by its own time and lets the ad network do what is due; otherwise the source itself.
    /// </summary>
    public IFrameSource Frames(IFrameSource source) => _frameTime?.Wrap(source) ?? source;

    /// <summary>
    /// Builds the run. A data folder that cannot be written does not stop it (the store and log say so once);
    /// false only when the start scene itself cannot be built, with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryCreate(AppOptions options, [NotNullWhen(true)] out GameHost? host, out string error,
        GameHostSettings? settings = null)
    {
        settings ??= new GameHostSettings();
        host = null;
        error = "";
        var dataDirectory = DataFolder.Resolve(options.DataDir);
        // The console is for what needs a look; the log file keeps the network's and the game's chatter too.
        var log = new Log(console: settings.ConsoleLog) { ConsoleLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning };
        try
        {
            Directory.CreateDirectory(dataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The store reports the folder once when it first tries to save.
        }

        if (Directory.Exists(dataDirectory))
        {
            log.OpenFile(Path.Combine(dataDirectory, LogFileName));
            CrashReporter.MentionPrevious(dataDirectory, log);
        }

        FileIntStore store;
        try
        {
            store = new FileIntStore(dataDirectory, log, ranges: PrefKeys.Ranges);
        }
        // Reported as one line; the store itself turns every damaged file into defaults.
        catch (Exception e)
        {
            error = $"trestlan: the settings in {dataDirectory} could not be opened: {e.Message}";
            log.Error($"The settings in {dataDirectory} could not be opened: {e}");
            log.Dispose();
            return false;
        }

        var engineOptions = new EngineOptions
        {
            Scenes = GameScenes.CreateRegistry(
                new GameplayOptions { Autopilot = options.Autopilot, WatchingBestRun = settings.WatchingBestRun }),
            Store = store,
            Log = log,
            Seed = options.Seed ?? EngineOptions.DefaultSeed,
            DataDirectory = dataDirectory,
        };
        var engine = new Engine(engineOptions);
        engine.App.Version = AppVersion.Current;
        settings.Crashes?.Attach(log, engine.App.Version);
        GameplayClips.Preload();
        engine.App.LaunchExternal = settings.LaunchExternal;
        LinkNotice.Attach(engine);
        engine.Audio.Muted = options.Mute;
        UiScaleSetting.Apply(engine, options.UiScale);
        if (options.Level is { } level)
        {
            LevelSelection.SetGlobal(level);
        }

        if (options.Dev)
        {
            SceneSwitcher.Install(engine);
            SC_FPSCounter.Install(engine);
        }

        if (settings.StoredAtStart != null)
        {
            foreach (var (key, value) in settings.StoredAtStart)
            {
                store.SetInt(key, value);
            }
        }

        var storedAtStart = RunSummary.Stored(store);
        int scene = options.Scene ?? GameScenes.Startup;
        var frameTime = settings.ServicesOnFrameTime || options.Record != null ? new FrameTimeServices(log, settings.RecordedAds) : null;
        try
        {
            if (frameTime != null)
            {
                // Built first, on the frames' clock; the start-up scene finds it alive.
                QORA.ServiceTree.BuildOnce(engine.Scenes.Persistent, frameTime.Settings);
            }
            else if (settings.ServiceClock is { } clock)
            {
                // Built first as well, so that the start-up scene finds the layer on the given clock.
                QORA.ServiceTree.BuildOnce(engine.Scenes.Persistent, new QORA.ServiceSettings { Time = clock });
            }
            else if (scene != GameScenes.Startup)
            {
                StartupSceneBuilder.BuildServices(engine.Scenes.Persistent);
            }

            engine.Scenes.LoadNow(scene);
        }
        catch (Exception e)
        {
            error = $"trestlan: scene {scene} could not be built: {e.Message}";
            log.Error($"Scene {scene} could not be built: {e}");
            QORA.ServiceTree.Shutdown();
            frameTime?.Dispose();
            store.Dispose();
            log.Dispose();
            return false;
        }

        StartServices(engine, scene, options.Dev);
        log.Info($"Trestlan {engine.App.Version} started in scene {scene}; data folder {dataDirectory}.");
        host = new GameHost(dataDirectory, log, store, engine, storedAtStart, frameTime);
        return true;
    }

    /// <summary>
    /// The start-up scene builds the service layer; a run started in another scene gets it here, so ads and
    /// analytics work there too. With --dev the mediation debugger opens once the ad network is ready.
    /// </summary>
    private static void StartServices(Engine engine, int scene, bool dev)
    {
        if (scene != GameScenes.Startup && engine.Scenes.Active is { } active)
        {
            QORA.ServiceTree.BuildOnce(active);
            UserConsent.ApplyStored(engine);
        }

        if (dev && engine.FindComponent<QORA.AdVIrurIdiziv_Mediation>() is { } ads)
        {
            _ = ads.ShowAdDebugger();
        }
    }

    /// <summary>Saves what is unsaved and closes the log file. Safe to call more than once.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        QORA.ANRSupervisor.stop();

        // The service layer belongs to this run: its ad network thread ends with it.
        QORA.ServiceTree.Shutdown();
        _frameTime?.Dispose();
        Store.Dispose();
        Log.Dispose();
    }
}
