using System.Text;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>
/// A widget's text is broken into the lines a string-by-string wrap gives (tags out, a line at each line feed,
/// words carried to the next line when they do not fit), in room kept from one text to the next.
/// </summary>
[Collection(AllocationCounting.Name)]
public class LineBreakerTests
{
    // Every letter is one unit wide but for 'W', two: widths differ from letter counts.
    private struct Letters : ILineMeasure
    {
        public int Calls;

        public float Measure(ReadOnlySpan<char> line)
        {
            Calls++;
            float w = 0;
            foreach (char c in line)
            {
                w += c == 'W' ? 2f : 1f;
            }

            return w;
        }
    }

    // The wrap as it was done with strings: the lines every text must still break into.
    private static List<string> ByStrings(string text, float maxWidth)
    {
        var measure = new Letters();
        var plain = Log.StripTags(text).Replace("\r", "", StringComparison.Ordinal);
        var lines = new List<string>();
        foreach (var para in plain.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || measure.Measure(para) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }

            var sb = new StringBuilder();
            foreach (var word in para.Split(' '))
            {
                string candidate = sb.Length == 0 ? word : sb + " " + word;
                if (sb.Length > 0 && measure.Measure(candidate) > maxWidth)
                {
                    lines.Add(sb.ToString());
                    sb.Clear();
                    sb.Append(word);
                }
                else
                {
                    sb.Clear();
                    sb.Append(candidate);
                }
            }

            lines.Add(sb.ToString());
        }

        return lines;
    }

    private static List<string> Broken(LineBreaker breaker, string text, float maxWidth)
    {
        var measure = new Letters();
        breaker.Break(text, maxWidth, ref measure);
        var lines = new List<string>();
        for (int i = 0; i < breaker.Count; i++)
        {
            lines.Add(breaker.Line(i).ToString());
        }

        return lines;
    }

    public static TheoryData<string, float> Texts => new()
    {
        { "", 10f },
        { "Keep Speed Below 30 KMH To Park", float.PositiveInfinity },
        { "Keep Speed Below 30 KMH To Park", 12f },
        { "Keep Speed Below 30 KMH To Park", 3f },
        { "WWW WW W WWWW", 5f },
        { "  two leading spaces and  two inside", 9f },
        { "trailing spaces   ", 9f },
        { "a line\nanother line that wraps\n\nafter an empty one", 8f },
        { "windows\r\nline ends\r\n", 6f },
        { "Version <color=red>1.0.0</color> and <b>bold</b> <I>it</I> <size=30>big</size>", 12f },
        { "<colour=red>not a tag</colour> <b=x>a tag</b> <b", 10f },
        { "averyveryverylongword then short", 6f },
        { "exactly ten", 11f },
        { "exactly ten", 10f },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void LinesAreThoseOfTheStringWrap(string text, float maxWidth)
    {
        var breaker = new LineBreaker();

        // After a longer text, so that room kept from it holds nothing of the last text.
        Broken(breaker, "a much longer text than any of the others, to leave its letters behind\nin two lines", 20f);
        Assert.Equal(ByStrings(text, maxWidth), Broken(breaker, text, maxWidth));
    }

    [Fact]
    public void TextsLaidOutAgainInTheRoomOfTheLongestAllocateNothing()
    {
        var breaker = new LineBreaker();
        var texts = new List<(string Text, float Width)>();
        foreach (var row in Texts)
        {
            texts.Add(((string)row[0], (float)row[1]));
        }

        var measure = new Letters();
        foreach (var (text, width) in texts)
        {
            breaker.Break(text, width, ref measure);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 3; round++)
        {
            foreach (var (text, width) in texts)
            {
                breaker.Break(text, width, ref measure);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(measure.Calls > texts.Count * 4, "the texts were measured");
        Assert.Equal(0, allocated);
    }
}
