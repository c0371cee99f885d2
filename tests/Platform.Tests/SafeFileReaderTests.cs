/*
 * Checks that reading a text file gives either its text or a failure kind with a message naming
 * the path, for devices, pipes, folders, oversized or badly encoded files, links and missing
 * paths. Each case builds its file in a temporary folder, reads it through SafeFileReader and
 * inspects the result.
 */
using System.Text;
using Trestlan.Tests;

namespace Trestlan.Platform.Tests;

public sealed class SafeFileReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no case sees files of another.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("link to /dev/zero", SafeReadFailure.NotRegularFile, "character device")]
    [InlineData("link to /dev/urandom", SafeReadFailure.NotRegularFile, "character device")]
    [InlineData("named pipe", SafeReadFailure.NotRegularFile, "named pipe")]
    [InlineData("folder", SafeReadFailure.NotRegularFile, "folder")]
    [InlineData("2 MiB of valid JSON", SafeReadFailure.TooLarge, "larger than")]
    [InlineData("bad UTF-8 key", SafeReadFailure.NotUtf8, "UTF-8")]
    public void WhatIsNotASmallRegularUtf8FileIsRefusedAtOnceWithAMessageNamingIt(string kind, SafeReadFailure failure, string says)
    {
        var path = _dir.Sub("some.json");
        HostileFiles.Make(kind, path);

        // Opening a pipe without a writer or reading an endless device may never return; the time
        // limit turns such a hang into a failure.
        var result = HostileFiles.WithinSeconds(10, () => SafeFileReader.ReadText(path));

        Assert.False(result.Ok);
        Assert.Equal(failure, result.Failure);
        Assert.Null(result.Text);
        Assert.Contains(path, result.Message);
        Assert.Contains(says, result.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(10_000)]
    public void TheCapCountsTheBytesRead(int cap)
    {
        var path = _dir.Sub("exact.txt");
        // Each 'a' is one byte and WriteAllText adds no byte order mark, so the file holds exactly
        // cap bytes. With cap 0 an empty file is still read, and one byte is too many.
        File.WriteAllText(path, new string('a', cap));
        var atCap = SafeFileReader.ReadText(path, cap);
        Assert.True(atCap.Ok, atCap.Message);
        Assert.Equal(cap, atCap.Text!.Length);

        File.WriteAllText(path, new string('a', cap + 1));
        Assert.Equal(SafeReadFailure.TooLarge, SafeFileReader.ReadText(path, cap).Failure);
    }

    [Fact]
    public void ALinkToARegularFileIsFollowedAndAByteOrderMarkDropped()
    {
        var target = _dir.Sub("target.json");
        File.WriteAllText(target, "{ \"é\": 1 }", new UTF8Encoding(true));
        var link = _dir.Sub("link.json");
        File.CreateSymbolicLink(link, target);

        var result = SafeFileReader.ReadText(link);

        Assert.True(result.Ok, result.Message);
        Assert.Equal("{ \"é\": 1 }", result.Text);
    }

    [Theory]
    [InlineData("absent.json")]
    [InlineData("no-folder/absent.json")]
    [InlineData("dangling")]
    public void NothingThereIsMissingRatherThanDamaged(string name)
    {
        var path = _dir.Sub(name);
        if (name == "dangling")
        {
            // The link itself exists but its target does not, and that too must count as missing.
            File.CreateSymbolicLink(path, _dir.Sub("gone"));
        }

        var result = SafeFileReader.ReadText(path);
        Assert.Equal(SafeReadFailure.Missing, result.Failure);
        Assert.Contains(path, result.Message);
    }
}
