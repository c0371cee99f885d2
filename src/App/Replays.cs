using System.Globalization;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.App;

/// <summary>
/// --record and --replay. A recording keeps the options that shape the run, the seed, the stored values at the
/// start and every frame's input and time; a replay plays it in a data folder of its own, so the player's own
/// progress is never touched, and ends with one line saying whether it ended exactly as recorded.
/// </summary>
public static class Replays
{
    /// <summary>Environment switch: "1" plays a replay without a window even where a display exists.</summary>
    public const string HeadlessVariable = "TRESTLAN_HEADLESS";

    /// <summary>True when a replay should run without a window: asked for, or no display to open one on.</summary>
    public static bool Headless(Func<string, string?> environment) =>
        environment(HeadlessVariable) == "1"
        || (OperatingSystem.IsLinux() && string.IsNullOrEmpty(environment("DISPLAY"))
            && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")));

    /// <summary>The options a replay must start with to be the same run; where files go is not among them.</summary>
    public static string[] ArgumentsOf(AppOptions o)
    {
        var args = new List<string>();
        void Add(string name, int? value)
        {
            if (value is { } v)
            {
                args.Add(name);
                args.Add(v.ToString(CultureInfo.InvariantCulture));
            }
        }

        Add("--scene", o.Scene);
        Add("--level", o.Level);
        Add("--seed", o.Seed);
        if (o.UiScale is { } scale)
        {
            args.Add("--ui-scale");
            args.Add(scale.ToString("R", CultureInfo.InvariantCulture));
        }

        if (o.Mute)
        {
            args.Add("--mute");
        }

        if (o.Dev)
        {
            args.Add("--dev");
        }

        if (o.Autopilot)
        {
            args.Add("--autopilot");
        }

        return [.. args];
    }

    /// <summary>Starts a recording of <paramref name="host"/>'s run, or says why it cannot be written.</summary>
    public static RecordingFrames? StartRecording(AppOptions options, GameHost host, TextWriter stderr)
    {
        var header = new ReplayHeader
        {
            Arguments = ArgumentsOf(options),
            Seed = host.Engine.Seed,
            GameVersion = host.Engine.App.Version,
            Stored = host.StoredAtStart,
        };
        try
        {
            return new RecordingFrames(new ReplayWriter(options.Record!, header), RunSummary.EndState);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"trestlan: cannot record to {options.Record}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// After the recorded run: 0 when the recording was written under its name, else one line saying why not
    /// and 1. A recording that was not written leaves nothing under its name.
    /// </summary>
    public static int Recorded(RecordingFrames recording, GameHost host, TextWriter stderr)
    {
        var writer = recording.Writer;
        if (writer.Written)
        {
            host.Log.Info($"Recorded {writer.Frames} frames to {writer.Path}.");
            return 0;
        }

        var why = writer.Failure ?? "the run ended before the recording was closed";
        host.Log.Error($"The recording could not be written to {writer.Path}: {why}");
        stderr.WriteLine($"trestlan: the recording could not be written to {writer.Path}: {why}");
        return 1;
    }

    /// <summary>
    /// Plays the recording named by --replay; <paramref name="window"/> runs it in a window when not
    /// <paramref name="headless"/>. Exit code 0 when the run ended as recorded, 1 when it did not, 2 when the
    /// file cannot be played.
    /// </summary>
    public static int Play(AppOptions options, TextWriter stdout, TextWriter stderr, bool headless, Func<Engine, IFrameSource, int>? window,
        GameHostSettings? settings = null)
    {
        ReplayReader reader;
        try
        {
            reader = ReplayFile.Open(options.Replay!);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine("trestlan: cannot replay: " + e.Message);
            return 2;
        }

        using (reader)
        {
            var recorded = AppOptions.Parse(reader.Header.Arguments);
            if (recorded.Options == null)
            {
                stderr.WriteLine($"trestlan: cannot replay: " +
                    $"{options.Replay} was recorded with options this game does not take ({recorded.Error})");
                return 2;
            }

            string? own = null;
            string dataDir;
            if (options.DataDir != null)
            {
                dataDir = options.DataDir;
                if (File.Exists(Path.Combine(dataDir, FileIntStore.DefaultFileName)))
                {
                    stderr.WriteLine($"trestlan: cannot replay into {dataDir}: it holds saved progress; give an empty folder or none");
                    return 2;
                }
            }
            else
            {
                own = dataDir = Directory.CreateTempSubdirectory("trestlan-replay-").FullName;
            }

            try
            {
                var run = recorded.Options with
                {
                    DataDir = dataDir,
                    Seed = reader.Header.Seed,
                    Mute = recorded.Options.Mute || options.Mute,
                    Verbose = options.Verbose,
                };
                var hostSettings = (settings ?? new GameHostSettings()) with
                {
                    StoredAtStart = reader.Header.Stored,
                    LaunchExternal = false,
                    ServicesOnFrameTime = true
                };
                if (!GameHost.TryCreate(run, out var host, out var error, hostSettings))
                {
                    stderr.WriteLine(error);
                    return 1;
                }

                var frames = new ReplayingFrames(reader, RunSummary.EndState);
                int? reportFailed;
                using (host)
                {
                    if (headless || window == null)
                    {
                        HeadlessRunner.Run(host.Engine, host.Frames(frames));
                    }
                    else
                    {
                        window(host.Engine, host.Frames(frames));
                    }

                    reportFailed = options.Report != null ? TripReports.Write(host.Engine, options.Report, stderr) : null;
                }

                if (reportFailed is { } failed)
                {
                    return failed;
                }

                var end = frames.Ended!;
                string state = $"{end.Summary}; stored " +
                    $"{string.Join(", ", end.Stored.OrderBy(p => p.Key, StringComparer.Ordinal)
                        .Select(p => p.Key + "=" + p.Value.ToString(CultureInfo.InvariantCulture)))}";
                if (frames.Difference == null)
                {
                    stdout.WriteLine($"replay: ended as recorded after {end.Frames} frames: {state}");
                    return 0;
                }

                stdout.WriteLine($"replay: did not end as recorded after {end.Frames} frames: {frames.Difference}; {state}");
                return 1;
            }
            finally
            {
                if (own != null)
                {
                    try
                    {
                        Directory.Delete(own, recursive: true);
                    }
                    catch (IOException)
                    {
                        // A temporary folder left behind is harmless.
                    }
                }
            }
        }
    }
}
