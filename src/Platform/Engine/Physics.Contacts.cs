namespace Trestlan.Platform;

public sealed partial class PhysicsWorld
{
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
        // Most of a crowd listens to no contact: no walk up its hierarchy, no look at its components.
        if (target.TriggerListeners == 0 || !target.ActiveInHierarchy)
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

    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }

    internal readonly record struct ContactPair(Collider A, Collider B);

    private readonly record struct ContactEvent(ContactKind Kind, Collider A, Collider B);
}
