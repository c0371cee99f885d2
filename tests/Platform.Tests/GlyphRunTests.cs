using System.Text;
using Raylib_cs;
using Trestlan.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>The interface's own glyph lookup and measuring agree with the window library's, glyph for glyph.</summary>
public sealed unsafe class GlyphRunTests : IDisposable
{
    private readonly Font _font;

    public GlyphRunTests()
    {
        // The typeface the game draws with; its glyphs load without a window (no texture is made then).
        string? path = TextDrawer.FindFont();
        Assert.True(path != null, "no system typeface found for the text tests");
        RL.SetTraceLogLevel(TraceLogLevel.None);
        var codepoints = TextDrawer.Codepoints();
        _font = RL.LoadFontEx(path, 24, codepoints, codepoints.Length);
        Assert.True(_font.GlyphCount > 300);
    }

    public void Dispose() => RL.UnloadFont(_font);

    [Fact]
    public void EveryCodepointFindsTheGlyphTheLibraryFinds()
    {
        var table = GlyphRun.IndexTable(_font);
        // Every codepoint the table holds, past its end, and ones the typeface lacks (drawn as its question mark).
        int[] beyond = [0x2800, 0x3042, 0x4E2D, 0xFFFD, 0x1F642, 0x10FFFF];
        for (int c = 0; c < 0x2800; c++)
        {
            Assert.Equal(RL.GetGlyphIndex(_font, c), GlyphRun.Index(_font, table, c));
        }

        foreach (int c in beyond)
        {
            Assert.Equal(RL.GetGlyphIndex(_font, c), GlyphRun.Index(_font, table, c));
        }

        Assert.Equal(GlyphRun.Index(_font, table, '?'), GlyphRun.Index(_font, table, 0x4E2D));
    }

    public static TheoryData<string, float, float> Lines => new()
    {
        // text, size, letter spacing
        { "Keep Speed Below 30 KMH To Park", 24, 0 },
        { "NEXT STOP \u00b7 Stop 2 of 7", 24, 0 },
        { "\u00dcber \u0141\u00f3d\u017a \u20ac12 \u2122 \u2605\u2713 \u2190\u2192", 24, 0 },
        { "tab\tand  two spaces", 24, 0 },
        { "\u65e5\u672c \u2014 \ud83d\ude42 lacks", 24, 0 },
        { "02 : 25", 37, 0 },
        { "small and spaced", 13, 2.4f },
        { "x", 24, 5 },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ALineMeasuresWhatTheLibraryMeasures(string text, float size, float spacing)
    {
        var table = GlyphRun.IndexTable(_font);
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            float expected = RL.MeasureTextEx(_font, (sbyte*)p, size, spacing).X;
            Assert.True(expected > 0);
            Assert.Equal(expected, GlyphRun.Measure(_font, table, p, size, spacing));
        }
    }

    [Fact]
    public void AnEmptyLineMeasuresNothing()
    {
        byte end = 0;
        Assert.Equal(0f, GlyphRun.Measure(_font, GlyphRun.IndexTable(_font), &end, 24, 3));
    }
}
