using System.Numerics;

namespace Trestlan.Platform;

/// <summary>A perspective camera looking along its object's forward (+Z) axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1500f;

    /// <summary>Among several enabled cameras the highest depth draws.</summary>
    public float Depth { get; set; }

    /// <summary>The camera the scene is drawn with: the enabled camera of the highest depth.</summary>
    public static Camera? Main(Engine engine)
    {
        Camera? best = null;

        // Indexed: a foreach over the interface would box the list's enumerator every frame.
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<Camera>();
            if (c != null && c.Enabled && (best == null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    public float Aspect => (float)Engine.ScreenWidth / Engine.ScreenHeight;

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = screen.X / Engine.ScreenWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / Engine.ScreenHeight * 2f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        var local = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position + dir * NearClip, dir);
    }

    /// <summary>Screen pixels and depth (distance along the view axis) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }

        float ndcX = local.X / (local.Z * tan * Aspect);
        float ndcY = local.Y / (local.Z * tan);
        return new Vector3((ndcX + 1f) * 0.5f * Engine.ScreenWidth, (1f - ndcY) * 0.5f * Engine.ScreenHeight, local.Z);
    }

    /// <summary>The world point at screen (x, y) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float ndcX = screen.X / Engine.ScreenWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / Engine.ScreenHeight * 2f;
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        var local = new Vector3(ndcX * tan * Aspect * screen.Z, ndcY * tan * screen.Z, screen.Z);
        return Transform.Position + Transform.TransformDirection(local);
    }
}
