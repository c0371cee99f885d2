/*
 * Plants pipes, links, folders and ordinary files where SafeFileWriter is about to write, then
 * checks both the result and what is left on disk. Make puts the obstacle in place and names the
 * failure to expect, and Write drives one of four ways of writing. Each test has two temporary
 * folders: one holds the target, the other holds a file that links point to and that must keep its
 * text. Open, Check and WriteAtomically refuse what is not a regular file, while TryWriteNewFile
 * removes what it can and writes its own.
 */
using System.Text;
using Microsoft.Win32.SafeHandles;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

/// <summary>The files the game writes open only as regular files of its own, whatever was put in their place.</summary>
public sealed class SafeFileWriterTests : IDisposable
{
    private const string Outside = "the player's own file\n";

    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();
    /// <summary>
    /// Holds the pipe's reading end open for the length of the test. Closed early, the pipe would
    /// have no reader and the case would become the plain "named pipe" one.
    /// </summary>
    private SafeFileHandle? _reader;

    public void Dispose()
    {
        _reader?.Dispose();
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    private string Target => _dir.Sub("trestlan.log");

    private string OutsideFile => _elsewhere.Sub("outside.txt");

    /// <summary>
    /// Pairs each of the 6 kinds with each of the 4 ways, 24 cases in all. The strings are matched
    /// again in Make and Write, so a new kind needs its own case in Make, which throws on a name it
    /// does not know.
    /// </summary>
    public static TheoryData<string, string> KindsAndWays()
    {
        var data = new TheoryData<string, string>();
        string[] kinds =
            ["named pipe", "named pipe with a reader", "link to a file outside", "dangling link", "link to /dev/null", "folder"];
        foreach (var kind in kinds)
        {
            foreach (var way in new[] { "append", "truncate", "create new", "atomic" })
            {
                data.Add(kind, way);
            }
        }

        return data;
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; returns the failure the writer must give.</summary>
    private SafeWriteFailure Make(string kind, string path)
    {
        // Written afresh for every kind, so the tests can compare the outside file with a known
        // text even when the kind does not link to it.
        File.WriteAllText(OutsideFile, Outside);
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(path);
                return SafeWriteFailure.NotRegularFile;
            case "named pipe with a reader":
                // With a reader the non-blocking open succeeds: only the check of the open handle can refuse it.
                HostileFiles.MakeFifo(path);
                _reader = FileTypes.Open(path, OpenFlags.ForReading, out _) ?? throw new InvalidOperationException("no reader");
                return SafeWriteFailure.NotRegularFile;
            case "link to a file outside":
                File.CreateSymbolicLink(path, OutsideFile);
                return SafeWriteFailure.Link;
            case "dangling link":
                File.CreateSymbolicLink(path, _elsewhere.Sub("made-through-the-link.txt"));
                return SafeWriteFailure.Link;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                return SafeWriteFailure.Link;
            case "folder":
                // The inner folder makes this one non-empty, so it cannot be removed as an empty
                // folder could, and its survival can be checked afterwards.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return SafeWriteFailure.NotRegularFile;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    private static SafeWriteResult Write(string way, string path)
    {
        if (way == "atomic")
        {
            return SafeFileWriter.WriteAtomically(path, "new\n"u8);
        }

        // "atomic" has returned above, so the last arm stands for "create new". A misspelt way
        // would also land there.
        var mode = way switch { "append" => SafeWriteMode.Append, "truncate" => SafeWriteMode.Truncate, _ => SafeWriteMode.CreateNew };
        var open = SafeFileWriter.Open(path, mode);
        // The stream is there only when Ok is true, and the caller must dispose it.
        if (open.Ok)
        {
            open.Stream.Write("new\n"u8);
            open.Stream.Dispose();
        }

        return open;
    }

    [Theory]
    [MemberData(nameof(KindsAndWays))]
    public void WhatIsNotARegularFileOfItsOwnIsRefusedAtOnceAndLeftAsItIs(string kind, string way)
    {
        var expected = Make(kind, Target);

        // Opening a pipe for writing blocks until a reader comes, so a writer that forgot the
        // non-blocking open would hang. The limit of 10 turns that into a failure.
        var result = HostileFiles.WithinSeconds(10, () => Write(way, Target));

        Assert.False(result.Done);
        Assert.False(result.Ok);
        Assert.Null(result.Stream);
        // This holds for "create new" too: an obstacle is reported by its kind, not as
        // AlreadyExists, which is kept for a regular file.
        Assert.Equal(expected, result.Failure);
        Assert.Contains(Target, result.Message);
        Assert.Equal(Outside, File.ReadAllText(OutsideFile));
        Assert.False(File.Exists(_elsewhere.Sub("made-through-the-link.txt")), "nothing is created through a link");
        Assert.True(HostileFiles.IsSpecial(Target), "what was there is left in place");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        // Check, which is given no mode, must name the same failure as the write did. It runs
        // last, so it also needs the obstacle to be still there.
        Assert.Equal(expected, SafeFileWriter.Check(Target).Failure);
    }

    [Fact]
    public void ACharacterDeviceIsRefusedWithoutWritingToIt()
    {
        foreach (var mode in new[] { SafeWriteMode.Append, SafeWriteMode.Truncate })
        {
            var result = SafeFileWriter.Open("/dev/null", mode);
            // Named directly, the device is NotRegularFile. Reached through a symbolic link, as in
            // the cases above, it is Link.
            Assert.Equal(SafeWriteFailure.NotRegularFile, result.Failure);
            Assert.Contains("character device", result.Message);
        }
    }

    [Fact]
    public void ARegularFileIsAppendedToEmptiedOrReplacedAsAskedAndAMissingOneIsMade()
    {
        var path = _dir.Sub("events.jsonl");
        // A path with nothing at it passes the check, since a write could make the file.
        Assert.True(SafeFileWriter.Check(path).Done);
        // The first append makes the file and the second adds to it, each through a stream of its
        // own.
        foreach (var (mode, line) in new[] { (SafeWriteMode.Append, "one\n"), (SafeWriteMode.Append, "two\n") })
        {
            var open = SafeFileWriter.Open(path, mode);
            Assert.True(open.Ok, open.Message);
            using (open.Stream)
            {
                open.Stream.Write(Encoding.UTF8.GetBytes(line));
            }
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(path));

        // The new text is shorter than the old one. Were the file only written from its start and
        // not emptied, "3\ne\ntwo\n" would remain.
        var truncated = SafeFileWriter.Open(path, SafeWriteMode.Truncate);
        Assert.True(truncated.Ok, truncated.Message);
        using (truncated.Stream)
        {
            truncated.Stream.Write("3\n"u8);
        }

        Assert.Equal("3\n", File.ReadAllText(path));

        var again = SafeFileWriter.Open(path, SafeWriteMode.CreateNew);
        Assert.Equal(SafeWriteFailure.AlreadyExists, again.Failure);
        Assert.Equal("3\n", File.ReadAllText(path));

        var fresh = SafeFileWriter.Open(_dir.Sub("crash-1.txt"), SafeWriteMode.CreateNew);
        Assert.True(fresh.Ok, fresh.Message);
        fresh.Stream.Dispose();

        Assert.True(SafeFileWriter.WriteAtomically(path, "whole\n"u8).Done);
        Assert.Equal("whole\n", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));

        // A missing parent folder is not made: the open fails as Unwritable, and the message
        // carries the full path.
        var noFolder = SafeFileWriter.Open(_dir.Sub("gone/file.txt"), SafeWriteMode.Append);
        Assert.Equal(SafeWriteFailure.Unwritable, noFolder.Failure);
        Assert.Contains(_dir.Sub("gone/file.txt"), noFolder.Message);
    }

    /// <summary>
    /// The save made in play writes a temporary name of its own: whatever was put there is removed, never followed
    /// or written into, and what cannot be removed (a folder) leaves the write undone with nothing made.
    /// </summary>
    [Theory]
    [InlineData("nothing")]
    [InlineData("an old file")]
    [InlineData("named pipe")]
    [InlineData("link to a file outside")]
    [InlineData("dangling link")]
    [InlineData("link to /dev/null")]
    [InlineData("folder")]
    public void TheNewFileWriterRemovesWhatWasPutAtItsNameAndWritesAWholeFileOfItsOwn(string kind)
    {
        var path = _dir.Sub("prefs.json.tmp");
        var native = SafeFileWriter.NativePath(path);
        // A null native path is accepted only off Linux, where the rest of the test is skipped. On
        // Linux it fails the test.
        if (native == null)
        {
            Assert.False(OperatingSystem.IsLinux());
            return;
        }

        File.WriteAllText(OutsideFile, Outside);
        if (kind == "an old file")
        {
            // Longer than the 12 bytes written below, so any of the old text left behind would
            // show in the final comparison.
            File.WriteAllText(path, "a longer file left by a run that was killed\n");
        }
        else if (kind != "nothing")
        {
            // The failure Make returns does not apply here, because this writer clears the name
            // instead of refusing it.
            _ = Make(kind, path);
        }

        bool written = HostileFiles.WithinSeconds(10, () => SafeFileWriter.TryWriteNewFile(native, "{ \"Bus\": 2 }"u8));

        Assert.Equal(Outside, File.ReadAllText(OutsideFile));
        Assert.False(File.Exists(_elsewhere.Sub("made-through-the-link.txt")), "nothing is created through a link");
        if (kind == "folder")
        {
            Assert.False(written);
            Assert.True(Directory.Exists(Path.Combine(path, "inside")));
            return;
        }

        Assert.True(written);
        // Looked at without following links: a link to a regular file would otherwise pass as one.
        Assert.Equal(FileTypes.Regular, FileTypes.TypeOf(path, followLinks: false));
        Assert.Equal("{ \"Bus\": 2 }", File.ReadAllText(path));
    }

    [Fact]
    public void ALinkPlantedUnderTheTemporaryNameIsRemovedNotFollowed()
    {
        var path = _dir.Sub("records.json");
        File.WriteAllText(OutsideFile, Outside);
        // This must match the temporary name WriteAtomically uses: the path, the process id and
        // ".tmp". If that pattern changes, the planted link stays in the folder and the last
        // assertion fails.
        File.CreateSymbolicLink(path + "." + Environment.ProcessId + ".tmp", OutsideFile);

        Assert.True(SafeFileWriter.WriteAtomically(path, "{}"u8).Done);

        Assert.Equal("{}", File.ReadAllText(path));
        Assert.Equal(Outside, File.ReadAllText(OutsideFile));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [RootFact]
    public void AnImmutableFileOrFolderIsUnwritableAsOneResultAndNoTemporaryFileStays()
    {
        var path = _dir.Sub("records.json");
        File.WriteAllText(path, "old");
        // The file is made immutable while its folder still takes new names, so a temporary file
        // could be made and the replacement then fail. That is why the search for "*.tmp" matters
        // here.
        using (new Immutable(path))
        {
            Assert.Equal(SafeWriteFailure.Unwritable, SafeFileWriter.Open(path, SafeWriteMode.Append).Failure);
            Assert.Equal(SafeWriteFailure.Unwritable, SafeFileWriter.Open(path, SafeWriteMode.Truncate).Failure);
            var replaced = SafeFileWriter.WriteAtomically(path, "new"u8);
            Assert.Equal(SafeWriteFailure.Unwritable, replaced.Failure);
            Assert.Contains(path, replaced.Message);
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
        }

        Assert.Equal("old", File.ReadAllText(path));
        // Now the folder itself is fixed, so neither a new file nor a temporary one can be added
        // to it. The block must end before Dispose removes the folder.
        using (new Immutable(_dir.Path))
        {
            var created = SafeFileWriter.Open(_dir.Sub("crash-2.txt"), SafeWriteMode.CreateNew);
            Assert.Equal(SafeWriteFailure.Unwritable, created.Failure);
            Assert.False(SafeFileWriter.WriteAtomically(_dir.Sub("font-sizes.txt"), "1"u8).Done);
        }
    }
}
