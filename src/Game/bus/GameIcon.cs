using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The game's icon: the first bus of the fleet on its raised track against the day sky, painted from the same
/// colours the game draws them with. The window, the Linux launcher, the Windows program and the macOS bundle all
/// take their icon from these pixels.
/// </summary>
public static class GameIcon
{
    /// <summary>The size of the icon handed to the window.</summary>
    public const int WindowSize = 64;

    private const int Samples = 4;

    private static readonly Color s_skyTop = new(110, 165, 230);
    private static readonly Color s_skyHorizon = new(200, 225, 245);
    private static readonly Color s_city = new(160, 185, 210);
    private static readonly Color s_concrete = new(150, 150, 158);
    private static readonly Color s_concreteShade = new(112, 112, 122);
    private static readonly Color s_glass = new(90, 140, 170);
    private static readonly Color s_door = new(60, 100, 130);
    private static readonly Color s_tyre = new(30, 30, 34);
    private static readonly Color s_hub = new(180, 180, 188);

    // Buildings behind the track: left edge, top, right edge (the unit square, y down).
    private static readonly (float L, float T, float R)[] s_skyline =
    [
        (0.04f, 0.50f, 0.16f), (0.18f, 0.40f, 0.30f), (0.33f, 0.55f, 0.44f),
        (0.47f, 0.34f, 0.58f), (0.61f, 0.47f, 0.72f), (0.75f, 0.38f, 0.88f),
    ];

    /// <summary>
    /// The icon as <paramref name="size"/> x <paramref name="size"/> RGBA pixels, rows from the top; the same every time.
    /// </summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var bus = BusFleet.Styles[0];
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    float y = (py + ((sy + 0.5f) / Samples)) / size;
                    var sky = Mix(s_skyTop, s_skyHorizon, Math.Clamp((y - 0.05f) / 0.7f, 0f, 1f));
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + ((sx + 0.5f) / Samples)) / size;
                        if (Sample(x, y, sky, bus, out var c))
                        {
                            // Premultiplied, so the soft edge of the rounded square does not darken.
                            r += c.R;
                            g += c.G;
                            b += c.B;
                            a += 1;
                        }
                    }
                }

                int i = (py * size + px) * 4;
                if (a > 0)
                {
                    rgba[i] = (byte)MathF.Round(r / a);
                    rgba[i + 1] = (byte)MathF.Round(g / a);
                    rgba[i + 2] = (byte)MathF.Round(b / a);
                    rgba[i + 3] = (byte)MathF.Round(255f * a / (Samples * Samples));
                }
            }
        }

        return rgba;
    }

    /// <summary>The colour at one point of the unit square; false outside the icon's rounded square.</summary>
    private static bool Sample(float x, float y, Color sky, BusStyle bus, out Color c)
    {
        c = sky;
        if (!InRoundedBox(x, y, 0.02f, 0.02f, 0.98f, 0.98f, 0.2f))
        {
            return false;
        }

        if (y <= 0.78f)
        {
            foreach (var (l, t, rr) in s_skyline)
            {
                if (x >= l && x <= rr && y >= t)
                {
                    c = s_city;
                }
            }
        }

        // The raised track: a beam on two pillars.
        if (InBox(x, y, 0.22f, 0.78f, 0.30f, 1f) || InBox(x, y, 0.70f, 0.78f, 0.78f, 1f))
        {
            c = s_concreteShade;
        }

        if (InBox(x, y, 0f, 0.72f, 1f, 0.80f))
        {
            c = y < 0.745f ? s_concrete : s_concreteShade;
        }

        // The bus: body in its paint, a trim band along the bottom, windows, the door, the windscreen, wheels.
        if (InRoundedBox(x, y, 0.08f, 0.30f, 0.92f, 0.70f, 0.07f))
        {
            c = y > 0.61f ? bus.Trim : bus.Paint;
            if (InRoundedBox(x, y, 0.80f, 0.36f, 0.89f, 0.58f, 0.025f))
            {
                c = s_glass;
            }

            if (InBox(x, y, 0.60f, 0.37f, 0.70f, 0.66f))
            {
                c = s_door;
            }

            for (int w = 0; w < 3; w++)
            {
                float l = 0.13f + w * 0.155f;
                if (InRoundedBox(x, y, l, 0.37f, l + 0.125f, 0.53f, 0.02f))
                {
                    c = s_glass;
                }
            }
        }

        foreach (float wx in (ReadOnlySpan<float>)[0.26f, 0.77f])
        {
            float d2 = ((x - wx) * (x - wx)) + ((y - 0.70f) * (y - 0.70f));
            if (d2 <= 0.085f * 0.085f)
            {
                c = d2 <= 0.035f * 0.035f ? s_hub : s_tyre;
            }
        }

        return true;
    }

    private static bool InBox(float x, float y, float l, float t, float r, float b) => x >= l && x <= r && y >= t && y <= b;

    private static bool InRoundedBox(float x, float y, float l, float t, float r, float b, float radius)
    {
        if (!InBox(x, y, l, t, r, b))
        {
            return false;
        }

        float cx = Math.Clamp(x, l + radius, r - radius);
        float cy = Math.Clamp(y, t + radius, b - radius);
        return ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius;
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
        (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
        (byte)MathF.Round(a.B + ((b.B - a.B) * t)));
}
