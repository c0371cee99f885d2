using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

/// <summary>
/// A best run kept by the game in the middle of a session (reached through the level map, on uneven frame times)
/// replays through --replay to the same end, with the ghost of it in the data folder or without; and --report
/// writes its trip report as a real picture without a window.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class BestRunReplayTests : GameHostFixture
{
    private (string Recording, string Ghost) PlayFromTheMap() => PlayFromTheMap(Dir.Sub("player"), 0);

    /// <summary>Plays from the level map into a global level with the autopilot; returns the best run's files.</summary>
    internal static (string Recording, string Ghost) PlayFromTheMap(string player, int global)
    {
        var level = global.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var options = AppOptions.Parse(["--data-dir", player, "--scene", "3", "--level", level, "--autopilot", "--seed", "11"])
            .Options!;
        var reached = new Dictionary<string, int>(StringComparer.Ordinal) { [PrefKeys.LevelNumber] = global };
        Assert.True(GameHost.TryCreate(options, out var host, out var error, Quiet with { StoredAtStart = reached }), error);
        using (host)
        {
            var engine = host.Engine;
            float[] uneven = [1f / 60f, 1f / 47f, 1f / 75f, 1f / 33f];
            int frame = 0;
            void Step() => engine.Step(uneven[frame++ % uneven.Length]);
            for (int i = 0; i < 5; i++)
            {
                Step();
            }

            Assert.True(engine.Find("Next")!.GetComponent<UiButton>()!.Press());
            int endedAt = -1;
            while (frame < 60 * 200 && (endedAt < 0 || frame < endedAt + 30))
            {
                Step();
                if (endedAt < 0 && engine.Find("EventHandling")?.GetComponent<GameManager>() is { ResultShown: true })
                {
                    endedAt = frame;
                }
            }

            Assert.True(endedAt > 0, "the level did not end");
            Assert.True(engine.FindComponent<RecordKeeper>()!.BestRunKept);
        }

        var records = Records.GhostFileIn(player, global);
        return (Path.ChangeExtension(records, ".rec"), records);
    }

    private static (int Code, string Out, string Err) Replay(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = AppOptions.Parse(args).Options!;
        int code = Replays.Play(options, stdout, stderr, headless: true, window: null, Quiet);
        return (code, stdout.ToString().Trim(), stderr.ToString().Trim());
    }

    [Fact]
    public void TheBestRunReplaysToItsEndWithAndWithoutItsGhostAndItsReportIsAPicture()
    {
        var (recording, ghost) = PlayFromTheMap();
        using (var reader = ReplayFile.Open(recording))
        {
            Assert.Contains("--autopilot", reader.Header.Arguments);
            Assert.Equal("5", reader.Header.Arguments[1]);
        }

        var (code, plain, errors) = Replay("--replay", recording);
        Assert.Equal("", errors);
        Assert.Equal(0, code);
        Assert.StartsWith("replay: ended as recorded after ", plain, StringComparison.Ordinal);
        Assert.Contains("level 1 complete", plain, StringComparison.Ordinal);

        // The ghost of the same run in the replay's folder: drawn, and the run ends the same to the last frame.
        var withGhost = Dir.Sub("with-ghost");
        Directory.CreateDirectory(Path.Combine(withGhost, Records.BestRunFolder));
        File.Copy(ghost, Records.GhostFileIn(withGhost, 0));
        var png = Dir.Sub("trip.png");
        var (code2, ghosted, errors2) = Replay("--replay", recording, "--data-dir", withGhost, "--report", png);
        Assert.Equal("", errors2);
        Assert.Equal(0, code2);
        Assert.Equal(plain, ghosted);

        // A real picture: its size, its background, the run's green bars, the stations' yellow, the best run's white.
        var (w, h, pixels) = PictureFile.ReadPixels(png);
        Assert.Equal((TripReportPicture.Width, TripReportPicture.Height), (w, h));
        int Count(Color c) => pixels.Count(p => p == c);
        Assert.True(Count(TripReportPicture.Background) > w * h / 3);
        Assert.True(Count(TripReportPage.RunColour) > 2000, $"{Count(TripReportPage.RunColour)} green pixels");
        Assert.True(Count(TripReportPage.StationColour) > 500);
        Assert.True(Count(TripReportPage.BestColour) > 100);
        Assert.True(Count(TripReportPicture.ChartBack) > 10000);
    }

    [Fact]
    public void AReportWithoutAReplayIsRefusedBeforeAnythingStarts()
    {
        var stderr = new StringWriter();
        int code = Program.Run(["--report", Dir.Sub("x.png"), "--data-dir", Dir.Sub("d")], TextWriter.Null, stderr, _ => null);
        Assert.Equal(2, code);
        Assert.Contains("--report expects --replay", stderr.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(Dir.Sub("x.png")));
    }
}
