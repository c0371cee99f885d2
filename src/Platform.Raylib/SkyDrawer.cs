using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The sky behind the world: its gradient down to the horizon, then clouds by the sky's cloudiness, from a
/// few white puffs on a clear day to a low grey deck when overcast. The clouds sit at fixed bearings, so
/// they slide across the screen as the camera turns.
/// </summary>
internal static class SkyDrawer
{
    private const int CloudCount = 28;

    public static void Draw(Engine engine, Camera? camera)
    {
        var sky = engine.App.Sky;
        int w = RL.GetScreenWidth();
        int h = RL.GetScreenHeight();
        float horizon = h * 0.55f;
        float yaw = 0f;
        float fov = 60f;
        if (camera != null)
        {
            var t = camera.Transform;
            var fwd = t.Forward;
            fov = camera.FieldOfView;
            var flat = new Vector3(fwd.X, 0, fwd.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                yaw = MathF.Atan2(flat.X, flat.Z) * MathEx.Rad2Deg;
                var p = camera.WorldToScreenPoint(t.Position + Vector3.Normalize(flat) * camera.FarClip);
                horizon = p.Z > 0 && float.IsFinite(p.Y) ? p.Y / Math.Max(1, engine.ScreenHeight) * h : fwd.Y > 0 ? h : 0;
            }
            else
            {
                horizon = fwd.Y > 0 ? h : 0;
            }
        }

        int hy = (int)Math.Clamp(horizon, 0, h);
        if (hy <= 0)
        {
            return;
        }

        RL.DrawRectangleGradientV(0, 0, w, hy, ToRaylib(sky.Top), ToRaylib(sky.Horizon));
        float cover = Math.Clamp(sky.Cloudiness, 0f, 1f);
        if (cover <= 0f)
        {
            return;
        }

        // Horizontal field of view, for turning bearings into screen columns.
        float hfov = 2f * MathF.Atan(MathF.Tan(fov * 0.5f * MathEx.Deg2Rad) * w / Math.Max(1, h)) * MathEx.Rad2Deg;
        float pxPerDeg = w / Math.Max(1f, hfov);
        var light = cover >= 0.75f ? new RColor(150, 156, 166, 255) : new RColor(250, 251, 253, 235);
        var dark = cover >= 0.75f ? new RColor(120, 126, 138, 255) : new RColor(226, 232, 240, 220);
        if (cover >= 0.75f)
        {
            // The deck: a band of cloud that hides the upper sky.
            RL.DrawRectangleGradientV(0, 0, w, (int)(hy * 0.55f), dark, new RColor(dark.R, dark.G, dark.B, (byte)0));
        }

        int shown = (int)MathF.Round(CloudCount * cover);
        for (int i = 0; i < shown; i++)
        {
            uint k = Hash((uint)i);
            float bearing = k % 360;
            float rise = 0.08f + (k >> 9) % 100 / 100f * (cover >= 0.75f ? 0.6f : 0.5f); // above the horizon, as a share of it
            float size = (cover >= 0.75f ? 150f : 60f) + (k >> 17) % 90;
            float d = Delta(bearing, yaw);
            float x = w * 0.5f + d * pxPerDeg;
            if (x < -size * 2f || x > w + size * 2f)
            {
                continue;
            }

            float y = hy * (1f - rise);
            var c = i % 3 == 0 ? dark : light;
            RL.DrawEllipse((int)x, (int)y, size, size * 0.32f, c);
            RL.DrawEllipse((int)(x + size * 0.45f), (int)(y - size * 0.12f), size * 0.6f, size * 0.26f, c);
            RL.DrawEllipse((int)(x - size * 0.5f), (int)(y + size * 0.04f), size * 0.55f, size * 0.2f, c);
        }
    }

    // Signed difference of two bearings, -180..180.
    private static float Delta(float a, float b)
    {
        float d = (a - b) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352d;
        x ^= x >> 15;
        x *= 0x846ca68b;
        x ^= x >> 16;
        return x;
    }

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);
}
