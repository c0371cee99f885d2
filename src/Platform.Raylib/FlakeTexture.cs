using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>A soft round dot for snow flakes: opaque in the middle, fading to nothing at its rim.</summary>
internal static unsafe class FlakeTexture
{
    public const int Size = 32;

    /// <summary>The dot's alpha at a pixel: 1 inside half the radius, then a smooth fall to 0 at the rim.</summary>
    public static byte Alpha(int x, int y)
    {
        float c = (Size - 1) * 0.5f;
        float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) / ((Size * 0.5f) - 1f);
        float t = Math.Clamp((1f - d) / 0.5f, 0f, 1f);
        return (byte)MathF.Round(255f * t * t * (3f - (2f * t)));
    }

    public static Texture2D Load()
    {
        // On the stack: the first snow of a run shows in play, and its texture is made then.
        Span<byte> pixels = stackalloc byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int o = ((y * Size) + x) * 4;
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = Alpha(x, y);
            }
        }

        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }
}
