using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws moving shapes: each unit shape (per level of detail) is uploaded once, laid
/// <see cref="WorldShaders.BatchSize"/> times over in one mesh, and every frame the shapes to draw are gathered
/// by shape, level and texture into lists of model matrices; each list is drawn in batches of up to that many,
/// one draw a batch, with the batch's matrices set for the draw. A matrix carries its renderer's tint in its
/// spare bottom row. Custom meshes that move are drawn by instance, one at a time.
/// </summary>
internal sealed class InstancedDraws : IDisposable
{
    // Box, plane, three cylinders, three spheres.
    private const int ShapeSlots = 8;
    private static readonly int s_patternCount = Enum.GetValues<TexturePattern>().Length;
    private static readonly TexturePattern[] s_warmUpPatterns = [TexturePattern.None, TexturePattern.Checker];
    private static readonly Vector3[] s_warmUpCorners = [Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)];
    private static readonly int[] s_warmUpTriangle = [0, 1, 2];
    private static readonly Color[]?[] s_warmUpColors = [null, [Color.White, Color.White, Color.White]];

    private readonly Raylib_cs.Mesh[] _unit = new Raylib_cs.Mesh[ShapeSlots];
    private readonly int[] _perDraw = new int[ShapeSlots];
    private readonly int[] _unitTriangles = new int[ShapeSlots];
    private readonly Batch[] _batches;
    private readonly Matrix4x4[] _one = new Matrix4x4[1];
    private readonly Batch _run = new();
    private readonly List<PreparedMesh> _uploadedCustom = new();

    private readonly DriverClock _driver;

    /// <summary>
    /// Lays out and uploads the unit shapes for draws of up to <paramref name="batchSize"/> copies; shapes laid out ahead
    /// (<see cref="LayOutAhead"/>) for that size are uploaded as they are.
    /// </summary>
    public InstancedDraws(int batchSize, DriverClock driver, UnitLayouts? laidOut = null)
    {
        _driver = driver;
        _batches = new Batch[ShapeSlots * s_patternCount];
        for (int i = 0; i < _batches.Length; i++)
        {
            _batches[i] = new Batch();
        }

        for (int s = 0; s < ShapeSlots; s++)
        {
            var shape = UnitShapes.Level(ShapeOf(s), LevelOf(s));
            _perDraw[s] = PerDraw(shape, batchSize);
            _unitTriangles[s] = shape.Vertices.Length / 2;
            var mesh = laidOut?.Take(s, batchSize) ?? LayOut(shape, _perDraw[s]);
            RL.UploadMesh(ref mesh, false);
            GeometryBuffer.FreeCpuCopies(ref mesh);
            _unit[s] = mesh;
        }
    }

    /// <summary>
    /// Starts laying out the unit shapes for draws of up to <paramref name="batchSize"/> copies on workers: megabytes
    /// of corners that need no window, only their upload does.
    /// </summary>
    public static UnitLayouts LayOutAhead(int batchSize)
    {
        var slots = new Task<Raylib_cs.Mesh>[ShapeSlots];
        for (int s = 0; s < ShapeSlots; s++)
        {
            var shape = UnitShapes.Level(ShapeOf(s), LevelOf(s));
            slots[s] = Task.Run(() => LayOut(shape, PerDraw(shape, batchSize)));
        }

        return new UnitLayouts(batchSize, slots);
    }

    private static int PerDraw(ShapeLevel shape, int batchSize) =>
        Math.Max(1, Math.Min(batchSize, GeometryBuffer.MaxVertices / shape.Vertices.Length));

    /// <summary>Instances queued this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Draw calls made since <see cref="Clear"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>Corners sent since <see cref="Clear"/>.</summary>
    public int Vertices { get; private set; }

    public void Dispose()
    {
        for (int s = 0; s < ShapeSlots; s++)
        {
            RL.UnloadMesh(_unit[s]);
        }

        foreach (var pm in _uploadedCustom)
        {
            RL.UnloadMesh(pm.Gpu);
            pm.Uploaded = false;
        }

        _uploadedCustom.Clear();
    }

    public void Clear()
    {
        for (int i = 0; i < _batches.Length; i++)
        {
            _batches[i].Count = 0;
        }

        Count = 0;
        Calls = 0;
        Vertices = 0;
    }

    /// <summary>
    /// Makes room in every queue for all of <paramref name="every"/> that could be queued there at once (each round
    /// shape at any of its levels), so that more of a kind in view than ever before grows nothing.
    /// </summary>
    public void Reserve(List<MeshRenderer> every)
    {
        Span<int> counts = stackalloc int[_batches.Length];
        counts.Clear();
        foreach (var r in every)
        {
            if (r.Shape != MeshShape.Custom)
            {
                counts[Slot(r.Shape, 0) * s_patternCount + Math.Clamp((int)r.Texture, 0, s_patternCount - 1)]++;
            }
        }

        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] == 0)
            {
                continue;
            }

            int slot = i / s_patternCount;
            int levels = slot is 2 or 5 ? 3 : 1;
            for (int l = 0; l < levels; l++)
            {
                _batches[i + l * s_patternCount].Reserve(counts[i]);
            }
        }
    }

    /// <summary>Queues a unit shape with its model matrix at <paramref name="level"/> for this frame's instanced pass.</summary>
    public void Add(MeshRenderer r, in Matrix4x4 model, int level)
    {
        int p = Math.Clamp((int)r.Texture, 0, s_patternCount - 1);
        _batches[Slot(r.Shape, level) * s_patternCount + p].Add(PackColumns(model, r.Color));
        Count++;
    }

    /// <summary>Draws every queued shape; the frame values of the programs are set already.</summary>
    public void DrawQueued(WorldShaders shaders, ref Material material, PatternTextures textures, Texture2D white)
    {
        shaders.SetTwoSided(shaders.Batched, false);
        for (int i = 0; i < _batches.Length; i++)
        {
            var b = _batches[i];
            if (b.Count == 0)
            {
                continue;
            }

            var pattern = (TexturePattern)(i % s_patternCount);
            if (i / s_patternCount == 1)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
            }

            SetTexture(ref material, textures, white, pattern);
            shaders.SetTile(1f / PatternTextures.TileSize(pattern));
            DrawBatched(i / s_patternCount, b.Items.AsSpan(0, b.Count), shaders, material);
        }

        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Draws renderers in the order given, with nothing culled: see-through shapes in order, custom meshes that
    /// move, and shapes seen from inside or mirrored by their scale. A run of unit shapes of one shape, level
    /// and texture goes in one batched draw, which keeps their order (<paramref name="batched"/>'s program);
    /// custom meshes go through the instanced program (<paramref name="instanced"/>), one at a time.
    /// </summary>
    public void DrawInOrder(List<MeshRenderer> renderers, in ViewCone view, WorldShaders shaders, ref Material batched,
        ref Material instanced, PatternTextures textures, Texture2D white)
    {
        _run.Count = 0;
        int runSlot = -1;
        var runTexture = TexturePattern.None;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!MeshBaker.Model(r, out var model, out var full))
            {
                continue;
            }

            if (r.Shape != MeshShape.Custom)
            {
                int slot = Slot(r.Shape, view.Level(r));
                if (_run.Count > 0 && (slot != runSlot || r.Texture != runTexture))
                {
                    DrawRun(runSlot, runTexture, shaders, ref batched, textures, white);
                }

                runSlot = slot;
                runTexture = r.Texture;
                _run.Add(PackColumns(model, r.Color));
                continue;
            }

            if (_run.Count > 0)
            {
                DrawRun(runSlot, runTexture, shaders, ref batched, textures, white);
            }

            DrawCustom(r, model, full, shaders, ref instanced, textures, white);
        }

        if (_run.Count > 0)
        {
            DrawRun(runSlot, runTexture, shaders, ref batched, textures, white);
        }
    }

    private void DrawRun(int slot, TexturePattern texture, WorldShaders shaders, ref Material material, PatternTextures textures,
        Texture2D white)
    {
        SetTexture(ref material, textures, white, texture);
        shaders.SetTile(1f / PatternTextures.TileSize(texture));
        DrawBatched(slot, _run.Items.AsSpan(0, _run.Count), shaders, material);
        _run.Count = 0;
    }

    private void DrawCustom(MeshRenderer r, Matrix4x4 model, Vector3 full, WorldShaders shaders, ref Material material,
        PatternTextures textures, Texture2D white)
    {
        if (r.Mesh == null)
        {
            return;
        }

        var pm = PreparedMesh.Of(r.Mesh);
        if (pm.TriangleCount == 0)
        {
            return;
        }

        if (!pm.Uploaded)
        {
            pm.Gpu = UploadCustom(pm);
            pm.Uploaded = true;
            _uploadedCustom.Add(pm);
        }

        SetTexture(ref material, textures, white, r.Texture);
        _one[0] = Pack(model, r.Color);
        shaders.SetTwoSided(shaders.Instanced, true);
        shaders.SetMeshUvScale(MeshBaker.CustomUvScale(pm, full, r.Texture));
        _driver.DrawMeshInstanced(pm.Gpu, material, _one, 1);
        Calls++;
        Vertices += pm.TriangleCount * 3;
        shaders.SetTwoSided(shaders.Instanced, false);
    }

    /// <summary>
    /// Draws a box (culled) and a plane (not culled) through the batched program, plain and patterned, and a small custom
    /// mesh with and without corner colours through the instanced one, as the frames do: a software renderer compiles
    /// its code for each program, vertex layout and texture kind at the first draw that needs it. False when
    /// <paramref name="stop"/> said to stop before the next draw. What is drawn is cleared with the first frame.
    /// </summary>
    public bool WarmUp(WorldShaders shaders, ref Material batched, ref Material instanced, PatternTextures textures,
        Texture2D white, Func<bool> stop)
    {
        Span<Matrix4x4> one = [PackColumns(Matrix4x4.CreateTranslation(0f, 0f, 4f), Color.White)];
        shaders.SetTwoSided(shaders.Batched, false);
        foreach (var pattern in s_warmUpPatterns)
        {
            for (int slot = 0; slot < 2; slot++)
            {
                if (stop())
                {
                    Rlgl.DisableBackfaceCulling();
                    return false;
                }

                if (slot == 1)
                {
                    Rlgl.DisableBackfaceCulling();
                }
                else
                {
                    Rlgl.EnableBackfaceCulling();
                }

                SetTexture(ref batched, textures, white, pattern);
                shaders.SetTile(1f / PatternTextures.TileSize(pattern));
                DrawBatched(slot, one, shaders, batched);
            }
        }

        Rlgl.DisableBackfaceCulling();
        foreach (var colors in s_warmUpColors)
        {
            foreach (var pattern in s_warmUpPatterns)
            {
                if (stop())
                {
                    return false;
                }

                var pm = new PreparedMesh(new Mesh(s_warmUpCorners, s_warmUpTriangle, colors));
                var gpu = UploadCustom(pm);
                SetTexture(ref instanced, textures, white, pattern);
                _one[0] = Pack(Matrix4x4.CreateTranslation(0f, 0f, 4f), Color.White);
                shaders.SetTwoSided(shaders.Instanced, true);
                shaders.SetMeshUvScale(1f);
                _driver.DrawMeshInstanced(gpu, instanced, _one, 1);
                shaders.SetTwoSided(shaders.Instanced, false);
                RL.UnloadMesh(gpu);
            }
        }

        return true;
    }

    // The first n copies of the slot's mesh, n matrices at a time.
    private void DrawBatched(int slot, ReadOnlySpan<Matrix4x4> models, WorldShaders shaders, Material material)
    {
        var mesh = _unit[slot];
        int per = _perDraw[slot];
        for (int start = 0; start < models.Length; start += per)
        {
            int n = Math.Min(per, models.Length - start);
            shaders.SetModels(models.Slice(start, n));
            mesh.TriangleCount = n * _unitTriangles[slot];
            _driver.DrawMesh(mesh, material, Matrix4x4.Identity);
            Calls++;
            Vertices += n * _unitTriangles[slot] * 2;
        }
    }

    public static unsafe void SetTexture(ref Material material, PatternTextures textures, Texture2D white, TexturePattern pattern)
    {
        var tex = textures.Id(pattern) == 0 ? white : textures.Get(pattern);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
    }

    // GL-space model matrix laid out as four columns (the order a list of vectors reaches the shader in), with
    // the tint in the row the shader reads it from.
    private static Matrix4x4 PackColumns(in Matrix4x4 model, Color c)
    {
        // Times the z mirror: the z column negated.
        var m = model;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M33 = -m.M33;
        m.M43 = -m.M43;
        m.M14 = c.R / 255f;
        m.M24 = c.G / 255f;
        m.M34 = c.B / 255f;
        m.M44 = c.A / 255f;
        return m;
    }

    // GL-space model matrix, transposed into raylib's order, with the tint in the row the shader reads it from.
    private static Matrix4x4 Pack(Matrix4x4 model, Color c)
    {
        var m = Matrix4x4.Transpose(model * MeshBaker.MirrorZ);
        m.M41 = c.R / 255f;
        m.M42 = c.G / 255f;
        m.M43 = c.B / 255f;
        m.M44 = c.A / 255f;
        return m;
    }

    private static int Slot(MeshShape shape, int level) => shape switch
    {
        MeshShape.Plane => 1,
        MeshShape.Cylinder => 2 + Math.Clamp(level, 0, 2),
        MeshShape.Sphere => 5 + Math.Clamp(level, 0, 2),
        _ => 0,
    };

    private static MeshShape ShapeOf(int slot) => slot switch
    {
        0 => MeshShape.Box,
        1 => MeshShape.Plane,
        < 5 => MeshShape.Cylinder,
        _ => MeshShape.Sphere,
    };

    private static int LevelOf(int slot) => slot < 2 ? 0 : (slot - 2) % 3;

    // The shape laid `copies` times over; each corner's tangent x is the number of its copy, and its axes are
    // given as the program reads them.
    private static unsafe Raylib_cs.Mesh LayOut(ShapeLevel shape, int copies)
    {
        var v = shape.Vertices;
        int count = v.Length * copies;
        var mesh = new Raylib_cs.Mesh(count, count / 2);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocTangents();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var axes = mesh.TexCoords2As<Vector2>();
        var copy = mesh.TangentsAs<Vector4>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            var c = v[i % v.Length];
            var (texCoord, vAxis, uAxis) = Corner(c);
            pos[i] = c.Position;
            nrm[i] = c.Normal;
            uv[i] = texCoord;
            axes[i] = vAxis;
            copy[i] = new Vector4(i / v.Length, uAxis.X, uAxis.Y, uAxis.Z);
        }

        GeometryBuffer.QuadIndices(idx, count / 4);
        return mesh;
    }

    /// <summary>
    /// A unit-shape corner's texture coordinate and axes as the batched program reads them: the coordinate
    /// times its axes' shares, the v axis's weights of x and z (neither: y) and the u axis's weights of x, y and z.
    /// </summary>
    internal static (Vector2 TexCoord, Vector2 VAxis, Vector3 UAxis) Corner(in ShapeVertex c)
    {
        var (uWeights, uShare) = AxisWeights(c.UAxis);
        var (vWeights, vShare) = AxisWeights(c.VAxis);
        return (new Vector2(c.Uv.X * uShare, c.Uv.Y * vShare), new Vector2(vWeights.X, vWeights.Z), uWeights);
    }

    // An axis as the sizes along x, y and z it adds up, and the share of them it takes: the circumference is
    // pi / 2 times the sum of the two sizes across, half of it half that.
    private static (Vector3 Weights, float Share) AxisWeights(int axis) => axis switch
    {
        0 => (Vector3.UnitX, 1f),
        1 => (new Vector3(0, 1, 0), 1f),
        2 => (Vector3.UnitZ, 1f),
        3 => (new Vector3(1, 0, 1), MathF.PI * 0.5f),
        4 => (new Vector3(1, 0, 1), MathF.PI * 0.25f),
        _ => throw new ArgumentOutOfRangeException(nameof(axis), axis, "Unit shapes have axes 0 to 4."),
    };

    // A custom mesh as unshared triangles with each triangle's normal; its texture scale is set per draw.
    private static unsafe Raylib_cs.Mesh UploadCustom(PreparedMesh pm)
    {
        int n = pm.TriangleCount * 3;
        var mesh = new Raylib_cs.Mesh(n, pm.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        if (pm.Colors != null)
        {
            mesh.AllocColors();
            pm.Colors.AsSpan().CopyTo(mesh.ColorsAs<Color>());
        }

        pm.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        pm.Uvs.AsSpan().CopyTo(mesh.TexCoordsAs<Vector2>());
        var nrm = mesh.NormalsAs<Vector3>();
        for (int i = 0; i < n; i++)
        {
            nrm[i] = pm.Normals[i / 3];
        }

        RL.UploadMesh(ref mesh, false);
        GeometryBuffer.FreeCpuCopies(ref mesh);
        return mesh;
    }

    private sealed class Batch
    {
        public Matrix4x4[] Items { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public void Reserve(int count)
        {
            if (Items.Length < count)
            {
                var grown = new Matrix4x4[count];
                Items.AsSpan(0, Count).CopyTo(grown);
                Items = grown;
            }
        }

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length)
            {
                var grown = new Matrix4x4[Items.Length * 2];
                Items.AsSpan().CopyTo(grown);
                Items = grown;
            }

            Items[Count++] = m;
        }
    }
}

/// <summary>
/// Unit shapes laid out on workers for one batch size, each handed to the renderer once; what was not taken is freed
/// when this is disposed.
/// </summary>
internal sealed class UnitLayouts(int batchSize, Task<Raylib_cs.Mesh>[] slots) : IDisposable
{
    private readonly bool[] _taken = new bool[slots.Length];

    /// <summary>The laid-out shape of <paramref name="slot"/> for <paramref name="size"/>, or null when made for another size.</summary>
    public Raylib_cs.Mesh? Take(int slot, int size)
    {
        if (size != batchSize || _taken[slot])
        {
            return null;
        }

        _taken[slot] = true;
        return slots[slot].GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        for (int s = 0; s < slots.Length; s++)
        {
            if (!_taken[s])
            {
                _taken[s] = true;
                slots[s].ContinueWith(t => FreeLaidOut(t.Result), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            }
        }
    }

    private static unsafe void FreeLaidOut(Raylib_cs.Mesh mesh)
    {
        GeometryBuffer.FreeCpuCopies(ref mesh);
        RL.MemFree(mesh.Indices);
    }
}
