/*
 * Lays a level's grass, road pieces and city blocks under the level root, taking positions from
 * the track spline and the layout. BuildGround runs first among the scene-making steps in Build
 * and reads only the layout and spline, not objects made earlier. It draws roads through Street,
 * then tests each block against the track itself and against streets and crossings through
 * OnStreetOrCrossing, which rests on DistanceToSegment. Plan positions are Vector2 values whose Y
 * is world Z.
 */
using System.Numerics;
using Trestlan.Platform;
using static Trestlan.Game.ShapeKit;

namespace Trestlan.Game;

/// <summary>The ground of a level: grass, the streets under and around the deck, and the city blocks clear of both.</summary>
public static partial class LevelBuilder
{
    // ---------- ground and city ----------

    private static void BuildGround(Scene scene, SceneObject root, LevelLayout layout, TrackSpline spline)
    {
        var ground = scene.Create("Ground", root);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < spline.PointCount; i++)
        {
            min = Vector3.Min(min, spline.GetPoint(i));
            max = Vector3.Max(max, spline.GetPoint(i));
        }

        var centre = (min + max) * 0.5f;
        // Adding 200 to the span leaves 100 units of grass beyond the outermost spline points on
        // each side.
        var size = max - min + new Vector3(200f);
        Shape(scene, ground, "Grass", MeshShape.Plane, new Vector3(centre.X, 0f, centre.Z), new Vector3(size.X, 1f, size.Z),
            new Color(120, 176, 96), TexturePattern.Grass);

        var streets = scene.Create("Streets", ground);
        // A layout without streets gets one road, 12 wide, following the track; it is not added to
        // layout.Streets, so only the track test below keeps blocks off it.
        if (layout.Streets.Length == 0)
        {
            Street(scene, streets, TrackParts.UnderTrack(spline), 12f);
        }

        foreach (var street in layout.Streets)
        {
            Street(scene, streets, street.Points, street.Width);
        }

        var city = scene.Create("City", root);
        foreach (var blk in layout.Blocks)
        {
            var at = new Vector3(blk.Center.X, 0f, blk.Center.Y);
            var near = spline.PositionAt(spline.Project(at));
            // 0.71 is just over half the square root of 2, so the radius reaches the corners of a
            // square with the block's longer side, plus 10 spare. A 20 by 30 footprint gives 30 *
            // 0.71 + 10 = 31.3.
            float clearance = MathF.Max(blk.Footprint.X, blk.Footprint.Y) * 0.71f + 10f;
            // Measured in plan, since the height of the raised track would otherwise add to the
            // distance.
            if (Vector2.Distance(new Vector2(near.X, near.Z), blk.Center) < clearance
                || OnStreetOrCrossing(layout, spline, blk.Center, clearance))
            {
                continue; // keep the viaduct, the streets and the crossing tracks clear
            }

            var b = scene.Create("Block", city);
            b.Transform.Position = at;
            b.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Box,
                Offset = new Vector3(0f, blk.Height * 0.5f, 0f),
                Size = new Vector3(blk.Footprint.X, blk.Height, blk.Footprint.Y),
                Color = blk.Color,
                Texture = TexturePattern.Windows
            });
            // A roof slab 0.6 thick resting on the block's top and overhanging it by 0.3 on each
            // side.
            b.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Box,
                Offset = new Vector3(0f, blk.Height + 0.3f, 0f),
                Size = new Vector3(blk.Footprint.X + 0.6f, 0.6f, blk.Footprint.Y + 0.6f),
                Color = Shade(blk.Color, 0.8f)
            });
        }
    }

    /// <summary>
    /// Distances run to centre lines and ignore street width, so the spare 10 in the clearance must
    /// also cover half the road.
    /// </summary>
    private static bool OnStreetOrCrossing(LevelLayout layout, TrackSpline spline, Vector2 at, float clearance)
    {
        foreach (var street in layout.Streets)
        {
            for (int i = 0; i + 1 < street.Points.Length; i++)
            {
                if (DistanceToSegment(at, street.Points[i], street.Points[i + 1]) < clearance)
                {
                    return true;
                }
            }
        }

        foreach (var c in layout.Crossings)
        {
            var centre = spline.PositionAt(c.At);
            // The track's local X axis points across it, so the crossing runs both ways from its
            // centre, 6 units past each end.
            var dir = Vector3.Transform(Vector3.UnitX, spline.RotationAt(c.At)) * (c.HalfLength + 6f);
            if (DistanceToSegment(at, new Vector2(centre.X - dir.X, centre.Z - dir.Z), new Vector2(centre.X + dir.X, centre.Z + dir.Z))
                < clearance)
            {
                return true;
            }
        }

        return false;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point on the segment: from (0,0) to (10,0), the point (13,4)
        // gives t = 1 and distance 5. A segment of almost no length counts as point a, avoiding a
        // division by zero.
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A street's road surface, one flat piece per stretch of its centre line.</summary>
    private static void Street(Scene scene, SceneObject parent, Vector2[] points, float width)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var mid = (a + b) * 0.5f;
            var dir = b - a;
            // Coinciding points give no direction to turn the road to.
            if (dir.LengthSquared() < 1e-4f)
            {
                continue;
            }

            var road = scene.Create("Road", parent);
            // Raised 0.02 so the road does not flicker against the grass at height 0. The yaw
            // turns local Z, the road's length, onto dir.
            road.Transform.SetPositionAndRotation(new Vector3(mid.X, 0.02f, mid.Y),
                Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Y), 0f, 0f));
            road.AddComponent(new MeshRenderer
            {
                Shape = MeshShape.Plane,
                Size = new Vector3(width, 1f, dir.Length() + width * 0.5f),
                Color = new Color(70, 72, 78),
                Texture = TexturePattern.Asphalt
            });
        }
    }
}
