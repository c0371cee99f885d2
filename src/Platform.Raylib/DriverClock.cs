using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The calls that hand geometry to the graphics driver, timed by the calling thread's processor clock. A
/// software renderer shades every corner inside them; a graphics card would take them in microseconds. What
/// the frame spends outside them (and outside presenting) is the game's own work.
/// </summary>
internal static class DriverClock
{
    /// <summary>Processor time (stopwatch ticks) spent inside the driver's draw and upload calls since the start.</summary>
    public static long Ticks { get; private set; }

    public static void DrawMesh(Raylib_cs.Mesh mesh, Material material, Matrix4x4 transform)
    {
        long t = ThreadClock.Now();
        RL.DrawMesh(mesh, material, transform);
        Ticks += ThreadClock.Now() - t;
    }

    public static void DrawMeshInstanced(Raylib_cs.Mesh mesh, Material material, Matrix4x4[] transforms, int count)
    {
        long t = ThreadClock.Now();
        RL.DrawMeshInstanced(mesh, material, transforms, count);
        Ticks += ThreadClock.Now() - t;
    }

    /// <summary>Clears the frame (a software renderer fills the whole colour and depth buffers here).</summary>
    public static void Clear(Raylib_cs.Color color)
    {
        long t = ThreadClock.Now();
        RL.ClearBackground(color);
        Ticks += ThreadClock.Now() - t;
    }

    /// <summary>Hands over what raylib has gathered of the flat drawing so far (the sky, the interface).</summary>
    public static void Flush()
    {
        long t = ThreadClock.Now();
        Rlgl.DrawRenderBatchActive();
        Ticks += ThreadClock.Now() - t;
    }

    public static unsafe void SetUniforms(Shader shader, int location, void* values, ShaderUniformDataType type, int count)
    {
        long t = ThreadClock.Now();
        RL.SetShaderValueV(shader, location, values, type, count);
        Ticks += ThreadClock.Now() - t;
    }

    public static unsafe void UpdateMeshBuffer(Raylib_cs.Mesh mesh, int index, void* data, int size, int offset)
    {
        long t = ThreadClock.Now();
        RL.UpdateMeshBuffer(mesh, index, data, size, offset);
        Ticks += ThreadClock.Now() - t;
    }

    public static unsafe void UpdateIndices(Raylib_cs.Mesh mesh, ushort* data, int count)
    {
        long t = ThreadClock.Now();
        // The mesh's own vertex array holds the binding of its index buffer: bind that, not another's.
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[Raylib_cs.Mesh.VboIdIndexIndices], data, count * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
        Ticks += ThreadClock.Now() - t;
    }
}
