using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Rasterises the typeface ahead, on worker threads, while the window opens: the glyphs and their atlas need no
/// window, only the upload does. The sizes are those the first screen used last time (<see cref="FontSizesFile"/>);
/// on a first start only the size the text drawer tries the font with. The steps are the window library's own
/// font loading split in two, so the atlases are the same as those made on demand.
/// </summary>
public sealed unsafe class FontPreparation : IDisposable
{
    // The window library's padding around each glyph of a rasterised typeface.
    internal const int GlyphPadding = 4;

    private readonly Dictionary<int, Task<Prepared?>> _work = new();
    private readonly string? _sizesFile;
    private readonly object _gate = new();
    private bool _disposed;

    private FontPreparation(string? sizesFile, string? fontPath, int[] sizes)
    {
        _sizesFile = sizesFile;
        FontPath = fontPath;
        KeptSizes = sizes;
    }

    /// <summary>The font file chosen, or null when none was found (the built-in font is used).</summary>
    public string? FontPath { get; }

    /// <summary>The sizes read from the data folder (empty on a first start).</summary>
    public IReadOnlyList<int> KeptSizes { get; }

    /// <summary>
    /// Starts the work. <paramref name="dataDirectory"/> holds the sizes file; null keeps nothing (a run that
    /// must leave no trace), and the probe size alone is made. Kept sizes above <paramref name="maxPixels"/>
    /// (<see cref="LargestDrawn"/>) cannot be on the first screen and are not made; a size left out is made
    /// when it is first drawn, as on a first start.
    /// </summary>
    public static FontPreparation Start(string? dataDirectory, int maxPixels = TextDrawer.MaxPixels)
    {
        string? sizesFile = dataDirectory == null ? null : Path.Combine(dataDirectory, FontSizesFile.FileName);
        string? font = TextDrawer.FindFont();
        int max = Math.Clamp(maxPixels, TextDrawer.MinPixels, TextDrawer.MaxPixels);
        int[] sizes = font == null || sizesFile == null ? []
            : WithinArea(FontSizesFile.Read(sizesFile, TextDrawer.MinPixels, max), max);
        var prep = new FontPreparation(sizesFile, font, sizes);
        if (font == null)
        {
            return prep;
        }

        var file = Task.Run(() => File.ReadAllBytes(font));
        foreach (int px in sizes.Length > 0 ? sizes : [TextDrawer.ProbePixels])
        {
            // One task a size: the largest takes longest, and the others need not wait behind it.
            prep._work[px] = file.ContinueWith(t => t.IsCompletedSuccessfully ? Rasterise(t.Result, px) : null, TaskScheduler.Default);
        }

        return prep;
    }

    /// <summary>
    /// The largest pixel size at which the interface draws <paramref name="largestText"/> in a window of
    /// <paramref name="width"/>×<paramref name="height"/>, at the largest UI scale.
    /// </summary>
    public static int LargestDrawn(float largestText, int width, int height) =>
        (int)MathF.Ceiling(largestText * UiSystem.ScaleFor(width, height, UiSystem.MaxUserScale));

    /// <summary>
    /// The first sizes of <paramref name="sizes"/> whose squares add up to no more than twice the largest
    /// size's: the time and memory a size costs grow with its square, and the busiest first screen (the main
    /// menu: eleven sizes from 16 to 110) takes 1.8 times its largest size's square.
    /// </summary>
    internal static int[] WithinArea(int[] sizes, int maxPixels)
    {
        long budget = 2L * maxPixels * maxPixels;
        long used = 0;
        int n = 0;
        while (n < sizes.Length && used + ((long)sizes[n] * sizes[n]) <= budget)
        {
            used += (long)sizes[n] * sizes[n];
            n++;
        }

        return n == sizes.Length ? sizes : sizes[..n];
    }

    /// <summary>Sizes being made ahead.</summary>
    internal IEnumerable<int> Sizes
    {
        get
        {
            lock (_gate)
            {
                return _work.Keys.ToArray();
            }
        }
    }

    /// <summary>
    /// The font of <paramref name="pixels"/>, made ahead and now uploaded (the caller owns it); false when that
    /// size was not asked for or could not be made. Waits for the work of that size if it is still going.
    /// Called on the window's thread.
    /// </summary>
    internal bool TryTake(int pixels, out Font font)
    {
        font = default;
        Task<Prepared?>? task;
        lock (_gate)
        {
            if (_disposed || !_work.Remove(pixels, out task))
            {
                return false;
            }
        }

        Prepared? p;
        try
        {
            p = task.Result;
        }
        catch (AggregateException)
        {
            return false;
        }

        if (p != null)
        {
            font = new Font
            {
                BaseSize = pixels,
                GlyphCount = p.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = p.Glyphs,
                Recs = p.Recs,
                Texture = RL.LoadTextureFromImage(p.Atlas),
            };
            RL.UnloadImage(p.Atlas);
            return true;
        }

        return false;
    }

    /// <summary>Keeps the sizes the first screen used for the next start, when they differ from those kept.</summary>
    internal void Remember(IReadOnlyCollection<int> sizes)
    {
        if (_sizesFile == null || FontPath == null || sizes.Count == 0 || (sizes.Count == KeptSizes.Count && sizes.All(KeptSizes.Contains)))
        {
            return;
        }

        FontSizesFile.Write(_sizesFile, sizes);
    }

    /// <summary>Frees what was made and never taken.</summary>
    public void Dispose()
    {
        Task<Prepared?>[] left;
        lock (_gate)
        {
            _disposed = true;
            left = _work.Values.ToArray();
            _work.Clear();
        }

        foreach (var t in left)
        {
            try
            {
                t.Wait();
            }
            catch (AggregateException)
            {
                continue;
            }

            t.Result?.Free();
        }
    }

    // As the window library loads a typeface from memory, short of the upload.
    internal static Prepared? Rasterise(byte[] file, int pixels)
    {
        var codepoints = TextDrawer.Codepoints();
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, file.Length, pixels, cps, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, GlyphPadding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }

            return new Prepared(glyphs, recs, atlas, codepoints.Length);
        }
    }

    /// <summary>A rasterised typeface in the window library's own memory: glyphs, their places and the atlas image.</summary>
    internal sealed class Prepared(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public int Count { get; } = count;

        /// <summary>Frees it all (what is not handed on as a font).</summary>
        public void Free()
        {
            RL.UnloadImage(Atlas);
            RL.UnloadFontData(Glyphs, Count);
            RL.MemFree(Recs);
        }
    }
}
