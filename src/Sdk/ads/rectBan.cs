using Trestlan.Platform;

namespace QORA;

/// <summary>Keeps a medium rectangle on screen while the object that carries it is active.</summary>
public sealed class rectBan : Component
{
    protected override void OnEnable() => MasterAdsWrapper.Instance?.ShowRectBanner();

    protected override void OnDisable() => MasterAdsWrapper.Instance?.HideRectBanner();
}
