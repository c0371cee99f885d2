using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keeps a strip as wide as the canvas left of a side panel, its contents centred on it, and zooms them down only when
/// that part is narrower than they need, so words in a bar above or below the map are neither cut by the panel nor
/// pushed off the window.
/// </summary>
public sealed class FitLeftOf : Component
{
    public Widget content = null!;
    public Widget panel = null!;

    /// <summary>The width the contents need, in reference units.</summary>
    public float width;

    /// <summary>The strip's height on the smallest canvas, where its words move closer; 0 keeps it as laid out.</summary>
    public float compactHeight;

    private float _height;

    /// <summary>When set, the bar the strip lies on shrinks with it, so it hides no more of the map.</summary>
    public Widget? bar;

    /// <summary>The part of the bar's height that does not shrink (a band kept free for the banner).</summary>
    public float kept;

    protected override void LateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        if (content == null || panel == null || width <= 0f)
        {
            return;
        }

        float free = Engine.Ui.CanvasSize.X - panel.CanvasRect.Width;
        content.Zoom = Math.Clamp(free / width, 0.1f, 1f);
        if (_height == 0f)
        {
            _height = content.Size.Y;
        }

        float open = CompactLayout.Openness(Engine.Ui.CanvasSize);
        float height = compactHeight > 0f ? compactHeight + ((_height - compactHeight) * open) : _height;
        content.Size = new Vector2(free / content.Zoom, height);
        if (bar != null)
        {
            bar.Size = new Vector2(bar.Size.X, kept + ((content.Size.Y - kept) * content.Zoom));
        }
    }
}
