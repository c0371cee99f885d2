/*
 * Checks that a canvas repaints only the calls that changed since the last frame, yet ends up with
 * the geometry a full layout would give. A test fills the current call list with Make, runs Update
 * with a Painter that counts its work, compares the kept geometry with Fresh, and calls EndFrame
 * before filling the next frame. Painter.Draw serves both sides of that comparison, so a
 * difference comes from the keeping and moving of corners and not from the drawing.
 */
using System.Numerics;
using Raylib_cs;
using Trestlan.Platform.Raylib;

namespace Trestlan.Platform.Tests;

/// <summary>The canvas keeps unchanged calls' corners in place and ends every frame with what a fresh layout would hold.</summary>
public class CanvasFramesTests
{
    // Draws a call as Segments quads (or one triangle for a triangle call) whose corners are made from its arguments.
    private sealed class Painter : ICanvasPainter
    {
        /// <summary>
        /// Counts the calls attempted, including one that then fails. Tests set it back to 0
        /// between frames to count a single Update.
        /// </summary>
        public int Calls;
        /// <summary>
        /// Makes Paint report failure, even when no call was missed.
        /// </summary>
        public bool Fail;

        public bool Paint(CanvasCalls calls, List<int> missed, CanvasGeometry into)
        {
            foreach (int i in missed)
            {
                Calls++;
                // Begun before drawing, so a call without corners still takes its place and later
                // calls keep their index.
                into.BeginCall();
                if (Fail || !Draw(calls.Calls[i], into))
                {
                    return false;
                }
            }

            return !Fail;
        }

        public static bool Draw(in CanvasCall c, CanvasGeometry into)
        {
            bool triangle = c.Kind == CanvasKind.Triangle;
            int n = triangle ? 3 : c.Segments * 4;
            // Zero segments is a success that adds nothing, not a failure.
            if (n == 0)
            {
                return true;
            }

            var p = new Vector3[n];
            var t = new Vector2[n];
            var k = new uint[n];
            // Position, texture coordinate and colour all vary with the corner number, and
            // positions with the call's x, so stale or misplaced corners show up in a comparison.
            // The second corner of a shape at x = 5 lies at 6.
            for (int j = 0; j < n; j++)
            {
                p[j] = new Vector3(c.A.X + j, c.A.Y, c.A.Z);
                t[j] = new Vector2(j, c.A.W);
                k[j] = c.Color + (uint)j;
            }

            return into.Append(triangle ? DrawMode.Triangles : DrawMode.Quads, c.TextureId, p, t, k);
        }
    }

    /// <summary>
    /// The number of quads sets the room a call needs (4 corners each), and x tells otherwise equal
    /// calls apart: changing x alone keeps the room, changing quads does not.
    /// </summary>
    private static CanvasCall Shape(int quads, float x, uint texture = 2) =>
        new() { Kind = CanvasKind.RoundedRect, Segments = quads, TextureId = texture, Color = 0xff000000, A = new Vector4(x, 1, 2, 3) };

    private static CanvasCall Triangle(float x) =>
        new() { Kind = CanvasKind.Triangle, TextureId = 2, Color = 0xff00ff00, A = new Vector4(x, 5, 6, 7) };

    private static void Make(CanvasFrames frames, params CanvasCall[] calls)
    {
        foreach (var c in calls)
        {
            frames.Current.Add(c);
        }
    }

    // What laying every call out from nothing gives.
    private static CanvasGeometry Fresh(CanvasCall[] calls)
    {
        var g = new CanvasGeometry();
        foreach (var c in calls)
        {
            g.BeginCall();
            Assert.True(Painter.Draw(c, g));
        }

        return g;
    }

    private static void AssertSame(CanvasGeometry expected, CanvasGeometry actual)
    {
        Assert.Equal(expected.Corners, actual.Corners);
        Assert.Equal(expected.CallCount, actual.CallCount);
        Assert.Equal(expected.Segments.AsSpan(0, expected.SegmentCount).ToArray(),
            actual.Segments.AsSpan(0, actual.SegmentCount).ToArray());
        for (int s = 0; s < expected.SegmentCount; s++)
        {
            // Corners are compared segment by segment because the gaps left before quads belong to
            // no segment, and what they hold doesn't matter.
            var seg = expected.Segments[s];
            Assert.Equal(expected.Positions.AsSpan(seg.First, seg.Count).ToArray(),
                actual.Positions.AsSpan(seg.First, seg.Count).ToArray());
            Assert.Equal(expected.TexCoords.AsSpan(seg.First, seg.Count).ToArray(),
                actual.TexCoords.AsSpan(seg.First, seg.Count).ToArray());
            Assert.Equal(expected.Colors.AsSpan(seg.First, seg.Count).ToArray(), actual.Colors.AsSpan(seg.First, seg.Count).ToArray());
        }
    }

    // case: first frame, second frame, calls painted, changed corners from, to
    private static readonly Dictionary<string, (CanvasCall[] First, CanvasCall[] Second, int Painted, int From, int To)> s_cases = new()
    {
        ["the same"] = ([Shape(2, 0), Triangle(1), Shape(1, 2)], [Shape(2, 0), Triangle(1), Shape(1, 2)], 0, 0, 0),
        // The triangle's 3 corners end at 11; the last shape starts on the next multiple of four.
        ["same room, written over"] = ([Shape(2, 0), Triangle(1), Shape(1, 2)], [Shape(2, 0), Triangle(9), Shape(1, 2)], 1, 8, 11),
        ["more room, the rest laid out again"] = ([Shape(2, 0), Shape(1, 1), Shape(1, 2)], [Shape(2, 0), Shape(3, 1), Shape(1, 2)], 1, 8,
            24),
        ["another texture, laid out again"] = ([Shape(1, 0), Shape(1, 1), Shape(1, 2)], [Shape(1, 0), Shape(1, 1, texture: 7), Shape(1, 2)],
            1, 4, 12),
        ["a call added at the end"] = ([Shape(1, 0), Shape(1, 1)], [Shape(1, 0), Shape(1, 1), Triangle(2)], 1, 8, 11),
        ["a call left off the end"] = ([Shape(1, 0), Shape(1, 1), Triangle(2)], [Shape(1, 0), Shape(1, 1)], 0, 0, 0),
        ["a call taken from the middle"] = ([Shape(1, 0), Triangle(1), Shape(2, 2)], [Shape(1, 0), Shape(2, 2)], 1, 4, 12),
        ["a call that draws nothing"] = ([Shape(1, 0), Shape(1, 1)], [Shape(1, 0), Shape(0, 1)], 1, 0, 0),
    };

    /// <summary>
    /// Only the case names are handed to xUnit; the test looks up the rest. A failing case is then
    /// reported by its name.
    /// </summary>
    public static TheoryData<string> Changes => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void OnlyWhatChangedIsPaintedAndTheFrameIsWhatAFreshLayoutHolds(string change)
    {
        // Calls are matched by their place in the list. In the case needing more room, the middle
        // shape grows from corners 8–12 to 8–20 and pushes the last from 12–16 to 20–24. Only the
        // middle one is painted, but corners 8 to 24 have changed. Taking a triangle from the
        // middle puts the last shape in second place, where it differs from the triangle and is
        // painted again.
        var (first, second, painted, from, to) = s_cases[change];
        var frames = new CanvasFrames();
        var painter = new Painter();
        Make(frames, first);
        Assert.True(frames.Update(painter), change);
        // With no earlier frame to compare with, every call is painted.
        Assert.Equal(first.Length, painter.Calls);
        AssertSame(Fresh(first), frames.Kept);
        // Ends the frame so that the next list is compared with this one.
        frames.EndFrame();

        painter.Calls = 0;
        Make(frames, second);
        Assert.True(frames.Update(painter), change);
        Assert.Equal(painted, painter.Calls);
        Assert.Equal(painted, frames.Painted);
        AssertSame(Fresh(second), frames.Kept);
        // The range runs from the first changed corner to one past the last. It is (0, 0) when no
        // corner needs renewing, as when a call is dropped from the end.
        Assert.Equal((from, to), frames.Changed);
    }

    [Fact]
    public void QuadsAfterATriangleStartOnAMultipleOfFour()
    {
        // The first triangle ends at 3, so the quad moves up to 4 and ends at 8. The next
        // triangles start at 8 and 11 without padding and stay separate segments despite sharing a
        // texture. They end at 14, and the last quad moves up to 16.
        var g = Fresh([Triangle(0), Shape(1, 1), Triangle(2), Triangle(3), Shape(1, 4)]);
        var firsts = g.Segments.AsSpan(0, g.SegmentCount).ToArray().Select(s => (s.Mode, s.First)).ToArray();
        Assert.Equal([(DrawMode.Triangles, 0), (DrawMode.Quads, 4), (DrawMode.Triangles, 8), (DrawMode.Triangles, 11),
            (DrawMode.Quads, 16)], firsts);
    }

    [Fact]
    public void AFrameThatCannotBePaintedKeepsNothingAndTheNextPaintsEveryCall()
    {
        var frames = new CanvasFrames();
        var painter = new Painter();
        CanvasCall[] calls = [Shape(1, 0), Shape(2, 1)];
        Make(frames, calls);
        Assert.True(frames.Update(painter));
        frames.EndFrame();

        // The second shape has to differ from the last frame, so that there is a call to paint and
        // the failure falls in the middle of an update.
        Make(frames, Shape(1, 0), Shape(2, 5));
        painter.Fail = true;
        Assert.False(frames.Update(painter));
        Assert.False(frames.Valid);
        frames.EndFrame();

        painter.Fail = false;
        painter.Calls = 0;
        // These are the calls of the first, good frame. Painting both again shows that its corners
        // were not reused after the failure.
        Make(frames, calls);
        Assert.True(frames.Update(painter));
        Assert.Equal(2, painter.Calls);
        AssertSame(Fresh(calls), frames.Kept);
    }

    [Fact]
    public unsafe void TextIsTheSameOnlyWithTheSameBytesAndGlyphTable()
    {
        // Both tables hold the same eight zeros, so only their identity as arrays can tell them
        // apart.
        int[] table = new int[8], other = new int[8];
        var a = new CanvasCalls();
        var b = new CanvasCalls();
        void Text(CanvasCalls calls, string text, int[] glyphs)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            int start = calls.AddText(bytes);
            int at = calls.Add(
                new CanvasCall { Kind = CanvasKind.Text, TextStart = start, TextLength = bytes.Length, A = new Vector4(1, 2, 24, 0) });
            // The table is stored beside the call under the index Add returned, so the two must
            // stay in step.
            calls.Tables[at] = glyphs;
        }

        // Laid out at other offsets in the two frames' text, as after a longer line earlier on.
        Text(a, "02 : 25", table);
        Text(a, "248 m", table);
        Text(b, "0", table);
        Text(b, "02 : 25", table);
        Text(b, "248 m", other);
        Text(b, "247 m", table);
        // Same bytes and same table, though the line comes second in b: where the text starts must
        // not count.
        Assert.True(CanvasCalls.Same(a, 0, b, 1));
        // The same text with another table is a different call.
        Assert.False(CanvasCalls.Same(a, 1, b, 2));
        // Equal length and table, but one byte differs.
        Assert.False(CanvasCalls.Same(a, 1, b, 3));
        Assert.False(CanvasCalls.Same(a, 0, b, 0));
    }
}
