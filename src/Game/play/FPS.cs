using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A frame-time and frame-rate readout.</summary>
public class FPS : Component
{
    public UiText? fps_info;

    private string text = "";

    // Frame times settle on a handful of values, so each shown text is built once and reused. The text is
    // formatted into a stack buffer every frame (no allocation) and the cache is looked up by those characters,
    // so the shown text is always the formatter's own result for this frame.
    private const int CacheLimit = 4096;
    private readonly Dictionary<string, string> _texts = new(CacheLimit, StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lookup;

    public FPS()
    {
        _lookup = _texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public string Text => text;

    // Every text a frame time of 1 to 100 ms can show (about 3,000) is made when the readout is made, not in play:
    // a live frame time varies from frame to frame, and each one not shown before would make its text mid-play.
    protected override void Awake()
    {
        Span<char> buffer = stackalloc char[128];
        for (int tenths = 10; tenths <= 1000; tenths++)
        {
            float ms = tenths / 10f;
            int low = (int)MathF.Floor(1000f / (ms + 0.05f));
            int high = (int)MathF.Ceiling(1000f / (ms - 0.05f));
            for (int rate = low; rate <= high && _texts.Count < CacheLimit; rate++)
            {
                if (TryFormat(buffer, ms, rate, out int written) && !_lookup.ContainsKey(buffer[..written]))
                {
                    var made = new string(buffer[..written]);
                    _texts.Add(made, made);
                }
            }
        }
    }

    /// <summary>"{ms with one decimal} ms ({fps with none} fps)".</summary>
    public static string Format(float msec, float fps) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        text = Shown(dt * 1000f, 1f / dt);
        if (fps_info != null)
        {
            fps_info.Text = text;
        }
    }

    private string Shown(float ms, float rate)
    {
        Span<char> buffer = stackalloc char[128];
        if (!TryFormat(buffer, ms, rate, out int written))
        {
            return Format(ms, rate);
        }

        var chars = buffer[..written];
        if (chars.SequenceEqual(text))
        {
            return text;
        }

        if (_lookup.TryGetValue(chars, out var cached))
        {
            return cached;
        }

        cached = new string(chars);
        if (_texts.Count < CacheLimit)
        {
            _texts.Add(cached, cached);
        }

        return cached;
    }

    // The same text as Format, piece by piece (the interpolated form allocates).
    private static bool TryFormat(Span<char> buffer, float ms, float rate, out int written)
    {
        var inv = CultureInfo.InvariantCulture;
        written = 0;
        if (!ms.TryFormat(buffer, out int n, "0.0", inv))
        {
            return false;
        }

        written += n;
        if (!" ms (".TryCopyTo(buffer[written..]))
        {
            return false;
        }

        written += 5;
        if (!rate.TryFormat(buffer[written..], out n, "0.", inv))
        {
            return false;
        }

        written += n;
        if (!" fps)".TryCopyTo(buffer[written..]))
        {
            return false;
        }

        written += 5;
        return true;
    }
}
