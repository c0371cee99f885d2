namespace Trestlan.Platform;

/// <summary>
/// Uniform grid over the ground plane (X, Z) for the trigger pass. Each volume goes into the cells its bounds
/// cover (kept sorted by cell); a pair is tested only in the one cell that holds the corner (max of the two minimums), so a pair that
/// shares several cells is tested once. The cell size follows the mean footprint of the volumes each step;
/// volumes spanning too many cells are kept aside and tested against everything. All storage is reused, so a
/// steady step allocates nothing, and the cost stays near linear in the number of volumes at a given density.
/// </summary>
internal sealed class GridBroadphase
{
    private const int MaxCellsPerVolume = 64;
    private const byte Normal = 0;
    private const byte Oversize = 1;
    private const byte Skip = 2;

    private int[] _start = new int[64];
    private int[] _cursor = new int[64];
    private int[] _item = new int[64];
    private long[] _cell = new long[64];

    // Each entry's footprint on the ground, beside it in bucket order: most pairs in a crowded cell do not overlap,
    // and this rules them out without reaching into the per-volume arrays.
    private Footprint[] _footprint = new Footprint[64];
    private int[] _x0 = new int[64];
    private int[] _z0 = new int[64];
    private int[] _x1 = new int[64];
    private int[] _z1 = new int[64];
    private byte[] _state = new byte[64];
    private int[] _oversize = new int[8];
    private int _sizedFor;

    /// <summary>Adds the key of every overlapping, pairable couple among <paramref name="active"/> to <paramref name="pairs"/>.</summary>
    /// <param name="bounds">bounds of each active volume, dense so the pass does not chase objects</param>
    /// <param name="bodies">body id of each (0 for static scenery)</param>
    /// <param name="triggers">whether each is a trigger</param>
    public void FindPairs(List<Collider> active, ReadOnlySpan<Aabb> bounds, ReadOnlySpan<int> bodies, ReadOnlySpan<bool> triggers,
        Dictionary<ulong, PhysicsWorld.ContactPair> pairs)
    {
        int n = active.Count;
        if (n < 2)
        {
            return;
        }

        Reserve(n);

        double sum = 0;
        int finite = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            if (!IsFinite(b))
            {
                continue;
            }

            sum += MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);
            finite++;
        }

        float cell = finite == 0 ? 1f : (float)Math.Max(sum / finite * 2.0, 1e-3);
        float inv = 1f / cell;

        long total = 0;
        int oversize = 0;
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            if (!IsFinite(b))
            {
                _state[i] = Skip;
                continue;
            }

            int x0 = CellOf(b.Min.X, inv), z0 = CellOf(b.Min.Z, inv), x1 = CellOf(b.Max.X, inv), z1 = CellOf(b.Max.Z, inv);
            _x0[i] = x0;
            _z0[i] = z0;
            _x1[i] = x1;
            _z1[i] = z1;
            long span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
            if (span > MaxCellsPerVolume)
            {
                _state[i] = Oversize;
                Grow(ref _oversize, oversize + 1);
                _oversize[oversize++] = i;
            }
            else
            {
                _state[i] = Normal;
                total += span;
                minX = Math.Min(minX, x0);
                minZ = Math.Min(minZ, z0);
                maxX = Math.Max(maxX, x1);
                maxZ = Math.Max(maxZ, z1);
            }
        }

        // Entries are sorted by bucket (a counting sort), so the pair walk reads each bucket's entries side by side
        // instead of chasing links across memory. A compact world gets one bucket per cell, in spatial order; a
        // sparse one hashes cells into buckets, and entries of different cells that share a bucket are told apart.
        int entries = (int)total;
        long width = entries == 0 ? 1 : (long)maxX - minX + 1;
        long height = entries == 0 ? 1 : (long)maxZ - minZ + 1;
        bool dense = width * height <= Math.Max(1024L, 4L * entries);
        int buckets;
        int mask = 0;
        if (dense)
        {
            buckets = (int)(width * height);
        }
        else
        {
            buckets = 16;
            while (buckets < entries * 2)
            {
                buckets <<= 1;
            }

            mask = buckets - 1;
        }

        Grow(ref _start, buckets + 1);
        Grow(ref _cursor, buckets);
        Grow(ref _item, entries);
        Grow(ref _cell, entries);
        Grow(ref _footprint, entries);
        Array.Clear(_start, 0, buckets + 1);
        int w = (int)width;

        for (int i = 0; i < n; i++)
        {
            if (_state[i] != Normal)
            {
                continue;
            }

            for (int z = _z0[i]; z <= _z1[i]; z++)
            {
                for (int x = _x0[i]; x <= _x1[i]; x++)
                {
                    _start[(dense ? (x - minX) + (z - minZ) * w : Hash(x, z) & mask) + 1]++;
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            _start[b + 1] += _start[b];
        }

        Array.Copy(_start, _cursor, buckets);
        for (int i = 0; i < n; i++)
        {
            if (_state[i] != Normal)
            {
                continue;
            }

            var footprint = new Footprint(bounds[i]);
            for (int z = _z0[i]; z <= _z1[i]; z++)
            {
                for (int x = _x0[i]; x <= _x1[i]; x++)
                {
                    int slot = _cursor[(dense ? (x - minX) + (z - minZ) * w : Hash(x, z) & mask)]++;
                    _item[slot] = i;
                    _cell[slot] = Pack(x, z);
                    _footprint[slot] = footprint;
                }
            }
        }

        for (int b = 0; b < buckets; b++)
        {
            int end = _start[b + 1];
            for (int a = _start[b]; a < end - 1; a++)
            {
                long cellA = _cell[a];
                int i = _item[a];
                var footprintA = _footprint[a];
                for (int c = a + 1; c < end; c++)
                {
                    // A compact world's bucket is one cell; bounds apart on the ground cannot overlap.
                    if ((!dense && _cell[c] != cellA) || !footprintA.Overlaps(in _footprint[c]))
                    {
                        continue;
                    }

                    int j = _item[c];
                    if (Candidate(i, j, bounds, bodies, triggers)
                        && Pack(Math.Max(_x0[i], _x0[j]), Math.Max(_z0[i], _z0[j])) == cellA)
                    {
                        PhysicsWorld.TestPair(active[i], active[j], pairs);
                    }
                }
            }
        }

        for (int k = 0; k < oversize; k++)
        {
            int o = _oversize[k];
            for (int i = 0; i < n; i++)
            {
                if (i == o || _state[i] == Skip || (_state[i] == Oversize && i < o))
                {
                    continue;
                }

                if (Candidate(o, i, bounds, bodies, triggers))
                {
                    PhysicsWorld.TestPair(active[o], active[i], pairs);
                }
            }
        }
    }

    // The per-volume arrays, and the entry and bucket arrays with room for every volume covering up to four cells
    // (a volume at most a cell across, as the cell size makes the typical one), sized when the number of volumes
    // passes what they were sized for, doubling: volumes moving over cell edges then never make them grow.
    // A scene that knows its crowd (traffic) reserves ahead, so cars coming and going never grow them mid-play.
    public void Reserve(int volumes)
    {
        if (volumes <= _sizedFor)
        {
            return;
        }

        _sizedFor = Math.Max(volumes, _sizedFor * 2);
        Grow(ref _x0, _sizedFor);
        Grow(ref _z0, _sizedFor);
        Grow(ref _x1, _sizedFor);
        Grow(ref _z1, _sizedFor);
        Grow(ref _state, _sizedFor);
        Grow(ref _item, 4 * _sizedFor);
        Grow(ref _cell, 4 * _sizedFor);
        Grow(ref _footprint, 4 * _sizedFor);

        // A compact world gets up to max(1024, 4 × entries) buckets, a sparse one up to twice the entries, rounded up.
        Grow(ref _start, Math.Max(1024, 16 * _sizedFor) + 1);
        Grow(ref _cursor, Math.Max(1024, 16 * _sizedFor));
    }

    // The body rule and the bounds test on the dense copies: at least one side moves with a body, not both with
    // the same body, at least one is a trigger, and the bounds overlap.
    private static bool Candidate(int i, int j, ReadOnlySpan<Aabb> bounds, ReadOnlySpan<int> bodies, ReadOnlySpan<bool> triggers)
    {
        int bi = bodies[i], bj = bodies[j];
        return (bi != 0 || bj != 0) && (bi == 0 || bi != bj) && (triggers[i] || triggers[j]) && bounds[i].Overlaps(bounds[j]);
    }

    // The same test as the bounds' own on X and Z, so a pair it rules out is one the bounds rule out too.
    private readonly struct Footprint(in Aabb b)
    {
        private readonly float _minX = b.Min.X, _maxX = b.Max.X, _minZ = b.Min.Z, _maxZ = b.Max.Z;

        public bool Overlaps(in Footprint o) => _minX <= o._maxX && _maxX >= o._minX && _minZ <= o._maxZ && _maxZ >= o._minZ;
    }

    private static bool IsFinite(in Aabb b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Y) && float.IsFinite(b.Min.Z)
        && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Y) && float.IsFinite(b.Max.Z);

    private static int CellOf(float v, float inv) => (int)MathF.Floor(Math.Clamp(v * inv, -1e9f, 1e9f));

    private static long Pack(int x, int z) => ((long)x << 32) | (uint)z;

    private static int Hash(int x, int z)
    {
        uint h = unchecked(((uint)x * 0x9E3779B1u) ^ ((uint)z * 0x85EBCA77u));
        h ^= h >> 15;
        return (int)(h & 0x7fffffff);
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            int size = array.Length;
            while (size < needed)
            {
                size *= 2;
            }

            Array.Resize(ref array, size);
        }
    }
}
