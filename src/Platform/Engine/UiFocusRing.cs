namespace Trestlan.Platform;

public sealed partial class UiSystem
{
    private readonly List<Widget> _ringOrder = new();

    /// <summary>
    /// True when the focus ring is to be drawn: the focus is shown, its button is on, and no mostly opaque image
    /// drawn after it covers it whole. A card opened over a panel hides the ring of the button that opened it
    /// until the card closes; the ring itself is drawn over everything.
    /// </summary>
    public bool FocusRingShown()
    {
        if (!FocusVisible || _focus is not { IsActiveAndEnabled: true } focus)
        {
            return false;
        }

        _ringOrder.Clear();
        CollectDrawOrder(_ringOrder);
        // Found by reference: the list's own search makes the process's shared comparer on its first use.
        int at = 0;
        while (at < _ringOrder.Count && !ReferenceEquals(_ringOrder[at], focus))
        {
            at++;
        }

        at = at < _ringOrder.Count ? at : -1;

        var r = focus.CanvasRect;
        for (int i = at + 1; at >= 0 && i < _ringOrder.Count; i++)
        {
            if (_ringOrder[i] is UiImage { Color.A: >= 128, FillAmount: >= 1f } over && Covers(over.CanvasRect, r)
                && !IsUnder(over.Object, focus.Object))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Covers(Rect over, Rect r) =>
        over.X <= r.X && over.Y <= r.Y && over.XMax >= r.XMax && over.YMax >= r.YMax;
}
