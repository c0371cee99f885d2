using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws every active particle field through the main camera after the world, against the world's depth:
/// rain as one batch of lines along each drop's fall, snow as one batch of small quads facing the camera.
/// Like the world, z is mirrored on the way to OpenGL.
/// </summary>
internal sealed class ParticleRenderer
{
    private readonly List<ParticleField> _fields = new();

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    public void Draw(Engine engine, Camera camera)
    {
        _fields.Clear();
        engine.FindComponents(_fields);
        DrawnCount = 0;
        if (_fields.Count == 0)
        {
            return;
        }

        var t = camera.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var right = t.Right;
        var up = t.Up;
        Rlgl.SetClipPlanes(Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 1f, camera.FarClip));
        RL.BeginMode3D(new Camera3D
        {
            Position = Gl(pos),
            Target = Gl(pos + fwd),
            Up = Gl(up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        });
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int f = 0; f < _fields.Count; f++)
        {
            var field = _fields[f];
            if (!field.Enabled)
            {
                continue;
            }

            var c = field.Color;
            var positions = field.Positions;
            if (field.Look == ParticleLook.Streak)
            {
                var velocities = field.Velocities;
                float length = field.Size;
                Rlgl.CheckRenderBatchLimit(positions.Length * 2);
                Rlgl.Begin(DrawMode.Lines);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (int i = 0; i < positions.Length; i++)
                {
                    var p = positions[i];
                    var tail = p - velocities[i] * length;
                    Rlgl.Vertex3f(p.X, p.Y, -p.Z);
                    Rlgl.Vertex3f(tail.X, tail.Y, -tail.Z);
                }

                Rlgl.End();
            }
            else
            {
                float h = field.Size * 0.5f;
                var r = right * h;
                var u = up * h;
                Rlgl.CheckRenderBatchLimit(positions.Length * 4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (int i = 0; i < positions.Length; i++)
                {
                    var p = positions[i];
                    Vertex(p - r - u);
                    Vertex(p + r - u);
                    Vertex(p + r + u);
                    Vertex(p - r + u);
                }

                Rlgl.End();
            }

            DrawnCount += positions.Length;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, -v.Z);

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);
}
