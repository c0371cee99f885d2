/*
 * Writes recordings to a temporary folder and checks what ReplayWriter leaves on disk and what
 * ReplayFile.Open accepts. Reading goes from Open through ReadFrame, until that returns false, to
 * End; damage has to surface as a ReplayFormatException in Open, before a frame is played. Writing
 * goes through the constructor, WriteFrame and Finish: the target gets the new recording only if
 * Finish returns true, and a failed write is kept in Failure instead of being thrown. Damaged and
 * oversized recordings come from HostileRecordings, and FullDisk plays a disk that runs out of
 * room.
 */
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Two tests here measure allocations. xUnit does not run tests of one collection at the same time,
/// which keeps them apart from the others that count.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a case has a folder of its own and file
    /// names can be reused.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Hostile => new(HostileRecordings.Kinds);

    [Theory]
    [MemberData(nameof(Hostile))]
    public void ABadEntryAnywhereIsRefusedWhenTheFileIsOpenedNotWhenItIsPlayed(string kind)
    {
        var file = _dir.Sub("bad.trr");
        File.WriteAllBytes(file, HostileRecordings.Make(kind));

        // Open alone must throw. ReadFrame is not called, so damage late in the recording has to
        // be found up front.
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Open(file));
        Assert.StartsWith(file + " is damaged: ", refused.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refused.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AWholeRecordingOfEitherFormatOpensAndPlaysToItsEnd(ushort version)
    {
        var file = _dir.Sub("good.trr");
        File.WriteAllBytes(file, HostileRecordings.Make("healthy", version));

        using var reader = ReplayFile.Open(file);
        var input = new InputState();
        int frames = 0;
        while (reader.ReadFrame(input, out var dt))
        {
            Assert.Equal(1f / 60f, dt);
            frames++;
        }

        // Counting the frames catches a reader that stops early without an error.
        Assert.Equal(HostileRecordings.Frames, frames);
        Assert.Equal("main menu", reader.End!.Summary);
    }

    [Fact]
    public void AnOpenerFailureIsAnUnknownEntryInTheFirstFormat()
    {
        var file = _dir.Sub("old.trr");
        var writer = new ReplayWriter(file, new ReplayHeader { Arguments = ["--scene", "1"] });
        var input = new InputState();
        writer.WriteFrame(1, 1f / 60f, input);
        // Written between the two frames, this is handed out with the second one. OpenFailures
        // covers only the latest ReadFrame and is empty again once the recording has ended.
        writer.WriteOpenFailure("https://example.com/policy");
        writer.WriteFrame(1, 1f / 60f, input);
        Assert.True(writer.Finish(new ReplayEnd { Frames = 2, Scene = 1 }));

        var bytes = File.ReadAllBytes(file);
        // The block closes the reader before the same path is written again below.
        using (var reader = ReplayFile.Open(file))
        {
            Assert.True(reader.ReadFrame(input, out _));
            Assert.Empty(reader.OpenFailures);
            Assert.True(reader.ReadFrame(input, out _));
            Assert.Equal(["https://example.com/policy"], reader.OpenFailures);
            Assert.False(reader.ReadFrame(input, out _));
            Assert.Empty(reader.OpenFailures);
        }

        // Marks the recording as the first format and leaves the rest alone, so the entry accepted
        // above is now refused because of the version. One frame precedes it, hence frame 1 in the
        // message.
        bytes[8] = 1;
        File.WriteAllBytes(file, bytes);
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Open(file));
        Assert.Contains("an unknown entry 4 at frame 1", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200L << 20, false)]
    [InlineData(100L << 20, true)]
    public void APackedFloodOfZerosIsRefusedWithoutUnpackingItAll(long zeros, bool checksum)
    {
        var file = _dir.Sub("zeros.trr");
        File.WriteAllBytes(file, HostileRecordings.Zeros(zeros, checksum));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Open(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("unpacks to more than 64 MiB", refused.Message, StringComparison.Ordinal);
        // With the 64 MiB named in the message as the cap, the bound is 72 MiB, less than either
        // flood unpacks to. Unpacking it all into memory before checking the size would exceed it.
        Assert.InRange(allocated, 0, ReplayFile.MaxBodyBytes + (8 << 20));
    }

    [Fact]
    public void ARecordingJustUnderTheCapIsUnpackedOnceIntoItsBlocks()
    {
        // 60 MiB of zeros, then a header would follow: the checksum is wrong, but all of it was unpacked first.
        var file = _dir.Sub("big.trr");
        File.WriteAllBytes(file, HostileRecordings.Zeros(60L << 20, checksum: false));

        long before = GC.GetAllocatedBytesForCurrentThread();
        var refused = Assert.Throws<ReplayFormatException>(() => ReplayFile.Open(file));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("checksum does not match", refused.Message, StringComparison.Ordinal);
        // The lower bound shows that the whole 60 MiB was unpacked before the checksum was judged,
        // the upper one that no second copy was made, which would take about 120 MiB.
        Assert.InRange(allocated, 60L << 20, (60L << 20) + (4 << 20));
    }

    public static TheoryData<string, long, int> WriteFailures => new()
    {
        // The first bytes go straight to the file; the compressor hands on its blocks only at the end of a short run.
        { "at the end", 10, 10 },
        { "during the run", 4096, 20000 },
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void AFailedWriteEndsTheRecordingAndLeavesNothingUnderTheTargetsName(string when, long room, int frames)
    {
        var folder = _dir.Sub("out");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, "run.trr");
        File.WriteAllText(target, "an older recording");
        var writer = new ReplayWriter(target, new ReplayHeader(), file => new FullDisk(file, room));
        var input = new InputState();
        // Random pointer positions compress badly, so the long run outgrows its 4096 bytes while
        // frames are still being written. The fixed seed repeats the same run each time.
        var r = new Random(3);
        for (int i = 0; i < frames; i++)
        {
            input.SetPointer(new System.Numerics.Vector2(r.NextSingle() * 1280, r.NextSingle() * 720), r.Next(2) == 0);
            writer.WriteFrame(5, 1f / 60f, input);
            if (when == "during the run" && writer.Failure != null)
            {
                break;
            }
        }

        // In the short run the failure shows only when Finish makes the compressor hand on its
        // data; in the long one WriteFrame has already met it.
        Assert.Equal(when == "at the end", writer.Failure == null);
        Assert.False(writer.Finish(new ReplayEnd { Frames = writer.Frames }));

        Assert.Contains("No space left on device", writer.Failure, StringComparison.Ordinal);
        Assert.False(writer.Written);
        // No partial file may remain beside the target, and the older recording has to survive
        // untouched.
        Assert.Equal(["run.trr"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal("an older recording", File.ReadAllText(target));
    }

    [Fact]
    public void AWrittenRecordingTakesItsNameOnlyWhenWholeAndLeavesNoPartOfItBehind()
    {
        // The folder is not created here, so the writer has to make it.
        var folder = _dir.Sub("out");
        var target = Path.Combine(folder, "run.trr");
        var writer = new ReplayWriter(target, new ReplayHeader { Arguments = ["--scene", "1"] });
        writer.WriteFrame(1, 1f / 60f, new InputState());
        Assert.False(File.Exists(target));
        // The recording in progress is already on disk, but under another name.
        Assert.Single(Directory.GetFiles(folder));

        Assert.True(writer.Finish(new ReplayEnd { Frames = 1, Scene = 1 }));
        Assert.Equal([target], Directory.GetFiles(folder));
        using var reader = ReplayFile.Open(target);
        Assert.Equal(["--scene", "1"], reader.Header.Arguments);
    }

    [Theory]
    [InlineData("named pipe", "is a named pipe, not a regular file")]
    [InlineData("link to a file", "is a link")]
    [InlineData("device", "is a character device, not a regular file")]
    [InlineData("nothing", null)]
    [InlineData("regular file", null)]
    public void OnlyANewNameOrARegularFileIsAWritableTarget(string kind, string? problem)
    {
        var path = _dir.Sub("target");
        // The kind "nothing" has no case: its path is left without a file, as for a first
        // recording.
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(path);
                break;
            case "link to a file":
                File.WriteAllText(_dir.Sub("elsewhere"), "kept");
                File.CreateSymbolicLink(path, _dir.Sub("elsewhere"));
                break;
            case "device":
                path = "/dev/full";
                break;
            case "regular file":
                File.WriteAllText(path, "old");
                break;
        }

        if (problem == null)
        {
            using var writer = new ReplayWriter(path, new());
            Assert.Null(writer.Failure);
            return;
        }

        // Opening a named pipe for writing can block until something reads from it, so the time
        // limit turns a hang into a failure.
        var refused = HostileFiles.WithinSeconds(10, () => Assert.Throws<IOException>(() => new ReplayWriter(path, new())));
        Assert.StartsWith(path + " " + problem, refused.Message, StringComparison.Ordinal);
        // The search skips hidden files by default, which on Unix are those whose names start with
        // a dot. Zero skips nothing, so a hidden partial file would be found too.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.partial", new EnumerationOptions { AttributesToSkip = 0 }));
        if (kind == "link to a file")
        {
            Assert.Equal("kept", File.ReadAllText(_dir.Sub("elsewhere")));
        }
    }

    // A disk that fills after a given number of bytes.
    private sealed class FullDisk(Stream inner, long room) : Stream
    {
        /// <summary>
        /// Bytes accepted so far; a refused write does not count.
        /// </summary>
        private long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _written;

        public override long Position { get => _written; set => throw new NotSupportedException(); }

        /// <summary>
        /// Both overloads meet in the span one, so the limit is applied in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole. With room for 10 and 8 written, 4 more
            // throw and the count stays at 8, while 2 more fit exactly.
            if (_written + buffer.Length > room)
            {
                throw new IOException("No space left on device");
            }

            _written += buffer.Length;
            inner.Write(buffer);
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
