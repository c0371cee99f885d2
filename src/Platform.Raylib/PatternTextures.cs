using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The procedural textures, each made the first time something asks for it (the first screen is a dialogue
/// that needs none of them, so they stay out of the time to the first frame). They are light and mostly
/// neutral so that the renderer's colour tints them; each repeats over a size in world units.
/// </summary>
internal sealed class PatternTextures : IDisposable
{
    private const int Size = 128;
    private readonly Texture2D[] _textures = new Texture2D[Enum.GetValues<TexturePattern>().Length];
    private readonly bool[] _made = new bool[Enum.GetValues<TexturePattern>().Length];

    // Each pattern's pixels and smaller levels, worked out on workers ahead of the upload when asked for.
    private readonly Task<byte[]>?[] _pixelsAhead = new Task<byte[]>?[Enum.GetValues<TexturePattern>().Length];

    /// <summary>Textures made on first use, their pixels worked out then.</summary>
    public PatternTextures()
    {
    }

    private PatternTextures(bool pixelsAhead)
    {
        for (int i = 1; pixelsAhead && i < _pixelsAhead.Length; i++)
        {
            var pattern = (TexturePattern)i;
            _pixelsAhead[i] = Task.Run(() => Levels(pattern));
        }
    }

    /// <summary>Textures whose pixels are worked out on worker threads from now on; each is still uploaded on first use.</summary>
    public static PatternTextures WithPixelsAhead() => new(pixelsAhead: true);

    /// <summary>Levels of a texture <see cref="Size"/> pixels square, from the full size down to one pixel.</summary>
    public static int LevelCount { get; } = int.Log2(Size) + 1;

    /// <summary>The GL texture id for a pattern; 0 for none (the renderer uses plain white).</summary>
    public uint Id(TexturePattern p) => p == TexturePattern.None || (int)p >= _textures.Length ? 0 : Get(p).Id;

    public Texture2D Get(TexturePattern p)
    {
        int i = (int)p;
        if (!_made[i] && p != TexturePattern.None)
        {
            // Tried once: a texture that could not be made stays white rather than being retried each frame.
            _made[i] = true;
            _textures[i] = Make(_pixelsAhead[i]?.GetAwaiter().GetResult() ?? Levels(p));
            _pixelsAhead[i] = null;
        }

        return _textures[i];
    }

    /// <summary>World units one repeat of the pattern covers.</summary>
    public static float TileSize(TexturePattern p) => p switch
    {
        TexturePattern.Checker => 2f,
        TexturePattern.Stripes => 2f,
        TexturePattern.Windows => 6f,
        TexturePattern.Asphalt => 8f,
        TexturePattern.Grass => 8f,
        TexturePattern.Bricks => 3f,
        _ => 1f,
    };

    public void Dispose()
    {
        for (int i = 1; i < _textures.Length; i++)
        {
            if (_textures[i].Id != 0)
            {
                RL.UnloadTexture(_textures[i]);
            }
        }
    }

    /// <summary>Uploads every pattern not made yet, one at a time, while <paramref name="stop"/> says not to stop.</summary>
    public void MakeAll(Func<bool> stop)
    {
        for (int i = 1; i < _textures.Length && !stop(); i++)
        {
            Get((TexturePattern)i);
        }
    }

    /// <summary>
    /// The pattern's pixels followed by each smaller level down to one pixel, RGBA rows from the top. Made here rather
    /// than by the graphics driver: a software renderer compiles code for its first generated mipmaps (~50 ms).
    /// </summary>
    internal static byte[] Levels(TexturePattern pattern)
    {
        var levels = new byte[LevelBytes(LevelCount)];
        Pixels(pattern, levels);
        for (int level = 1, size = Size / 2; level < LevelCount; level++, size /= 2)
        {
            Halve(levels.AsSpan(LevelBytes(level - 1), size * size * 16), levels.AsSpan(LevelBytes(level), size * size * 4), size);
        }

        return levels;
    }

    /// <summary>Bytes of the levels before <paramref name="level"/>.</summary>
    internal static int LevelBytes(int level)
    {
        int bytes = 0;
        for (int l = 0, size = Size; l < level; l++, size /= 2)
        {
            bytes += size * size * 4;
        }

        return bytes;
    }

    /// <summary>
    /// The next level of a square RGBA picture <paramref name="size"/> * 2 pixels wide: each pixel the rounded mean of
    /// two rounded means, of the upper and of the lower pair of its four, which is what the software renderer's own
    /// mipmaps hold (filtered halfway between texels twice, across then down), so the pictures stay the same.
    /// </summary>
    internal static void Halve(ReadOnlySpan<byte> source, Span<byte> target, int size)
    {
        int row = size * 8;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int top = y * 2 * row + x * 8;
                for (int c = 0; c < 4; c++)
                {
                    int upper = (source[top + c] + source[top + 4 + c] + 1) >> 1;
                    int lower = (source[top + row + c] + source[top + row + 4 + c] + 1) >> 1;
                    target[(y * size + x) * 4 + c] = (byte)((upper + lower + 1) >> 1);
                }
            }
        }
    }

    private static void Pixels(TexturePattern pattern, Span<byte> pixels)
    {
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var (r, g, b) = Pixel(pattern, x, y);
                int o = (y * Size + x) * 4;
                pixels[o] = r;
                pixels[o + 1] = g;
                pixels[o + 2] = b;
                pixels[o + 3] = 255;
            }
        }
    }

    private static unsafe Texture2D Make(byte[] levels)
    {
        fixed (byte* p = levels)
        {
            var image = new Image
            {
                Data = p,
                Width = Size,
                Height = Size,
                Mipmaps = LevelCount,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Repeat);
            return tex;
        }
    }

    private static (byte, byte, byte) Pixel(TexturePattern pattern, int x, int y)
    {
        float n = Noise(x, y, (int)pattern);
        switch (pattern)
        {
            case TexturePattern.Checker:
                {
                    bool a = (x / (Size / 2) + y / (Size / 2)) % 2 == 0;
                    byte v = (byte)(a ? 255 : 205);
                    return (v, v, v);
                }

            case TexturePattern.Stripes:
                {
                    bool a = y % (Size / 4) < Size / 8;
                    byte v = (byte)(a ? 255 : 175);
                    return (v, v, v);
                }

            case TexturePattern.Windows:
                {
                    // Four storeys of four windows per repeat, with sills and frames.
                    int cx = x % (Size / 4);
                    int cy = y % (Size / 4);
                    bool pane = cx >= 6 && cx < 26 && cy >= 7 && cy < 24;
                    if (pane)
                    {
                        bool lit = Noise(x / 32, y / 32, 91) > 0.72f;
                        float sheen = cx + (24 - cy) < 18 ? 30 : 0;
                        return lit ? ((byte)250, (byte)235, (byte)170) : ((byte)(95 + sheen), (byte)(125 + sheen), (byte)(160 + sheen));
                    }

                    bool frame = cx >= 4 && cx < 28 && cy >= 5 && cy < 26;
                    byte w = (byte)(frame ? 200 : 240 - (int)(n * 18));
                    return (w, w, w);
                }

            case TexturePattern.Asphalt:
                {
                    float grain = Noise(x, y, 7) * 0.6f + Noise(x / 4, y / 4, 8) * 0.4f;
                    byte v = (byte)(200 + grain * 55);
                    return (v, v, v);
                }

            case TexturePattern.Grass:
                {
                    float blades = Noise(x, y / 3, 11) * 0.5f + Noise(x / 8, y / 8, 12) * 0.5f;
                    byte v = (byte)(175 + blades * 80);
                    return ((byte)(v - 15), v, (byte)(v - 25));
                }

            case TexturePattern.Bricks:
                {
                    const int bh = Size / 8;
                    const int bw = Size / 4;
                    int row = y / bh;
                    int ox = (x + (row % 2 == 0 ? 0 : bw / 2)) % bw;
                    bool mortar = y % bh < 2 || ox < 2;
                    if (mortar)
                    {
                        return (225, 225, 220);
                    }

                    float brick = Noise((x + (row % 2 == 0 ? 0 : bw / 2)) / bw, row, 21);
                    byte v = (byte)(170 + brick * 60 + n * 20);
                    return (v, (byte)(v - 10), (byte)(v - 15));
                }

            default:
                return (255, 255, 255);
        }
    }

    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65535f;
    }
}
