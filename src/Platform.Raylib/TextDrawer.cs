using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Draws text with one typeface: a system sans-serif when one is found, else the built-in bitmap font. The
/// typeface is rasterised once per pixel size, on first use, and kept: text is drawn at the window's own pixel
/// size from an atlas of that size, so it stays crisp at every window size and UI scale instead of being a
/// scaled bitmap. Strings are encoded into reused buffers, and laid-out widget text is cached until its text,
/// size or width changes, so drawing allocates nothing in a steady frame.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    internal const int MinPixels = 6;
    internal const int MaxPixels = 200;

    // The size the typeface is first tried at when nothing was made ahead.
    internal const int ProbePixels = 24;

    // Sizes seen while resizing pile up; past this many atlases all are let go and made again on demand.
    private const int MaxAtlases = 48;

    // Letters a one-line readout may gain (a distance going from 99 m to 100 m) and still be laid out in place.
    private const int ReadoutGrowth = 8;

    // Room made ahead for a widget's layout: bytes (a line of some 80 letters) and lines.
    internal const int ReservedRoom = 256;

    // Room made ahead for the glyph an image may be given in play (an ad's icon letter).
    internal const int ReservedGlyphRoom = 64;
    private const int ReservedLines = 4;

    private static readonly string[] s_fontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly Dictionary<object, Layout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly Dictionary<int, Font> _atlases = new();

    // Each typeface's codepoint-to-glyph table, by its glyphs' address.
    private readonly Dictionary<nint, int[]> _tables = new();
    private readonly string? _path;
    private readonly int[] _codepoints = [];
    private readonly Font _fallback;
    private readonly FontPreparation? _prepared;

    // The sizes the first frame asks for, kept for the next start to make ahead.
    private readonly HashSet<int> _firstScreen = new();
    private bool _onFirstScreen = true;
    private byte[] _scratch = new byte[256];
    private readonly LineBreaker _breaker = new();

    /// <summary>Uses what <paramref name="prepared"/> made ahead, if anything; else tries the fonts in turn.</summary>
    public TextDrawer(Log log, FontPreparation? prepared = null)
    {
        _fallback = RL.GetFontDefault();
        Spacing = 0.1f;
        _prepared = prepared;
        if (prepared?.FontPath is { } made)
        {
            _codepoints = Codepoints();
            _path = made;
            foreach (int px in prepared.Sizes)
            {
                if (prepared.TryTake(px, out var font))
                {
                    _atlases[px] = font;
                }
            }

            if (_atlases.Count > 0)
            {
                Spacing = 0f;
                return;
            }

            _path = null;
        }

        foreach (var path in s_fontCandidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            _codepoints = Codepoints();
            _path = path;
            if (TryLoad(ProbePixels, out var probe))
            {
                _atlases[ProbePixels] = probe;
                Spacing = 0f;
                return;
            }

            _path = null;
        }

        log.Info("No system font found; using the built-in font.");
    }

    /// <summary>The first font file that exists, or null.</summary>
    internal static string? FindFont() => s_fontCandidates.FirstOrDefault(File.Exists);

    /// <summary>The first frame is drawn: its text sizes are kept for the next start.</summary>
    public void FirstScreenDrawn()
    {
        if (!_onFirstScreen)
        {
            return;
        }

        _onFirstScreen = false;
        _prepared?.Remember(_firstScreen);
    }

    /// <summary>Whether the first frame is still being drawn (its sizes are the ones kept for the next start).</summary>
    public bool OnFirstScreen => _onFirstScreen;

    /// <summary>
    /// Makes the atlas and glyph table of the size text of <paramref name="size"/> is drawn at, ahead of its
    /// first use (the table alone when the atlas was made ahead). Not counted as a first-screen size, and never
    /// lets go of atlases.
    /// </summary>
    public void Prepare(float size)
    {
        int px = Pixels(size);
        if (_path != null && _atlases.TryGetValue(px, out var made))
        {
            // Made ahead with the first screen's sizes, whose tables are made as they are first drawn.
            TableFor(made);
            return;
        }

        if (_path == null || _atlases.Count >= MaxAtlases || !TryLoad(px, out var font))
        {
            return;
        }

        _atlases[px] = font;
        TableFor(font);
    }

    /// <summary>Makes the glyph table of every atlas there is (those made ahead get theirs when first drawn otherwise).</summary>
    public void PrepareTables()
    {
        foreach (var (_, font) in _atlases)
        {
            TableFor(font);
        }
    }

    /// <summary>Letter spacing as a fraction of the font size.</summary>
    public float Spacing { get; }

    /// <summary>Atlases made so far (one per pixel size in use).</summary>
    public int AtlasCount => _atlases.Count;

    public void Dispose()
    {
        foreach (var f in _atlases.Values)
        {
            RL.UnloadFont(f);
        }

        _atlases.Clear();
        _tables.Clear();
    }

    /// <summary>The whole pixel size text of <paramref name="size"/> is drawn at.</summary>
    private static int Pixels(float size) => Math.Clamp((int)MathF.Round(size), MinPixels, MaxPixels);

    private Font FontFor(int pixels)
    {
        if (_path == null)
        {
            return _fallback;
        }

        if (_onFirstScreen)
        {
            _firstScreen.Add(pixels);
        }

        if (_atlases.TryGetValue(pixels, out var font))
        {
            return font;
        }

        if (_atlases.Count >= MaxAtlases)
        {
            Dispose();
        }

        if (!TryLoad(pixels, out font))
        {
            return _fallback;
        }

        _atlases[pixels] = font;
        return font;
    }

    private bool TryLoad(int pixels, out Font font)
    {
        font = RL.LoadFontEx(_path!, pixels, _codepoints, _codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            return false;
        }

        // Drawn at its own size on whole pixels: no scaling, so the plain filter keeps the edges sharp.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return true;
    }

    /// <summary>Draws one line of text with its top-left at <paramref name="at"/>; returns its width.</summary>
    public float DrawLine(string text, Vector2 at, float size, RColor color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        Encode(text);
        int px = Pixels(size);
        var font = FontFor(px);
        fixed (byte* p = _scratch)
        {
            var position = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (GlyphRun.HasLineBreak(p))
            {
                RL.DrawTextEx(font, (sbyte*)p, position, px, px * Spacing, color);
            }
            else
            {
                GlyphRun.Draw(font, TableFor(font), p, position, px, px * Spacing, color);
            }

            return MeasureLine(font, p, px);
        }
    }

    public float Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        Encode(text);
        int px = Pixels(size);
        var font = FontFor(px);
        fixed (byte* p = _scratch)
        {
            return MeasureLine(font, p, px);
        }
    }

    private float MeasureLine(Font font, byte* text, int px) =>
        GlyphRun.HasLineBreak(text) ? RL.MeasureTextEx(font, (sbyte*)text, px, px * Spacing).X
            : GlyphRun.Measure(font, TableFor(font), text, px, px * Spacing);

    private int[] TableFor(Font font)
    {
        if (!_tables.TryGetValue((nint)font.Glyphs, out var table))
        {
            table = GlyphRun.IndexTable(font);
            _tables[(nint)font.Glyphs] = table;
        }

        return table;
    }

    /// <summary>
    /// Draws text inside a rect: wrapped at spaces to its width, each line aligned, the block centred
    /// vertically. <paramref name="key"/> identifies the caller whose layout is cached.
    /// </summary>
    public void DrawInRect(object key, string text, Rect rect, float size, TextAlign align, RColor color, UiCanvas canvas, bool wrap = true)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
        {
            return;
        }

        var layout = GetLayout(key, text, size, wrap ? rect.Width : float.PositiveInfinity);
        int px = Pixels(size);
        var font = FontFor(px);
        var table = TableFor(font);
        float lineHeight = size * 1.15f;
        float blockHeight = layout.LineCount * lineHeight - (lineHeight - size);
        float y = rect.Y + (rect.Height - blockHeight) * 0.5f;
        fixed (byte* p = layout.Bytes)
        {
            for (int i = 0; i < layout.LineCount; i++)
            {
                float w = layout.Widths[i];
                float x = align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.XMax - w,
                    _ => rect.X + (rect.Width - w) * 0.5f,
                };
                canvas.Text(font, table, p + layout.Starts[i], new Vector2(MathF.Round(x), MathF.Round(y)), px, px * Spacing, color);
                y += lineHeight;
            }
        }
    }

    /// <summary>Forgets layouts of widgets that no longer exist.</summary>
    public void Sweep()
    {
        _stale.Clear();
        foreach (var (k, _) in _layouts)
        {
            if (k is Component c && c.IsDestroyed)
            {
                _stale.Add(k);
            }
        }

        foreach (var k in _stale)
        {
            _layouts.Remove(k);
        }

        if (_layouts.Count > 4096)
        {
            _layouts.Clear();
        }
    }

    /// <summary>
    /// Makes room for the layout of <paramref name="key"/>'s text ahead of its first drawing (a panel that first
    /// shows in play then lays out its text in that room): enough for <paramref name="text"/> or a longer one, and
    /// at least <paramref name="room"/> bytes.
    /// </summary>
    public void Reserve(object key, string text, int room = ReservedRoom)
    {
        room = Math.Max(room, Encoding.UTF8.GetMaxByteCount(text.Length + ReadoutGrowth) + 1);
        if (_layouts.TryGetValue(key, out var l))
        {
            // Laid out already on the first screen, in room for that text only.
            l.Grow(room, ReservedLines);
        }
        else
        {
            _layouts[key] = new Layout(room, ReservedLines);
        }
    }

    /// <summary>Makes room for this many layouts in all, so that the first of a new widget grows nothing.</summary>
    public void ReserveLayouts(int count) => _layouts.EnsureCapacity(count);

    private Layout GetLayout(object key, string text, float size, float maxWidth)
    {
        bool known = _layouts.TryGetValue(key, out var l);
        if (known && ReferenceEquals(l!.Source, text) && l.Size == size && l.MaxWidth == maxWidth)
        {
            return l;
        }

        // Readouts that change every frame (a frame time, a clock) are one plain line: lay them out again in
        // the widget's own buffers instead of building a new layout.
        if (known && RelayOutLine(l!, text, size, maxWidth))
        {
            return l!;
        }

        if (!known)
        {
            l = new Layout(0, 1);
            _layouts[key] = l;
        }

        Build(l!, text, size, maxWidth);
        return l!;
    }

    private bool RelayOutLine(Layout l, string text, float size, float maxWidth)
    {
        if (text.AsSpan().IndexOfAny('\n', '\r', '<') >= 0 || l.LineCount != 1)
        {
            return false;
        }

        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (l.Bytes.Length < max)
        {
            return false;
        }

        int n = Encoding.UTF8.GetBytes(text, l.Bytes);
        l.Bytes[n] = 0;
        float width;
        int px = Pixels(size);
        var font = FontFor(px);
        fixed (byte* p = l.Bytes)
        {
            width = MeasureLine(font, p, px);
        }

        if (width > maxWidth)
        {
            return false;
        }

        l.Source = text;
        l.Size = size;
        l.MaxWidth = maxWidth;
        l.Starts[0] = 0;
        l.Widths[0] = width;
        return true;
    }

    // Lays the text out in the layout's own buffers, growing them only when it needs more room than they have.
    private void Build(Layout l, string text, float size, float maxWidth)
    {
        var measure = new SizedMeasure(this, size);
        _breaker.Break(text, maxWidth, ref measure);
        int lines = _breaker.Count;
        int bytes = 0;
        for (int i = 0; i < lines; i++)
        {
            bytes += Encoding.UTF8.GetByteCount(_breaker.Line(i)) + 1;
        }

        // A single line gets room to grow, so that a changing readout can be laid out again in place: as much as
        // a text a few letters longer can take, since relaying out asks for the most bytes its letters could need.
        int room = lines == 1 ? Math.Max(bytes, Math.Max(64, Encoding.UTF8.GetMaxByteCount(text.Length + ReadoutGrowth) + 1)) : bytes;
        l.Grow(room, lines);
        int at = 0;
        for (int i = 0; i < lines; i++)
        {
            var line = _breaker.Line(i);
            l.Starts[i] = at;
            l.Widths[i] = measure.Measure(line);
            at += Encoding.UTF8.GetBytes(line, l.Bytes.AsSpan(at));
            l.Bytes[at++] = 0;
        }

        l.LineCount = lines;
        l.Source = text;
        l.Size = size;
        l.MaxWidth = maxWidth;
    }

    private float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return 0f;
        }

        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_scratch.Length < max)
        {
            _scratch = new byte[Math.Max(max, _scratch.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _scratch);
        _scratch[n] = 0;
        int px = Pixels(size);
        var font = FontFor(px);
        fixed (byte* p = _scratch)
        {
            return MeasureLine(font, p, px);
        }
    }

    private readonly struct SizedMeasure(TextDrawer drawer, float size) : ILineMeasure
    {
        public float Measure(ReadOnlySpan<char> line) => drawer.Measure(line, size);
    }

    /// <summary>
    /// Letters the typeface draws taller than the line, which the font loader drops with a warning at every size;
    /// no text of the game uses them (a test keeps it so).
    /// </summary>
    internal static readonly int[] TooTall = [0x134];

    // Printable ASCII, Latin-1 and Latin Extended-A, and the few symbols the game's texts use.
    internal static int[] Codepoints()
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            if (Array.IndexOf(TooTall, c) < 0)
            {
                codepoints.Add(c);
            }
        }

        codepoints.AddRange([0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x20AC, 0x2122, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D,
            0x25B6, 0x25C0, 0x2605, 0x2606, 0x2212, 0x2713, 0x2715, 0x266A]);
        return codepoints.ToArray();
    }

    private void Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_scratch.Length < max)
        {
            _scratch = new byte[Math.Max(max, _scratch.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _scratch);
        _scratch[n] = 0;
    }

    private sealed class Layout(int bytes, int lines)
    {
        public string? Source { get; set; }

        public float Size { get; set; }

        public float MaxWidth { get; set; }

        public byte[] Bytes { get; private set; } = new byte[bytes];

        public int[] Starts { get; private set; } = new int[lines];

        public float[] Widths { get; private set; } = new float[lines];

        public int LineCount { get; set; }

        // More room, keeping what is laid out in it.
        public void Grow(int bytes, int lines)
        {
            if (Bytes.Length < bytes)
            {
                var grown = new byte[bytes];
                Bytes.CopyTo(grown, 0);
                Bytes = grown;
            }

            if (Starts.Length < lines)
            {
                var starts = new int[lines];
                var widths = new float[lines];
                Starts.CopyTo(starts, 0);
                Widths.CopyTo(widths, 0);
                Starts = starts;
                Widths = widths;
            }
        }
    }
}
