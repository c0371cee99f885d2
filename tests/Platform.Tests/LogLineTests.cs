/*
 * Checks that a log line built from an interpolation comes out the same as one given as a finished
 * string. Open makes a log wired to two in-memory writers and a file in a temporary folder, and
 * LogCase feeds it one of several awkward lines while returning the expected text. The tests then
 * compare memory, listeners, console and file against that text or against a second log given the
 * string. Further tests compare two tag strippers on fixed and random input, count the bytes
 * allocated by repeated logging, and check which entries survive once memory is full.
 */
using System.Globalization;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>
/// A line reads the same wherever it goes (memory, listeners, console, file) whether it was given as a string or
/// built from an interpolation, and once the buffers are warm, logging it allocates nothing.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class LogLineTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // A sink that keeps its last line in a buffer of its own, so writing to it allocates nothing.
    private sealed class LastLineWriter : TextWriter
    {
        /// <summary>
        /// Must hold the longest line logged here, because CopyTo throws when the target is too
        /// short. The longest is case 5: without its tags it has 3000 + 3 + 2000 characters, and
        /// the console label adds a few more.
        /// </summary>
        private readonly char[] _last = new char[8192];
        private int _length;

        public int Lines { get; private set; }

        /// <summary>
        /// Builds a new string at each call, so it may only be read outside a stretch where
        /// allocations are counted.
        /// </summary>
        public string Last => new(_last, 0, _length);

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other Write overloads end up here by default, so a line sent to the console
        /// in pieces fails the test instead of passing unnoticed.
        /// </summary>
        public override void Write(char value) => throw new InvalidOperationException("a line is written whole");

        public override void WriteLine(ReadOnlySpan<char> buffer)
        {
            buffer.CopyTo(_last);
            _length = buffer.Length;
            Lines++;
        }

        /// <summary>
        /// A null string gives an empty span, so it counts as an empty line.
        /// </summary>
        public override void WriteLine(string? value) => WriteLine(value.AsSpan());
    }

    private sealed record Sinks(Log Log, LastLineWriter Out, LastLineWriter Err, string FilePath) : IDisposable
    {
        public void Dispose() => Log.Dispose();

        public string LastFileLine => File.ReadLines(FilePath).Last();
    }

    /// <summary>
    /// The caller owns the result and must dispose it to close the log. Names must differ between
    /// logs open at the same time, since they share one folder.
    /// </summary>
    private Sinks Open(string name, int keep = 10_000)
    {
        var stdout = new LastLineWriter();
        var stderr = new LastLineWriter();
        var log = new Log(console: true, keepInMemory: keep, stdout: stdout, stderr: stderr);
        string path = _dir.Sub(name + ".log");
        Assert.True(log.OpenFile(path));
        return new Sinks(log, stdout, stderr, path);
    }

    private const string Tag = "<color=cyan>[Lib]</color>";

    public static TheoryData<int> Lines => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    // Each case logs one interpolated line through `log` and returns the same interpolation as a string.
    private static string LogCase(int which, Log log, LogLevel level)
    {
        string unit = "796bafd4209b1342";
        int count = -42;
        double ratio = 1.5;
        string? none = null;
        object boxed = 12.25f;
        var when = new DateTime(2027, 1, 2, 21, 30, 5, DateTimeKind.Utc);
        // The interpolation stands twice in each case because its target type decides how it is
        // built: once as the argument of Write, once as a plain string. The two copies must stay
        // identical, or the comparison means nothing.
        switch (which)
        {
            case 0:
                log.Write(level, $"{Tag}==> Start load ad open/resume! ID:{unit} <==");
                return $"{Tag}==> Start load ad open/resume! ID:{unit} <==";
            case 1:
                log.Write(level, $"count {count} ratio {ratio} none [{none}] boxed {boxed}");
                return $"count {count} ratio {ratio} none [{none}] boxed {boxed}";
            case 2:
                // Alignment on both sides, custom and standard formats. The 16-character unit in a
                // field of 20 gets four leading spaces, and -42 in a field of -6 gets three
                // trailing ones.
                log.Write(level, $"[{count,6}] [{count,-6}] [{unit,20}] [{ratio:0.000}] [{ratio,8:F2}] [{when:O}]");
                return $"[{count,6}] [{count,-6}] [{unit,20}] [{ratio:0.000}] [{ratio,8:F2}] [{when:O}]";
            case 3:
                log.Write(level, $"<b>bold</b> <I>it</I> <size=30>big</size> <SIZE=3 <colour> <b <= {count} >");
                return $"<b>bold</b> <I>it</I> <size=30>big</size> <SIZE=3 <colour> <b <= {count} >";
            case 4:
                // Letters outside ASCII, some of them inside what looks like a tag. The expected
                // console text comes from StripTags, so this case does not itself say whether such
                // a tag counts.
                log.Write(level, $"Grüße <color=#00FF00>ünïcödé</color> <ſize=2>{ratio}</ſize> <İ>x</İ>");
                return $"Grüße <color=#00FF00>ünïcödé</color> <ſize=2>{ratio}</ſize> <İ>x</İ>";
            case 5:
                // About 5000 characters with the tag in the middle, to reach past any small
                // buffer.
                log.Write(level, $"{new string('x', 3000)}<color=red>{count}</color>{new string('y', 2000)}");
                return $"{new string('x', 3000)}<color=red>{count}</color>{new string('y', 2000)}";
            case 6:
                log.Write(level, $"{LogLevel.Warning} {true} {'c'} {(byte)7} {12345678901234L} {-0.0} {double.NaN}");
                return $"{LogLevel.Warning} {true} {'c'} {(byte)7} {12345678901234L} {-0.0} {double.NaN}";
            default:
                log.Write(level, $"");
                return "";
        }
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void AnInterpolatedLineReadsAsTheSameLineGivenAsAString(int which)
    {
        foreach (var level in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })
        {
            using var built = Open("built" + which + level);
            using var given = Open("given" + which + level);
            var heard = new List<LogEntry>();
            built.Log.Written += heard.Add;

            string text = LogCase(which, built.Log, level);
            given.Log.Write(level, text);

            var entry = Assert.Single(built.Log.Snapshot());
            // Memory and listeners keep the tags; they are taken out only for the console and the
            // file, as the checks below show.
            Assert.Equal(new LogEntry(level, text), entry);
            Assert.Equal(entry, Assert.Single(heard));
            Assert.Equal(given.Log.Snapshot(), built.Log.Snapshot());
            Assert.True(built.Log.Contains(text));
            Assert.False(built.Log.Contains(text + " "));

            // Info goes to the standard output, warnings and errors to the error output, and the
            // other writer must stay untouched.
            var (sink, other) = level == LogLevel.Info ? (built.Out, built.Err) : (built.Err, built.Out);
            Assert.Equal(0, other.Lines);
            string label = level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
            Assert.Equal($"[{label}] {Log.StripTags(text)}", sink.Last);
            Assert.Equal(level == LogLevel.Info ? given.Out.Last : given.Err.Last, sink.Last);

            // The file line: the time stamp, the label in five, the plain text.
            string line = built.LastFileLine;
            Assert.EndsWith($" {label,-5} {Log.StripTags(text)}", line);
            Assert.True(DateTime.TryParseExact(line.AsSpan(0, line.IndexOf(' ')), "O", CultureInfo.InvariantCulture,
                DateTimeStyles.RoundtripKind, out _), line);
            // The two stamps differ in time but not in length, so one index cuts both lines just
            // after the stamp.
            Assert.Equal(given.LastFileLine[line.IndexOf(' ')..], line[line.IndexOf(' ')..]);
        }
    }

    [Fact]
    public void TagsAreStrippedFromAsciiTextExactlyAsThePatternDoes()
    {
        string[] fixedCases =
        [
            "", "<", ">", "<>", "</>", "<b>", "</b>", "<B>", "<bb>", "<b=>", "<b=x", "<b=x>y>", "<color>", "<COLOR=#fff>",
            "<colo>", "<color", "<color=", "<size=12><b>x</b></size>", "<<b>>", "a<i>b</i>c", "<i=<b>>", "</size", "<sizes>",
            "plain text with no tag", "<color=cyan>[Lib]</color>==> x <==",
        ];
        // The fixed seed makes a failing case come back on the next run. The alphabet holds little
        // but tag characters, so that whole and broken tags turn up by chance.
        var random = new Random(20270102);
        const string alphabet = "<>/=bBiIcolrsizeCOLRSZE x#0";
        var cases = new List<string>(fixedCases);
        for (int n = 0; n < 3000; n++)
        {
            var chars = new char[random.Next(0, 24)];
            for (int k = 0; k < chars.Length; k++)
            {
                chars[k] = alphabet[random.Next(alphabet.Length)];
            }

            cases.Add(new string(chars));
        }

        var plain = new char[64];
        foreach (var text in cases)
        {
            int length = Log.StripAsciiTags(text, plain);
            Assert.Equal(Log.StripTags(text), new string(plain, 0, length));
        }
    }

    // Full memory (the older half dropped again and again) and memory with room left in its buffer.
    [Theory]
    [InlineData(8, 200)]
    [InlineData(10_000, 60)]
    public void LoggingAWarmLineAllocatesNothing(int keep, int rounds)
    {
        using var sinks = Open("warm" + keep, keep);
        var log = sinks.Log;
        string unit = "796bafd4209b1342";
        // These rounds let the buffers grow and the code paths run once before counting starts.
        for (int i = 0; i < 50; i++)
        {
            Lines3(log, unit, i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rounds; i++)
        {
            Lines3(log, unit, i);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal($"[ERROR] [Lib]==> failed, code: {rounds - 1} <==", sinks.Err.Last);
        Assert.EndsWith($" ERROR [Lib]==> failed, code: {rounds - 1} <==", sinks.LastFileLine);
        Assert.True(log.Contains($"{Tag}==> failed, code: {rounds - 1} <=="));
        // Replays the trimming rule: a full memory first loses half its capacity, then takes the
        // new line. With keep 8 the count runs 8, 5, 6, 7, 8, so after 750 lines it stands at 6;
        // with 10,000 the 330 lines never fill it.
        int expected = 0;
        for (int n = 0; n < 3 * (50 + rounds); n++)
        {
            expected = (expected >= keep ? expected - (keep / 2) : expected) + 1;
        }

        Assert.Equal(expected, log.Snapshot().Count);
    }

    /// <summary>
    /// The warning is a compile-time constant, since its only hole is a const, while the other two
    /// carry run-time values.
    /// </summary>
    private static void Lines3(Log log, string unit, int i)
    {
        log.Info($"{Tag}==> Start load ad open/resume! ID:{unit} <==");
        log.Warning($"{Tag}==> LogEvent ad_event- Key = ad_load_stats -  Value =ad_open_load <==");
        log.Error($"{Tag}==> failed, code: {i} <==");
    }

    [Fact]
    public void TheOlderHalfGoesWhenTheMemoryIsFullAndTheRestReadsWhole()
    {
        using var sinks = Open("half", keep: 6);
        var log = sinks.Log;
        for (int i = 0; i < 7; i++)
        {
            log.Info($"line {i} {new string((char)('a' + i), i * 40)}");
        }

        var kept = log.Snapshot();
        var expected = new List<LogEntry>();
        for (int i = 3; i < 7; i++)
        {
            expected.Add(new LogEntry(LogLevel.Info, $"line {i} {new string((char)('a' + i), i * 40)}"));
        }

        Assert.Equal(expected, kept);
        Assert.False(log.Contains("line 2 " + new string('c', 80)));
        log.Clear();
        Assert.Empty(log.Snapshot());
        log.Info($"after {1}");
        Assert.Equal([new LogEntry(LogLevel.Info, "after 1")], log.Snapshot());
    }
}
