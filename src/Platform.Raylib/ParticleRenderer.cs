using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws every active particle field through the main camera after the world, against the world's depth:
/// each field is one dynamic mesh, refilled in place every frame and drawn with one call. Rain drops are thin
/// streaks along their fall, turned to face the camera; snow flakes are small squares facing it. Like the
/// world, z is mirrored on the way to OpenGL.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private const int VerticesPerParticle = 6;

    private readonly List<ParticleField> _fields = new();
    private readonly Dictionary<ParticleField, FieldMesh> _meshes = new();
    private readonly Dictionary<ParticleField, FieldMesh> _spare = new();
    private readonly List<ParticleField> _gone = new();
    private Material _material;
    private bool _hasMaterial;
    private int _frame;
    private int _structureSeen = -1;

    /// <summary>
    /// Draw the fields as they were first drawn, without refilling them (the bare loop's static picture).
    /// </summary>
    public bool Frozen { get; init; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Stopwatch ticks spent drawing particles, over all frames.</summary>
    public long Ticks { get; private set; }

    public void Draw(Engine engine, Camera camera)
    {
        long start = Stopwatch.GetTimestamp();
        DrawFields(engine, camera);
        Ticks += Stopwatch.GetTimestamp() - start;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            m.Release();
        }

        _meshes.Clear();
        foreach (var m in _spare.Values)
        {
            m.Release();
        }

        _spare.Clear();
        if (_hasMaterial)
        {
            RL.UnloadMaterial(_material);
            _hasMaterial = false;
        }
    }

    private void DrawFields(Engine engine, Camera camera)
    {
        _frame++;

        // The fields are looked for again only when objects come, go or change activation.
        if (engine.StructureVersion != _structureSeen)
        {
            _structureSeen = engine.StructureVersion;
            _fields.Clear();
            engine.FindComponents(_fields);
        }

        DrawnCount = 0;
        if (_fields.Count > 0)
        {
            if (!_hasMaterial)
            {
                _material = RL.LoadMaterialDefault();
                _hasMaterial = true;
            }

            var t = camera.Transform;
            var pos = t.Position;
            Rlgl.SetClipPlanes(Math.Max(0.01f, camera.NearClip), Math.Max(camera.NearClip + 1f, camera.FarClip));
            RL.BeginMode3D(new Camera3D
            {
                Position = Gl(pos),
                Target = Gl(pos + t.Forward),
                Up = Gl(t.Up),
                FovY = camera.FieldOfView,
                Projection = CameraProjection.Perspective,
            });
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            for (int f = 0; f < _fields.Count; f++)
            {
                var field = _fields[f];
                if (!field.Enabled || field.Positions.Length == 0)
                {
                    continue;
                }

                FieldMesh mesh;
                if (Frozen && _meshes.TryGetValue(field, out var kept))
                {
                    mesh = kept;
                }
                else
                {
                    // Two meshes per field, used in turn: refilling the one the last frame drew would wait for that drawing to finish.
                    var drawnLast = Take(_meshes, field);
                    mesh = Take(_spare, field);
                    _meshes[field] = mesh;
                    _spare[field] = drawnLast;
                    mesh.Fill(field, pos, t.Right, t.Up);
                }

                mesh.Seen = _frame;
                var c = field.Color;
                _material.Maps[0].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                RL.DrawMesh(mesh.Mesh, _material, Matrix4x4.Identity);
                DrawnCount += field.Positions.Length;
            }

            Rlgl.EnableDepthMask();
            RL.EndMode3D();
            Rlgl.EnableBackfaceCulling();
        }

        // Fields that went away (another level, a destroyed effect) give their buffers back.
        _gone.Clear();
        foreach (var (field, mesh) in _meshes)
        {
            if (mesh.Seen != _frame || field.IsDestroyed)
            {
                _gone.Add(field);
            }
        }

        for (int i = 0; i < _gone.Count; i++)
        {
            _meshes[_gone[i]].Release();
            _meshes.Remove(_gone[i]);
            if (_spare.Remove(_gone[i], out var spare))
            {
                spare.Release();
            }
        }
    }

    private static FieldMesh Take(Dictionary<ParticleField, FieldMesh> from, ParticleField field)
    {
        if (!from.TryGetValue(field, out var mesh) || mesh.Capacity < field.Positions.Length)
        {
            mesh?.Release();
            mesh = new FieldMesh(field.Positions.Length);
            from[field] = mesh;
        }

        return mesh;
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A field's vertices in GPU memory, with a CPU copy refilled each frame.</summary>
    private sealed class FieldMesh
    {
        private RMesh _mesh;

        public FieldMesh(int capacity)
        {
            Capacity = capacity;
            int vertices = capacity * VerticesPerParticle;
            _mesh = new RMesh(vertices, capacity * 2)
            {
                // Raylib frees these with the mesh, so they come from its own allocator.
                Vertices = (float*)RL.MemAlloc((uint)(vertices * 3 * sizeof(float))),
                TexCoords = (float*)RL.MemAlloc((uint)(vertices * 2 * sizeof(float))),
            };
            new Span<float>(_mesh.Vertices, vertices * 3).Clear();
            new Span<float>(_mesh.TexCoords, vertices * 2).Clear();
            RL.UploadMesh(ref _mesh, true);
        }

        public int Capacity { get; }

        public int Seen { get; set; }

        public RMesh Mesh => _mesh;

        public void Fill(ParticleField field, Vector3 eye, Vector3 right, Vector3 up)
        {
            var positions = field.Positions;
            var v = new Span<float>(_mesh.Vertices, Capacity * VerticesPerParticle * 3);
            int k = 0;
            if (field.Look == ParticleLook.Streak)
            {
                var velocities = field.Velocities;
                float length = field.Size;
                const float halfWidth = 0.018f;
                for (int i = 0; i < positions.Length; i++)
                {
                    var head = positions[i];
                    var tail = head - velocities[i] * length;
                    var side = Vector3.Cross(head - tail, eye - head);
                    float n = side.Length();
                    side = n > 1e-6f ? side * (halfWidth / n) : right * halfWidth;
                    Quad(v, ref k, tail - side, tail + side, head + side, head - side);
                }
            }
            else
            {
                float h = field.Size * 0.5f;
                var r = right * h;
                var u = up * h;
                for (int i = 0; i < positions.Length; i++)
                {
                    var p = positions[i];
                    Quad(v, ref k, p - r - u, p + r - u, p + r + u, p - r + u);
                }
            }

            // Unused room (a smaller field in a larger mesh) stays collapsed at the origin.
            v[k..].Clear();
            RL.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, Capacity * VerticesPerParticle * 3 * sizeof(float), 0);
        }

        public void Release() => RL.UnloadMesh(_mesh);

        private static void Quad(Span<float> v, ref int k, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Put(v, ref k, a);
            Put(v, ref k, b);
            Put(v, ref k, c);
            Put(v, ref k, a);
            Put(v, ref k, c);
            Put(v, ref k, d);
        }

        private static void Put(Span<float> v, ref int k, Vector3 p)
        {
            v[k] = p.X;
            v[k + 1] = p.Y;
            v[k + 2] = -p.Z;
            k += 3;
        }
    }
}
