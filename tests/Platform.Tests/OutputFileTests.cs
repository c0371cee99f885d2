/*
 * Runs three file writers against names already taken by something other than a regular file, and
 * one of them against an ordinary file. The writers are brought to one shape, a function from path
 * to error message with null for success, so a single theory can cover each pairing of writer and
 * obstacle. A second temporary folder holds the target of the links, which shows whether a write
 * went through one.
 */
using Trestlan.Platform.Raylib;
using Trestlan.Tests;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// Files written where the player pointed (a screenshot, a sound check's WAV): a regular file is replaced whole;
/// a pipe, a link or a folder put at the name is refused at once and left as it is, never waited on or written through.
/// </summary>
public sealed class OutputFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    /// <summary>
    /// Order matters: the theory picks by index and gives the first two a .png name and the third a
    /// .wav name. The last one reports by exception, so its message is turned into a return value.
    /// </summary>
    private static readonly Func<string, string?>[] s_writers =
    [
        ScreenshotOf,
        path => PictureFile.WritePng(new Picture(8, 6, new Color(10, 20, 30, 255)), path),
        path =>
        {
            try
            {
                WavFile.Write(path, [0f, 0.5f, -0.5f], 8000);
                return null;
            }
            catch (IOException e)
            {
                return e.Message;
            }
        },
    ];

    private static string? ScreenshotOf(string path)
    {
        var image = RL.GenImageColor(4, 3, Raylib_cs.Color.Red);
        try
        {
            var written = PngFile.Write(image, path);
            return written.Done ? null : written.Message;
        }
        finally
        {
            // The pixels are native memory, which the garbage collector does not free.
            RL.UnloadImage(image);
        }
    }

    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        for (int w = 0; w < s_writers.Length; w++)
        {
            foreach (var kind in new[] { "named pipe", "link to a file outside", "link to nothing", "folder" })
            {
                data.Add(w, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WhatWasPutAtTheNameIsRefusedAtOnceAndLeftAsItIs(int writer, string kind)
    {
        var path = _dir.Sub(writer < 2 ? "shot.png" : "mix.wav");
        var outside = _elsewhere.Sub("outside");
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(path);
                break;
            case "link to a file outside":
                File.WriteAllText(outside, "kept");
                File.CreateSymbolicLink(path, outside);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(path, outside);
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        // Opening a pipe for writing can block until someone reads from it, so the call gets a
        // time limit instead of hanging the test run.
        var refused = HostileFiles.WithinSeconds(10, () => s_writers[writer](path));

        Assert.NotNull(refused);
        Assert.Contains(path, refused, StringComparison.Ordinal);
        Assert.True(HostileFiles.IsSpecial(path));
        // The linked file must keep its text. For a link to nothing the target must still not
        // exist, as writing through the link would have created it.
        Assert.Equal(kind == "link to a file outside" ? "kept" : null, File.Exists(outside) ? File.ReadAllText(outside) : null);
        // Nothing else may remain in the folder, such as a half-written temporary file.
        Assert.Equal([Path.GetFileName(path)], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void AScreenshotReplacesARegularFileWithAWholePicture()
    {
        var path = _dir.Sub("shot.png");
        File.WriteAllText(path, "an older file");

        Assert.Null(ScreenshotOf(path));

        var bytes = File.ReadAllBytes(path);
        // The eight bytes that open any PNG file; loading it afterwards shows that the rest is
        // readable too.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, bytes[..8]);
        var image = RL.LoadImage(path);
        Assert.Equal((4, 3), (image.Width, image.Height));
        RL.UnloadImage(image);
        Assert.Equal(["shot.png"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }
}
