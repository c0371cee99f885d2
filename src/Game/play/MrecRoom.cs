using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Keeps a centred card clear of the medium rectangle in the bottom-left corner: while the card is shown it
/// moves right just as far as the rectangle's width needs, at whatever UI scale and window size, and no
/// further than the canvas's right edge. Without an ad layer the card stays centred.
/// </summary>
public sealed class MrecRoom : Component
{
    /// <summary>Canvas units kept free between the rectangle and the card, and between the card and the edge.</summary>
    public const float Margin = 12f;

    private Widget? _card;
    private QORA.AdOverlay? _overlay;

    // Looked up when the card is shown, not each frame: a search of the scene allocates.
    protected override void OnEnable()
    {
        _card ??= GetComponent<Widget>();
        _overlay = Engine.FindComponent<QORA.AdOverlay>();
        Place();
    }

    // The UI scale or the window may change while the card is up.
    protected override void Update() => Place();

    private void Place()
    {
        if (_card == null)
        {
            return;
        }

        float width = Engine.Ui.CanvasSize.X;
        float room = _overlay == null ? 0f : _overlay.MrecViewSize.X + Margin;
        float left = (width - _card.Size.X) / 2f;
        float shift = MathF.Max(0f, room - left);
        shift = MathF.Min(shift, MathF.Max(0f, left - Margin));
        if (_card.Offset.X != shift)
        {
            _card.Offset = new Vector2(shift, _card.Offset.Y);
        }
    }
}
