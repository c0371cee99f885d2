using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keeps a card (or a panel) inside the canvas and clear of the band at the bottom middle that the game keeps
/// for its banner: when a large UI scale leaves less room than the card was laid out for, the card and all on
/// it zoom down to fit, and a card that would reach into the band moves up out of it.
/// </summary>
public sealed class FitToCanvas : Component
{
    /// <summary>The band kept free for the bottom banner, in reference units (a 50-unit banner drawn at 1.2).</summary>
    public const float BannerBand = 64f;

    /// <summary>The banner's width in reference units, with a little room beside it.</summary>
    public const float BannerWidth = 400f;

    public const float Margin = 8f;

    private Widget _card = null!;
    private Vector2 _laidOut;

    /// <summary>Moves only to zoom: for a panel along a side, which keeps its place.</summary>
    public bool KeepPlace { get; set; }

    /// <summary>A panel along a side that reaches from the canvas's top to its bottom, however tall the canvas is.</summary>
    public bool FullHeight { get; set; }

    private float _laidOutHeight;

    /// <summary>
    /// A frame over the whole canvas for a screen with its own free band at the bottom, laid out for every canvas down
    /// to the smallest a large UI scale leaves (its parts moved closer there by a <see cref="CompactLayout"/>): it fills
    /// the canvas, and zooms down only on a canvas smaller still, its band never below the banner's.
    /// </summary>
    public bool Frame { get; set; }

    /// <summary>Makes <paramref name="frame"/> (a see-through widget over its screen's parts) such a frame.</summary>
    public static FitToCanvas AddFrame(Widget frame)
    {
        frame.Anchor = new Vector2(0.5f, 0f);
        frame.Pivot = new Vector2(0.5f, 0f);
        frame.Offset = Vector2.Zero;
        return frame.Object.AddComponent(new FitToCanvas { _card = frame, Frame = true });
    }

    /// <summary>Adds the fit to <paramref name="card"/>, as laid out now.</summary>
    public static FitToCanvas Add(Widget card, bool keepPlace = false, bool fullHeight = false) =>
        card.Object.AddComponent(new FitToCanvas
        {
            _card = card,
            _laidOut = card.Offset,
            _laidOutHeight = card.Size.Y,
            KeepPlace = keepPlace,
            FullHeight = fullHeight,
        });

    protected override void LateUpdate() => Fit();

    protected override void OnEnable() => Fit();

    private void Fit()
    {
        if (_card == null)
        {
            return;
        }

        var canvas = Engine.Ui.CanvasSize;
        if (Frame)
        {
            float z = MathF.Min(1f, MathF.Min(canvas.X / UiSystem.MinimumCanvasWidth,
                (canvas.Y - BannerBand) / (UiSystem.MinimumCanvasHeight - BannerBand)));
            z = MathF.Max(0.1f, z);
            _card.Zoom = z;
            _card.Size = new Vector2(canvas.X / z, (canvas.Y - (BannerBand * (1f - z))) / z);
            return;
        }

        var size = FullHeight ? new Vector2(_card.Size.X, _laidOutHeight) : _card.Size;
        float room = KeepPlace ? canvas.Y : canvas.Y - BannerBand - (2 * Margin);
        float zoom = MathF.Min(1f, MathF.Min((canvas.X - (2 * Margin)) / MathF.Max(1f, size.X), room / MathF.Max(1f, size.Y)));
        _card.Zoom = MathF.Max(0.1f, zoom);
        if (FullHeight)
        {
            // Laid out for the reference height; a taller canvas stretches it, a lower one zooms it.
            _card.Size = new Vector2(size.X, MathF.Max(_laidOutHeight, canvas.Y / _card.Zoom));
        }

        // Across is someone else's to choose (a result card moves aside for the medium rectangle); up and down is ours.
        _card.Offset = new Vector2(_card.Offset.X, _laidOut.Y);
        if (KeepPlace)
        {
            // A strip along the bottom keeps its own free band for the banner as tall as before it zoomed.
            if (_card.Anchor.Y >= 1f)
            {
                _card.Offset = new Vector2(_card.Offset.X, _laidOut.Y - (BannerBand * (1f - _card.Zoom)));
            }

            return;
        }

        // Out of the band only where the banner is: the bottom middle.
        var r = _card.CanvasRect;
        float middle = canvas.X * 0.5f;
        bool overBanner = r.X < middle + (BannerWidth * 0.5f) && r.XMax > middle - (BannerWidth * 0.5f);
        float lowest = overBanner ? canvas.Y - BannerBand - Margin : canvas.Y - Margin;
        float up = MathF.Max(0f, r.YMax - lowest);
        float down = MathF.Max(0f, Margin - (r.Y - up));
        _card.Offset = new Vector2(_card.Offset.X, _laidOut.Y + down - up);
    }
}
