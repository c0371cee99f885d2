using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The calls that hand geometry to the graphics driver, timed by the calling thread's processor clock. A
/// software renderer shades every corner inside them; a graphics card would take them in microseconds. What
/// the frame spends outside them (and outside presenting) is the game's own work. One per window; it reads the
/// thread clock only when a report asks for processor time (that clock is a system call, the draws are many).
/// </summary>
internal sealed unsafe class DriverClock
{
    // A software renderer rasterises on threads of its own, but only what has been flushed to it: left alone it
    // starts at the swap, with this thread waiting. Handed over every few thousand triangle corners, it shades
    // the first part of the frame while the rest is still being drawn. A graphics card's driver needs no help.
    private const int CornersPerHandOver = 4000;
    private const int GlRenderer = 0x1F01;

    private readonly bool _timed;
    private delegate* unmanaged[Cdecl]<void> _flush;
    private int _pending;

    /// <param name="timed">Read the thread clock around each call (for a report of processor time).</param>
    public DriverClock(bool timed) => _timed = timed;

    /// <summary>Processor time (stopwatch ticks) spent inside the driver's draw and upload calls since the start; 0 untimed.</summary>
    public long Ticks { get; private set; }

    /// <summary>Whether processor time is read at all.</summary>
    public bool Timed => _timed;

    /// <summary>The thread clock when timed, else 0: for figures of the renderer's own that are only reported with these.</summary>
    public long Now() => _timed ? ThreadClock.Now() : 0;

    private void Add(long start)
    {
        if (_timed)
        {
            Ticks += ThreadClock.Now() - start;
        }
    }

    public void DrawMesh(Raylib_cs.Mesh mesh, Material material, Matrix4x4 transform)
    {
        long t = Now();
        RL.DrawMesh(mesh, material, transform);
        HandOver(mesh.TriangleCount * 3);
        Add(t);
    }

    public void DrawMeshInstanced(Raylib_cs.Mesh mesh, Material material, Matrix4x4[] transforms, int count)
    {
        long t = Now();
        RL.DrawMeshInstanced(mesh, material, transforms, count);
        HandOver(mesh.TriangleCount * 3 * count);
        Add(t);
    }

    /// <summary>Clears the frame (a software renderer fills the whole colour and depth buffers here).</summary>
    public void Clear(Raylib_cs.Color color)
    {
        long t = Now();
        RL.ClearBackground(color);
        Add(t);
    }

    /// <summary>Hands over what raylib has gathered of the flat drawing so far (the sky, the interface).</summary>
    public void Flush()
    {
        long t = Now();
        Rlgl.DrawRenderBatchActive();
        Add(t);
    }

    /// <summary>Makes <paramref name="batch"/> (null: raylib's own) the one flat drawing goes to, handing over the one before.</summary>
    public void SwitchBatch(RenderBatch* batch)
    {
        long t = Now();
        Rlgl.SetRenderBatchActive(batch);
        Add(t);
    }

    public void UpdateBuffer(uint buffer, void* data, int size, int offset)
    {
        long t = Now();
        Rlgl.UpdateVertexBuffer(buffer, data, size, offset);
        Add(t);
    }

    // The interface's draws are not handed over in parts: they come last, just before the swap hands over the
    // rest of the frame, and a flush among them would only cut that last part in two (measured: dearer).

    /// <summary>Draws quads of the bound vertex array, four corners each, through its quad index buffer.</summary>
    public void DrawQuads(int firstCorner, int corners)
    {
        long t = Now();
        Rlgl.DrawVertexArrayElements(firstCorner / 4 * 6, corners / 4 * 6, null);
        Add(t);
    }

    public void DrawTriangles(int firstCorner, int corners)
    {
        long t = Now();
        Rlgl.DrawVertexArray(firstCorner, corners);
        Add(t);
    }

    public void SetUniforms(Shader shader, int location, void* values, ShaderUniformDataType type, int count)
    {
        long t = Now();
        RL.SetShaderValueV(shader, location, values, type, count);
        Add(t);
    }

    public void UpdateMeshBuffer(Raylib_cs.Mesh mesh, int index, void* data, int size, int offset)
    {
        long t = Now();
        RL.UpdateMeshBuffer(mesh, index, data, size, offset);
        Add(t);
    }

    public void UpdateIndices(Raylib_cs.Mesh mesh, ushort* data, int count)
    {
        long t = Now();
        // The mesh's own vertex array holds the binding of its index buffer: bind that, not another's.
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], data, count * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        Add(t);
    }

    /// <summary>
    /// The current context's renderer as the GL library names it (for example "llvmpipe (LLVM 15.0.7, 256 bits)"),
    /// or null where the library or its answer is not to be had.
    /// </summary>
    public static string? Renderer()
    {
        if (!TryGetGl("glGetString", out var address))
        {
            return null;
        }

        byte* text = ((delegate* unmanaged[Cdecl]<int, byte*>)address)(GlRenderer);
        return text == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Whether a renderer's name is one of the software renderers'.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("Software Renderer", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase) ||
            renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Hands the frame to the driver every few thousand corners from now on when <paramref name="renderer"/> is a
    /// software one (the current context's, on the calling thread); otherwise, or without the GL library's flush,
    /// leaves the driver to take the frame at the swap. Returns whether it hands over in parts.
    /// </summary>
    public bool HandOverInParts(string? renderer)
    {
        _flush = IsSoftware(renderer) && TryGetGl("glFlush", out var flush) ? (delegate* unmanaged[Cdecl]<void>)flush : null;
        _pending = 0;
        return _flush != null;
    }

    /// <summary>
    /// Hands a software renderer all that is drawn so far, so that it shades the rest of the frame while this
    /// thread works on without drawing (the swap would otherwise hand it over only when it is called).
    /// </summary>
    public void HandOverAll()
    {
        if (_flush == null)
        {
            return;
        }

        long t = Now();
        _pending = 0;
        _flush();
        Add(t);
    }

    private void HandOver(int corners)
    {
        if (_flush == null)
        {
            return;
        }

        _pending += corners;
        if (_pending >= CornersPerHandOver)
        {
            _pending = 0;
            _flush();
        }
    }

    // The GL library the window library loaded: the system's own, whose functions go to the current context.
    private static bool TryGetGl(string name, out nint address)
    {
        address = 0;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string lib in names)
        {
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, name, out address))
            {
                return true;
            }
        }

        return false;
    }
}
