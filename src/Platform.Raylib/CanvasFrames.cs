using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trestlan.Platform.Raylib;

/// <summary>What a canvas call draws with: the window library's name for it and its arguments.</summary>
internal enum CanvasKind : byte
{
    RoundedRect,
    RoundedLines,
    Circle,
    Sector,
    Ring,
    Triangle,
    Rect,
    RectPro,
    Texture,
    Text,
}

/// <summary>One drawing call's arguments, compared byte for byte with last frame's; text calls also compare their bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CanvasCall
{
    public CanvasKind Kind;
    public int Segments;
    public uint Color;
    public uint TextureId;
    public int TextureWidth;
    public int TextureHeight;
    public int TextStart;
    public int TextLength;
    public Vector4 A;
    public Vector4 B;
    public Vector4 C;
}

/// <summary>A run of corners drawn alike: quads (four corners each) or triangles, with one texture.</summary>
internal struct CanvasSegment
{
    public DrawMode Mode;
    public uint Texture;
    public int First;
    public int Count;
}

/// <summary>A frame's calls, in the order they were made.</summary>
internal sealed unsafe class CanvasCalls
{
    // Room for the busiest screen's calls and text (play with the turn warning, the end-of-level panel), so that
    // a panel first shown in play grows nothing.
    public const int InitialCalls = 512;
    public const int InitialText = 8192;

    public CanvasCall[] Calls = new CanvasCall[InitialCalls];
    public int Count;
    public byte[] Text = new byte[InitialText];
    public int TextLength;

    // What a text call's glyphs come from: its typeface and that typeface's glyph table.
    public Font[] Fonts = new Font[InitialCalls];
    public int[]?[] Tables = new int[InitialCalls][];

    public void Clear()
    {
        // Only text calls set a table, and only below the count.
        Array.Clear(Tables, 0, Count);
        Count = 0;
        TextLength = 0;
    }

    public int Add(in CanvasCall call)
    {
        if (Count == Calls.Length)
        {
            int size = Calls.Length * 2;
            Array.Resize(ref Calls, size);
            Array.Resize(ref Fonts, size);
            Array.Resize(ref Tables, size);
        }

        Calls[Count] = call;
        return Count++;
    }

    /// <summary>Keeps a zero-terminated copy of <paramref name="text"/>; returns where it starts.</summary>
    public int AddText(ReadOnlySpan<byte> text)
    {
        if (TextLength + text.Length + 1 > Text.Length)
        {
            Array.Resize(ref Text, Math.Max(Text.Length * 2, TextLength + text.Length + 1));
        }

        int at = TextLength;
        text.CopyTo(Text.AsSpan(at));
        Text[at + text.Length] = 0;
        TextLength += text.Length + 1;
        return at;
    }

    public static bool Same(CanvasCalls a, int i, CanvasCalls b, int j)
    {
        var x = a.Calls[i];
        var y = b.Calls[j];

        // Where a text's bytes sit in its frame's text is no part of the call.
        int xStart = x.TextStart, yStart = y.TextStart;
        x.TextStart = y.TextStart = 0;
        if (!MemoryMarshal.AsBytes(new ReadOnlySpan<CanvasCall>(ref x)).SequenceEqual(
            MemoryMarshal.AsBytes(new ReadOnlySpan<CanvasCall>(ref y))))
        {
            return false;
        }

        if (x.Kind != CanvasKind.Text)
        {
            return true;
        }

        // The same typeface and table (an atlas for a size can be made again once the atlases are let go).
        return a.Tables[i] == b.Tables[j] && a.Fonts[i].Texture.Id == b.Fonts[j].Texture.Id &&
            (nint)a.Fonts[i].Glyphs == (nint)b.Fonts[j].Glyphs &&
            a.Text.AsSpan(xStart, x.TextLength).SequenceEqual(b.Text.AsSpan(yStart, y.TextLength));
    }
}

/// <summary>Corners, and the segments and calls they belong to.</summary>
internal sealed class CanvasGeometry
{
    public const int MaxCorners = 65536;

    // Room for the busiest screen's corners (play with a turn warning up passes 8,192), so that play never grows them.
    public const int InitialCorners = 16384;

    public Vector3[] Positions = new Vector3[InitialCorners];
    public Vector2[] TexCoords = new Vector2[InitialCorners];
    public uint[] Colors = new uint[InitialCorners];
    public int Corners;
    public CanvasSegment[] Segments = new CanvasSegment[CanvasCalls.InitialCalls * 2];
    public int SegmentCount;

    // Per call: its first segment and how many, and the corner count once it is drawn.
    public (int First, int Count)[] CallSegments = new (int, int)[CanvasCalls.InitialCalls];
    public int[] CallEnd = new int[CanvasCalls.InitialCalls];
    public int CallCount;

    public void Clear()
    {
        Corners = 0;
        SegmentCount = 0;
        CallCount = 0;
    }

    /// <summary>Starts the next call's corners.</summary>
    public void BeginCall()
    {
        if (CallCount == CallSegments.Length)
        {
            Array.Resize(ref CallSegments, CallCount * 2);
            Array.Resize(ref CallEnd, CallCount * 2);
        }

        CallSegments[CallCount] = (SegmentCount, 0);
        CallEnd[CallCount] = Corners;
        CallCount++;
    }

    /// <summary>
    /// Adds corners to the current call, in a segment of their own or the one before when they draw alike and
    /// follow on; quads start on a multiple of four, as the quad index pattern has them. False past the limit.
    /// </summary>
    public bool Append(DrawMode mode, uint texture, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> texCoords,
        ReadOnlySpan<uint> colors)
    {
        int count = positions.Length;
        int at = mode == DrawMode.Quads ? (Corners + 3) & ~3 : Corners;
        if (!Reserve(at + count))
        {
            return false;
        }

        positions.CopyTo(Positions.AsSpan(at));
        texCoords.CopyTo(TexCoords.AsSpan(at));
        colors.CopyTo(Colors.AsSpan(at));
        Corners = at + count;
        if (SegmentCount == Segments.Length)
        {
            Array.Resize(ref Segments, SegmentCount * 2);
        }

        Segments[SegmentCount++] = new CanvasSegment { Mode = mode, Texture = texture, First = at, Count = count };
        var (first, segments) = CallSegments[CallCount - 1];
        CallSegments[CallCount - 1] = (first, segments + 1);
        CallEnd[CallCount - 1] = Corners;
        return true;
    }

    /// <summary>Adds call <paramref name="call"/> of <paramref name="from"/> to the current call.</summary>
    public bool AppendCall(CanvasGeometry from, int call)
    {
        var (first, count) = from.CallSegments[call];
        for (int s = first; s < first + count; s++)
        {
            var seg = from.Segments[s];
            if (!Append(seg.Mode, seg.Texture, from.Positions.AsSpan(seg.First, seg.Count), from.TexCoords.AsSpan(seg.First, seg.Count),
                from.Colors.AsSpan(seg.First, seg.Count)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether call <paramref name="i"/> here and <paramref name="j"/> of <paramref name="other"/> have segments alike
    /// in kind and size.
    /// </summary>
    public bool SameShape(int i, CanvasGeometry other, int j)
    {
        var (a, n) = CallSegments[i];
        var (b, m) = other.CallSegments[j];
        if (n != m)
        {
            return false;
        }

        for (int s = 0; s < n; s++)
        {
            var x = Segments[a + s];
            var y = other.Segments[b + s];
            if (x.Mode != y.Mode || x.Texture != y.Texture || x.Count != y.Count)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes room for this many corners; false past the limit.</summary>
    public bool Reserve(int corners)
    {
        if (corners > MaxCorners)
        {
            return false;
        }

        if (corners > Positions.Length)
        {
            int size = Math.Min(MaxCorners, Math.Max(corners, Positions.Length * 2));
            Array.Resize(ref Positions, size);
            Array.Resize(ref TexCoords, size);
            Array.Resize(ref Colors, size);
        }

        return true;
    }
}

/// <summary>Draws the missed calls and reports their corners into the given geometry, one call after another.</summary>
internal interface ICanvasPainter
{
    bool Paint(CanvasCalls calls, List<int> missed, CanvasGeometry into);
}

/// <summary>
/// The canvas's corners from frame to frame, without the driver. A call made as the call in the same place last
/// frame keeps its corners where they are; a changed one is painted anew and, when its corners take the same room,
/// written over the old; from the first call whose corners take other room (or a call added) on, the rest is laid
/// out again. What changed is kept as one range of corners, for the buffer in GPU memory to take only that.
/// </summary>
internal sealed class CanvasFrames
{
    private CanvasGeometry _kept = new();
    private CanvasGeometry _spare = new();
    private readonly CanvasGeometry _fresh = new();
    private readonly List<int> _misses = new(CanvasCalls.InitialCalls);

    /// <summary>The calls being made this frame.</summary>
    public CanvasCalls Current { get; private set; } = new();

    /// <summary>Last frame's calls, which the kept corners belong to when <see cref="Valid"/>.</summary>
    public CanvasCalls Last { get; private set; } = new();

    /// <summary>This frame's corners, after <see cref="Update"/>.</summary>
    public CanvasGeometry Kept => _kept;

    /// <summary>Whether the kept corners are last frame's calls' (false after a frame that could not be kept).</summary>
    public bool Valid { get; private set; }

    /// <summary>The corners that changed in the last update, first and end (empty when nothing did).</summary>
    public (int From, int To) Changed { get; private set; }

    /// <summary>Calls painted anew in the last update.</summary>
    public int Painted { get; private set; }

    /// <summary>Brings the kept corners to this frame's calls; false when the frame cannot be kept (nothing is then).</summary>
    public bool Update(ICanvasPainter painter)
    {
        var calls = Current;
        var last = Last;
        int n = calls.Count;
        _misses.Clear();
        for (int i = 0; i < n; i++)
        {
            if (!Valid || i >= last.Count || !CanvasCalls.Same(calls, i, last, i))
            {
                _misses.Add(i);
            }
        }

        Painted = _misses.Count;
        _fresh.Clear();
        if (_misses.Count > 0 && !painter.Paint(calls, _misses, _fresh))
        {
            Valid = false;
            return false;
        }

        // Changed calls whose corners take the same room are written over the old, up to the first that does not.
        int from = int.MaxValue, to = 0;
        int stable = Valid ? Math.Min(n, last.Count) : 0;
        int m = 0;
        int at = 0;
        for (; at < stable; at++)
        {
            if (m < _misses.Count && _misses[m] == at)
            {
                if (!_kept.SameShape(at, _fresh, m))
                {
                    break;
                }

                var (first, count) = _fresh.CallSegments[m];
                var (keptFirst, _) = _kept.CallSegments[at];
                for (int s = 0; s < count; s++)
                {
                    var src = _fresh.Segments[first + s];
                    int dst = _kept.Segments[keptFirst + s].First;
                    _fresh.Positions.AsSpan(src.First, src.Count).CopyTo(_kept.Positions.AsSpan(dst));
                    _fresh.TexCoords.AsSpan(src.First, src.Count).CopyTo(_kept.TexCoords.AsSpan(dst));
                    _fresh.Colors.AsSpan(src.First, src.Count).CopyTo(_kept.Colors.AsSpan(dst));
                    from = Math.Min(from, dst);
                    to = Math.Max(to, dst + src.Count);
                }

                m++;
            }
        }

        if (at < n || n < _kept.CallCount)
        {
            // The rest is laid out again after the calls that stayed in place.
            int corners = at == 0 ? 0 : _kept.CallEnd[at - 1];
            int segments = at == 0 ? 0 : _kept.CallSegments[at - 1].First + _kept.CallSegments[at - 1].Count;
            if (at == n)
            {
                // Only calls left off the end: the kept ones stay where they are.
                _kept.Corners = corners;
                _kept.SegmentCount = segments;
                _kept.CallCount = n;
            }
            else
            {
                if (!LayOut(at, corners, segments, m))
                {
                    Valid = false;
                    return false;
                }

                from = Math.Min(from, corners);
                to = Math.Max(to, _kept.Corners);
            }
        }

        Changed = from < to ? (from, to) : (0, 0);
        Valid = true;
        return true;
    }

    /// <summary>Starts the next frame: this frame's calls become last frame's.</summary>
    public void EndFrame()
    {
        (Current, Last) = (Last, Current);
        Current.Clear();
    }

    /// <summary>Forgets the kept corners: the next frame paints every call.</summary>
    public void Forget() => Valid = false;

    // Lays calls from <paramref name="start"/> on out again in the spare geometry, after a copy of the ones before.
    private bool LayOut(int start, int corners, int segments, int miss)
    {
        var s = _spare;
        var k = _kept;
        s.Clear();
        s.Reserve(corners);
        k.Positions.AsSpan(0, corners).CopyTo(s.Positions);
        k.TexCoords.AsSpan(0, corners).CopyTo(s.TexCoords);
        k.Colors.AsSpan(0, corners).CopyTo(s.Colors);
        s.Corners = corners;
        if (s.Segments.Length < segments)
        {
            Array.Resize(ref s.Segments, Math.Max(segments, s.Segments.Length * 2));
        }

        k.Segments.AsSpan(0, segments).CopyTo(s.Segments);
        s.SegmentCount = segments;
        for (int i = 0; i < start; i++)
        {
            s.BeginCall();
            s.CallSegments[i] = k.CallSegments[i];
            s.CallEnd[i] = k.CallEnd[i];
        }

        var calls = Current;
        for (int i = start; i < calls.Count; i++)
        {
            s.BeginCall();
            bool fresh = miss < _misses.Count && _misses[miss] == i;
            if (!(fresh ? s.AppendCall(_fresh, miss++) : s.AppendCall(k, i)))
            {
                return false;
            }
        }

        (_kept, _spare) = (s, k);
        return true;
    }
}
