using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws every active particle field through the main camera after the world, against the world's depth:
/// each field is one dynamic mesh, refilled in place every frame and drawn with one call. Rain drops are thin
/// streaks along their fall, turned to face the camera; snow flakes are soft round dots facing it. Like the
/// world, z is mirrored on the way to OpenGL.
/// </summary>
internal sealed unsafe class ParticleRenderer : IDisposable
{
    private readonly DriverClock _driver;
    private readonly List<ParticleField> _fields = new();
    private readonly Dictionary<ParticleField, FieldMesh> _meshes = new();
    private readonly Dictionary<ParticleField, FieldMesh> _spare = new();
    private readonly List<ParticleField> _gone = new();

    // Meshes of fields that went away, kept for the next field that fits in them (the next level's rain or snow).
    private readonly List<FieldMesh> _pool = new();
    private Material _material;
    private Texture2D _plain;
    private Texture2D _flake;
    private bool _hasMaterial;
    private int _frame;
    private int _structureSeen = -1;
    private ViewCone _view;

    /// <summary>
    /// Draw the fields as they were first drawn, without refilling them (the bare loop's static picture).
    /// </summary>
    public bool Frozen { get; init; }

    /// <summary>Particles drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    public ParticleRenderer(DriverClock driver) => _driver = driver;

    public void Draw(Engine engine, Camera camera) => DrawFields(engine, camera);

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
        foreach (var m in _pool)
        {
            m.Release();
        }

        _pool.Clear();
        if (_hasMaterial)
        {
            _material.Maps[0].Texture = _plain;
            RL.UnloadMaterial(_material);
            RL.UnloadTexture(_flake);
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
            KeepMeshesOfGone();
        }

        DrawnCount = 0;
        if (_fields.Count > 0)
        {
            if (!_hasMaterial)
            {
                _material = RL.LoadMaterialDefault();
                _plain = _material.Maps[0].Texture;
                _flake = FlakeTexture.Load();
                _hasMaterial = true;
            }

            var t = camera.Transform;
            var pos = t.Position;
            _view.Set(camera);
            _driver.Flush();
            RL.BeginMode3D(_view.Begin());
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
                    mesh.Fill(field, in _view, pos, t.Right, t.Up, _driver);
                }

                mesh.Seen = _frame;
                var c = field.Color;
                _material.Maps[0].Color = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                _material.Maps[0].Texture = field.Look == ParticleLook.Flake ? _flake : _plain;
                mesh.Draw(_material, _driver);
                DrawnCount += mesh.Used;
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

        GiveBackGone();
    }

    // Before a frame with other fields draws: the meshes of fields that are gone go back first, for new ones to take.
    private void KeepMeshesOfGone()
    {
        _gone.Clear();
        foreach (var (field, _) in _meshes)
        {
            if (field.IsDestroyed || !_fields.Contains(field))
            {
                _gone.Add(field);
            }
        }

        GiveBackGone();
    }

    private void GiveBackGone()
    {
        for (int i = 0; i < _gone.Count; i++)
        {
            Keep(_meshes[_gone[i]]);
            _meshes.Remove(_gone[i]);
            if (_spare.Remove(_gone[i], out var spare))
            {
                Keep(spare);
            }
        }

        _gone.Clear();
    }

    // A few meshes are kept for fields to come; any more are given back to the driver.
    private void Keep(FieldMesh mesh)
    {
        if (_pool.Count < MaxPooled)
        {
            _pool.Add(mesh);
        }
        else
        {
            mesh.Release();
        }
    }

    private const int MaxPooled = 4;

    private FieldMesh Take(Dictionary<ParticleField, FieldMesh> from, ParticleField field)
    {
        int needed = field.Positions.Length;
        if (!from.TryGetValue(field, out var mesh) || mesh.Capacity < needed)
        {
            if (mesh != null)
            {
                Keep(mesh);
            }

            mesh = FromPool(needed) ?? new FieldMesh(needed);
            from[field] = mesh;
        }

        return mesh;
    }

    // The smallest kept mesh with room for this many particles (the parts past them are never drawn).
    private FieldMesh? FromPool(int needed)
    {
        int best = -1;
        for (int i = 0; i < _pool.Count; i++)
        {
            if (_pool[i].Capacity >= needed && (best < 0 || _pool[i].Capacity < _pool[best].Capacity))
            {
                best = i;
            }
        }

        if (best < 0)
        {
            return null;
        }

        var mesh = _pool[best];
        _pool.RemoveAt(best);
        return mesh;
    }

    /// <summary>
    /// A field's corners in GPU memory, four a particle with two triangles over them, in parts of at most
    /// <see cref="PerPart"/> particles (what 16-bit indices reach), each part refilled in place and drawn with one call.
    /// </summary>
    private sealed class FieldMesh
    {
        public const int PerPart = GeometryBuffer.MaxVertices / 4;

        private readonly RMesh[] _parts;
        private int _used;

        public FieldMesh(int capacity)
        {
            Capacity = capacity;
            _parts = new RMesh[Math.Max(1, (capacity + PerPart - 1) / PerPart)];
            for (int p = 0; p < _parts.Length; p++)
            {
                int n = Math.Min(PerPart, capacity - p * PerPart);
                int vertices = n * 4;
                var mesh = new RMesh(vertices, n * 2);
                mesh.AllocVertices();
                mesh.AllocTexCoords();
                mesh.AllocIndices();
                new Span<float>(mesh.Vertices, vertices * 3).Clear();

                // Every quad maps the whole texture: a flake's round dot (a streak's plain white takes any point).
                var uv = new Span<float>(mesh.TexCoords, vertices * 2);
                for (int q = 0; q < n; q++)
                {
                    uv[(q * 8) + 2] = 1f;
                    uv[(q * 8) + 4] = 1f;
                    uv[(q * 8) + 5] = 1f;
                    uv[(q * 8) + 7] = 1f;
                }

                GeometryBuffer.QuadIndices(mesh.IndicesAs<ushort>(), n);

                RL.UploadMesh(ref mesh, true);
                _parts[p] = mesh;
            }
        }

        public int Capacity { get; }

        public int Seen { get; set; }

        /// <summary>Particles written by the last fill: those the view could see.</summary>
        public int Used => _used;

        /// <summary>Draws the particles of the last fill.</summary>
        public void Draw(Material material, DriverClock driver)
        {
            for (int p = 0; p < _parts.Length && p * PerPart < _used; p++)
            {
                var mesh = _parts[p];
                mesh.TriangleCount = Math.Min(PerPart, _used - p * PerPart) * 2;
                driver.DrawMesh(mesh, material, Matrix4x4.Identity);
            }
        }

        /// <summary>Writes the particles <paramref name="view"/> can see, in order, and hands them to the driver.</summary>
        public void Fill<TView>(ParticleField field, in TView view, Vector3 eye, Vector3 right, Vector3 up, DriverClock driver)
            where TView : struct, ISphereTest
        {
            var corners = new ParticleCorners(field, eye, right, up);
            int count = Math.Min(field.Positions.Length, Capacity);
            int from = 0;
            _used = 0;
            for (int p = 0; p < _parts.Length && from < count; p++)
            {
                var v = (Vector3*)_parts[p].Vertices;
                int n = corners.Write(in view, ref from, count, new Span<Vector3>(v, _parts[p].VertexCount));
                _used += n;
                if (n == 0)
                {
                    break;
                }

                // Only what was filled goes up; the rest of the part is not drawn.
                driver.UpdateMeshBuffer(_parts[p], 0, v, n * 4 * sizeof(Vector3), 0);
                if (n < PerPart)
                {
                    break;
                }
            }
        }

        public void Release()
        {
            foreach (var mesh in _parts)
            {
                RL.UnloadMesh(mesh);
            }
        }
    }
}
