using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Places the trip report's two cards clear of the ads a result panel brings: the chart along the top, above the
/// medium rectangle in the bottom-left corner, and the table of stops to the right of it, above the banner's band.
/// Each zooms down as far as its room needs, at whatever UI scale and window size; without an ad layer the
/// corner is not kept.
/// </summary>
public sealed class TripReportLayout : Component
{
    /// <summary>Canvas units kept free between the cards, the ads and the canvas's edges.</summary>
    public const float Margin = 12f;

    public Widget chart = null!;
    public Widget table = null!;

    private QORA.AdOverlay? _overlay;

    // Looked up when the page opens, not each frame: a search of the scene allocates.
    protected override void OnEnable()
    {
        _overlay = Engine.FindComponent<QORA.AdOverlay>();
        Place();
    }

    // The UI scale or the window may change while the page is open.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        var canvas = Engine.Ui.CanvasSize;
        var corner = _overlay == null ? Vector2.Zero : _overlay.MrecViewSize + new Vector2(Margin, Margin + _overlay.MrecStepAway);
        float bottom = canvas.Y - FitToCanvas.BannerBand - Margin;

        // The chart: centred along the top, its bottom above the corner.
        float chartRoom = MathF.Max(1f, canvas.Y - corner.Y - (2 * Margin));
        float z = Zoom(canvas.X - (2 * Margin), MathF.Min(chartRoom, bottom - Margin), chart.Size);
        chart.Zoom = z;
        chart.Offset = new Vector2((canvas.X - (chart.Size.X * z)) / 2f, Margin);
        float below = Margin + (chart.Size.Y * z) + Margin;

        // The table: right of the corner, under the chart, above the banner's band.
        float left = corner.X + Margin;
        float width = canvas.X - left - Margin;
        float t = Zoom(width, bottom - below, table.Size);
        table.Zoom = t;
        table.Offset = new Vector2(left + ((width - (table.Size.X * t)) / 2f), below);
    }

    private static float Zoom(float width, float height, Vector2 size) =>
        MathF.Max(0.1f, MathF.Min(1f, MathF.Min(width / MathF.Max(1f, size.X), height / MathF.Max(1f, size.Y))));
}
