using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The canvas widgets' drawing, kept from frame to frame. Each frame's drawing calls (rounded rectangles,
/// circles, rings, lines of text…) are noted first; a call made with the same arguments as the call in the
/// same place last frame takes last frame's corners, and only the others are drawn by the window library, into
/// a batch of the canvas's own that is read back and never shown. The frame's corners then go to the driver in
/// one buffer and a few draws. The corners are the library's own, so the picture is the same to the pixel; what
/// is saved is the library building every corner of every shape again each frame, one call a corner. A frame
/// whose drawing the buffer cannot hold (lines, which the library draws as such, or more corners than 16-bit
/// indices reach) is drawn by the library directly, call by call.
/// </summary>
internal sealed unsafe class UiCanvas : IDisposable
{
    private const int MaxCorners = 65536;

    // The read-back batch: room for what changes in a frame; it starts again when nearly full.
    private const int CaptureQuads = 8192;
    private const int CaptureDrawsLimit = 200;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private enum Kind : byte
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

    // One call's arguments, compared byte for byte with last frame's; text calls also compare their bytes.
    [StructLayout(LayoutKind.Sequential)]
    private struct Call
    {
        public Kind Kind;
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

    private struct Segment
    {
        public DrawMode Mode;
        public uint Texture;
        public int First;
        public int Count;
    }

    private sealed class Frame
    {
        public Call[] Calls = new Call[64];
        public int CallCount;
        public byte[] Text = new byte[1024];
        public int TextLength;
        public Font[] Fonts = new Font[64];
        public int[]?[] Tables = new int[64][];

        // Each call's corners: its segments, first and count.
        public (int First, int Count)[] CallSegments = new (int, int)[64];
        public Segment[] Segments = new Segment[128];
        public int SegmentCount;
        public Vector3[] Positions = new Vector3[4096];
        public Vector2[] TexCoords = new Vector2[4096];
        public uint[] Colors = new uint[4096];
        public int Corners;

        public void Clear()
        {
            CallCount = 0;
            TextLength = 0;
            SegmentCount = 0;
            Corners = 0;
            Array.Clear(Fonts, 0, Fonts.Length);
            Array.Clear(Tables, 0, Tables.Length);
        }
    }

    private Frame _current = new();
    private Frame _last = new();
    private bool _lastUploaded;

    // Corners of the calls drawn anew this frame, read back from the capture batch.
    private readonly Frame _fresh = new();
    private readonly List<int> _misses = new();

    private RenderBatch _capture;
    private bool _hasCapture;
    private uint _vao;
    private uint _positionsVbo;
    private uint _texCoordsVbo;
    private uint _colorsVbo;
    private uint _indicesVbo;
    private int _capacity;

    /// <summary>Calls in the last frame and how many of them had to be drawn anew.</summary>
    public (int Calls, int Drawn) LastFrame { get; private set; }

    public void Dispose()
    {
        ReleaseBuffers();
        if (_hasCapture)
        {
            Rlgl.UnloadRenderBatch(_capture);
            _hasCapture = false;
        }
    }

    public void RoundedRect(Rectangle r, float roundness, int segments, RColor color) =>
        Add(new Call { Kind = Kind.RoundedRect, Segments = segments, Color = Pack(color), A = new(r.X, r.Y, r.Width, r.Height), B = new(roundness, 0, 0, 0) });

    public void RoundedLines(Rectangle r, float roundness, int segments, float width, RColor color) =>
        Add(new Call { Kind = Kind.RoundedLines, Segments = segments, Color = Pack(color), A = new(r.X, r.Y, r.Width, r.Height), B = new(roundness, width, 0, 0) });

    public void Circle(Vector2 center, float radius, RColor color) =>
        Add(new Call { Kind = Kind.Circle, Color = Pack(color), A = new(center.X, center.Y, radius, 0) });

    public void Sector(Vector2 center, float radius, float start, float end, int segments, RColor color) =>
        Add(new Call { Kind = Kind.Sector, Segments = segments, Color = Pack(color), A = new(center.X, center.Y, radius, 0), B = new(start, end, 0, 0) });

    public void Ring(Vector2 center, float inner, float outer, float start, float end, int segments, RColor color) =>
        Add(new Call { Kind = Kind.Ring, Segments = segments, Color = Pack(color), A = new(center.X, center.Y, inner, outer), B = new(start, end, 0, 0) });

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color) =>
        Add(new Call { Kind = Kind.Triangle, Color = Pack(color), A = new(a.X, a.Y, b.X, b.Y), B = new(c.X, c.Y, 0, 0) });

    public void Rect(Rectangle r, RColor color) =>
        Add(new Call { Kind = Kind.Rect, Color = Pack(color), A = new(r.X, r.Y, r.Width, r.Height) });

    public void RectPro(Rectangle r, Vector2 origin, float rotation, RColor color) =>
        Add(new Call { Kind = Kind.RectPro, Color = Pack(color), A = new(r.X, r.Y, r.Width, r.Height), B = new(origin.X, origin.Y, rotation, 0) });

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor color) =>
        Add(new Call
        {
            Kind = Kind.Texture,
            Color = Pack(color),
            TextureId = texture.Id,
            TextureWidth = texture.Width,
            TextureHeight = texture.Height,
            A = new(source.X, source.Y, source.Width, source.Height),
            B = new(dest.X, dest.Y, dest.Width, dest.Height),
            C = new(origin.X, origin.Y, rotation, 0),
        });

    /// <summary>One line of zero-terminated text, drawn as <see cref="GlyphRun.Draw"/> draws it.</summary>
    public void Text(Font font, int[] table, byte* text, Vector2 position, float size, float spacing, RColor color)
    {
        int length = 0;
        while (text[length] != 0)
        {
            length++;
        }

        var f = _current;
        if (f.TextLength + length + 1 > f.Text.Length)
        {
            Array.Resize(ref f.Text, Math.Max(f.Text.Length * 2, f.TextLength + length + 1));
        }

        new ReadOnlySpan<byte>(text, length + 1).CopyTo(f.Text.AsSpan(f.TextLength));
        int at = f.CallCount;
        Add(new Call
        {
            Kind = Kind.Text,
            Color = Pack(color),
            TextureId = font.Texture.Id,
            TextStart = f.TextLength,
            TextLength = length,
            A = new(position.X, position.Y, size, spacing),
            B = new(font.BaseSize, font.GlyphCount, font.GlyphPadding, 0),
        });
        f.TextLength += length + 1;
        f.Fonts[at] = font;
        f.Tables[at] = table;
    }

    /// <summary>Draws the frame's calls (in order, over what was drawn before them) and starts the next frame.</summary>
    public void Draw()
    {
        var f = _current;
        int drawn;
        if (!Retained() || !Collect(out drawn))
        {
            drawn = f.CallCount;
            DriverClock.Flush();
            for (int i = 0; i < f.CallCount; i++)
            {
                Execute(f, i);
            }

            // Nothing of this frame is kept: next frame draws every call anew.
            f.CallCount = 0;
            _lastUploaded = false;
        }
        else
        {
            DrawCorners(f, upload: drawn > 0 || !_lastUploaded || f.Corners != _last.Corners || f.CallCount != _last.CallCount);
            _lastUploaded = true;
        }

        LastFrame = (f.CallCount, drawn);
        (_current, _last) = (_last, _current);
        _current.Clear();
    }

    // Only plain screen drawing is kept: the modelview must be the identity, as it is outside any camera or transform.
    private static bool Retained() => Rlgl.GetMatrixModelview() == Matrix4x4.Identity;

    private void Add(Call call)
    {
        var f = _current;
        if (f.CallCount == f.Calls.Length)
        {
            int size = f.Calls.Length * 2;
            Array.Resize(ref f.Calls, size);
            Array.Resize(ref f.Fonts, size);
            Array.Resize(ref f.Tables, size);
            Array.Resize(ref f.CallSegments, size);
        }

        f.Calls[f.CallCount++] = call;
    }

    // Gathers the frame's corners: last frame's for the calls that are the same, read back for the others.
    // False when the frame cannot be drawn from the buffer.
    private bool Collect(out int drawn)
    {
        var f = _current;
        var last = _last;
        _misses.Clear();
        for (int i = 0; i < f.CallCount; i++)
        {
            if (i >= last.CallCount || !Same(f, i, last, i))
            {
                _misses.Add(i);
            }
        }

        drawn = _misses.Count;
        if (_misses.Count > 0 && !Capture())
        {
            return false;
        }

        int miss = 0;
        for (int i = 0; i < f.CallCount; i++)
        {
            bool fresh = miss < _misses.Count && _misses[miss] == i;
            var from = fresh ? _fresh : last;
            int source = fresh ? miss++ : i;
            var (first, count) = from.CallSegments[source];
            int start = f.SegmentCount;
            for (int s = first; s < first + count; s++)
            {
                var seg = from.Segments[s];
                if (!Append(f, seg.Mode, seg.Texture, from, seg.First, seg.Count))
                {
                    return false;
                }
            }

            f.CallSegments[i] = (start, f.SegmentCount - start);
        }

        return true;
    }

    private static bool Same(Frame a, int i, Frame b, int j)
    {
        var x = a.Calls[i];
        var y = b.Calls[j];
        if (!MemoryMarshal.AsBytes(new ReadOnlySpan<Call>(ref x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Call>(ref y))))
        {
            return false;
        }

        if (x.Kind != Kind.Text)
        {
            return true;
        }

        // Same typeface and glyph table: the atlas for a size can be made again after the atlases are let go.
        return a.Tables[i] == b.Tables[j] && (nint)a.Fonts[i].Glyphs == (nint)b.Fonts[j].Glyphs &&
            a.Text.AsSpan(x.TextStart, x.TextLength).SequenceEqual(b.Text.AsSpan(y.TextStart, y.TextLength));
    }

    // Draws the missed calls into the capture batch and reads their corners back, call by call.
    private bool Capture()
    {
        if (!_hasCapture)
        {
            _capture = Rlgl.LoadRenderBatch(1, CaptureQuads);
            _hasCapture = true;
        }

        var fresh = _fresh;
        fresh.Clear();
        var f = _current;
        bool ok = true;
        fixed (RenderBatch* batch = &_capture)
        {
            DriverClock.SwitchBatch(batch);
            for (int m = 0; m < _misses.Count && ok; m++)
            {
                if (batch->DrawCounter > CaptureDrawsLimit || Total(batch) > CaptureQuads * 4 * 3 / 4)
                {
                    // Nearly full: shown by nobody, begun again.
                    Discard(batch);
                    DriverClock.SwitchBatch(batch);
                }

                if (fresh.CallSegments.Length <= m)
                {
                    Array.Resize(ref fresh.CallSegments, fresh.CallSegments.Length * 2);
                }

                int before = Total(batch);
                Execute(f, _misses[m]);
                int start = fresh.SegmentCount;
                ok = ReadBack(batch, before, fresh);
                fresh.CallSegments[m] = (start, fresh.SegmentCount - start);
            }

            Discard(batch);
            DriverClock.SwitchBatch(null);
        }

        return ok;
    }

    // Empties the capture batch so that its flush (on switching away) draws nothing.
    private static void Discard(RenderBatch* batch)
    {
        batch->DrawCounter = 1;
        batch->Draws[0].VertexCount = 0;
        batch->Draws[0].VertexAlignment = 0;
    }

    private static int Total(RenderBatch* batch)
    {
        int total = 0;
        for (int d = 0; d < batch->DrawCounter; d++)
        {
            total += batch->Draws[d].VertexCount + batch->Draws[d].VertexAlignment;
        }

        return total;
    }

    // The corners the batch gained since it held <paramref name="from"/>, draw by draw (padding left out).
    private static bool ReadBack(RenderBatch* batch, int from, Frame into)
    {
        var vb = batch->VertexBuffer[0];
        int offset = 0;
        for (int d = 0; d < batch->DrawCounter; d++)
        {
            var draw = batch->Draws[d];
            int first = Math.Max(offset, from);
            int end = offset + draw.VertexCount;
            if (end > first)
            {
                if (draw.Mode != DrawMode.Quads && draw.Mode != DrawMode.Triangles)
                {
                    return false;
                }

                int count = end - first;
                int at = into.Corners;
                if (!Reserve(into, at + count))
                {
                    return false;
                }

                new ReadOnlySpan<Vector3>((Vector3*)vb.Vertices + first, count).CopyTo(into.Positions.AsSpan(at));
                new ReadOnlySpan<Vector2>((Vector2*)vb.TexCoords + first, count).CopyTo(into.TexCoords.AsSpan(at));
                new ReadOnlySpan<uint>((uint*)vb.Colors + first, count).CopyTo(into.Colors.AsSpan(at));
                into.Corners += count;
                AddSegment(into, draw.Mode, draw.TextureId, at, count);
            }

            offset += draw.VertexCount + draw.VertexAlignment;
        }

        return true;
    }

    // Appends corners to the frame, merged with the segment before when they draw alike; quads start on a
    // multiple of four, as the index buffer's pattern has them.
    private static bool Append(Frame f, DrawMode mode, uint texture, Frame from, int first, int count)
    {
        int at = f.Corners;
        if (mode == DrawMode.Quads)
        {
            at = (at + 3) & ~3;
        }

        if (!Reserve(f, at + count))
        {
            return false;
        }

        from.Positions.AsSpan(first, count).CopyTo(f.Positions.AsSpan(at));
        from.TexCoords.AsSpan(first, count).CopyTo(f.TexCoords.AsSpan(at));
        from.Colors.AsSpan(first, count).CopyTo(f.Colors.AsSpan(at));
        f.Corners = at + count;
        AddSegment(f, mode, texture, at, count);
        return true;
    }

    private static void AddSegment(Frame f, DrawMode mode, uint texture, int first, int count)
    {
        if (f.SegmentCount == f.Segments.Length)
        {
            Array.Resize(ref f.Segments, f.Segments.Length * 2);
        }

        f.Segments[f.SegmentCount++] = new Segment { Mode = mode, Texture = texture, First = first, Count = count };
    }

    private static bool Reserve(Frame f, int corners)
    {
        if (corners > MaxCorners)
        {
            return false;
        }

        if (corners > f.Positions.Length)
        {
            int size = Math.Min(MaxCorners, Math.Max(corners, f.Positions.Length * 2));
            Array.Resize(ref f.Positions, size);
            Array.Resize(ref f.TexCoords, size);
            Array.Resize(ref f.Colors, size);
        }

        return true;
    }

    private void DrawCorners(Frame f, bool upload)
    {
        if (f.Corners == 0)
        {
            return;
        }

        EnsureBuffers(f.Corners);
        if (upload)
        {
            fixed (Vector3* p = f.Positions)
            fixed (Vector2* t = f.TexCoords)
            fixed (uint* c = f.Colors)
            {
                DriverClock.UpdateBuffer(_positionsVbo, p, f.Corners * sizeof(Vector3));
                DriverClock.UpdateBuffer(_texCoordsVbo, t, f.Corners * sizeof(Vector2));
                DriverClock.UpdateBuffer(_colorsVbo, c, f.Corners * sizeof(uint));
            }
        }

        // What was drawn before the canvas goes first.
        DriverClock.Flush();
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Rlgl.GetMatrixProjection());
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        int s = 0;
        while (s < f.SegmentCount)
        {
            // Runs of segments that draw alike and lie end to end go as one draw.
            var run = f.Segments[s];
            int end = run.First + run.Count;
            int next = s + 1;
            while (next < f.SegmentCount && f.Segments[next].Mode == run.Mode && f.Segments[next].Texture == run.Texture &&
                (f.Segments[next].First == end || (run.Mode == DrawMode.Quads && f.Segments[next].First == ((end + 3) & ~3))))
            {
                end = f.Segments[next].First + f.Segments[next].Count;
                next++;
            }

            Rlgl.EnableTexture(run.Texture);
            if (run.Mode == DrawMode.Quads)
            {
                DriverClock.DrawQuads(run.First, end - run.First);
            }
            else
            {
                DriverClock.DrawTriangles(run.First, end - run.First);
            }

            s = next;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void EnsureBuffers(int corners)
    {
        if (corners <= _capacity)
        {
            return;
        }

        ReleaseBuffers();
        int capacity = Math.Min(MaxCorners, Math.Max(4096, _capacity * 2));
        while (capacity < corners)
        {
            capacity = Math.Min(MaxCorners, capacity * 2);
        }

        int* locs = Rlgl.GetShaderLocsDefault();
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint texCoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positionsVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(position, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(position);
        _texCoordsVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Vector2), true);
        Rlgl.SetVertexAttribute(texCoord, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(texCoord);
        _colorsVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(uint), true);
        Rlgl.SetVertexAttribute(color, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(color);
        // The window library's own order of a quad's two triangles (so its winding, which culling keeps).
        var indices = new ushort[capacity / 4 * 6];
        for (int q = 0; q < capacity / 4; q++)
        {
            int c = q * 4;
            indices[q * 6] = (ushort)c;
            indices[(q * 6) + 1] = (ushort)(c + 1);
            indices[(q * 6) + 2] = (ushort)(c + 2);
            indices[(q * 6) + 3] = (ushort)c;
            indices[(q * 6) + 4] = (ushort)(c + 2);
            indices[(q * 6) + 5] = (ushort)(c + 3);
        }

        fixed (ushort* p = indices)
        {
            _indicesVbo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexArray();
        _capacity = capacity;
        _lastUploaded = false;
    }

    private void ReleaseBuffers()
    {
        if (_capacity == 0)
        {
            return;
        }

        Rlgl.UnloadVertexBuffer(_positionsVbo);
        Rlgl.UnloadVertexBuffer(_texCoordsVbo);
        Rlgl.UnloadVertexBuffer(_colorsVbo);
        Rlgl.UnloadVertexBuffer(_indicesVbo);
        Rlgl.UnloadVertexArray(_vao);
        _capacity = 0;
    }

    // The call as the window library draws it, into whichever batch is active.
    private static void Execute(Frame f, int i)
    {
        var c = f.Calls[i];
        var color = Unpack(c.Color);
        switch (c.Kind)
        {
            case Kind.RoundedRect:
                RL.DrawRectangleRounded(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), c.B.X, c.Segments, color);
                break;
            case Kind.RoundedLines:
                RL.DrawRectangleRoundedLinesEx(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), c.B.X, c.Segments, c.B.Y, color);
                break;
            case Kind.Circle:
                RL.DrawCircleV(new Vector2(c.A.X, c.A.Y), c.A.Z, color);
                break;
            case Kind.Sector:
                RL.DrawCircleSector(new Vector2(c.A.X, c.A.Y), c.A.Z, c.B.X, c.B.Y, c.Segments, color);
                break;
            case Kind.Ring:
                RL.DrawRing(new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, c.B.X, c.B.Y, c.Segments, color);
                break;
            case Kind.Triangle:
                RL.DrawTriangle(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Z, c.A.W), new Vector2(c.B.X, c.B.Y), color);
                break;
            case Kind.Rect:
                RL.DrawRectangleRec(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), color);
                break;
            case Kind.RectPro:
                RL.DrawRectanglePro(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), new Vector2(c.B.X, c.B.Y), c.B.Z, color);
                break;
            case Kind.Texture:
                {
                    var texture = new Texture2D { Id = c.TextureId, Width = c.TextureWidth, Height = c.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    RL.DrawTexturePro(texture, new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), new Rectangle(c.B.X, c.B.Y, c.B.Z, c.B.W), new Vector2(c.C.X, c.C.Y), c.C.Z, color);
                    break;
                }

            case Kind.Text:
                fixed (byte* p = f.Text)
                {
                    GlyphRun.Draw(f.Fonts[i], f.Tables[i]!, p + c.TextStart, new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, color);
                }

                break;
        }
    }

    private static uint Pack(RColor c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    private static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}
