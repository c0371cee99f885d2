using System.Numerics;
using Trestlan.App;
using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.Bench;

/// <summary>
/// What the records cost a frame in a window, uncapped and without multisampling, three rounds in turns:
/// layout 9 driven by the autopilot with the ghost of a best run beside it against the same without one, and a
/// recorded run of layout 0 replayed with the trip report page open for its last 600 frames against the same run
/// with the page left closed. Reports frame rates and milliseconds a frame, medians of the rounds.
/// TRESTLAN_BENCH_PART=ghost or =page runs one half only.
/// </summary>
public sealed class RecordsWindowBench : IBenchmark
{
    private const int PageFrames = 600;

    public string Name => "records-window";

    public void Run(TextWriter output, bool quick)
    {
        if (WindowRuns.Skipped(output, quick, "about three minutes in a virtual screen"))
        {
            return;
        }

        string root = Directory.CreateTempSubdirectory("trestlan-records-bench").FullName;
        try
        {
            if (Environment.GetEnvironmentVariable("TRESTLAN_BENCH_PART") is not "page")
            {
                Ghost(output, root);
            }

            if (Environment.GetEnvironmentVariable("TRESTLAN_BENCH_PART") is not "ghost")
            {
                Page(output, root);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Ghost(TextWriter output, string root)
    {
        // The best run of layout 9, kept by a headless run in a folder the window runs then start from.
        string withGhost = Path.Combine(root, "ghost");
        string without = Path.Combine(root, "plain");
        Directory.CreateDirectory(without);
        Record(withGhost, 9, openPage: false);
        File.Delete(Path.Combine(withGhost, FileIntStore.DefaultFileName));
        var runs = new Dictionary<bool, List<string>> { [false] = [], [true] = [] };
        for (int round = 0; round < 3; round++)
        {
            foreach (bool ghost in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                string folder = ghost ? withGhost : without;
                runs[ghost].Add(WindowRuns.Run("--scene 5 --level 9 --autopilot --mute --frames 900 --data-dir " + folder,
                    ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1")));
            }
        }

        foreach (bool ghost in new[] { false, true })
        {
            Report(output, ghost ? "layout 9 with the ghost" : "layout 9 without a ghost", runs[ghost]);
        }
    }

    private static void Page(TextWriter output, string root)
    {
        var files = new Dictionary<bool, string>();
        foreach (bool open in new[] { false, true })
        {
            files[open] = Record(Path.Combine(root, open ? "page" : "closed"), 0, openPage: open);
        }

        var runs = new Dictionary<bool, List<string>> { [false] = [], [true] = [] };
        for (int round = 0; round < 3; round++)
        {
            foreach (bool open in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                runs[open].Add(WindowRuns.Run("--mute --replay " + files[open], ("TRESTLAN_UNCAPPED", "1"), ("TRESTLAN_NOAA", "1")));
            }
        }

        foreach (bool open in new[] { false, true })
        {
            Report(output, open ? "layout 0 replayed, trip report open for the last 600 frames"
                : "layout 0 replayed, trip report closed", runs[open]);
        }

        double Seconds(bool open) => WindowRuns.Median(runs[open].ConvertAll(r => WindowRuns.Before(r, " s (")));
        double cost = (Seconds(true) - Seconds(false)) * 1000.0 / PageFrames;
        output.WriteLine($"the open page costs {cost:0.00} ms a frame while it is open "
            + $"(difference of the medians' run times over {PageFrames} frames)");
    }

    private static void Report(TextWriter output, string label, List<string> runs)
    {
        double Figure(string what, string after = "") => WindowRuns.Median(runs.ConvertAll(r =>
            WindowRuns.Before(after == "" ? r : r[Math.Max(0, r.IndexOf(after, StringComparison.Ordinal))..], what)));
        const string cpu = "processor time";
        output.WriteLine($"{label}: {Figure(" fps"):0.0} fps, {Figure(" ms engine", cpu):0.00} ms engine + "
            + $"{Figure(" ms drawing", cpu):0.00} ms drawing ({Figure(" interface", cpu):0.00} interface), "
            + $"the game's own {Figure(" ms the game's own"):0.00} ms a frame (medians of 3)");
    }

    /// <summary>
    /// Records the autopilot through a layout headless, as --record does, in <paramref name="dataDir"/>; with
    /// <paramref name="openPage"/> the trip report button is clicked once the result is up and the page stays open.
    /// </summary>
    private static string Record(string dataDir, int level, bool openPage)
    {
        string file = Path.Combine(dataDir, "run.rec");
        var options = AppOptions.Parse(["--data-dir", dataDir, "--scene", "5", "--level",
            level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot", "--mute", "--record", file]).Options!;
        var reached = new Dictionary<string, int>(StringComparer.Ordinal) { [PrefKeys.LevelNumber] = level };
        if (!GameHost.TryCreate(options, out var host, out var error, new GameHostSettings
        {
            ConsoleLog = false,
            LaunchExternal = false,
            StoredAtStart = reached
        }))
        {
            throw new InvalidOperationException(error);
        }

        using (host)
        {
            var frames = host.Frames(Replays.StartRecording(options, host, TextWriter.Null)!);
            var engine = host.Engine;
            engine.SetScreenSize(1280, 720);
            int frame = 0;
            int endedAt = -1;
            bool release = false;
            try
            {
                while (frame < 60 * 400 && (endedAt < 0 || frame < endedAt + 120 + PageFrames))
                {
                    // Once the result is up: close a full-screen ad if one came, then press the report's button,
                    // each as a pointer would (down one frame, up the next), so the recording holds the clicks.
                    if (release)
                    {
                        engine.Input.SetPointer(engine.Input.PointerPosition, held: false, pressedSinceLastFrame: false);
                        release = false;
                    }
                    else if (openPage && endedAt >= 0 && frame - endedAt >= 30
                        && engine.FindComponent<TripReportPage>() is { IsOpen: false })
                    {
                        string target = engine.Find("AdFullScreen") != null ? "AdClose" : TripReportPage.OpenButton;
                        if (engine.Find(target)?.GetComponent<UiButton>() is { } button && frame % 10 == 0)
                        {
                            var r = button.CanvasRect;
                            var at = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f) * engine.Ui.Scale;
                            engine.Input.SetPointer(at, held: true, pressedSinceLastFrame: true);
                            release = true;
                        }
                    }

                    frames.Advance(engine, 1f / 60f, out var dt);
                    engine.Step(dt);
                    frame++;
                    if (endedAt < 0 && engine.FindComponent<GameManager>() is { ResultShown: true })
                    {
                        endedAt = frame;
                    }
                }
            }
            finally
            {
                frames.Finish(engine);
            }

            if (openPage && engine.FindComponent<TripReportPage>() is not { IsOpen: true })
            {
                throw new InvalidOperationException("the trip report did not open");
            }
        }

        return file;
    }
}
