/*
 * Finds the nearest active collider along a ray, or along the path of a sphere swept down it.
 * Every public query ends in one linear walk over the registered colliders, not the grid or the
 * step's active set, so a collider can be hit before a step has taken it in. Each shape's test
 * returns a distance along the normalized direction, which makes the results comparable across
 * shapes. A start inside a shape counts as a hit at distance zero.
 */
using System.Numerics;

namespace Trestlan.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider the ray hits within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        Cast(ray, 0f, out hit, maxDistance, hitTriggers);

    /// <summary>Sweeps a sphere of <paramref name="radius"/> along the ray; boxes are inflated by the radius.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        bool hitTriggers = true) =>
        Cast(ray, radius, out hit, maxDistance, hitTriggers);

    /// <summary>Casts from the camera through a screen point (pixels, origin top-left).</summary>
    public bool RaycastFromScreen(Camera cam, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Cast(cam.ScreenPointToRay(screenPoint), 0f, out hit, maxDistance, true);

    private bool Cast(Ray ray, float radius, out RaycastHit hit, float maxDistance, bool hitTriggers)
    {
        hit = default;
        // A direction of almost no length cannot be normalized, so the cast reports a miss with a
        // default hit.
        if (ray.Direction.LengthSquared() < 1e-12f)
        {
            return false;
        }

        var dir = Vector3.Normalize(ray.Direction);
        // Starts at the limit and shrinks with each hit, so one comparison enforces both the range
        // and the nearest choice.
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
            // A hit exactly at the maximum distance counts, and of two equal distances the
            // collider later in the list wins.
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

        // In a sphere sweep this point is where the sphere's centre stands at contact, not a point
        // on the surface.
        hit = new RaycastHit(bestCollider, ray.Origin + dir * best, best);
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for the entry point, which holds only for a unit direction. From 5
    /// units away, straight at a radius of 1: b = -5, cc = 24, disc = 1, so t = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        t = 0;
        // The origin is outside the sphere and the ray points away from its centre.
        if (cc > 0 && b > 0)
        {
            return false;
        }

        float disc = b * b - cc;
        if (disc < 0)
        {
            return false;
        }

        // The nearer root is negative when the ray starts inside, so it is raised to zero.
        t = MathF.Max(0, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>
    /// Turns the ray into the box's own frame, where the box is axis-aligned. Rotation keeps
    /// lengths, so t is still a world distance.
    /// </summary>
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
        // Starting at zero rejects boxes wholly behind the origin, since their exit distance is
        // negative.
        float tmin = 0f;
        float tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i];
            float di = d[i];
            float mn = box.Min[i];
            float mx = box.Max[i];
            // The ray runs parallel to this pair of faces, so dividing is useless: it misses if it
            // starts outside them, otherwise this axis sets no limit.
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
            // A negative direction meets the far face first: from 5 towards a slab of -1 to 1, t1
            // = 6 and t2 = 4, so they swap to keep entry before exit.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            // The ray has left one slab before entering another, so it is never inside all three
            // at once.
            if (tmin > tmax)
            {
                t = 0;
                return false;
            }
        }

        t = tmin;
        return true;
    }
}
