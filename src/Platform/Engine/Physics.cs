using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// Trigger volumes and ray casts. One trigger pass per physics step: bounds are refreshed, a uniform grid on
/// the ground plane finds candidate pairs, exact tests confirm them, and enter/stay/exit are delivered after
/// the pass to both sides.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly List<Collider> _all = new();
    private readonly List<Collider> _sweep = new();
    private readonly GridBroadphase _grid = new();
    private Aabb[] _bounds = Array.Empty<Aabb>();
    private int[] _bodies = Array.Empty<int>();
    private bool[] _triggers = Array.Empty<bool>();
    private int _nextBodyId;
    private bool _membershipChanged;
    // Pairs in contact, by unordered key; the colliders ride along, so an exit can still name a destroyed partner.
    private Dictionary<ulong, ContactPair> _previous = new(64, PairKeyComparer.Instance);
    private Dictionary<ulong, ContactPair> _current = new(64, PairKeyComparer.Instance);
    private readonly List<ContactEvent> _events = new();
    private const int PairsPerVolume = 4;
    private int _pairsSizedFor;
    private int _nextId;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    public int ColliderCount => _all.Count;

    /// <summary>Pairs in contact after the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Wall-clock time spent in trigger passes so far (diagnostics and benchmarks).</summary>
    public TimeSpan StepTime => TimeSpan.FromTicks((long)(_stepTimestamps * (TimeSpan.TicksPerSecond / (double)System.Diagnostics.Stopwatch.Frequency)));

    // Bumped when a parent changes or a body comes or goes, so colliders look up their body again.
    internal int BodyLayoutVersion;
    private long _stepTimestamps;

    /// <summary>
    /// Makes room for <paramref name="colliders"/> volumes in the trigger pass and <paramref name="contacts"/> pairs
    /// in contact at once, so a scene that knows its crowd (a street full of cars coming and going) does not grow
    /// these tables in the middle of play.
    /// </summary>
    public void Reserve(int colliders, int contacts)
    {
        _sweep.EnsureCapacity(colliders);
        if (_bounds.Length < colliders)
        {
            Array.Resize(ref _bounds, colliders);
            Array.Resize(ref _bodies, colliders);
            Array.Resize(ref _triggers, colliders);
        }

        _grid.Reserve(colliders);
        _previous.EnsureCapacity(contacts);
        _current.EnsureCapacity(contacts);
        _events.EnsureCapacity(contacts * 2);
    }

    /// <summary>Something was activated or enabled: the next step looks for colliders that joined.</summary>
    internal void MembershipChanged() => _membershipChanged = true;

    internal void Register(Collider c)
    {
        _membershipChanged = true;
        c.PhysicsId = ++_nextId;
        c.AllIndex = _all.Count;
        _all.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.AllIndex < 0)
        {
            return;
        }

        int last = _all.Count - 1;
        var moved = _all[last];
        _all[c.AllIndex] = moved;
        moved.AllIndex = c.AllIndex;
        _all.RemoveAt(last);
        c.AllIndex = -1;
    }

    internal void Step()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCount++;
        try
        {
            StepPass();
        }
        finally
        {
            _stepTimestamps += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        }
    }

    private void StepPass()
    {
        // Newcomers (added, enabled or activated since the last step) join at the end; the scan of every
        // collider happens only when something may have joined.
        if (_membershipChanged)
        {
            _membershipChanged = false;
            foreach (var c in _all)
            {
                if (!c.InWorld && c.IsActiveAndEnabled)
                {
                    c.InWorld = true;
                    _sweep.Add(c);
                }
            }
        }

        int n = _sweep.Count;
        if (_bounds.Length < n)
        {
            int size = Math.Max(64, _bounds.Length);
            while (size < n)
            {
                size *= 2;
            }

            _bounds = new Aabb[size];
            _bodies = new int[size];
            _triggers = new bool[size];
        }

        // One pass over the active set: drop the departed (keeping order, so the pass stays deterministic),
        // refresh bodies and bounds, and copy what the broadphase needs into dense arrays.
        int layout = BodyLayoutVersion;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _sweep[i];
            if (c.AllIndex < 0 || !c.IsActiveAndEnabled)
            {
                c.InWorld = false;
                _membershipChanged = true; // it may come back
                continue;
            }

            if (c.BodyVersion != layout)
            {
                c.CachedBody = c.Body;
                c.BodyVersion = layout;
                if (c.CachedBody is { BodyId: 0 } body)
                {
                    body.BodyId = ++_nextBodyId;
                }
            }

            // Still scenery keeps its bounds: only a moved transform (or a changed shape) costs a recompute.
            int stamp = c.Transform.Version;
            if (c.BoundsStamp != stamp)
            {
                c.Bounds = c.ComputeBounds();
                c.BoundsStamp = stamp;
            }

            var b = c.Bounds;
            _sweep[write] = c;
            _bounds[write] = b;
            _bodies[write] = c.CachedBody?.BodyId ?? 0;
            _triggers[write] = c.IsTrigger;
            write++;
        }

        _sweep.RemoveRange(write, n - write);
        n = write;
        ReserveForPairs(n);

        _current.Clear();
        _grid.FindPairs(_sweep, _bounds.AsSpan(0, n), _bodies.AsSpan(0, n), _triggers.AsSpan(0, n), _current);

        _events.Clear();
        foreach (var pair in _current)
        {
            _events.Add(new ContactEvent(_previous.ContainsKey(pair.Key) ? ContactKind.Stay : ContactKind.Enter, pair.Value.A, pair.Value.B));
        }

        foreach (var pair in _previous)
        {
            if (!_current.ContainsKey(pair.Key))
            {
                _events.Add(new ContactEvent(ContactKind.Exit, pair.Value.A, pair.Value.B));
            }
        }

        (_previous, _current) = (_current, _previous);

        // Callbacks after the pass: they may move, disable or destroy anything.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }

        // Drop the references, so destroyed colliders are not kept alive by the event list.
        _events.Clear();
    }

    // Contacts grow with the crowd: the pair sets and the event list are sized from the number of active volumes
    // (room for a few contacts each) whenever that number passes what they were sized for, doubling, so a crowd
    // that gathers and jostles does not make them grow frame after frame. Only an unusually dense pile (more
    // than PairsPerVolume contacts each on average) still grows them, once, to its size.
    private void ReserveForPairs(int volumes)
    {
        if (volumes <= _pairsSizedFor)
        {
            return;
        }

        _pairsSizedFor = Math.Max(volumes, _pairsSizedFor * 2);
        int pairs = _pairsSizedFor * PairsPerVolume;
        _current.EnsureCapacity(pairs);
        _previous.EnsureCapacity(pairs);
        _events.EnsureCapacity(pairs * 2);
    }

    private void Deliver(ContactKind kind, Collider self, Collider other)
    {
        var body = self.CachedBody?.Object;
        DeliverTo(kind, self.Object, other);
        if (body != null && body != self.Object)
        {
            DeliverTo(kind, body, other);
        }
    }

    private void DeliverTo(ContactKind kind, SceneObject target, Collider other)
    {
        if (!target.ActiveInHierarchy)
        {
            return;
        }

        var list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((c.Overrides & Component.Hooks.Trigger) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case ContactKind.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case ContactKind.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                _engine.Unhandled(ex, c);
            }
        }
    }

    /// <summary>The exact test of a pair the broadphase found pairable with overlapping bounds.</summary>
    internal static void TestPair(Collider a, Collider b, Dictionary<ulong, ContactPair> pairs)
    {
        if (Intersects(a, b))
        {
            // The lower id first, so a pair always reports its two sides in the same order.
            pairs.TryAdd(Key(a, b), a.PhysicsId < b.PhysicsId ? new ContactPair(a, b) : new ContactPair(b, a));
        }
    }

    private static ulong Key(Collider a, Collider b)
    {
        uint x = (uint)a.PhysicsId;
        uint y = (uint)b.PhysicsId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    // ulong's own hash is hi ^ lo, which collides for every pair of neighbouring ids; mix the bits instead.
    private sealed class PairKeyComparer : IEqualityComparer<ulong>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(ulong x, ulong y) => x == y;

        public int GetHashCode(ulong key)
        {
            key ^= key >> 33;
            key *= 0xff51afd7ed558ccdUL;
            key ^= key >> 33;
            key *= 0xc4ceb9fe1a85ec53UL;
            key ^= key >> 33;
            return (int)key;
        }
    }

    // ---------- exact tests ----------

    internal static bool Intersects(Collider a, Collider b)
    {
        switch (a, b)
        {
            case (SphereCollider s1, SphereCollider s2):
                {
                    float r = s1.WorldRadius + s2.WorldRadius;
                    return Vector3.DistanceSquared(s1.WorldCenter, s2.WorldCenter) <= r * r;
                }

            case (SphereCollider s, BoxCollider box):
                return SphereBox(s, box);
            case (BoxCollider box, SphereCollider s):
                return SphereBox(s, box);
            case (BoxCollider b1, BoxCollider b2):
                return BoxBox(b1, b2);
            default:
                return a.Bounds.Overlaps(b.Bounds);
        }
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        var t = box.Transform;
        var center = t.TransformPoint(box.Center);
        var inv = Quaternion.Inverse(t.Rotation);
        var local = Vector3.Transform(s.WorldCenter - center, inv);
        var half = box.WorldHalfExtents;
        var closest = Vector3.Clamp(local, -half, half);
        float r = s.WorldRadius;
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    private static bool BoxBox(BoxCollider a, BoxCollider b)
    {
        var ta = a.Transform;
        var tb = b.Transform;
        var ca = ta.TransformPoint(a.Center);
        var cb = tb.TransformPoint(b.Center);
        var ea = a.WorldHalfExtents;
        var eb = b.WorldHalfExtents;
        var qa = ta.Rotation;
        var qb = tb.Rotation;
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> bx = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, qa);
        ax[1] = Vector3.Transform(MathEx.Up, qa);
        ax[2] = Vector3.Transform(Vector3.UnitZ, qa);
        bx[0] = Vector3.Transform(Vector3.UnitX, qb);
        bx[1] = Vector3.Transform(MathEx.Up, qb);
        bx[2] = Vector3.Transform(Vector3.UnitZ, qb);
        var d = cb - ca;

        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], d, ea, eb, ax, bx) || Separated(bx[i], d, ea, eb, ax, bx))
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], bx[j]);
                if (axis.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                if (Separated(axis, d, ea, eb, ax, bx))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Vector3 ea, Vector3 eb, ReadOnlySpan<Vector3> ax, ReadOnlySpan<Vector3> bx)
    {
        float ra = ea.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + ea.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = eb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + eb.Y * MathF.Abs(Vector3.Dot(bx[1], axis)) + eb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-5f;
    }

    // ---------- queries ----------

    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        Cast(ray, 0f, out hit, maxDistance, hitTriggers);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; boxes are inflated by the radius.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        Cast(ray, radius, out hit, maxDistance, hitTriggers);

    /// <summary>Casts from the camera through a screen point (pixels, origin top-left).</summary>
    public bool RaycastFromScreen(Camera cam, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Cast(cam.ScreenPointToRay(screenPoint), 0f, out hit, maxDistance, true);

    private bool Cast(Ray ray, float radius, out RaycastHit hit, float maxDistance, bool hitTriggers)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var dir = Vector3.Normalize(ray.Direction);
        float best = maxDistance;
        Collider? bestCollider = null;
        foreach (var c in _all)
        {
            if (!c.IsActiveAndEnabled || (!hitTriggers && c.IsTrigger))
            {
                continue;
            }

            float t;
            bool ok = c switch
            {
                SphereCollider s => RaySphere(ray.Origin, dir, s.WorldCenter, s.WorldRadius + radius, out t),
                BoxCollider b => RayBox(ray.Origin, dir, b, radius, out t),
                _ => RayAabb(ray.Origin, dir, c.ComputeBounds(), out t),
            };
            if (ok && t <= best)
            {
                best = t;
                bestCollider = c;
            }
        }

        if (bestCollider == null)
        {
            return false;
        }

        hit = new RaycastHit(bestCollider, ray.Origin + dir * best, best);
        return true;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        if (cc > 0 && b > 0)
        {
            return false;
        }

        float disc = b * b - cc;
        if (disc < 0)
        {
            return false;
        }

        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayBox(Vector3 o, Vector3 d, BoxCollider box, float inflate, out float t)
    {
        var tr = box.Transform;
        var center = tr.TransformPoint(box.Center);
        var inv = Quaternion.Inverse(tr.Rotation);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        var half = box.WorldHalfExtents + new Vector3(inflate);
        return RayAabb(lo, ld, new Aabb(-half, half), out t);
    }

    private static bool RayAabb(Vector3 o, Vector3 d, Aabb box, out float t)
    {
        float tmin = 0f;
        float tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i];
            float di = d[i];
            float mn = box.Min[i];
            float mx = box.Max[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < mn || oi > mx)
                {
                    t = 0;
                    return false;
                }

                continue;
            }

            float t1 = (mn - oi) / di;
            float t2 = (mx - oi) / di;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                t = 0;
                return false;
            }
        }

        t = tmin;
        return true;
    }

    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }

    internal readonly record struct ContactPair(Collider A, Collider B);

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);
}
