using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>A frame-time and frame-rate readout.</summary>
public class FPS : Component
{
    public UiText? fps_info;

    private float msec;
    private float fps;
    private string text = "";

    // The readout is rebuilt only when its shown digits change (tenths of a millisecond, whole frames).
    private long _shownMsecTenths = long.MinValue;
    private long _shownFps = long.MinValue;

    // Frame times settle on a handful of values, so each shown text is built once and reused.
    private const int CacheLimit = 4096;
    private readonly Dictionary<(long, long), string> _texts = new(CacheLimit);

    public string Text => text;

    /// <summary>"{ms with one decimal} ms ({fps with none} fps)".</summary>
    public static string Format(float msec, float fps) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        msec = dt * 1000f;
        fps = 1f / dt;
        long ms = Key(msec * 10f);
        long f = Key(fps);
        if (ms != _shownMsecTenths || f != _shownFps || text.Length == 0)
        {
            _shownMsecTenths = ms;
            _shownFps = f;
            if (!_texts.TryGetValue((ms, f), out var cached))
            {
                cached = Format(msec, fps);
                if (_texts.Count < CacheLimit)
                {
                    _texts.Add((ms, f), cached);
                }
            }

            text = cached;
        }

        if (fps_info != null)
        {
            fps_info.Text = text;
        }
    }

    // Infinity (a frozen frame time) and NaN get keys of their own so they are shown once, then cached.
    private static long Key(float v) =>
        float.IsPositiveInfinity(v) ? long.MaxValue : float.IsNaN(v) ? long.MaxValue - 1 : (long)MathF.Round(v, MidpointRounding.AwayFromZero);
}
