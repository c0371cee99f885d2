/*
 * Settles whether two colliders really overlap, once the grid has found their bounds overlapping.
 * The pair's shapes choose the test: centre distance for spheres, nearest point for a sphere and a
 * box, and a search for a separating axis for two boxes. Nothing here changes a collider, and
 * shapes that just touch count as overlapping.
 */
using System.Numerics;

namespace Trestlan.Platform;

public sealed partial class PhysicsWorld
{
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
            // Other pairings rest on the stored bounds, which the trigger pass refreshes before it
            // looks for pairs.
            default:
                return a.Bounds.Overlaps(b.Bounds);
        }
    }

    private static bool SphereBox(SphereCollider s, BoxCollider box)
    {
        var t = box.Transform;
        var center = t.TransformPoint(box.Center);
        var inv = Quaternion.Inverse(t.Rotation);
        // Only the rotation is undone, not the scale, because the half extents are already in
        // world size. With half extents of 1, a centre at local (3, 0, 0) clamps to (1, 0, 0), so
        // a radius of 2 just touches. A centre inside the box clamps to itself, giving distance
        // zero.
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

        // One separating axis proves the boxes apart, so the six face directions go first and may
        // spare the nine edge pairs below.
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
                // Nearly parallel edges give a cross product too short to name a direction; the
                // face axes already cover that case.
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
        float ra = ea.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + ea.Y * MathF.Abs(Vector3.Dot(ax[1], axis))
            + ea.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float rb = eb.X * MathF.Abs(Vector3.Dot(bx[0], axis)) + eb.Y * MathF.Abs(Vector3.Dot(bx[1], axis))
            + eb.Z * MathF.Abs(Vector3.Dot(bx[2], axis));
        // Apart when the centres' distance along the axis exceeds both half-shadows: half widths
        // of 1 and 1 overlap at distance 2 and separate at 2.1. The small margin keeps rounding
        // from parting boxes that touch.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-5f;
    }
}
