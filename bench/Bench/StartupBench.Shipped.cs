/*
 * Unpacks the release archive into a temporary folder and times its program against the built dll
 * on one shared Xvfb server. RunShipped alternates the two, so slow drift of the machine falls on
 * both, then times dotnet run separately and prints medians and sizes. VirtualScreen owns the
 * server: Start waits for its display number, Time runs one process on that display and returns
 * its duration and output, and Dispose ends the server. The first frame is read from the game's
 * log, the whole run from a clock outside it.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Trestlan.Bench;

/// <summary>
/// The players' Linux build (dist/, made by tools/release.sh) against the developers' builds: the first frame as
/// the game logs it and the whole <c>--frames 1</c> run timed from outside, runs taken in turn in one virtual
/// screen, and the sizes of the archive, the unpacked build and the developers' output folder.
/// </summary>
public sealed partial class StartupBench
{
    private const int ShippedRuns = 9;
    private const int DotnetRunRuns = 3;

    /// <summary>
    /// Five levels up from the output folder: framework, configuration, bin, Bench and bench are
    /// left behind in turn. A different output layout would break this path.
    /// </summary>
    private static string RepositoryRoot => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    private static void RunShipped(TextWriter output)
    {
        string dist = Path.Combine(RepositoryRoot, "dist");
        // The folder is tested first because GetFiles throws when it is missing. Of several
        // archives the one whose name sorts last by character is taken; null means there is
        // nothing to measure, which skips the comparison without failing.
        var archive = Directory.Exists(dist)
            ? Directory.GetFiles(dist, "trestlan-*-linux-x64.tar.gz").OrderBy(f => f, StringComparer.Ordinal).LastOrDefault()
            : null;
        if (archive == null)
        {
            output.WriteLine("shipped build: skipped (no dist/trestlan-*-linux-x64.tar.gz: run tools/release.sh linux-x64)");
            return;
        }

        string unpacked = Directory.CreateTempSubdirectory("trestlan-shipped").FullName;
        try
        {
            using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            {
                TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
            }

            // The archive must hold exactly one top folder; Single throws otherwise.
            string top = Directory.GetDirectories(unpacked).Single();
            string program = Path.Combine(top, "trestlan");
            using var screen = VirtualScreen.Start();
            var kinds = new (string Label, string File, string[] Args)[]
            {
                ("shipped build (trestlan)", program, []),
                ("built dll (dotnet Trestlan.dll)", "dotnet", [WindowRuns.GameDll]),
            };
            // Both arrays are indexed like kinds, one list of samples for each build.
            var firstFrame = kinds.Select(_ => new List<double>()).ToArray();
            var whole = kinds.Select(_ => new List<double>()).ToArray();
            string data = Directory.CreateTempSubdirectory("trestlan-shipped-data").FullName;

            // One cold start each fills the data folder; the counted runs then take turns.
            for (int i = -1; i < ShippedRuns; i++)
            {
                for (int k = 0; k < kinds.Length; k++)
                {
                    // Both builds use the same data folder, so after the uncounted pass neither
                    // has to start with an empty one. The loop makes ten passes from -1 to 8, of
                    // which nine are kept.
                    var (seconds, log) = screen.Time(kinds[k].File, [.. kinds[k].Args, "--frames", "1", "--mute", "--data-dir", data]);
                    if (i >= 0)
                    {
                        whole[k].Add(seconds);
                        firstFrame[k].Add(WindowRuns.Before(log, " s after the process started"));
                    }
                }
            }

            var run = new List<double>();
            for (int i = 0; i < DotnetRunRuns; i++)
            {
                // Only the whole run is kept here: the tool's own work before the game starts is
                // part of what this figure shows.
                run.Add(screen.Time("dotnet", ["run", "--project", Path.Combine(RepositoryRoot, "src", "App"), "-c", "Release", "--",
                    "--frames", "1", "--mute", "--data-dir", data]).Seconds);
            }

            Directory.Delete(data, recursive: true);
            output.WriteLine($"shipped build against the developers' builds (medians of {ShippedRuns} runs in turn, one virtual screen):");
            for (int k = 0; k < kinds.Length; k++)
            {
                output.WriteLine($"  {kinds[k].Label}: first frame {WindowRuns.Median(firstFrame[k]):0.000} s, " +
                    $"whole --frames 1 run {WindowRuns.Median(whole[k]):0.000} s ({whole[k].Min():0.000}–{whole[k].Max():0.000})");
            }

            output.WriteLine($"  dotnet run --project src/App -c Release: whole --frames 1 run {WindowRuns.Median(run):0.000} s " +
                $"(median of {DotnetRunRuns}, the build's up-to-date check included)");
            output.WriteLine($"  sizes: archive {Megabytes(new FileInfo(archive).Length)}, unpacked {Megabytes(FolderSize(top))}, " +
                $"developers' output folder {Megabytes(FolderSize(Path.GetDirectoryName(WindowRuns.GameDll)!))} " +
                "(without the .NET runtime it needs)");
        }
        finally
        {
            Directory.Delete(unpacked, recursive: true);
        }
    }

    /// <summary>
    /// Adds file lengths, subfolders included, not the disk blocks they occupy.
    /// </summary>
    private static long FolderSize(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    /// <summary>
    /// Decimal megabytes: 12,340,000 bytes print as 12.3 MB.
    /// </summary>
    private static string Megabytes(long bytes) => $"{bytes / 1e6:0.0} MB";

    /// <summary>One Xvfb for many runs, so a run's time is the game's own and not the screen's start.</summary>
    private sealed class VirtualScreen : IDisposable
    {
        private readonly Process _server;
        private readonly string _display;

        private VirtualScreen(Process server, string display)
        {
            _server = server;
            _display = display;
        }

        public static VirtualScreen Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display itself and writes its number to
            // standard output, so no fixed number can collide with a running screen.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.ErrorDataReceived += (_, _) => { };
            // Standard error is read and dropped, because a full pipe would block the server.
            server.BeginErrorReadLine();
            // Blocks until the server names its display, so no game is started before that. A null
            // line means its output closed first. A line of 99 becomes the display ":99".
            var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb named no display.");
            return new VirtualScreen(server, ":" + line.Trim());
        }

        public (double Seconds, string Log) Time(string file, string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
            {
                psi.ArgumentList.Add(a);
            }

            // The start-up line read from the log is an info line, which the console shows only when asked.
            psi.ArgumentList.Add("--verbose");
            psi.Environment["DISPLAY"] = _display;
            psi.Environment["TRESTLAN_STARTUP"] = "1";
            // Started before the process is created, so the time covers its creation, run and
            // exit.
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " did not start.");
            // Both pipes must be read at once. If standard error waited until standard output had
            // ended, a game filling that pipe would stall and neither side would go on.
            var err = p.StandardError.ReadToEndAsync();
            string log = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            double seconds = clock.Elapsed.TotalSeconds;
            return (seconds, log + err.Result);
        }

        public void Dispose()
        {
            // Kill only requests the end, so the wait makes sure the server is gone before its
            // handle is released.
            _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
