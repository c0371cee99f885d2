using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Takes the medium rectangle off the screen while a page over the whole window is shown (it would sit over the
/// page's words), and brings it back on close when a panel that carries it is still up.
/// </summary>
public sealed class MrecAside : Component
{
    protected override void OnEnable() => QORA.GameAds.Current.HideRectBanner();

    protected override void OnDisable()
    {
        if (Engine.FindComponent<QORA.rectBan>() is { IsActiveAndEnabled: true })
        {
            QORA.GameAds.Current.ShowRectBanner();
        }
    }
}
