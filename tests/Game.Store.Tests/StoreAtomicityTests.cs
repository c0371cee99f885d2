/*
 * Runs Trestlan.StoreWriter.dll as a separate process, kills it after a random delay, and reopens
 * its folder here to compare the file with the numbers the process had printed. RunAndKill does
 * the starting, killing and reading of output; one test checks the settings store, the other the
 * record book. The folder is kept between rounds, so each round also proves that the writer goes
 * on from the value the last one left.
 */
using Trestlan.Tests;
using System.Diagnostics;
using System.Text;
using Trestlan.Platform;
using Xunit.Abstractions;

namespace Trestlan.Game.Tests;

/// <summary>
/// Kills a game process that stores new values every frame, at random moments, and checks that the file it leaves is always
/// whole and holds at least the last value whose frame had ended.
/// </summary>
public sealed class StoreAtomicityTests : IDisposable
{
    private const int Rounds = 20;

    /// <summary>
    /// The order matters: the check below expects the writer to number its keys in this same order.
    /// </summary>
    private static readonly string[] s_keys = StoreTests.AllKeys;

    private readonly TempFolder _dir = new();
    private readonly ITestOutputHelper _output;

    public StoreAtomicityTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void KillingTheGameMidSaveNeverDamagesTheFileNorLosesAnAcknowledgedValue()
    {
        // The fixed seed repeats the same delays in every run, though where in a save the kill
        // lands still depends on the machine.
        var random = new Random(20261223);
        int previous = 0;
        var written = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            int killAfterMs = random.Next(5, 150);
            var (lastAcknowledged, firstThisRound) = RunAndKill(killAfterMs);
            // If the last round left 41 in the file, the first number printed now must be 42;
            // anything else means a save was lost or misread.
            Assert.Equal(previous + 1, firstThisRound);
            written.Add(lastAcknowledged - firstThisRound + 1);
            _output.WriteLine($"round {round}: killed after {killAfterMs} ms, {lastAcknowledged - firstThisRound + 1} saves acknowledged");

            using var log = new Log(console: false);
            var store = new FileIntStore(_dir.Path, log);
            Assert.Null(store.SetAsidePath);
            Assert.DoesNotContain(log.Snapshot(), e => e.Level != LogLevel.Info);
            int level = store.GetInt(PrefKeys.LevelNumber);

            // The save after the last printed value may have landed before the kill, never more.
            Assert.InRange(level, lastAcknowledged, lastAcknowledged + 1);
            // The writer stores value + k under the k-th key: every key must come from the same save.
            for (int k = 0; k < s_keys.Length; k++)
            {
                // With int.MinValue as the default, a missing key fails the comparison. At level
                // 57, the key at index 3 must hold 60.
                Assert.Equal(level + k, store.GetInt(s_keys[k], int.MinValue));
            }

            // A kill can strike while a temporary file is there; once the store has been opened,
            // none may remain.
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
            // Takes the value from the file, not the last one printed: with 57 printed but 58
            // saved, the next round starts at 59.
            previous = level;
        }

        Assert.All(written, n => Assert.True(n > 0));
    }

    [Fact]
    public void KillingTheGameMidSaveOfItsRecordsNeverDamagesThemNorLosesAnAcknowledgedBest()
    {
        var random = new Random(20270102);
        int previous = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int killAfterMs = random.Next(5, 150);
            var (lastAcknowledged, firstThisRound) = RunAndKill(killAfterMs, "--records");
            Assert.Equal(previous + 1, firstThisRound);
            _output.WriteLine($"round {round}: killed after {killAfterMs} ms, {lastAcknowledged - firstThisRound + 1} saves acknowledged");

            var log = new Log(console: false);
            var book = new RecordBook(_dir.Path, log);
            Assert.Null(book.SetAsidePath);
            Assert.DoesNotContain(log.Snapshot(), e => e.Level != LogLevel.Info);
            var best = book.Best(0)!.Value;
            int value = (int)best.TimeLeft;
            Assert.InRange(value, lastAcknowledged, lastAcknowledged + 1);
            // The other fields follow from the save's number, so a record mixed from two saves
            // shows up: 57 gives 1 stop in the band, 4 stops and 57.5.
            Assert.Equal(new LevelRecord(value, value % 7, value % 7 + 3, value + 0.5f), best);
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
            previous = value;
        }
    }

    /// <summary>
    /// Returns the last and first numbers printed by the writer, which are equal if it was killed
    /// before printing a second whole line.
    /// </summary>
    private (int LastAcknowledged, int First) RunAndKill(int killAfterMs, string? mode = null)
    {
        var helper = Path.Combine(AppContext.BaseDirectory, "Trestlan.StoreWriter.dll");
        Assert.True(File.Exists(helper), helper);
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false
        };
        psi.ArgumentList.Add(helper);
        if (mode != null)
        {
            psi.ArgumentList.Add(mode);
        }

        psi.ArgumentList.Add(_dir.Path);
        using var p = Process.Start(psi)!;
        // Read in the background from the start, so that a full error pipe cannot block the
        // writer.
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.Equal("ready", p.StandardOutput.ReadLine());

        // The clock starts once the first save is through, so a slow first save cannot make a round empty.
        var first = p.StandardOutput.ReadLine();
        // Null means the output closed before any save, so the process is ending and its error
        // text can be shown.
        if (first == null)
        {
            p.WaitForExit();
            Assert.Fail("the writer stopped before its first save: " + stderr.Result);
        }

        // The output must be drained while this thread sleeps, or a full pipe would stall the
        // writer and no save would be under way at the kill.
        var rest = p.StandardOutput.ReadToEndAsync();
        Thread.Sleep(killAfterMs);
        p.Kill();
        // The process must be gone before the folder is opened again, and its pipes must close for
        // the two reads to finish.
        p.WaitForExit();
        Assert.True(string.IsNullOrEmpty(stderr.Result), stderr.Result);

        // Only whole lines were acknowledged.
        var text = rest.Result;
        // Drops a line cut off by the kill: "43\n44\n4" gives 43 and 44, so 44 is the last. With
        // no line break at all the text becomes empty and the first value stands.
        var lines = text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int firstValue = int.Parse(first.Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return (lines.Length == 0 ? firstValue : int.Parse(lines[^1].Trim(), System.Globalization.CultureInfo.InvariantCulture),
            firstValue);
    }

    /// <summary>
    /// The helper is a dll and needs the dotnet host to run: the path named by the environment if
    /// it exists, else this process if it is dotnet itself, else whatever "dotnet" the system
    /// finds.
    /// </summary>
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
