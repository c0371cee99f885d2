using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trestlan.Platform.Raylib;

/// <summary>What the renderer remembers of one mesh renderer between frames.</summary>
internal sealed class RendererState(Transform transform)
{
    /// <summary>The renderer's transform, held here so that the frame's check of what changed reaches it in one step.</summary>
    public readonly Transform Transform = transform;

    public int TransformVersion = -1;
    public int RendererVersion = -1;
    public bool Drawn;

    /// <summary>Frames in a row with nothing changed.</summary>
    public int StillFrames;

    /// <summary>Times it changed after being merged: each makes it wait longer before it is merged again.</summary>
    public int Moves;

    /// <summary>It changed at least once after it was first drawn: it is merged apart from what never changed.</summary>
    public bool Changed;

    public int SeenFrame;
    public int Level;
    public StaticBatches.Group? Group;
}

/// <summary>
/// Geometry that has stopped changing, merged in world space per texture and way of lighting and culling into
/// a few big uploaded meshes. A renderer that changes again is taken out and its group rebuilt. Groups are not
/// split by area: a software rasteriser pays far more per draw than per corner, so a few big draws beat
/// many small ones that could be culled. What has changed since it was first drawn (a car halted at a light,
/// a lamp that switches colour) is merged into groups of its own, so its comings and goings rebuild only
/// those small groups and never the big ones of the ground, the track and the buildings.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    // Spare groups and every group's lists are made with room for a few pieces more than members, since a
    // member cut by a full chunk goes on as a second piece in the next one.
    private const int ExtraPieces = 8;

    private readonly DriverClock _driver;
    private readonly Dictionary<long, Group> _groups = new();
    private readonly List<Group> _list = new();
    private readonly List<Group> _dirty = new();

    // Groups made ahead for renderers that have not merged yet (cars still driving), by key, and how many
    // renderers of the scene could join each: a car coming to rest then finds its group and the room in it.
    private readonly Dictionary<long, Group> _spare = new();
    private readonly Dictionary<long, int> _counts = new();
    private readonly GeometryBuffer _buffer = new();
    private ushort[] _scratch = new ushort[1536];

    public StaticBatches(DriverClock driver) => _driver = driver;

    /// <summary>Renderers merged at the moment.</summary>
    public int Count { get; private set; }

    /// <summary>Groups rebuilt since the start (a measure of churn).</summary>
    public int Rebuilds { get; private set; }

    public IReadOnlyList<Group> Groups => _list;

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int Calls { get; private set; }

    /// <summary>Corners sent by the last <see cref="Draw"/>.</summary>
    public int Vertices { get; private set; }

    public void Dispose()
    {
        foreach (var g in _list)
        {
            g.Unload();
        }

        _list.Clear();
        _groups.Clear();
        _spare.Clear();
    }

    /// <summary>
    /// Counts <paramref name="r"/>, a drawable renderer that is not merged but may merge, for
    /// <see cref="ReserveCounted"/>: in the group for renderers that moved, and while it has not moved yet, in the
    /// one for those that did not too (it may come to rest either way).
    /// </summary>
    public void CountForReserve(MeshRenderer r, RendererState st)
    {
        CountIn(r, KeyOf(r, changed: true));
        if (!st.Changed)
        {
            CountIn(r, KeyOf(r, changed: false));
        }
    }

    private void CountIn(MeshRenderer r, long key)
    {
        _counts[key] = _counts.GetValueOrDefault(key) + 1;
        if (!_groups.ContainsKey(key) && !_spare.ContainsKey(key))
        {
            _spare.Add(key, NewGroup(r));
        }
    }

    /// <summary>
    /// Makes room in each group for the renderers counted since the last call as well as its members, so that
    /// merging them in play allocates nothing.
    /// </summary>
    public void ReserveCounted()
    {
        int most = 0;
        foreach (var (key, n) in _counts)
        {
            var g = _groups.TryGetValue(key, out var live) ? live : _spare[key];
            int members = g.Members.Count + n;
            most = Math.Max(most, members);
            g.Members.EnsureCapacity(members);
            g.Pieces.EnsureCapacity(members + ExtraPieces);
            g.Chunks.EnsureCapacity(4);
        }

        _counts.Clear();
        _buffer.ReservePieces(most + ExtraPieces);
        int groups = _groups.Count + _spare.Count;
        _groups.EnsureCapacity(groups);
        _list.EnsureCapacity(groups);
        _dirty.EnsureCapacity(groups);
    }

    private static long KeyOf(MeshRenderer r, bool changed)
    {
        bool twoSided = r.Shape == MeshShape.Custom;
        bool seeThrough = r.Color.A < 255;
        bool culled = !seeThrough && MeshBaker.Closed(r.Shape);
        return ((long)r.Texture << 4) | (twoSided ? 1L : 0L) | (seeThrough ? 2L : 0L) | (culled ? 4L : 0L) | (changed ? 8L : 0L);
    }

    private static Group NewGroup(MeshRenderer r)
    {
        bool seeThrough = r.Color.A < 255;
        return new Group(r.Texture, r.Shape == MeshShape.Custom, seeThrough, !seeThrough && MeshBaker.Closed(r.Shape));
    }

    public void Add(MeshRenderer r, RendererState st, int level)
    {
        long key = KeyOf(r, st.Changed);
        if (!_groups.TryGetValue(key, out var g))
        {
            if (!_spare.Remove(key, out g))
            {
                g = NewGroup(r);
            }

            _groups.Add(key, g);
            _list.Add(g);
        }

        g.Members.Add(r);
        st.Group = g;
        st.Level = level;
        Count++;
        MarkDirty(g);
    }

    public void Remove(MeshRenderer r, RendererState st)
    {
        var g = st.Group;
        if (g == null)
        {
            return;
        }

        int i = g.Members.IndexOf(r);
        if (i >= 0)
        {
            // Order inside a group does not matter: swap with the last and drop it.
            g.Members[i] = g.Members[^1];
            g.Members.RemoveAt(g.Members.Count - 1);
            Count--;
        }

        st.Group = null;
        r.Watched = false;
        MarkDirty(g);
    }

    /// <summary>Takes out merged renderers that were not met this frame (deactivated or destroyed).</summary>
    public void DropUnseen(int frame)
    {
        foreach (var g in _list)
        {
            for (int i = g.Members.Count - 1; i >= 0; i--)
            {
                var r = g.Members[i];
                var st = (RendererState)r.BackendState!;
                if (st.SeenFrame != frame)
                {
                    g.Members[i] = g.Members[^1];
                    g.Members.RemoveAt(g.Members.Count - 1);
                    st.Group = null;
                    r.Watched = false;
                    st.StillFrames = 0;
                    Count--;
                    MarkDirty(g);
                }
            }
        }
    }

    /// <summary>Processor time (stopwatch ticks) spent rebuilding groups since the start, when the driver is timed.</summary>
    public long RebuildTicks { get; private set; }

    /// <summary>Corners uploaded by rebuilds since the start.</summary>
    public long RebuiltVertices { get; private set; }

    /// <summary>Rebuilds every group that changed since the last frame.</summary>
    public void RebuildDirty()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        long c0 = _driver.Now();
        foreach (var g in _dirty)
        {
            g.Unload();
            g.Dirty = false;
            _buffer.Output = g.Chunks;
            _buffer.PieceOutput = g.Pieces;
            foreach (var r in g.Members)
            {
                if (ViewCone.Bounds(r, out var center, out float radius))
                {
                    _buffer.BeginPiece(center, radius);
                    MeshBaker.Append(_buffer, r, ((RendererState)r.BackendState!).Level);
                }
            }

            _buffer.Flush();
            Rebuilds++;
            foreach (var c in g.Chunks)
            {
                RebuiltVertices += c.Mesh.VertexCount;
                if (_scratch.Length < c.DrawnIndices)
                {
                    // Room for any chunk's indices, made while rebuilding so that drawing never allocates.
                    _scratch = new ushort[c.DrawnIndices];
                }
            }
        }

        _dirty.Clear();
        RebuildTicks += _driver.Now() - c0;
    }

    /// <summary>Draws the groups the view can see, switching culling and lighting side only where they change.</summary>
    public void Draw(in ViewCone view, WorldShaders shaders, ref Material material, PatternTextures textures, Texture2D white)
    {
        bool? twoSided = null;
        bool culled = false;
        Calls = 0;
        Vertices = 0;
        Rlgl.DisableBackfaceCulling();
        for (int g = 0; g < _list.Count * 3; g++)
        {
            // Closed shapes (buildings, pillars) first, then the open ones under and between them (the ground, the
            // roads), which the depth test then spares where something stands on them; see-through ones last,
            // without writing depth.
            int pass = g / _list.Count;
            if (g == _list.Count * 2)
            {
                Rlgl.DisableDepthMask();
            }

            var group = _list[g % _list.Count];
            if ((group.SeeThrough ? 2 : group.Culled ? 0 : 1) != pass)
            {
                continue;
            }

            var chunks = CollectionsMarshal.AsSpan(group.Chunks);
            for (int c = 0; c < chunks.Length; c++)
            {
                ref var chunk = ref chunks[c];
                if (!view.SphereVisible(chunk.Center, chunk.Radius) || !Cull(ref chunk, group.Pieces, in view))
                {
                    continue;
                }

                if (culled != group.Culled)
                {
                    culled = group.Culled;
                    if (culled)
                    {
                        Rlgl.EnableBackfaceCulling();
                    }
                    else
                    {
                        Rlgl.DisableBackfaceCulling();
                    }
                }

                if (twoSided != group.TwoSided)
                {
                    twoSided = group.TwoSided;
                    shaders.SetTwoSided(shaders.Merged, group.TwoSided);
                }

                InstancedDraws.SetTexture(ref material, textures, white, group.Texture);
                var mesh = chunk.Mesh;
                mesh.TriangleCount = chunk.DrawnIndices / 3;
                _driver.DrawMesh(mesh, material, Matrix4x4.Identity);
                Calls++;
                Vertices += chunk.DrawnVertices;
            }
        }

        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Leaves the chunk's pieces the view cannot see out of its index buffer, filling the buffer again only
    /// when what is seen changed. False when nothing of the chunk is seen.
    /// </summary>
    private unsafe bool Cull(ref StaticChunk chunk, List<Piece> all, in ViewCone view)
    {
        if (chunk.PieceCount > 1)
        {
            var pieces = CollectionsMarshal.AsSpan(all).Slice(chunk.FirstPiece, chunk.PieceCount);
            int full = chunk.Mesh.TriangleCount * 3;
            var indices = new ReadOnlySpan<ushort>(chunk.Mesh.Indices, full);
            int n = Select(in view, pieces, indices, _scratch, out int vertices);
            if (n >= 0)
            {
                chunk.DrawnIndices = n;
                chunk.DrawnVertices = vertices;
                if (n > 0)
                {
                    fixed (ushort* p = _scratch)
                    {
                        _driver.UpdateIndices(chunk.Mesh, p, n);
                    }
                }
            }
        }

        return chunk.DrawnIndices > 0;
    }

    /// <summary>
    /// Marks which pieces <paramref name="view"/> sees. When that changed since they were last marked, writes
    /// the seen pieces' indices in order into <paramref name="into"/> and returns how many, with the corners
    /// they use; otherwise returns -1 and leaves <paramref name="into"/> alone.
    /// </summary>
    internal static int Select<T>(in T view, Span<Piece> pieces, ReadOnlySpan<ushort> indices, Span<ushort> into, out int vertices)
        where T : struct, ISphereTest
    {
        bool changed = false;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            bool seen = view.SphereVisible(p.Center, p.Radius);
            changed |= seen != p.Shown;
            p.Shown = seen;
        }

        vertices = 0;
        if (!changed)
        {
            return -1;
        }

        int n = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            if (p.Shown)
            {
                indices.Slice(p.IndexStart, p.IndexCount).CopyTo(into[n..]);
                n += p.IndexCount;
                vertices += p.VertexCount;
            }
        }

        return n;
    }

    private void MarkDirty(Group g)
    {
        if (!g.Dirty)
        {
            g.Dirty = true;
            _dirty.Add(g);
        }
    }

    /// <summary>Renderers merged together: one texture, one way of lighting and culling.</summary>
    internal sealed class Group(TexturePattern texture, bool twoSided, bool seeThrough, bool culled)
    {
        public TexturePattern Texture { get; } = texture;

        /// <summary>Lit from the side the camera sees (custom meshes), not only from their outer side.</summary>
        public bool TwoSided { get; } = twoSided;

        public bool SeeThrough { get; } = seeThrough;

        /// <summary>Closed shapes only: drawn with the faces turned away from the camera culled.</summary>
        public bool Culled { get; } = culled;

        public List<MeshRenderer> Members { get; } = new();

        public List<StaticChunk> Chunks { get; } = new();

        /// <summary>The chunks' pieces, one run per chunk.</summary>
        public List<Piece> Pieces { get; } = new();

        public bool Dirty { get; set; }

        public void Unload()
        {
            foreach (var c in Chunks)
            {
                Raylib_cs.Raylib.UnloadMesh(c.Mesh);
            }

            Chunks.Clear();
            Pieces.Clear();
        }
    }
}
