/*
 * Keeps a finished font atlas on disk and turns it back into a usable font. Key describes the
 * atlas's inputs, and TryLoad accepts a file only when the stored key is identical and the sizes
 * agree. After a miss, Complete takes the newly made font, replaces its texture with one carrying
 * a full mipmap chain, and passes the same data to Write. TryLoad and Write must keep the same
 * field order, and both sides rely on ChainSize's layout of levels packed back to back. Textures
 * are created here, so a current GL context is needed.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The font atlas kept in the data folder, so a start reads it back instead of rasterising every glyph again.
/// The file names what it was made from (cache format, font file, its size and time, atlas size, glyph set);
/// anything that does not match, or a damaged or oversized file, means the atlas is made afresh and rewritten.
/// </summary>
internal static class FontCache
{
    public const string FileName = "font-atlas.cache";
    /// <summary>
    /// Part of the key, so raising it makes older files miss. Raise it whenever the written layout
    /// or the mipmap calculation changes.
    /// </summary>
    private const int Format = 2;
    private const int Magic = 0x43465254; // "TRFC"
    private const long MaxBytes = 64L << 20;

    /// <summary>What the atlas is made from; a cached atlas is used only when this matches exactly.</summary>
    public static string Key(string fontPath, int atlasSize, int[] codepoints)
    {
        // The font file must exist: reading Length throws otherwise.
        var info = new FileInfo(fontPath);
        // An FNV-1a style hash taken over whole code points, relying on 32-bit wrap-around. It
        // depends on order, so the same glyphs listed differently give another key.
        uint h = 2166136261;
        foreach (int c in codepoints)
        {
            h = (h ^ (uint)c) * 16777619;
        }

        return $"{Format}|{fontPath}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{atlasSize}|{codepoints.Length}|{h:x8}";
    }

    public static unsafe bool TryLoad(string file, string key, out Font font)
    {
        font = default;
        try
        {
            var fi = new FileInfo(file);
            if (!fi.Exists || (fi.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) != 0 || fi.Length > MaxBytes)
            {
                return false;
            }

            using var r = new BinaryReader(File.OpenRead(file));
            // The magic number is tested first, so a foreign file is turned away before its bytes
            // are read as a string length.
            if (r.ReadInt32() != Magic || r.ReadString() != key)
            {
                return false;
            }

            int baseSize = r.ReadInt32(), count = r.ReadInt32(), padding = r.ReadInt32();
            int w = r.ReadInt32(), h = r.ReadInt32(), format = r.ReadInt32(), mipmaps = r.ReadInt32(), size = r.ReadInt32();
            // These limits hold before anything is allocated from the file's numbers. A side of
            // 16384 has exactly 15 levels, and at 4 bytes a pixel its chain is about 1.43 billion
            // bytes, which still fits an int. An unsupported format counts as 0 bytes per pixel
            // and is refused.
            if (count <= 0 || count > 65536 || w <= 0 || h <= 0 || w > 16384 || h > 16384 || mipmaps < 1 || mipmaps > 15
                || BytesPerPixel((PixelFormat)format) == 0 || size != ChainSize(w, h, mipmaps, BytesPerPixel((PixelFormat)format)))
            {
                return false;
            }

            // Glyphs go into managed arrays first, so a file that ends early leaves no native
            // memory to free.
            var glyphs = new GlyphInfo[count];
            var recs = new Rectangle[count];
            for (int i = 0; i < count; i++)
            {
                // The glyph's own Image is not stored and stays empty; only its metrics and its
                // place in the atlas come back.
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }

            // ReadBytes returns a shorter array at the end of the file instead of throwing, hence
            // the length check.
            var pixels = r.ReadBytes(size);
            if (pixels.Length != size)
            {
                return false;
            }

            fixed (byte* p = pixels)
            {
                // The image only borrows the pinned array for the upload, so it must not be passed
                // to UnloadImage.
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = mipmaps, Format = (PixelFormat)format };
                font.Texture = RL.LoadTextureFromImage(image);
            }

            if (font.Texture.Id == 0)
            {
                return false;
            }

            // Raylib frees these when the font is unloaded, so they live in its own memory.
            font.BaseSize = baseSize;
            font.GlyphCount = count;
            font.GlyphPadding = padding;
            font.Glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            font.Recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
            glyphs.AsSpan().CopyTo(new Span<GlyphInfo>(font.Glyphs, count));
            recs.AsSpan().CopyTo(new Span<Rectangle>(font.Recs, count));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Gives a freshly made font a texture with its mipmaps worked out here (a software renderer is slow to make
    /// them) and writes atlas, mipmaps and glyphs to <paramref name="file"/> (a temporary name, then a rename).
    /// </summary>
    public static unsafe void Complete(ref Font font, string? file, string key, Log log)
    {
        // Reads the pixels back from the texture, so the atlas must already be uploaded.
        var image = RL.LoadImageFromTexture(font.Texture);
        try
        {
            int bpp = BytesPerPixel(image.Format);
            if (image.Data == null || bpp == 0)
            {
                // Without readable pixels or a supported format, the mipmaps are left to raylib
                // and nothing is cached.
                RL.GenTextureMipmaps(ref font.Texture);
                return;
            }

            int levels = Levels(image.Width, image.Height);
            var chain = new byte[ChainSize(image.Width, image.Height, levels, bpp)];
            // Fills level 0 only; BuildMips derives the remaining levels from it in place.
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp).CopyTo(chain);
            BuildMips(chain, image.Width, image.Height, levels, bpp);
            fixed (byte* p = chain)
            {
                var withMips = new Image { Data = p, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
                var tex = RL.LoadTextureFromImage(withMips);
                if (tex.Id == 0)
                {
                    RL.GenTextureMipmaps(ref font.Texture);
                    return;
                }

                // The old texture goes only once the new one exists, so the font has a texture on
                // every path.
                RL.UnloadTexture(font.Texture);
                font.Texture = tex;
            }

            if (file != null)
            {
                Write(file, key, font, image.Width, image.Height, image.Format, levels, chain, log);
            }
        }
        finally
        {
            // Frees the read-back copy on the early returns too. The chain is managed memory and
            // needs no such call.
            RL.UnloadImage(image);
        }
    }

    private static unsafe void Write(string file, string key, Font font, int width, int height, PixelFormat format, int levels, byte[] chain, Log log)
    {
        try
        {
            // The stream is closed before the rename, and a write that fails midway leaves the
            // earlier cache file untouched.
            string temp = file + ".tmp";
            using (var w = new BinaryWriter(File.Create(temp)))
            {
                // TryLoad reads these fields back in exactly this order: header, then four ints
                // and four floats per glyph, then the pixels.
                w.Write(Magic);
                w.Write(key);
                w.Write(font.BaseSize);
                w.Write(font.GlyphCount);
                w.Write(font.GlyphPadding);
                w.Write(width);
                w.Write(height);
                w.Write((int)format);
                w.Write(levels);
                w.Write(chain.Length);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    var rc = font.Recs[i];
                    w.Write(g.Value);
                    w.Write(g.OffsetX);
                    w.Write(g.OffsetY);
                    w.Write(g.AdvanceX);
                    w.Write(rc.X);
                    w.Write(rc.Y);
                    w.Write(rc.Width);
                    w.Write(rc.Height);
                }

                w.Write(chain);
            }

            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write costs only the next start's time, since the font in memory is already
            // complete.
            log.Info($"Could not keep the font atlas in {file}: {e.Message}");
        }
    }

    /// <summary>
    /// 0 marks a format this cache does not handle; callers check for it before doing size
    /// arithmetic.
    /// </summary>
    private static int BytesPerPixel(PixelFormat f) => f switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// Counts levels down to 1x1, the base included: 512x256 takes nine halvings and gives 10.
    /// </summary>
    private static int Levels(int w, int h)
    {
        int n = 1;
        while (w > 1 || h > 1)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            n++;
        }

        return n;
    }

    /// <summary>
    /// Total bytes of all levels, or -1 when an int cannot hold them. For 4x2 with 3 levels at 2
    /// bytes a pixel: 8 + 2 + 1 = 11 pixels, 22 bytes. Sides halve and stop at 1 just as in Levels
    /// and BuildMips, and the three must stay in step.
    /// </summary>
    private static int ChainSize(int w, int h, int levels, int bpp)
    {
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += (long)w * h * bpp;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return total > int.MaxValue ? -1 : (int)total;
    }

    // Each level is the box average of the one above it, as the GL would make it.
    private static void BuildMips(byte[] chain, int w, int h, int levels, int bpp)
    {
        int src = 0;
        for (int l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            // The next level starts right where this one ends.
            int dst = src + w * h * bpp;
            for (int y = 0; y < nh; y++)
            {
                // The clamp matters once a side is down to 1: both samples then fall on the same
                // row or column. With an odd side such as 5, the smaller level has 2 and the last
                // row or column is not sampled.
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = chain[src + (y0 * w + x0) * bpp + c] + chain[src + (y0 * w + x1) * bpp + c]
                            + chain[src + (y1 * w + x0) * bpp + c] + chain[src + (y1 * w + x1) * bpp + c];
                        // Adding 2 rounds to nearest: a sum of 10 gives 3. The largest sum, 1020,
                        // gives 255, so the cast loses nothing.
                        chain[dst + (y * nw + x) * bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            src = dst;
            w = nw;
            h = nh;
        }
    }
}
