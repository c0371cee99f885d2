namespace Trestlan.Platform.Raylib;

/// <summary>How the window host runs: window size and title, a frame limit, a final screenshot and sound.</summary>
public sealed record HostSettings
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Trestlan";

    /// <summary>Stop after this many frames (0: run until the window closes or the game quits).</summary>
    public int MaxFrames { get; init; }

    /// <summary>When set, the last frame is written here as a PNG before the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>No audio device is opened and nothing is heard.</summary>
    public bool Mute { get; init; }

    /// <summary>Ignore the game's target frame rate and draw as fast as possible (frame-rate measurements).</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Ask for a multisampled (smoothed) window; null: yes, unless the display is drawn in software, where
    /// smoothing costs about a third of the frame rate and a tenth of a second at start.
    /// </summary>
    public bool? Antialias { get; init; }

    /// <summary>Where frame input and time come from: live, recording or replaying.</summary>
    public IFrameSource Frames { get; init; } = LiveFrames.Instance;

    /// <summary>
    /// When set, the marks of the start so far: the host adds its own and logs where the time to the first presented
    /// frame went.
    /// </summary>
    public StartupClock? Startup { get; init; }

    /// <summary>The typeface made ahead while the window opened, if a caller started that; the host disposes it.</summary>
    public FontPreparation? Fonts { get; init; }

    /// <summary>The world's drawing made ready while the game was built, if a caller started that; the host takes it over.</summary>
    public DrawingAhead? Drawing { get; init; }

    /// <summary>Where the display to open the window on is read from (the process environment unless a caller passes its own).</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;

    /// <summary>Draw the interface's widgets through the window library call by call each frame instead of keeping their corners.</summary>
    public bool ImmediateUi { get; init; }

    /// <summary>
    /// Measure the main thread's processor time per phase and in the graphics driver's calls for the exit report.
    /// Off by default: the thread clock is a system call, read hundreds of times a frame when this is on.
    /// </summary>
    public bool ReportProcessorTime { get; init; }

    /// <summary>The window's icon as square RGBA pixels, rows from the top; none keeps the window library's own.</summary>
    public WindowIcon? Icon { get; init; }

    /// <summary>Leave the window open when the run ends, for the next engine to run in (its owner closes it).</summary>
    public bool KeepWindowOpen { get; init; }

    /// <summary>Print the average frame rate when the host stops.</summary>
    public bool ReportFrameRate { get; init; } = true;
}

/// <summary>A square picture of <see cref="Size"/> x <see cref="Size"/> RGBA pixels for the window's icon.</summary>
public sealed record WindowIcon(int Size, byte[] Rgba);
