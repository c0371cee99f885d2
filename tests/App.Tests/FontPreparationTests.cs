using System.Text;
using Raylib_cs;
using Trestlan.Platform.Raylib;
using Trestlan.Tests;

namespace Trestlan.App.Tests;

public sealed class FontPreparationTests : IDisposable
{
    private const int Min = 6;
    private const int Max = 200;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string SizesPath => _dir.Sub(FontSizesFile.FileName);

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
        Assert.Equal(expected, FontSizesFile.Read(SizesPath, Min, Max));
    }

    [Fact]
    public void WrittenSizesReadBackAndReplaceWhatWasThere()
    {
        Assert.Empty(FontSizesFile.Read(SizesPath, Min, Max));
        Assert.True(FontSizesFile.Write(SizesPath, [96, 36, 44]));
        Assert.Equal([96, 36, 44], FontSizesFile.Read(SizesPath, Min, Max));
        Assert.True(FontSizesFile.Write(SizesPath, [24]));
        Assert.Equal([24], FontSizesFile.Read(SizesPath, Min, Max));
        Assert.Equal([FontSizesFile.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    public static TheoryData<string> HostileKinds => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void AHostileFileGivesNoSizesWithoutBlocking(string kind)
    {
        HostileFiles.Make(kind, SizesPath);
        Assert.Empty(HostileFiles.WithinSeconds(20, () => FontSizesFile.Read(SizesPath, Min, Max)));
    }

    [Theory]
    [MemberData(nameof(HostileKinds))]
    public void WritingNeverOpensWhatWasLeftAtTheTemporaryName(string kind)
    {
        HostileFiles.Make(kind, SizesPath + ".tmp");
        bool written = HostileFiles.WithinSeconds(20, () => FontSizesFile.Write(SizesPath, [30, 40]));

        // A folder cannot be removed as a file; anything else is replaced by a file of our own.
        Assert.Equal(kind != "folder", written);
        int[] expected = written ? [30, 40] : [];
        Assert.Equal(expected, FontSizesFile.Read(SizesPath, Min, Max));
    }

    [Fact]
    public void AFolderInThePlaceOfTheFileIsNotAnError()
    {
        Directory.CreateDirectory(SizesPath);
        Assert.False(FontSizesFile.Write(SizesPath, [30]));
        Assert.Empty(FontSizesFile.Read(SizesPath, Min, Max));
        Assert.False(File.Exists(SizesPath + ".tmp"));
    }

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
        Assert.Equal([16, 24, 44], second.Sizes.Order());
        var written = File.GetLastWriteTimeUtc(SizesPath);
        File.SetLastWriteTimeUtc(SizesPath, written.AddHours(-1));
        second.Remember([16, 44, 24]);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SizesPath));
        second.Remember([16, 44]);
        Assert.Equal([16, 44], FontSizesFile.Read(SizesPath, Min, Max));
    }

    [Fact]
    public void AWindowlessRunKeepsNothing()
    {
        using var prep = FontPreparation.Start(null);
        prep.Remember([30, 40]);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_dir.Path));
        int[] probeOnly = prep.FontPath == null ? [] : [TextDrawer.ProbePixels];
        Assert.Equal(probeOnly, prep.Sizes);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(44)]
    [InlineData(96)]
    public unsafe void AtlasesMadeAheadAreThoseTheLibraryMakesOnDemand(int pixels)
    {
        var font = TextDrawerFont();
        if (font == null)
        {
            Assert.Null(FontPreparation.Start(null).FontPath);
            return;
        }

        var codepoints = TextDrawer.Codepoints();

        // Without a window the library makes the glyphs and their places but uploads nothing.
        var onDemand = Raylib.LoadFontEx(font, pixels, codepoints, codepoints.Length);
        var ahead = FontPreparation.Rasterise(File.ReadAllBytes(font), pixels)!;
        try
        {
            Assert.Equal(onDemand.GlyphCount, ahead.Count);
            Assert.Equal(FontPreparation.GlyphPadding, onDemand.GlyphPadding);
            for (int i = 0; i < ahead.Count; i++)
            {
                Assert.Equal(onDemand.Recs[i], ahead.Recs[i]);
                var a = onDemand.Glyphs[i];
                var b = ahead.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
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

    private static string? TextDrawerFont() => TextDrawer.FindFont();
}
