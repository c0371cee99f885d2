/*
 * Holds a colour as four bytes, clamping integer channels into 0 to 255 and deriving faded or
 * tinted copies.
 */
namespace Trestlan.Platform;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(220, 40, 40);
    public static readonly Color Green = new(40, 190, 70);
    public static readonly Color Yellow = new(250, 210, 40);
    public static readonly Color Gray = new(128, 128, 128);

    public Color(int r, int g, int b, int a = 255)
        : this((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255))
    {
    }

    /// <summary>
    /// Takes alpha as 0 to 1 and drops the fraction, so 0.5 gives 127; values outside the range are
    /// clamped.
    /// </summary>
    public Color WithAlpha(float alpha) => new(R, G, B, (byte)Math.Clamp((int)(alpha * 255f), 0, 255));

    /// <summary>
    /// Products are computed as int, then truncated: 128 by 128 gives 64, and 255 leaves a channel
    /// unchanged.
    /// </summary>
    public Color Multiply(Color tint) =>
        new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));
}
