using System.Numerics;

namespace Trestlan.Platform;

/// <summary>
/// Trigger volumes and ray casts. One trigger pass per physics step: bounds are refreshed, a uniform grid on
/// the ground plane finds candidate pairs, exact tests confirm them, and enter/stay/exit are delivered after
/// the pass to both sides.
/// </summary>
public sealed partial class PhysicsWorld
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
    public TimeSpan StepTime =>
        TimeSpan.FromTicks((long)(_stepTimestamps * (TimeSpan.TicksPerSecond / (double)System.Diagnostics.Stopwatch.Frequency)));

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
            _events.Add(
                new ContactEvent(_previous.ContainsKey(pair.Key) ? ContactKind.Stay : ContactKind.Enter, pair.Value.A, pair.Value.B));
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
}
