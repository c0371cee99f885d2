using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The canvas widgets' drawing, kept from frame to frame. Each frame's drawing calls (rounded rectangles,
/// circles, rings, lines of text…) are noted first; a call made with the same arguments as the call in the
/// same place last frame keeps last frame's corners, and only the others are drawn by the window library, into
/// a batch of the canvas's own that is read back and never shown (see <see cref="CanvasFrames"/>). The corners
/// stay in GPU memory, which takes only the ones that changed, and are drawn in a few draws. They are the
/// library's own, so the picture is the same to the pixel; what is saved is the library building every corner of
/// every shape again each frame, one call a corner. A frame
/// whose drawing the buffer cannot hold (lines, which the library draws as such, or more corners than 16-bit
/// indices reach) is drawn by the library directly, call by call.
/// </summary>
internal sealed unsafe class UiCanvas : IDisposable, ICanvasPainter
{
    // The read-back batch: room for what changes in a frame; it starts again when nearly full.
    private const int CaptureQuads = 8192;
    private const int CaptureDrawsLimit = 200;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private readonly CanvasFrames _frames = new();
    private readonly bool _immediate;
    private RenderBatch _capture;
    private bool _hasCapture;
    private uint _vao;
    private uint _positionsVbo;
    private uint _texCoordsVbo;
    private uint _colorsVbo;
    private uint _indicesVbo;
    private int _capacity;
    private bool _uploaded;

    /// <param name="immediate">Draw every call through the window library each frame, keeping nothing (to compare the two).</param>
    private readonly DriverClock _driver;

    public UiCanvas(DriverClock driver, bool immediate = false)
    {
        _driver = driver;
        _immediate = immediate;
    }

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
        Add(new CanvasCall
        {
            Kind = CanvasKind.RoundedRect,
            Segments = segments,
            Color = Pack(color),
            A = new(r.X, r.Y, r.Width, r.Height),
            B = new(roundness, 0, 0, 0)
        });

    public void RoundedLines(Rectangle r, float roundness, int segments, float width, RColor color) =>
        Add(new CanvasCall
        {
            Kind = CanvasKind.RoundedLines,
            Segments = segments,
            Color = Pack(color),
            A = new(r.X, r.Y, r.Width, r.Height),
            B = new(roundness, width, 0, 0)
        });

    public void Circle(Vector2 center, float radius, RColor color) =>
        Add(new CanvasCall { Kind = CanvasKind.Circle, Color = Pack(color), A = new(center.X, center.Y, radius, 0) });

    public void Sector(Vector2 center, float radius, float start, float end, int segments, RColor color) =>
        Add(new CanvasCall
        {
            Kind = CanvasKind.Sector,
            Segments = segments,
            Color = Pack(color),
            A = new(center.X, center.Y, radius, 0),
            B = new(start, end, 0, 0)
        });

    public void Ring(Vector2 center, float inner, float outer, float start, float end, int segments, RColor color) =>
        Add(new CanvasCall
        {
            Kind = CanvasKind.Ring,
            Segments = segments,
            Color = Pack(color),
            A = new(center.X, center.Y, inner, outer),
            B = new(start, end, 0, 0)
        });

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color) =>
        Add(new CanvasCall { Kind = CanvasKind.Triangle, Color = Pack(color), A = new(a.X, a.Y, b.X, b.Y), B = new(c.X, c.Y, 0, 0) });

    public void Rect(Rectangle r, RColor color) =>
        Add(new CanvasCall { Kind = CanvasKind.Rect, Color = Pack(color), A = new(r.X, r.Y, r.Width, r.Height) });

    public void RectPro(Rectangle r, Vector2 origin, float rotation, RColor color) =>
        Add(new CanvasCall
        {
            Kind = CanvasKind.RectPro,
            Color = Pack(color),
            A = new(r.X, r.Y, r.Width, r.Height),
            B = new(origin.X, origin.Y, rotation, 0)
        });

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float rotation, RColor color) =>
        Add(new CanvasCall
        {
            Kind = CanvasKind.Texture,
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
        var calls = _frames.Current;
        int length = 0;
        while (text[length] != 0)
        {
            length++;
        }

        int start = calls.AddText(new ReadOnlySpan<byte>(text, length));
        int at = calls.Add(new CanvasCall
        {
            Kind = CanvasKind.Text,
            Color = Pack(color),
            TextureId = font.Texture.Id,
            TextStart = start,
            TextLength = length,
            A = new(position.X, position.Y, size, spacing),
        });
        calls.Fonts[at] = font;
        calls.Tables[at] = table;
    }

    /// <summary>Draws the frame's calls (in order, over what was drawn before them) and starts the next frame.</summary>
    public void Draw()
    {
        var calls = _frames.Current;
        if (_immediate || !Retained() || !_frames.Update(this))
        {
            _driver.Flush();
            for (int i = 0; i < calls.Count; i++)
            {
                Execute(calls, i);
            }

            _frames.Forget();
        }
        else
        {
            DrawKept();
        }

        _frames.EndFrame();
    }

    // Only plain screen drawing is kept: the modelview must be the identity, as it is outside any camera or transform.
    private static bool Retained() => Rlgl.GetMatrixModelview() == Matrix4x4.Identity;

    private void Add(in CanvasCall call) => _frames.Current.Add(call);

    /// <summary>Draws the missed calls into the read-back batch and reports their corners, call by call.</summary>
    public bool Paint(CanvasCalls calls, List<int> missed, CanvasGeometry into)
    {
        bool first = !_hasCapture;
        if (first)
        {
            _capture = Rlgl.LoadRenderBatch(1, CaptureQuads);
            _hasCapture = true;
        }

        bool ok = true;
        fixed (RenderBatch* batch = &_capture)
        {
            _driver.SwitchBatch(batch);
            if (first)
            {
                // Emptied and flushed, so the batch starts again from its first corner.
                MakeEveryCall();
                Discard(batch);
                _driver.SwitchBatch(batch);
            }
            for (int m = 0; m < missed.Count && ok; m++)
            {
                if (batch->DrawCounter > CaptureDrawsLimit || Total(batch) > CaptureQuads * 4 * 3 / 4)
                {
                    // Nearly full: shown by nobody, begun again.
                    Discard(batch);
                    _driver.SwitchBatch(batch);
                }

                int before = Total(batch);
                Execute(calls, missed[m]);
                into.BeginCall();
                ok = ReadBack(batch, before, into);
            }

            Discard(batch);
            _driver.SwitchBatch(null);
        }

        return ok;
    }

    // The first call a process makes of each of the window library's functions allocates a little: each kind of
    // shape is drawn once here, into the batch nobody sees, so a shape first drawn in play allocates nothing.
    private static void MakeEveryCall()
    {
        var none = new RColor(0, 0, 0, 0);
        var r = new Rectangle(0, 0, 4, 4);
        RL.DrawRectangleRounded(r, Roundness, 2, none);
        RL.DrawRectangleRoundedLinesEx(r, Roundness, 2, 1f, none);
        RL.DrawRectangleRoundedLinesEx(r, Roundness, 2, 2f, none);
        RL.DrawCircleV(Vector2.Zero, 2f, none);
        RL.DrawCircleSector(Vector2.Zero, 2f, 0f, 90f, 2, none);
        RL.DrawRing(Vector2.Zero, 1f, 2f, 0f, 90f, 2, none);
        RL.DrawTriangle(Vector2.Zero, new Vector2(0, 2), new Vector2(2, 0), none);
        RL.DrawRectangleRec(r, none);
        RL.DrawRectanglePro(r, Vector2.Zero, 10f, none);
        var texture = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8
        };
        RL.DrawTexturePro(texture, r, r, Vector2.Zero, 0f, none);
    }

    private const float Roundness = 0.5f;

    // Empties the read-back batch so that its flush (on switching away) draws nothing.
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

    // The corners the batch gained since it held <paramref name="from"/>, draw by draw (padding left out). Lines
    // are drawn as lines, which the buffer does not hold: such a frame is drawn by the library itself.
    private static bool ReadBack(RenderBatch* batch, int from, CanvasGeometry into)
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
                int count = end - first;
                if ((draw.Mode != DrawMode.Quads && draw.Mode != DrawMode.Triangles) ||
                    !into.Append(draw.Mode, draw.TextureId, new ReadOnlySpan<Vector3>((Vector3*)vb.Vertices + first, count),
                        new ReadOnlySpan<Vector2>((Vector2*)vb.TexCoords + first, count),
                        new ReadOnlySpan<uint>((uint*)vb.Colors + first, count)))
                {
                    return false;
                }
            }

            offset += draw.VertexCount + draw.VertexAlignment;
        }

        return true;
    }

    private void DrawKept()
    {
        var g = _frames.Kept;
        if (g.Corners == 0)
        {
            return;
        }

        if (EnsureBuffers(g.Corners) || !_uploaded)
        {
            Upload(g, 0, g.Corners);
        }
        else if (_frames.Changed is { From: var from, To: var to } && to > from)
        {
            Upload(g, from, to);
        }

        // What was drawn before the canvas goes first.
        _driver.Flush();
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
        while (s < g.SegmentCount)
        {
            // Segments that draw alike and lie end to end go as one draw, as in the library's own batch.
            var run = g.Segments[s];
            int end = run.First + run.Count;
            int next = s + 1;
            while (next < g.SegmentCount && g.Segments[next].Mode == run.Mode && g.Segments[next].Texture == run.Texture
                && g.Segments[next].First == end)
            {
                end += g.Segments[next].Count;
                next++;
            }

            Rlgl.EnableTexture(run.Texture);
            if (run.Mode == DrawMode.Quads)
            {
                _driver.DrawQuads(run.First, end - run.First);
            }
            else
            {
                _driver.DrawTriangles(run.First, end - run.First);
            }

            s = next;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private void Upload(CanvasGeometry g, int from, int to)
    {
        int n = to - from;
        fixed (Vector3* p = g.Positions)
        fixed (Vector2* t = g.TexCoords)
        fixed (uint* c = g.Colors)
        {
            _driver.UpdateBuffer(_positionsVbo, p + from, n * sizeof(Vector3), from * sizeof(Vector3));
            _driver.UpdateBuffer(_texCoordsVbo, t + from, n * sizeof(Vector2), from * sizeof(Vector2));
            _driver.UpdateBuffer(_colorsVbo, c + from, n * sizeof(uint), from * sizeof(uint));
        }

        _uploaded = true;
    }

    // Makes room in GPU memory for this many corners; true when the buffers are new (and so empty).
    private bool EnsureBuffers(int corners)
    {
        if (corners <= _capacity)
        {
            return false;
        }

        ReleaseBuffers();
        int capacity = Math.Max(CanvasGeometry.InitialCorners, _capacity * 2);
        while (capacity < corners)
        {
            capacity *= 2;
        }

        capacity = Math.Min(CanvasGeometry.MaxCorners, capacity);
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
        return true;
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
        _uploaded = false;
    }

    // The call as the window library draws it, into whichever batch is active.
    private static void Execute(CanvasCalls calls, int i)
    {
        var c = calls.Calls[i];
        var color = Unpack(c.Color);
        switch (c.Kind)
        {
            case CanvasKind.RoundedRect:
                RL.DrawRectangleRounded(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), c.B.X, c.Segments, color);
                break;
            case CanvasKind.RoundedLines:
                RL.DrawRectangleRoundedLinesEx(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), c.B.X, c.Segments, c.B.Y, color);
                break;
            case CanvasKind.Circle:
                RL.DrawCircleV(new Vector2(c.A.X, c.A.Y), c.A.Z, color);
                break;
            case CanvasKind.Sector:
                RL.DrawCircleSector(new Vector2(c.A.X, c.A.Y), c.A.Z, c.B.X, c.B.Y, c.Segments, color);
                break;
            case CanvasKind.Ring:
                RL.DrawRing(new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, c.B.X, c.B.Y, c.Segments, color);
                break;
            case CanvasKind.Triangle:
                RL.DrawTriangle(new Vector2(c.A.X, c.A.Y), new Vector2(c.A.Z, c.A.W), new Vector2(c.B.X, c.B.Y), color);
                break;
            case CanvasKind.Rect:
                RL.DrawRectangleRec(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), color);
                break;
            case CanvasKind.RectPro:
                RL.DrawRectanglePro(new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), new Vector2(c.B.X, c.B.Y), c.B.Z, color);
                break;
            case CanvasKind.Texture:
                {
                    var texture = new Texture2D
                    {
                        Id = c.TextureId,
                        Width = c.TextureWidth,
                        Height = c.TextureHeight,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8
                    };
                    RL.DrawTexturePro(texture, new Rectangle(c.A.X, c.A.Y, c.A.Z, c.A.W), new Rectangle(c.B.X, c.B.Y, c.B.Z, c.B.W),
                        new Vector2(c.C.X, c.C.Y), c.C.Z, color);
                    break;
                }

            case CanvasKind.Text:
                fixed (byte* p = calls.Text)
                {
                    GlyphRun.Draw(calls.Fonts[i], calls.Tables[i]!, p + c.TextStart, new Vector2(c.A.X, c.A.Y), c.A.Z, c.A.W, color);
                }

                break;
        }
    }

    private static uint Pack(RColor c) => c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);

    private static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}
