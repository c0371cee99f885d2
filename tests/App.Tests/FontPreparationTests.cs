/*
 * Covers the two halves of preparing fonts before the first screen: the small file that remembers
 * text sizes between runs, and the glyph atlases made ahead from those sizes. FontSizesFile is
 * tested for parsing, for replacing its file, and for odd things found at its path.
 * FontPreparation is tested for when it saves, which sizes it accepts, and whether its atlases
 * equal those of raylib. The last test loads each scene to show that real first screens stay
 * within the limits. Many expectations branch on FontPath, which is null on a machine without a
 * usable font.
 */
using System.Text;
using Raylib_cs;
using Trestlan.Game;
using Trestlan.Platform;
using Trestlan.Platform.Raylib;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

public sealed class FontPreparationTests : IDisposable
{
    /// <summary>
    /// Both ends are allowed: of "5 6 200 201" only 6 and 200 are kept.
    /// </summary>
    private const int Min = 6;
    private const int Max = 200;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SizesPath => _dir.Sub(FontSizesFile.FileName);

    /// <summary>
    /// Order in the file is kept, a repeat counts once, and Windows line ends and extra spaces do
    /// no harm. Signs, exponents, hex and non-ASCII digits are skipped one by one without losing
    /// their neighbours. Thirty sizes are cut to the first MaxSizes. A different or missing first
    /// line makes the whole text count for nothing.
    /// </summary>
    public static TheoryData<string, int[]> Files => new()
    {
        { FontSizesFile.Header + "\n96 36 44 24\n", [96, 36, 44, 24] },
        { FontSizesFile.Header + "\r\n 16  26 \r\n", [16, 26] },
        { FontSizesFile.Header + "\n16 16 26 16\n", [16, 26] },
        { FontSizesFile.Header + "\n5 6 200 201 -3 +7 1e2 0x10 ٣\n", [6, 200] },
        { FontSizesFile.Header + "\n" + string.Join(' ', Enumerable.Range(10, 30)) + "\n",
            [.. Enumerable.Range(10, FontSizesFile.MaxSizes)] },
        { "trestlan font sizes 2\n96 36\n", [] },
        { "96 36 44\n", [] },
        { FontSizesFile.Header, [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void KeptSizesAreReadOnlyFromTheirOwnVersionAndWithinRange(string text, int[] expected)
    {
        Assert.Equal(expected, FontSizesFile.Parse(text, Min, Max));
        File.WriteAllText(SizesPath, text, new UTF8Encoding(false));
        // The same text must give the same result through the file as directly through Parse.
        Assert.Equal(expected, FontSizesFile.Read(SizesPath, Min, Max));
    }

    [Fact]
    public void WrittenSizesReadBackAndReplaceWhatWasThere()
    {
        // A missing file is an ordinary first run and reads as no sizes.
        Assert.Empty(FontSizesFile.Read(SizesPath, Min, Max));
        Assert.True(FontSizesFile.Write(SizesPath, [96, 36, 44]));
        Assert.Equal([96, 36, 44], FontSizesFile.Read(SizesPath, Min, Max));
        Assert.True(FontSizesFile.Write(SizesPath, [24]));
        Assert.Equal([24], FontSizesFile.Read(SizesPath, Min, Max));
        // Only the final file may remain, so the temporary one used for writing must be gone.
        Assert.Equal([FontSizesFile.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void AHostileFileGivesNoSizesWithoutBlocking(string kind)
    {
        HostileFiles.Make(kind, SizesPath);
        // The time limit turns a read that would block, as opening a pipe without a writer can,
        // into a failure instead of a hung test run.
        Assert.Empty(HostileFiles.WithinSeconds(20, () => FontSizesFile.Read(SizesPath, Min, Max)));
    }

    /// <summary>
    /// Here the odd entry sits at the temporary path, not the final one. Writing has to get rid of
    /// it first and then create its own file.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void WritingNeverOpensWhatWasLeftAtTheTemporaryName(string kind)
    {
        HostileFiles.Make(kind, SafeFileWriter.TemporaryPath(SizesPath));
        bool written = HostileFiles.WithinSeconds(20, () => FontSizesFile.Write(SizesPath, [30, 40]));

        // A folder cannot be removed as a file; anything else is replaced by a file of our own.
        Assert.Equal(kind != "folder", written);
        int[] expected = written ? [30, 40] : [];
        // When the folder stopped the write, nothing was ever put at the final path, so reading
        // gives no sizes.
        Assert.Equal(expected, FontSizesFile.Read(SizesPath, Min, Max));
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileIsNotAnError()
    {
        Directory.CreateDirectory(SizesPath);
        Assert.False(FontSizesFile.Write(SizesPath, [30]));
        Assert.Empty(FontSizesFile.Read(SizesPath, Min, Max));
        // A failed write must clean up after itself too.
        Assert.False(File.Exists(SafeFileWriter.TemporaryPath(SizesPath)));
    }

    [Theory]
    [InlineData("link to a file outside")]
    [InlineData("link to nothing")]
    [InlineData("named pipe")]
    public void ALinkOrPipeInThePlaceOfTheFileIsNeitherWrittenThroughNorReplacedNorWaitedOn(string kind)
    {
        // The link points into a second folder, so that a write through it would show up there,
        // apart from the files of the folder under test.
        using var elsewhere = new TempFolder();
        var outside = elsewhere.Sub("outside.txt");
        switch (kind)
        {
            case "named pipe":
                HostileFiles.MakeFifo(SizesPath);
                break;
            case "link to nothing":
                // The target does not exist; a write that followed the link would create it, which
                // the listing of the other folder below would reveal.
                File.CreateSymbolicLink(SizesPath, outside);
                break;
            default:
                File.WriteAllText(outside, "the player's own file\n");
                File.CreateSymbolicLink(SizesPath, outside);
                break;
        }

        bool written = HostileFiles.WithinSeconds(20, () => FontSizesFile.Write(SizesPath, [30, 40]));

        Assert.False(written);
        // The entry must still be the link or pipe itself, not a regular file put in its place.
        Assert.True(HostileFiles.IsSpecial(SizesPath));
        Assert.Equal(kind == "link to a file outside" ? ["outside.txt"] : [], Directory.GetFiles(elsewhere.Path).Select(Path.GetFileName));
        if (kind == "link to a file outside")
        {
            Assert.Equal("the player's own file\n", File.ReadAllText(outside));
        }

        // Lists all entries, not only regular files, so a leftover temporary file of any sort is
        // caught.
        Assert.Equal([FontSizesFile.FileName], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Two preparations in turn on one folder stand for two runs of the game: the first remembers
    /// its sizes, the second finds them.
    /// </summary>
    [Fact]
    public void TheFirstScreensSizesAreKeptOnlyWhenTheyChange()
    {
        using (var first = FontPreparation.Start(_dir.Path))
        {
            Assert.Empty(first.KeptSizes);
            first.Remember([44, 24, 16]);
        }

        using var second = FontPreparation.Start(_dir.Path);
        if (second.FontPath == null)
        {
            // Without a system font the built-in one is drawn at any size: nothing is made or kept.
            Assert.False(File.Exists(SizesPath));
            Assert.Empty(second.Sizes);
            return;
        }

        Assert.Equal([44, 24, 16], second.KeptSizes);
        // Sorted before comparing, because the order in which sizes are made is not part of what
        // is promised here; KeptSizes above must keep its order.
        Assert.Equal([16, 24, 44], second.Sizes.Order());
        var written = File.GetLastWriteTimeUtc(SizesPath);
        // Moving the time back an hour makes any rewrite visible, even one within the clock's
        // resolution. The same three sizes in another order must leave the file alone; dropping 24
        // must rewrite it.
        File.SetLastWriteTimeUtc(SizesPath, written.AddHours(-1));
        second.Remember([16, 44, 24]);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SizesPath));
        second.Remember([16, 44]);
        Assert.Equal([16, 44], FontSizesFile.Read(SizesPath, Min, Max));
    }

    /// <summary>
    /// A null folder means there is nowhere to save, so Remember must do nothing.
    /// </summary>
    [Fact]
    public void AWindowlessRunKeepsNothing()
    {
        using var prep = FontPreparation.Start(null);
        prep.Remember([30, 40]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Path));
        // With a font but no kept sizes, the probe size is the one thing still made.
        int[] probeOnly = prep.FontPath == null ? [] : [TextDrawer.ProbePixels];
        Assert.Equal(probeOnly, prep.Sizes);
    }

    /// <summary>
    /// Compares raylib's own loading with Rasterise on the same font, size and characters, so that
    /// text looks the same whichever way its atlas was made.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(44)]
    [InlineData(96)]
    public unsafe void AtlasesMadeAheadAreThoseTheLibraryMakesOnDemand(int pixels)
    {
        var font = TextDrawerFont();
        if (font == null)
        {
            // With no font to compare, the preparation must at least agree that there is none.
            Assert.Null(FontPreparation.Start(null).FontPath);
            return;
        }

        var codepoints = TextDrawer.Codepoints();

        // Without a window the library makes the glyphs and their places but uploads nothing.
        var onDemand = Raylib.LoadFontEx(font, pixels, codepoints, codepoints.Length);
        var ahead = FontPreparation.Rasterise(File.ReadAllBytes(font), pixels)!;
        try
        {
            // Checked first because the loop indexes raw pointers of both sides by this count, and
            // those have no bounds check.
            Assert.Equal(onDemand.GlyphCount, ahead.Count);
            Assert.Equal(FontPreparation.GlyphPadding, onDemand.GlyphPadding);
            for (int i = 0; i < ahead.Count; i++)
            {
                // The glyph's rectangle within the atlas; a difference would make the drawer cut
                // out the wrong part.
                Assert.Equal(onDemand.Recs[i], ahead.Recs[i]);
                var a = onDemand.Glyphs[i];
                var b = ahead.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                // The byte length follows from width, height and pixel format, so both spans cover
                // exactly one glyph image. The format was found equal just above.
                int bytes = Raylib.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)),
                    $"glyph {a.Value} differs");
            }
        }
        finally
        {
            // Freed by hand: with no window the library takes every font for its built-in one and keeps it.
            Raylib.UnloadFontData(onDemand.Glyphs, onDemand.GlyphCount);
            Raylib.MemFree(onDemand.Recs);
            ahead.Free();
        }
    }

    [Fact]
    public void SizesNoScaleOfTheInterfaceCanDrawAreNotMadeAhead()
    {
        // Doubling both sides of the window doubles the limit, give or take rounding: 138 at
        // 1280×720 and 275 at 2560×1440.
        int largest = FontPreparation.LargestDrawn(TextSizes.Largest, 1280, 720);
        Assert.Equal(138, largest);   // the largest UI scale is held to what keeps a 1024×576 canvas: 1.25
        Assert.Equal(275, FontPreparation.LargestDrawn(TextSizes.Largest, 2560, 1440));

        // The sizes 189 to 200 are valid for the file format but all above 138, so none is kept
        // and only the probe is left.
        File.WriteAllText(SizesPath, FontSizesFile.Header + "\n" + string.Join(' ', Enumerable.Range(189, 12)) + "\n");
        using (var prep = FontPreparation.Start(_dir.Path, largest))
        {
            Assert.Empty(prep.KeptSizes);
            int[] probeOnly = prep.FontPath == null ? [] : [TextDrawer.ProbePixels];
            Assert.Equal(probeOnly, prep.Sizes);
        }

        // Within the range, no more than the busiest first screen takes: the largest sizes fill that at two.
        File.WriteAllText(SizesPath, FontSizesFile.Header + "\n" + string.Join(' ', Enumerable.Range(127, 12).Reverse()) + "\n");
        using (var prep = FontPreparation.Start(_dir.Path, largest))
        {
            int[] two = prep.FontPath == null ? [] : [138, 137];
            Assert.Equal(two, prep.KeptSizes);
        }

        // A real first screen's sizes are all made.
        File.WriteAllText(SizesPath, FontSizesFile.Header + "\n16 110 30 18 40 44 22 20 48 26 24\n");
        using (var prep = FontPreparation.Start(_dir.Path, largest))
        {
            int[] all = prep.FontPath == null ? [] : [16, 110, 30, 18, 40, 44, 22, 20, 48, 26, 24];
            Assert.Equal(all, prep.KeptSizes);
        }
    }

    public static TheoryData<int> Scenes => new() { 0, 1, 2, 3, 4, 5 };

    /// <summary>
    /// Ties the limits used above to the real game: a new screen with larger text or more distinct
    /// sizes fails here, and then the limits have to be looked at again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void NoFirstScreenDrawsMoreSizesOrLargerTextThanArePreparedFor(int scene)
    {
        var args = new[] { "--data-dir", _dir.Sub("data"), "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var quiet = new GameHostSettings { ConsoleLog = false, LaunchExternal = false };
        Assert.True(GameHost.TryCreate(AppOptions.Parse(args).Options!, out var host, out var error, quiet), error);
        using (host)
        {
            // One step brings the scene to its first frame, the one the sizes are prepared for.
            host.Engine.Step(1f / 60f);
            var sizes = new HashSet<float>();
            var texts = new List<Trestlan.Platform.UiText>();
            var buttons = new List<Trestlan.Platform.UiButton>();
            host.Engine.FindComponents(texts);
            host.Engine.FindComponents(buttons);
            foreach (var text in texts)
            {
                // Hidden or empty texts draw no glyphs, so their sizes would only inflate the
                // count.
                if (text.Object.ActiveInHierarchy && text.Text.Length > 0)
                {
                    sizes.Add(text.FontSize);
                }
            }

            foreach (var button in buttons)
            {
                if (button.Object.ActiveInHierarchy && button.Label.Length > 0)
                {
                    sizes.Add(button.FontSize);
                }
            }

            // Guards the next line, since Max throws on an empty set.
            Assert.NotEmpty(sizes);
            Assert.InRange(sizes.Max(), 1f, TextSizes.Largest);
            Assert.InRange(sizes.Count, 1, FontSizesFile.MaxSizes);
        }
    }

    private static string? TextDrawerFont() => TextDrawer.FindFont();
}
